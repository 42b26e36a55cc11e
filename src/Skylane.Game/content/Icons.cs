/*
 * Holds the table of interface icons, each pairing a name with a painter that gets a canvas and
 * the image colour. A painter lays its shapes down back to front, so the order of its calls
 * decides what stays visible where colours differ. Shared helpers supply shades, stars, arrows,
 * crosses and polygons with rounded corners. The polygons filled here are convex, and concave
 * outlines such as the star and the bolt are put together from convex pieces. Painters keep
 * nothing between calls: point buffers live on the stack, and a painter that turns the canvas puts
 * its transform back before returning.
 */
using System.Numerics;
using Skylane.Engine;

namespace Skylane.Game.Content;

/// <summary>
/// The game's interface icons, drawn from shapes in the unit box the engine hands them (-1..1 on both axes, y up).
/// The image colour is the main colour; details use shades of it.
/// </summary>
public static class Icons
{
    // Points of the larger outlines; icons are painted on the frame loop's thread only.
    // Outlines are built on the stack: icons may be painted by two hosts on two threads at once.
    private const int OutlineLength = 64;

    /// <summary>
    /// Static fields are initialised in textual order, so the icons must stay above the list that
    /// collects them; an icon declared below it would be listed as null.
    /// </summary>
    public static readonly UiIcon Coin = new("Coin", PaintCoin);
    public static readonly UiIcon Pause = new("Pause", PaintPause);
    public static readonly UiIcon Play = new("Play", PaintPlay);
    public static readonly UiIcon Gear = new("Gear", PaintGear);
    public static readonly UiIcon Trophy = new("Trophy", PaintTrophy);
    public static readonly UiIcon Cart = new("Cart", PaintCart);
    public static readonly UiIcon Gift = new("Gift", PaintGift);
    /// <summary>
    /// The three arrows are one right-pointing drawing turned counter-clockwise: half a turn for
    /// left, none for right, a quarter for up.
    /// </summary>
    public static readonly UiIcon ArrowLeft = new("ArrowLeft", static (p, c) => Arrow(p, c, MathF.PI));
    public static readonly UiIcon ArrowRight = new("ArrowRight", static (p, c) => Arrow(p, c, 0f));
    public static readonly UiIcon ArrowUp = new("ArrowUp", static (p, c) => Arrow(p, c, MathF.PI * 0.5f));
    public static readonly UiIcon Magnet = new("Magnet", PaintMagnet);
    public static readonly UiIcon Lightning = new("Lightning", PaintLightning);
    /// <summary>
    /// The text box runs from -1.08 to 0.92 in y, which puts its middle 0.08 below the centre of
    /// the icon.
    /// </summary>
    public static readonly UiIcon X2 = new("X2", static (p, c) => p.DrawText("x2", true, 1.45f, new UiRect(-1f, -1.08f, 2f, 2f), c));
    public static readonly UiIcon SoundOn = new("SoundOn", static (p, c) =>
    {
        Speaker(p, c);
        Waves(p, c);
    });
    public static readonly UiIcon SoundOff = new("SoundOff", static (p, c) =>
    {
        Speaker(p, c);
        // The cross spans x 0.22 to 0.82, clear of the speaker, whose cone ends at -0.08.
        Cross(p, new Vector2(0.52f, 0f), 0.3f, 0.15f, c);
    });
    public static readonly UiIcon MusicOn = new("MusicOn", Note);
    public static readonly UiIcon MusicOff = new("MusicOff", static (p, c) =>
    {
        Note(p, c);
        p.StrokeLine(new Vector2(-0.85f, 0.85f), new Vector2(0.85f, -0.85f), 0.14f, c);
    });
    public static readonly UiIcon Close = new("Close", static (p, c) => Cross(p, Vector2.Zero, 0.62f, 0.24f, c));
    public static readonly UiIcon Star = new("Star", static (p, c) => PaintStar(p, Vector2.Zero, 0.98f, 0.42f, c));
    public static readonly UiIcon Lock = new("Lock", PaintLock);

    /// <summary>Every icon, in a fixed order (the demo scene shows them all).</summary>
    public static readonly IReadOnlyList<UiIcon> All =
    [
        Coin, Pause, Play, Gear, Trophy, Cart, Gift, ArrowLeft, ArrowRight, ArrowUp, Magnet, Lightning, X2,
        SoundOn, SoundOff, MusicOn, MusicOff, Close, Star, Lock,
    ];

