using System.Numerics;

namespace Skylane.Engine.UI;

/// <summary>
/// Lays the active children of its rectangle out top to bottom, full width, each <see cref="rowHeight"/> tall
/// with <see cref="spacing"/> between them, in sibling order. Placed after the updates and routines of each frame,
/// so a row shown by a routine is in place when it is first drawn.
/// </summary>
public sealed class VerticalStack : Behaviour
{
    public float rowHeight = 96f;
    public float spacing = 8f;
    public float paddingTop;
    public float paddingSides;

    private static readonly Vector2 TopStretchMin = new(0f, 1f);
    private static readonly Vector2 TopStretchMax = new(1f, 1f);
    private static readonly Vector2 TopPivot = new(0.5f, 1f);

    protected internal override void LateUpdate()
    {
        Transform self = Transform;
        float y = -paddingTop;
        for (int i = 0; i < self.ChildCount; i++)
        {
            Transform child = self.GetChild(i);
            if (!child.GameObject.ActiveSelf || child is not RectTransform rect)
            {
                continue;
            }
            rect.AnchorMin = TopStretchMin;
            rect.AnchorMax = TopStretchMax;
            rect.Pivot = TopPivot;
            rect.SizeDelta = new Vector2(-2f * paddingSides, rowHeight);
            rect.AnchoredPosition = new Vector2(0f, y);
            y -= rowHeight + spacing;
        }
    }
}
