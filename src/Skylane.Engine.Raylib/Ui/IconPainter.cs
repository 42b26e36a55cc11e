/*
 * Draws the built-in icons as layered vector shapes, plus one made of lettering. Draw points the
 * shared UiPainter's Transform at a unit box fitted to the rectangle, picks the icon's method,
 * then puts the old transform back. The icon methods use fixed unit coordinates and paint back to
 * front, so call order decides what covers what. Concave outlines are split into convex pieces,
 * and RoundedPolygon turns sharp corners into short arcs. The painter's Transform and the point
 * buffer are shared state, so drawing belongs to one caller at a time.
 */
using System.Numerics;
using EColor = Skylane.Engine.Color;

namespace Skylane.Engine.Raylib.Ui;

/// <summary>
/// The built-in icons, drawn from shapes in a unit box (-1..1 on both axes, y up) fitted to the largest
/// square inside the image's rectangle. The image colour is the main colour; details use shades of it.
/// </summary>
internal sealed class IconPainter
{
    private readonly UiPainter _p;
    private readonly TextPainter _text;
    /// <summary>
    /// Scratch points for Trophy and RoundedPolygon, filled and handed to the painter within one
    /// call. Trophy needs 18; a four-cornered rounded polygon needs at most 4 * 9 = 36.
    /// </summary>
    private readonly Vector2[] _pts = new Vector2[64];

    public IconPainter(UiPainter painter, TextPainter text)
    {
        _p = painter;
        _text = text;
    }

    /// <summary>
    /// Scales the colour channels towards black and keeps alpha, so details fade with the icon: 0.5
    /// becomes 0.36 at the default factor.
    /// </summary>
    private static EColor Dark(EColor c, float k = 0.72f) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>
    /// Moves each channel the fraction k of its way to 1, so 0.2 becomes 0.6 at k = 0.5. Alpha is
    /// kept.
    /// </summary>
    private static EColor Light(EColor c, float k = 0.5f) => new(c.R + (1f - c.R) * k, c.G + (1f - c.G) * k, c.B + (1f - c.B) * k, c.A);

    /// <summary>Draw an icon in a rectangle of the image's own space; <paramref name="localToScreen"/> maps that space to pixels.</summary>
    public void Draw(UiIcon icon, UiRect rect, Matrix3x2 localToScreen, EColor color)
    {
        // Half the shorter side, so a 100 by 40 rectangle gives 20 and the icon is never
        // stretched. Abs lets a rectangle with a negative side still draw.
        float half = MathF.Min(MathF.Abs(rect.Width), MathF.Abs(rect.Height)) * 0.5f;
        if (half <= 0f || color.A <= 0f)
        {
            return;
        }
        Matrix3x2 saved = _p.Transform;
        // Row-vector order: scale first, then move. Unit point (1, 1) lands at the centre plus
        // (half, half); swapping the factors would scale the centre too.
        Matrix3x2 unitToLocal = Matrix3x2.CreateScale(half) * Matrix3x2.CreateTranslation(rect.Center);
        _p.Transform = unitToLocal * localToScreen;
        // A value without a case draws nothing, and the transform is still restored below.
        switch (icon)
        {
            case UiIcon.Coin: Coin(color); break;
            case UiIcon.Pause: Pause(color); break;
            case UiIcon.Play: Play(color); break;
            case UiIcon.Gear: Gear(color); break;
            case UiIcon.Trophy: Trophy(color); break;
            case UiIcon.Cart: Cart(color); break;
            case UiIcon.Gift: Gift(color); break;
            // One right-pointing arrow serves three directions. With y up, a positive quarter turn
            // points it up.
            case UiIcon.ArrowLeft: Arrow(color, MathF.PI); break;
            case UiIcon.ArrowRight: Arrow(color, 0f); break;
            case UiIcon.ArrowUp: Arrow(color, MathF.PI * 0.5f); break;
            case UiIcon.Magnet: Magnet(color); break;
            case UiIcon.Lightning: Lightning(color); break;
            // Text takes its matrix as an argument instead of reading the painter's. The box
            // starts at -1.08 rather than -1, which lowers the lettering by 0.08.
            case UiIcon.X2: _text.DrawCentered("x2", true, 1.45f, new UiRect(-1f, -1.08f, 2f, 2f), _p.Transform, color); break;
            case UiIcon.SoundOn: Speaker(color); Waves(color); break;
            case UiIcon.SoundOff: Speaker(color); Cross(new Vector2(0.52f, 0f), 0.3f, 0.15f, color); break;
            case UiIcon.MusicOn: Note(color); break;
            case UiIcon.MusicOff: Note(color); _p.StrokeLine(new Vector2(-0.85f, 0.85f), new Vector2(0.85f, -0.85f), 0.14f, color); break;
            case UiIcon.Close: Cross(Vector2.Zero, 0.62f, 0.24f, color); break;
            case UiIcon.Star: Star(Vector2.Zero, 0.98f, 0.42f, color); break;
            case UiIcon.Lock: Lock(color); break;
        }
        // The painter is shared, so without this later shapes would be drawn in this icon's unit
        // space.
        _p.Transform = saved;
    }