    /// <summary>
    /// Scales the colour channels towards black and keeps alpha: at 0.72 a channel of 0.5 becomes
    /// 0.36. A larger k therefore means a lighter result, and 1 changes nothing.
    /// </summary>
    private static Color Dark(Color c, float k = 0.72f) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>
    /// Moves each channel the fraction k of its way to 1 and keeps alpha: at 0.5 a channel of 0.2
    /// becomes 0.6. Here a larger k means a stronger change.
    /// </summary>
    private static Color Light(Color c, float k = 0.5f) => new(c.R + (1f - c.R) * k, c.G + (1f - c.G) * k, c.B + (1f - c.B) * k, c.A);

    private static void PaintCoin(IIconCanvas p, Color c)
    {
        Color dark = Dark(c, 0.78f);
        p.FillCircle(Vector2.Zero, 0.96f, dark);
        // The face sits 0.05 higher than the dark disc, so the rim shows 0.05 wide at the top and
        // 0.15 at the bottom, which gives the coin thickness.
        p.FillCircle(new Vector2(0f, 0.05f), 0.86f, c);
        p.FillRing(new Vector2(0f, 0.05f), 0.6f, 0.68f, dark);
        PaintStar(p, new Vector2(0f, 0.03f), 0.4f, 0.17f, dark);
        // The highlight lies in the upper left, from about 104 to 155 degrees, in the band between
        // the inner ring (0.68) and the edge of the face (0.86).
        p.StrokeArc(new Vector2(0f, 0.05f), 0.77f, 0.06f, MathF.PI * 0.58f, MathF.PI * 0.86f, Light(c, 0.6f), roundCaps: true);
    }

    private static void PaintPause(IIconCanvas p, Color c)
    {
        p.FillRoundedRect(new UiRect(-0.58f, -0.72f, 0.38f, 1.44f), 0.1f, c);
        p.FillRoundedRect(new UiRect(0.2f, -0.72f, 0.38f, 1.44f), 0.1f, c);
    }

    private static void PaintPlay(IIconCanvas p, Color c)
    {
        // The corners average to about x = -0.05, so the triangle is balanced around the middle by
        // its weight and not by its bounding box, which reaches further right.
        Span<Vector2> tri = stackalloc Vector2[3] { new(-0.48f, 0.8f), new(0.82f, 0f), new(-0.48f, -0.8f) };
        RoundedPolygon(p, tri, 0.14f, c);
    }

    private static void PaintGear(IIconCanvas p, Color c)
    {
        p.FillRing(Vector2.Zero, 0.27f, 0.7f, c);
        const int Teeth = 8;
        // Allocated once outside the loop, because stack memory is only released when the method
        // returns.
        Span<Vector2> q = stackalloc Vector2[4];
        for (int i = 0; i < Teeth; i++)
        {
            // d points outwards along the tooth and n is d turned a quarter counter-clockwise. For
            // the first tooth d is (1, 0), giving the corners (0.62, -0.19), (0.95, -0.13), (0.95,
            // 0.13) and (0.62, 0.19). The base starts inside the ring's outer radius of 0.7, so no
            // gap opens between them.
            float a = MathF.Tau * i / Teeth;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var n = new Vector2(-d.Y, d.X);
            q[0] = d * 0.62f - n * 0.19f;
            q[1] = d * 0.95f - n * 0.13f;
            q[2] = d * 0.95f + n * 0.13f;
            q[3] = d * 0.62f + n * 0.19f;
            RoundedPolygon(p, q, 0.04f, c);
        }
    }

    private static void PaintTrophy(IIconCanvas p, Color c)
    {
        Color dark = Dark(c);
        Span<Vector2> outline = stackalloc Vector2[OutlineLength];
        int n = 0;
        outline[n++] = new Vector2(-0.6f, 0.88f);
        // Follows the lower half of an ellipse from the left rim to the right one; the middle
        // step, i = 8, reaches the bottom at (0, -0.02). Closing the polygon draws the flat rim.
        for (int i = 0; i <= 16; i++)
        {
            float a = MathF.PI + MathF.PI * i / 16f;
            outline[n++] = new Vector2(MathF.Cos(a) * 0.6f, 0.88f + MathF.Sin(a) * 0.9f);
        }
        p.StrokeArc(new Vector2(-0.6f, 0.5f), 0.27f, 0.13f, MathF.PI * 0.5f, MathF.PI * 1.4f, c, roundCaps: true);
        p.StrokeArc(new Vector2(0.6f, 0.5f), 0.27f, 0.13f, -MathF.PI * 0.4f, MathF.PI * 0.5f, c, roundCaps: true);
        // Only the 18 points written are passed on; the rest of the buffer is not part of the cup.
        p.FillPolygon(outline[..n], c);
        p.FillRoundedRect(new UiRect(-0.1f, -0.5f, 0.2f, 0.6f), 0f, c);
        p.FillRoundedRect(new UiRect(-0.3f, -0.62f, 0.6f, 0.16f), 0.04f, c);
        p.FillRoundedRect(new UiRect(-0.48f, -0.94f, 0.96f, 0.26f), 0.07f, c);
        PaintStar(p, new Vector2(0f, 0.5f), 0.24f, 0.1f, dark);
    }

