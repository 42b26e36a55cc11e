using System.Numerics;
using EColor = Skylane.Engine.Color;

namespace Skylane.Engine.Raylib.Ui;

/// <summary>
/// Draws the icons the game gives its images: each paints itself on this canvas, in a unit box (-1..1 on both
/// axes, y up) fitted to the largest square inside the image's rectangle.
/// </summary>
internal sealed class IconPainter : IIconCanvas
{
    private readonly UiPainter _p;
    private readonly TextPainter _text;

    public IconPainter(UiPainter painter, TextPainter text)
    {
        _p = painter;
        _text = text;
    }

    /// <summary>Draw an icon in a rectangle of the image's own space; <paramref name="localToScreen"/> maps that space to pixels.</summary>
    public void Draw(UiIcon icon, UiRect rect, Matrix3x2 localToScreen, EColor color)
    {
        float half = MathF.Min(MathF.Abs(rect.Width), MathF.Abs(rect.Height)) * 0.5f;
        if (half <= 0f || color.A <= 0f)
        {
            return;
        }
        Matrix3x2 saved = _p.Transform;
        Matrix3x2 unitToLocal = Matrix3x2.CreateScale(half) * Matrix3x2.CreateTranslation(rect.Center);
        _p.Transform = unitToLocal * localToScreen;
        icon.Paint(this, color);
        _p.Transform = saved;
    }

    public Matrix3x2 Transform
    {
        get => _p.Transform;
        set => _p.Transform = value;
    }

    public float PixelsPerUnit => _p.PixelsPerUnit;

    public void FillPolygon(ReadOnlySpan<Vector2> points, EColor color) => _p.FillPolygon(points, color);

    public void FillCircle(Vector2 center, float radius, EColor color) => _p.FillCircle(center, radius, color);

    public void FillEllipse(Vector2 center, float rx, float ry, EColor color, float rotation = 0f) => _p.FillEllipse(center, rx, ry, color, rotation);

    public void FillRoundedRect(UiRect rect, float radius, EColor color) => _p.FillRoundedRect(rect, radius, color);

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, EColor color) => _p.FillRing(center, innerRadius, outerRadius, color);

    public void StrokeArc(Vector2 center, float radius, float width, float from, float to, EColor color, bool roundCaps = false) =>
        _p.StrokeArc(center, radius, width, from, to, color, roundCaps);

    public void StrokeLine(Vector2 a, Vector2 b, float width, EColor color, bool roundCaps = true) => _p.StrokeLine(a, b, width, color, roundCaps);

    public void StrokePolyline(ReadOnlySpan<Vector2> points, float width, EColor color) => _p.StrokePolyline(points, width, color);

    public void DrawText(string text, bool bold, float size, UiRect rect, EColor color) => _text.DrawCentered(text, bold, size, rect, _p.Transform, color);
}