    /// <summary>
    /// The face sits 0.05 above the dark disc, so the rim shows 0.15 wide at the bottom and 0.05 at
    /// the top, which reads as thickness.
    /// </summary>
    private void Coin(EColor c)
    {
        EColor dark = Dark(c, 0.78f);
        _p.FillCircle(Vector2.Zero, 0.96f, dark);
        _p.FillCircle(new Vector2(0f, 0.05f), 0.86f, c);
        _p.FillRing(new Vector2(0f, 0.05f), 0.6f, 0.68f, dark);
        Star(new Vector2(0f, 0.03f), 0.4f, 0.17f, dark);
        // The highlight runs from about 104 to 155 degrees, the upper left. Its band, 0.74 to
        // 0.80, fits between the ring's outer edge at 0.68 and the face's edge at 0.86.
        _p.StrokeArc(new Vector2(0f, 0.05f), 0.77f, 0.06f, MathF.PI * 0.58f, MathF.PI * 0.86f, Light(c, 0.6f), roundCaps: true);
    }

    private void Pause(EColor c)
    {
        _p.FillRoundedRect(new UiRect(-0.58f, -0.72f, 0.38f, 1.44f), 0.1f, c);
        _p.FillRoundedRect(new UiRect(0.2f, -0.72f, 0.38f, 1.44f), 0.1f, c);
    }

    private void Play(EColor c)
    {
        // Set right of the box's middle, because a triangle's weight lies near its wide side: the
        // corners average x = -0.05.
        Span<Vector2> tri = stackalloc Vector2[3] { new(-0.48f, 0.8f), new(0.82f, 0f), new(-0.48f, -0.8f) };
        RoundedPolygon(tri, 0.14f, c);
    }

    private void Gear(EColor c)
    {
        _p.FillRing(Vector2.Zero, 0.27f, 0.7f, c);
        const int Teeth = 8;
        Span<Vector2> q = stackalloc Vector2[4];
        for (int i = 0; i < Teeth; i++)
        {
            float a = MathF.Tau * i / Teeth;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The tooth's direction turned a quarter, used to give it width. Each tooth narrows
            // from 0.38 to 0.26, and its base at 0.62 lies inside the ring's 0.7, so no gap shows.
            var n = new Vector2(-d.Y, d.X);
            q[0] = d * 0.62f - n * 0.19f;
            q[1] = d * 0.95f - n * 0.13f;
            q[2] = d * 0.95f + n * 0.13f;
            q[3] = d * 0.62f + n * 0.19f;
            RoundedPolygon(q, 0.04f, c);
        }
    }

    private void Trophy(EColor c)
    {
        EColor dark = Dark(c);
        int n = 0;
        _pts[n++] = new Vector2(-0.6f, 0.88f);
        // The angle runs from 180 to 360 degrees, where sine is not positive, so the points go
        // from the left rim down to (0, -0.02) and up to the right rim. The polygon's closing edge
        // is the flat top.
        for (int i = 0; i <= 16; i++)
        {
            float a = MathF.PI + MathF.PI * i / 16f;
            _pts[n++] = new Vector2(MathF.Cos(a) * 0.6f, 0.88f + MathF.Sin(a) * 0.9f);
        }
        _p.StrokeArc(new Vector2(-0.6f, 0.5f), 0.27f, 0.13f, MathF.PI * 0.5f, MathF.PI * 1.4f, c, roundCaps: true);
        // The left handle mirrored: its end at 252 degrees becomes 180 - 252 = -72 degrees, which
        // is -0.4 pi.
        _p.StrokeArc(new Vector2(0.6f, 0.5f), 0.27f, 0.13f, -MathF.PI * 0.4f, MathF.PI * 0.5f, c, roundCaps: true);
        _p.FillPolygon(_pts.AsSpan(0, n), c);
        _p.FillRoundedRect(new UiRect(-0.1f, -0.5f, 0.2f, 0.6f), 0f, c);
        _p.FillRoundedRect(new UiRect(-0.3f, -0.62f, 0.6f, 0.16f), 0.04f, c);
        _p.FillRoundedRect(new UiRect(-0.48f, -0.94f, 0.96f, 0.26f), 0.07f, c);
        Star(new Vector2(0f, 0.5f), 0.24f, 0.1f, dark);
    }