    private static void PaintCart(IIconCanvas p, Color c)
    {
        Span<Vector2> handle = stackalloc Vector2[4] { new(-0.95f, 0.68f), new(-0.7f, 0.68f), new(-0.45f, -0.36f), new(0.7f, -0.36f) };
        p.StrokePolyline(handle, 0.13f, c);
        // The basket's left edge slants along the handle's pole and stays within its stroke, so
        // the two join without a gap. Move them together.
        Span<Vector2> basket = stackalloc Vector2[4] { new(-0.62f, 0.44f), new(0.92f, 0.44f), new(0.74f, -0.18f), new(-0.47f, -0.18f) };
        RoundedPolygon(p, basket, 0.06f, c);
        p.FillCircle(new Vector2(-0.32f, -0.7f), 0.15f, c);
        p.FillCircle(new Vector2(0.56f, -0.7f), 0.15f, c);
    }

    private static void PaintGift(IIconCanvas p, Color c)
    {
        Color ribbon = Light(c, 0.55f);
        Color dark = Dark(c);
        p.FillRoundedRect(new UiRect(-0.72f, -0.9f, 1.44f, 1.05f), 0.07f, c);
        // The dark strip overlaps the box below it, and the lid then covers its top 0.02, leaving
        // a shadow from 0.10 to 0.16 under the lid.
        p.FillRoundedRect(new UiRect(-0.72f, 0.1f, 1.44f, 0.08f), 0f, dark);
        p.FillRoundedRect(new UiRect(-0.86f, 0.16f, 1.72f, 0.36f), 0.07f, c);
        p.FillRoundedRect(new UiRect(-0.13f, -0.9f, 0.26f, 1.42f), 0f, ribbon);
        p.FillEllipse(new Vector2(-0.3f, 0.7f), 0.3f, 0.15f, ribbon, 0.45f);
        p.FillEllipse(new Vector2(0.3f, 0.7f), 0.3f, 0.15f, ribbon, -0.45f);
        p.FillCircle(new Vector2(0f, 0.58f), 0.13f, ribbon);
    }

    private static void Arrow(IIconCanvas p, Color c, float angle)
    {
        Matrix3x2 saved = p.Transform;
        // With row vectors the left matrix applies first: points are turned around the icon's
        // centre and then placed by the canvas's own transform. The other order would turn the
        // icon's placement too.
        p.Transform = Matrix3x2.CreateRotation(angle) * saved;
        p.StrokeLine(new Vector2(-0.72f, 0f), new Vector2(0.6f, 0f), 0.22f, c);
        p.StrokeLine(new Vector2(0.68f, 0f), new Vector2(0.12f, 0.56f), 0.22f, c);
        p.StrokeLine(new Vector2(0.68f, 0f), new Vector2(0.12f, -0.56f), 0.22f, c);
        p.Transform = saved;
    }

    private static void PaintMagnet(IIconCanvas p, Color c)
    {
        Color tip = Light(c, 0.8f);
        Matrix3x2 saved = p.Transform;
        // The magnet is laid out upright with its poles up, then turned 45 degrees clockwise so
        // they point to the upper right.
        p.Transform = Matrix3x2.CreateRotation(-MathF.PI / 4f) * saved;
        const float R = 0.5f, W = 0.36f;
        var center = new Vector2(0f, -0.05f);
        p.StrokeArc(center, R, W, MathF.PI, MathF.Tau, c);
        // Each leg is as wide as the arc's stroke, centred on its radius and starting at the
        // height of its centre, so the edges line up with the ends of the arc. The tips continue
        // at 0.47, where the legs stop.
        p.FillRoundedRect(new UiRect(-R - W * 0.5f, -0.05f, W, 0.52f), 0f, c);
        p.FillRoundedRect(new UiRect(R - W * 0.5f, -0.05f, W, 0.52f), 0f, c);
        p.FillRoundedRect(new UiRect(-R - W * 0.5f, 0.47f, W, 0.36f), 0.04f, tip);
        p.FillRoundedRect(new UiRect(R - W * 0.5f, 0.47f, W, 0.36f), 0.04f, tip);
        p.Transform = saved;
    }

