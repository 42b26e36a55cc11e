using System.Numerics;

namespace Skylane.Engine.UI;

/// <summary>
/// Placement of a UI object inside its parent rectangle, in canvas units (reference resolution),
/// y growing upwards. Anchors and pivot are fractions of the parent (0,0 bottom left; 1,1 top right).
/// The anchors pick a point or an area of the parent; <see cref="SizeDelta"/> is added to the anchors'
/// span to give the size, and <see cref="AnchoredPosition"/> moves the pivot away from its anchor point.
/// Local scale (x, y) and the rotation about z turn and scale the rectangle about its pivot.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => new(LocalPosition.X, LocalPosition.Y);
        set => LocalPosition = new Vector3(value.X, value.Y, LocalPosition.Z);
    }

    /// <summary>Size added to the distance between the anchors.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Anchor both corners at one point and give a fixed size.</summary>
    public void SetAnchored(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>Stretch over the whole parent, inset by the given margins.</summary>
    public void SetStretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
    }

    /// <summary>The rectangle in its own space: the pivot is the origin.</summary>
    public UiRect Rect
    {
        get
        {
            ComputeFrame(out _, out UiRect rect);
            return rect;
        }
    }

    /// <summary>The resolved size in canvas units (before scale).</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>From this rectangle's own space to canvas units of its root canvas.</summary>
    public Matrix3x2 LocalToCanvasMatrix
    {
        get
        {
            ComputeFrame(out Matrix3x2 m, out _);
            return m;
        }
    }

    /// <summary>The root canvas this rectangle belongs to, or null.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (Transform? t = this; t is not null; t = t.Parent)
            {
                Canvas? c = t.GameObject.GetComponent<Canvas>();
                if (c is not null)
                {
                    found = c;
                }
            }
            return found;
        }
    }

    /// <summary>The four corners in canvas units: bottom left, top left, top right, bottom right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        ComputeFrame(out Matrix3x2 m, out UiRect r);
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>The axis-aligned bounds in canvas units (the exact rectangle when nothing is rotated).</summary>
    public UiRect GetCanvasRect()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetCanvasCorners(c);
        Vector2 min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        Vector2 max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return UiRect.FromMinMax(min, max);
    }

    /// <summary>The rectangle's centre in canvas units.</summary>
    public Vector2 CanvasCenter
    {
        get
        {
            ComputeFrame(out Matrix3x2 m, out UiRect r);
            return Vector2.Transform(r.Center, m);
        }
    }

    /// <summary>The rectangle's centre in window pixels (y up) for the current window: where a bot taps.</summary>
    public Vector2 ScreenCenter => CanvasToScreen(CanvasCenter);

    /// <summary>A point of the rectangle at normalised coordinates (0,0 bottom left), in window pixels.</summary>
    public Vector2 ScreenPointAt(Vector2 normalized)
    {
        ComputeFrame(out Matrix3x2 m, out UiRect r);
        return CanvasToScreen(Vector2.Transform(r.PointAt(normalized), m));
    }

    /// <summary>A window position (pixels, y up) in this rectangle's own space; false when the mapping is degenerate.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        ComputeFrame(out Matrix3x2 m, out _);
        Canvas? canvas = RootCanvas;
        Vector2 canvasPoint = canvas is null
            ? CanvasScaling.Fit(Canvas.DefaultReferenceResolution, Canvas.CurrentScreenSize).ScreenToCanvas(screen)
            : canvas.ScreenToCanvas(screen);
        if (!Matrix3x2.Invert(m, out Matrix3x2 inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(canvasPoint, inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out Vector2 local) && Rect.Contains(local);

    private Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        Canvas? canvas = RootCanvas;
        return canvas is null
            ? CanvasScaling.Fit(Canvas.DefaultReferenceResolution, Canvas.CurrentScreenSize).CanvasToScreen(canvasPoint)
            : canvas.CanvasToScreen(canvasPoint);
    }

    /// <summary>
    /// Resolve this rectangle: the root canvas's object is the whole reference area; every other rectangle
    /// is placed in its parent's. A rectangle under a plain (non-UI) transform is placed in the reference
    /// area of the canvas on that transform, or of the default size.
    /// </summary>
    internal void ComputeFrame(out Matrix3x2 toCanvas, out UiRect rect)
    {
        Transform? parent = Parent;
        Canvas? own = GameObject.GetComponent<Canvas>();
        if (own is not null && (parent is null || parent.GameObject.GetComponentInParent<Canvas>() is null))
        {
            UiLayout.RootFrame(own.referenceResolution, out toCanvas, out rect);
            return;
        }
        if (parent is RectTransform p)
        {
            p.ComputeFrame(out Matrix3x2 pm, out UiRect pr);
            ComputeChildFrame(pm, pr, out toCanvas, out rect);
            return;
        }
        Vector2 size = parent?.GameObject.GetComponentInParent<Canvas>()?.referenceResolution ?? Canvas.DefaultReferenceResolution;
        UiLayout.RootFrame(size, out Matrix3x2 rm, out UiRect rr);
        ComputeChildFrame(rm, rr, out toCanvas, out rect);
    }

    internal void ComputeChildFrame(in Matrix3x2 parentToCanvas, in UiRect parentRect, out Matrix3x2 toCanvas, out UiRect rect)
    {
        Vector2 aMin = parentRect.PointAt(AnchorMin);
        Vector2 aMax = parentRect.PointAt(AnchorMax);
        Vector2 span = aMax - aMin;
        Vector2 size = span + SizeDelta;
        Vector2 pivot = Pivot;
        Vector2 pivotPos = aMin + span * pivot + AnchoredPosition;
        rect = new UiRect(-size.X * pivot.X, -size.Y * pivot.Y, size.X, size.Y);
        Vector3 scale = LocalScale;
        Matrix3x2 local = Matrix3x2.CreateTranslation(pivotPos);
        Quaternion q = LocalRotation;
        if (q != Quaternion.Identity)
        {
            Vector3 x = Vector3.Transform(Vector3.UnitX, q);
            local = Matrix3x2.CreateRotation(MathF.Atan2(x.Y, x.X)) * local;
        }
        if (scale.X != 1f || scale.Y != 1f)
        {
            local = Matrix3x2.CreateScale(scale.X, scale.Y) * local;
        }
        toCanvas = local * parentToCanvas;
    }
}