    private void Cart(EColor c)
    {
        Span<Vector2> handle = stackalloc Vector2[4] { new(-0.95f, 0.68f), new(-0.7f, 0.68f), new(-0.45f, -0.36f), new(0.7f, -0.36f) };
        _p.StrokePolyline(handle, 0.13f, c);
        // The basket's left edge follows the handle's slanted line about 0.02 to its right, inside
        // the stroke's half width of 0.065, so the two join.
        Span<Vector2> basket = stackalloc Vector2[4] { new(-0.62f, 0.44f), new(0.92f, 0.44f), new(0.74f, -0.18f), new(-0.47f, -0.18f) };
        RoundedPolygon(basket, 0.06f, c);
        _p.FillCircle(new Vector2(-0.32f, -0.7f), 0.15f, c);
        _p.FillCircle(new Vector2(0.56f, -0.7f), 0.15f, c);
    }

    private void Gift(EColor c)
    {
        EColor ribbon = Light(c, 0.55f);
        EColor dark = Dark(c);
        _p.FillRoundedRect(new UiRect(-0.72f, -0.9f, 1.44f, 1.05f), 0.07f, c);
        // The lid drawn next starts at 0.16 and covers this strip's top, leaving 0.06 visible as
        // the lid's shadow.
        _p.FillRoundedRect(new UiRect(-0.72f, 0.1f, 1.44f, 0.08f), 0f, dark);
        _p.FillRoundedRect(new UiRect(-0.86f, 0.16f, 1.72f, 0.36f), 0.07f, c);
        _p.FillRoundedRect(new UiRect(-0.13f, -0.9f, 0.26f, 1.42f), 0f, ribbon);
        _p.FillEllipse(new Vector2(-0.3f, 0.7f), 0.3f, 0.15f, ribbon, 0.45f);
        _p.FillEllipse(new Vector2(0.3f, 0.7f), 0.3f, 0.15f, ribbon, -0.45f);
        _p.FillCircle(new Vector2(0f, 0.58f), 0.13f, ribbon);
    }

    private void Arrow(EColor c, float angle)
    {
        Matrix3x2 saved = _p.Transform;
        // The turn happens in unit space, before the icon's own mapping, so it pivots on the
        // icon's centre.
        _p.Transform = Matrix3x2.CreateRotation(angle) * saved;
        _p.StrokeLine(new Vector2(-0.72f, 0f), new Vector2(0.6f, 0f), 0.22f, c);
        _p.StrokeLine(new Vector2(0.68f, 0f), new Vector2(0.12f, 0.56f), 0.22f, c);
        _p.StrokeLine(new Vector2(0.68f, 0f), new Vector2(0.12f, -0.56f), 0.22f, c);
        _p.Transform = saved;
    }

    private void Magnet(EColor c)
    {
        EColor tip = Light(c, 0.8f);
        Matrix3x2 saved = _p.Transform;
        // The magnet is laid out with its poles up; this eighth turn clockwise points them to the
        // upper right.
        _p.Transform = Matrix3x2.CreateRotation(-MathF.PI / 4f) * saved;
        // R is the radius of the bend's centre line and W the stroke width, so the bend covers
        // 0.32 to 0.68. The legs and tips derive their x from the same two values and stay flush
        // if either changes.
        const float R = 0.5f, W = 0.36f;
        var center = new Vector2(0f, -0.05f);
        _p.StrokeArc(center, R, W, MathF.PI, MathF.Tau, c);
        _p.FillRoundedRect(new UiRect(-R - W * 0.5f, -0.05f, W, 0.52f), 0f, c);
        _p.FillRoundedRect(new UiRect(R - W * 0.5f, -0.05f, W, 0.52f), 0f, c);
        _p.FillRoundedRect(new UiRect(-R - W * 0.5f, 0.47f, W, 0.36f), 0.04f, tip);
        _p.FillRoundedRect(new UiRect(R - W * 0.5f, 0.47f, W, 0.36f), 0.04f, tip);
        _p.Transform = saved;
    }