    private static void PaintLightning(IIconCanvas p, Color c)
    {
        // The pieces share corners: top and mid meet along one whole edge, and low starts 0.02
        // left of mid's corner to overlap it slightly. A shared corner has to be moved in both
        // pieces.
        Span<Vector2> top = stackalloc Vector2[4] { new(-0.1f, 1f), new(0.52f, 1f), new(0.12f, 0.22f), new(-0.52f, -0.12f) };
        Span<Vector2> mid = stackalloc Vector2[4] { new(-0.52f, -0.12f), new(0.12f, 0.22f), new(0.56f, 0.22f), new(-0.02f, -0.12f) };
        Span<Vector2> low = stackalloc Vector2[3] { new(-0.04f, -0.12f), new(0.56f, 0.22f), new(-0.36f, -1f) };
        p.FillPolygon(top, c);
        p.FillPolygon(mid, c);
        p.FillPolygon(low, c);
    }

    private static void Speaker(IIconCanvas p, Color c)
    {
        p.FillRoundedRect(new UiRect(-0.86f, -0.27f, 0.36f, 0.54f), 0.06f, c);
        // The cone begins 0.06 inside the box, which hides the seam, and leaves the right side
        // free for the waves or the cross.
        Span<Vector2> cone = stackalloc Vector2[4] { new(-0.56f, 0.27f), new(-0.08f, 0.7f), new(-0.08f, -0.7f), new(-0.56f, -0.27f) };
        RoundedPolygon(p, cone, 0.05f, c);
    }

    private static void Waves(IIconCanvas p, Color c)
    {
        var at = new Vector2(-0.1f, 0f);
        p.StrokeArc(at, 0.4f, 0.13f, -0.9f, 0.9f, c, roundCaps: true);
        p.StrokeArc(at, 0.72f, 0.13f, -0.9f, 0.9f, c, roundCaps: true);
    }

    /// <summary>
    /// half is measured along the axes, not along the strokes: 0.62 puts the stroke ends at 0.62 on
    /// both axes, making each stroke about 1.75 long.
    /// </summary>
    private static void Cross(IIconCanvas p, Vector2 center, float half, float width, Color c)
    {
        p.StrokeLine(center + new Vector2(-half, -half), center + new Vector2(half, half), width, c);
        p.StrokeLine(center + new Vector2(-half, half), center + new Vector2(half, -half), width, c);
    }

    private static void Note(IIconCanvas p, Color c)
    {
        p.FillEllipse(new Vector2(-0.5f, -0.62f), 0.27f, 0.2f, c, 0.4f);
        p.FillEllipse(new Vector2(0.42f, -0.48f), 0.27f, 0.2f, c, 0.4f);
        p.StrokeLine(new Vector2(-0.28f, -0.6f), new Vector2(-0.28f, 0.62f), 0.13f, c, roundCaps: false);
        p.StrokeLine(new Vector2(0.64f, -0.46f), new Vector2(0.64f, 0.78f), 0.13f, c, roundCaps: false);
        // The beam reaches from the outer edge of one stem to that of the other (-0.28 and 0.64,
        // each widened by half the 0.13 stroke). The stems end flat inside it, so nothing sticks
        // out above.
        Span<Vector2> beam = stackalloc Vector2[4] { new(-0.345f, 0.5f), new(0.705f, 0.68f), new(0.705f, 0.94f), new(-0.345f, 0.76f) };
        p.FillPolygon(beam, c);
    }

