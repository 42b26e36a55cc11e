using System.Numerics;

namespace Skylane.Engine.UI;

/// <summary>
/// A vector icon the game supplies and an <see cref="Image"/> shows. The backend knows no icons: it hands
/// <see cref="Paint"/> a canvas whose unit box (-1..1 on both axes, y up) is fitted to the largest square inside
/// the image's rectangle, and the icon draws itself there in the image's colour (details in shades of it).
/// </summary>
public sealed class UiIcon
{
    private static int _lastId;

    /// <param name="name">A name for logs and tools.</param>
    /// <param name="paint">Draws the icon; called on the frame loop's thread, so it may use scratch buffers of its own.</param>
    public UiIcon(string name, Action<IIconCanvas, Color> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        Name = name;
        Paint = paint;
        Id = Interlocked.Increment(ref _lastId);
    }

    public string Name { get; }

    /// <summary>Distinct for every icon made in the process, so a backend can key cached pictures by it.</summary>
    public int Id { get; }

    /// <summary>Draws the icon on a canvas in the given main colour.</summary>
    public Action<IIconCanvas, Color> Paint { get; }

    public override string ToString() => Name;
}

/// <summary>
/// What an icon may draw with: filled and stroked shapes and centred text, in the unit box of the icon, mapped to
/// pixels by <see cref="Transform"/>.
/// </summary>
public interface IIconCanvas
{
    /// <summary>Unit box to pixels. An icon may turn or scale what it draws next and must put the old value back.</summary>
    Matrix3x2 Transform { get; set; }

    /// <summary>Pixels per unit of the current transform, to choose how finely to round a corner.</summary>
    float PixelsPerUnit { get; }

    /// <summary>A polygon that is convex, or star-shaped around its first point (a pie slice).</summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, Color color);

    void FillCircle(Vector2 center, float radius, Color color);

    void FillEllipse(Vector2 center, float rx, float ry, Color color, float rotation = 0f);

    void FillRoundedRect(UiRect rect, float radius, Color color);

    void FillRing(Vector2 center, float innerRadius, float outerRadius, Color color);

    /// <summary>An arc of a circle from angle <paramref name="fromAngle"/> to <paramref name="toAngle"/> (radians, counter-clockwise, y up).</summary>
    void StrokeArc(Vector2 center, float radius, float width, float fromAngle, float toAngle, Color color, bool roundCaps = false);

    void StrokeLine(Vector2 a, Vector2 b, float width, Color color, bool roundCaps = true);

    void StrokePolyline(ReadOnlySpan<Vector2> points, float width, Color color);

    /// <summary>One line of text centred in <paramref name="rect"/>, <paramref name="size"/> units tall.</summary>
    void DrawText(string text, bool bold, float size, UiRect rect, Color color);
}