    private void Lightning(EColor c)
    {
        // The bolt's outline is concave, so it is filled as three convex pieces. The first two
        // share an edge, and the last overlaps the middle one by 0.02.
        Span<Vector2> top = stackalloc Vector2[4] { new(-0.1f, 1f), new(0.52f, 1f), new(0.12f, 0.22f), new(-0.52f, -0.12f) };
        Span<Vector2> mid = stackalloc Vector2[4] { new(-0.52f, -0.12f), new(0.12f, 0.22f), new(0.56f, 0.22f), new(-0.02f, -0.12f) };
        Span<Vector2> low = stackalloc Vector2[3] { new(-0.04f, -0.12f), new(0.56f, 0.22f), new(-0.36f, -1f) };
        _p.FillPolygon(top, c);
        _p.FillPolygon(mid, c);
        _p.FillPolygon(low, c);
    }

    private void Speaker(EColor c)
    {
        _p.FillRoundedRect(new UiRect(-0.86f, -0.27f, 0.36f, 0.54f), 0.06f, c);
        // The cone starts at -0.56, inside the box that ends at -0.5, so the rounded corners leave
        // no gap between them.
        Span<Vector2> cone = stackalloc Vector2[4] { new(-0.56f, 0.27f), new(-0.08f, 0.7f), new(-0.08f, -0.7f), new(-0.56f, -0.27f) };
        RoundedPolygon(cone, 0.05f, c);
    }

    private void Waves(EColor c)
    {
        var at = new Vector2(-0.1f, 0f);
        _p.StrokeArc(at, 0.4f, 0.13f, -0.9f, 0.9f, c, roundCaps: true);
        _p.StrokeArc(at, 0.72f, 0.13f, -0.9f, 0.9f, c, roundCaps: true);
    }

    /// <summary>
    /// half is the reach along each axis, not along the stroke: 0.62 gives strokes about 1.75 long.
    /// </summary>
    private void Cross(Vector2 center, float half, float width, EColor c)
    {
        _p.StrokeLine(center + new Vector2(-half, -half), center + new Vector2(half, half), width, c);
        _p.StrokeLine(center + new Vector2(-half, half), center + new Vector2(half, -half), width, c);
    }

    private void Note(EColor c)
    {
        _p.FillEllipse(new Vector2(-0.5f, -0.62f), 0.27f, 0.2f, c, 0.4f);
        _p.FillEllipse(new Vector2(0.42f, -0.48f), 0.27f, 0.2f, c, 0.4f);
        _p.StrokeLine(new Vector2(-0.28f, -0.6f), new Vector2(-0.28f, 0.62f), 0.13f, c, roundCaps: false);
        _p.StrokeLine(new Vector2(0.64f, -0.46f), new Vector2(0.64f, 0.78f), 0.13f, c, roundCaps: false);
        // The beam's ends match the stems' outer edges, -0.28 - 0.065 and 0.64 + 0.065. The stems'
        // flat tops end inside it.
        Span<Vector2> beam = stackalloc Vector2[4] { new(-0.345f, 0.5f), new(0.705f, 0.68f), new(0.705f, 0.94f), new(-0.345f, 0.76f) };
        _p.FillPolygon(beam, c);
    }