    private static void PaintStar(IIconCanvas p, Vector2 center, float outer, float inner, Color c)
    {
        Span<Vector2> inn = stackalloc Vector2[5];
        Span<Vector2> tri = stackalloc Vector2[3];
        // Lower the centre a little so the star looks centred in its box.
        Vector2 at = center - new Vector2(0f, outer * 0.06f);
        for (int i = 0; i < 5; i++)
        {
            // The half step places the inner corners midway between the points: the first is at
            // 126 degrees, the first point at 90.
            float a = MathF.PI * 0.5f + MathF.Tau * (i + 0.5f) / 5f;
            inn[i] = at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * inner;
        }
        p.FillPolygon(inn, c);
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.PI * 0.5f + MathF.Tau * i / 5f;
            tri[0] = at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outer;
            // Point i stands between inner corners i - 1 and i; adding 4 modulo 5 steps back by
            // one without going negative, so point 0 uses corners 4 and 0.
            tri[1] = inn[(i + 4) % 5];
            tri[2] = inn[i];
            p.FillPolygon(tri, c);
        }
    }

    private static void PaintLock(IIconCanvas p, Color c)
    {
        Color dark = Dark(c, 0.55f);
        p.StrokeArc(new Vector2(0f, 0.28f), 0.38f, 0.19f, 0f, MathF.PI, c);
        // The legs match the arc's stroke (0.285 to 0.475 from the middle), overlap it by 0.01 at
        // the top and run 0.1 down into the body.
        p.FillRoundedRect(new UiRect(-0.475f, 0f, 0.19f, 0.29f), 0f, c);
        p.FillRoundedRect(new UiRect(0.285f, 0f, 0.19f, 0.29f), 0f, c);
        p.FillRoundedRect(new UiRect(-0.68f, -0.92f, 1.36f, 1.02f), 0.16f, c);
        p.FillCircle(new Vector2(0f, -0.34f), 0.14f, dark);
        p.FillRoundedRect(new UiRect(-0.06f, -0.66f, 0.12f, 0.34f), 0.04f, dark);
    }

    /// <summary>A convex polygon with its corners rounded by <paramref name="radius"/>.</summary>
    private static void RoundedPolygon(IIconCanvas p, ReadOnlySpan<Vector2> corners, float radius, Color c)
    {
        int count = corners.Length;
        // Line pieces per corner grow with the square root of the radius in pixels: 0.14 at 50
        // pixels per unit is 7 pixels and gives 4 pieces.
        int seg = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(radius * p.PixelsPerUnit) * 1.5f), 1, 8);
        Span<Vector2> outline = stackalloc Vector2[OutlineLength];
        int n = 0;
        // A corner adds seg + 1 points, and the loop stops before one that might not fit. At the
        // finest setting, 9 points each, seven corners fit; further ones would be left out.
        for (int i = 0; i < count && n + seg + 1 < outline.Length; i++)
        {
            Vector2 prev = corners[(i + count - 1) % count], cur = corners[i], next = corners[(i + 1) % count];
            // Unit directions from the corner to its neighbours. Neighbouring corners must differ,
            // since an edge without length normalises to NaN.
            Vector2 a = Vector2.Normalize(prev - cur), b = Vector2.Normalize(next - cur);
            // The clamp keeps rounding from pushing the value outside the domain of Acos, and
            // keeps the tangent used as a divisor below away from zero.
            float cos = Math.Clamp(Vector2.Dot(a, b), -0.9999f, 0.9999f);
            // A right angle gives 45 degrees, so the cut equals the radius. The cap at 45 percent
            // of the shorter edge keeps the arcs at both ends of an edge from meeting.
            float halfAngle = MathF.Acos(cos) * 0.5f;
            // Pull the arc's ends in from the corner so the arc is tangent to both edges.
            float cut = MathF.Min(radius / MathF.Tan(halfAngle), MathF.Min(Vector2.Distance(prev, cur), Vector2.Distance(next, cur)) * 0.45f);
            Vector2 p0 = cur + a * cut, p1 = cur + b * cut;
            Vector2 bis = Vector2.Normalize(a + b);
            Vector2 center = cur + bis * (cut / MathF.Cos(halfAngle));
            // Measured rather than taken from the parameter, because a capped cut yields a smaller
            // arc than the radius asked for.
            float r = Vector2.Distance(center, p0);
            float a0 = MathF.Atan2(p0.Y - center.Y, p0.X - center.X);
            float a1 = MathF.Atan2(p1.Y - center.Y, p1.X - center.X);
            // Atan2 jumps at half a turn, so the difference is brought back to the short way
            // round: from 170 to -100 degrees is -270, which becomes 90. This also lets corners be
            // listed in either direction.
            float sweep = a1 - a0;
            while (sweep > MathF.PI) sweep -= MathF.Tau;
            while (sweep < -MathF.PI) sweep += MathF.Tau;
            // Both ends are included, so the straight edges come from joining one corner's last
            // point to the next one's first.
            for (int s = 0; s <= seg; s++)
            {
                float t = a0 + sweep * s / seg;
                outline[n++] = center + new Vector2(MathF.Cos(t), MathF.Sin(t)) * r;
            }
        }
        p.FillPolygon(outline[..n], c);
    }
}
