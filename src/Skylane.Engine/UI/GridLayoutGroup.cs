using System.Numerics;

namespace Skylane.Engine.UI;

/// <summary>
/// Places the active child rectangles of its object in a grid of equal cells, row by row from the top, a
/// fixed number of columns wide. Each row, a short last one included, is centred across the parent, and the
/// whole grid is centred in the parent's height. The children's own positions and sizes are overwritten.
/// Arranged once per frame before drawing, and at once by <see cref="Arrange"/>. Allocates nothing.
/// </summary>
public sealed class GridLayoutGroup : Behaviour
{
    /// <summary>Size of every cell, in canvas units.</summary>
    public Vector2 cellSize = new(100f, 100f);

    /// <summary>Gap between neighbouring cells (x between columns, y between rows).</summary>
    public Vector2 spacing = Vector2.Zero;

    /// <summary>Cells per row; at least 1.</summary>
    public int constraintCount = 1;

    /// <summary>Put every active child in its place now.</summary>
    public void Arrange()
    {
        Transform t = Transform;
        int count = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is RectTransform { GameObject.ActiveSelf: true })
            {
                count++;
            }
        }
        if (count == 0)
        {
            return;
        }
        int columns = Math.Max(1, constraintCount);
        int rows = (count + columns - 1) / columns;
        float stepX = cellSize.X + spacing.X;
        float stepY = cellSize.Y + spacing.Y;
        float top = (rows - 1) * stepY * 0.5f;
        int index = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is not RectTransform { GameObject.ActiveSelf: true } child)
            {
                continue;
            }
            int row = index / columns;
            int column = index % columns;
            int inRow = Math.Min(columns, count - row * columns);
            float left = -(inRow - 1) * stepX * 0.5f;
            child.SetAnchored(new Vector2(0.5f, 0.5f), new Vector2(left + column * stepX, top - row * stepY), cellSize);
            index++;
        }
    }

    protected internal override void LateUpdate() => Arrange();
}