    private void Star(Vector2 center, float outer, float inner, EColor c)
    {
        // A star is concave, so it is drawn as an inner pentagon plus five tip triangles.
        Span<Vector2> inn = stackalloc Vector2[5];
        Span<Vector2> tri = stackalloc Vector2[3];
        // Lower the centre a little so the star looks centred in its box.
        Vector2 at = center - new Vector2(0f, outer * 0.06f);
        for (int i = 0; i < 5; i++)
        {
            // The half step puts the inner corners between the tips: 126, 198, 270, 342 and 54
            // degrees.
            float a = MathF.PI * 0.5f + MathF.Tau * (i + 0.5f) / 5f;
            inn[i] = at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * inner;
        }
        _p.FillPolygon(inn, c);
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.PI * 0.5f + MathF.Tau * i / 5f;
            tri[0] = at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outer;
            // Tip i stands between inner corners i - 1 and i; adding 4 modulo 5 steps back without
            // going negative. Tip 0, at 90 degrees, uses corners 4 and 0.
            tri[1] = inn[(i + 4) % 5];
            tri[2] = inn[i];
            _p.FillPolygon(tri, c);
        }
    }

    private void Lock(EColor c)
    {
        EColor dark = Dark(c, 0.55f);
        _p.StrokeArc(new Vector2(0f, 0.28f), 0.38f, 0.19f, 0f, MathF.PI, c);
        // The straight legs span the arc's band, 0.38 plus or minus 0.095. They overlap its ends
        // by 0.01 and run down behind the body, whose top is at 0.1.
        _p.FillRoundedRect(new UiRect(-0.475f, 0f, 0.19f, 0.29f), 0f, c);
        _p.FillRoundedRect(new UiRect(0.285f, 0f, 0.19f, 0.29f), 0f, c);
        _p.FillRoundedRect(new UiRect(-0.68f, -0.92f, 1.36f, 1.02f), 0.16f, c);
        _p.FillCircle(new Vector2(0f, -0.34f), 0.14f, dark);
        _p.FillRoundedRect(new UiRect(-0.06f, -0.66f, 0.12f, 0.34f), 0.04f, dark);
    }

    /// <summary>A convex polygon with its corners rounded by <paramref name="radius"/>.</summary>
    private void RoundedPolygon(ReadOnlySpan<Vector2> corners, float radius, EColor c)
    {
        int count = corners.Length;
        // Arc steps grow with the square root of the radius in pixels, so small corners stay
        // cheap. A radius of 7 pixels gives 2.65 * 1.5, rounded up to 4.
        int seg = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(radius * _p.PixelsPerUnit) * 1.5f), 1, 8);
        int n = 0;
        // A corner writes seg + 1 points; the loop ends before one could overrun the buffer.
        for (int i = 0; i < count && n + seg + 1 < _pts.Length; i++)
        {
            Vector2 prev = corners[(i + count - 1) % count], cur = corners[i], next = corners[(i + 1) % count];
            // Unit vectors from the corner to its neighbours. Adjacent corners must differ, since
            // normalising a zero vector gives NaN.
            Vector2 a = Vector2.Normalize(prev - cur), b = Vector2.Normalize(next - cur);
            // The clamp keeps the half angle off 0 and 90 degrees, where the tangent or cosine
            // used as a divisor would be zero.
            float cos = Math.Clamp(Vector2.Dot(a, b), -0.9999f, 0.9999f);
            float halfAngle = MathF.Acos(cos) * 0.5f;
            // Pull the arc's ends in from the corner so the arc is tangent to both edges.
            float cut = MathF.Min(radius / MathF.Tan(halfAngle), MathF.Min(Vector2.Distance(prev, cur), Vector2.Distance(next, cur)) * 0.45f);
            // The cut is at most 45% of the shorter edge, so the arcs at both ends of an edge
            // cannot meet. A right angle with radius 0.1 is cut 0.1 along each edge.
            Vector2 p0 = cur + a * cut, p1 = cur + b * cut;
            Vector2 bis = Vector2.Normalize(a + b);
            Vector2 center = cur + bis * (cut / MathF.Cos(halfAngle));
            // Measured again because a limited cut gives a smaller arc than the radius asked for.
            float r = Vector2.Distance(center, p0);
            float a0 = MathF.Atan2(p0.Y - center.Y, p0.X - center.X);
            float a1 = MathF.Atan2(p1.Y - center.Y, p1.X - center.X);
            // Brought into half a turn either way, so the arc takes the short way round for either
            // winding: from 170 to -100 degrees gives -270, which becomes 90.
            float sweep = a1 - a0;
            while (sweep > MathF.PI) sweep -= MathF.Tau;
            while (sweep < -MathF.PI) sweep += MathF.Tau;
            for (int s = 0; s <= seg; s++)
            {
                // Both ends are included; the straight edges arise from joining one arc's last
                // point to the next arc's first.
                float t = a0 + sweep * s / seg;
                _pts[n++] = center + new Vector2(MathF.Cos(t), MathF.Sin(t)) * r;
            }
        }
        _p.FillPolygon(_pts.AsSpan(0, n), c);
    }
}
