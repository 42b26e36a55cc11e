using System.Numerics;

namespace Skylane.Engine.UI;

/// <summary>One graphic of a canvas as it is drawn and hit this frame.</summary>
public struct UiElement
{
    public Graphic Graphic;

    /// <summary>From the graphic's own space (pivot at the origin) to canvas units.</summary>
    public Matrix3x2 ToCanvas;

    /// <summary>The rectangle in the graphic's own space.</summary>
    public UiRect Rect;

    /// <summary>Product of the canvas groups above.</summary>
    public float GroupAlpha;

    /// <summary>The widget this graphic belongs to: the nearest selectable on its object or above.</summary>
    public Selectable? Handler;

    /// <summary>False when a canvas group above has switched interaction off.</summary>
    public bool GroupInteractable;

    /// <summary>False when a canvas group above lets the pointer through.</summary>
    public bool BlocksRaycasts;

    /// <summary>The colour to draw: the graphic's colour, tinted by its widget's state and faded by groups.</summary>
    public readonly Color DrawColor
    {
        get
        {
            Color c = Graphic.color;
            if (Handler is not null && ReferenceEquals(Handler.targetGraphic, Graphic))
            {
                c *= Handler.CurrentTint(GroupInteractable);
            }
            return c.WithAlpha(c.A * GroupAlpha);
        }
    }

    public readonly bool Contains(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(ToCanvas, out Matrix3x2 inv))
        {
            return false;
        }
        return Rect.Contains(Vector2.Transform(canvasPoint, inv));
    }
}

/// <summary>
/// Resolves a canvas into the list of its graphics in drawing order (parents before children, siblings
/// in order, a node's own graphics in component order). Only active objects and enabled graphics appear.
/// The list is reused: collecting allocates nothing once it has grown.
/// </summary>
public static class UiLayout
{
    internal static void RootFrame(Vector2 size, out Matrix3x2 toCanvas, out UiRect rect)
    {
        rect = new UiRect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
        toCanvas = Matrix3x2.CreateTranslation(size * 0.5f);
    }

    public static void Collect(Canvas canvas, List<UiElement> output)
    {
        output.Clear();
        if (!canvas.IsActiveAndEnabled)
        {
            return;
        }
        RootFrame(canvas.referenceResolution, out Matrix3x2 m, out UiRect r);
        Visit(canvas.Transform, m, r, 1f, null, true, true, output);
    }

    private static void Visit(Transform t, in Matrix3x2 toCanvas, in UiRect rect, float alpha, Selectable? handler,
        bool interactable, bool blocks, List<UiElement> output)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }
        List<Component> comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c is CanvasGroup { IsActiveAndEnabled: true } g)
            {
                alpha *= Mathf.Clamp01(g.alpha);
                interactable &= g.interactable;
                blocks &= g.blocksRaycasts;
            }
            else if (c is Selectable { IsActiveAndEnabled: true } s)
            {
                handler = s;
            }
        }
        if (alpha <= 0f && !blocks)
        {
            return;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { IsActiveAndEnabled: true } graphic)
            {
                output.Add(new UiElement
                {
                    Graphic = graphic,
                    ToCanvas = toCanvas,
                    Rect = rect,
                    GroupAlpha = alpha,
                    Handler = handler,
                    GroupInteractable = interactable,
                    BlocksRaycasts = blocks,
                });
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is RectTransform child)
            {
                child.ComputeChildFrame(toCanvas, rect, out Matrix3x2 cm, out UiRect cr);
                Visit(child, cm, cr, alpha, handler, interactable, blocks, output);
            }
        }
    }
}
