using System.Numerics;

namespace Skylane.Engine.UI;

/// <summary>
/// How a canvas of a fixed reference size sits in a window: scaled uniformly to fit, centred, with
/// empty bands (letterbox or pillarbox) on the sides that are too long. Both spaces have y growing upwards.
/// </summary>
public readonly record struct CanvasScaling(float Scale, Vector2 Offset, Vector2 ReferenceSize)
{
    public static CanvasScaling Fit(Vector2 referenceSize, Vector2 screenSize)
    {
        float sx = referenceSize.X > 0f ? screenSize.X / referenceSize.X : 0f;
        float sy = referenceSize.Y > 0f ? screenSize.Y / referenceSize.Y : 0f;
        float s = MathF.Max(MathF.Min(sx, sy), 0f);
        return new CanvasScaling(s, (screenSize - referenceSize * s) * 0.5f, referenceSize);
    }

    /// <summary>Window pixels (origin bottom left) to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => Scale > 0f ? (screen - Offset) / Scale : Vector2.Zero;

    public Vector2 CanvasToScreen(Vector2 canvas) => Offset + canvas * Scale;

    /// <summary>The canvas area in window pixels.</summary>
    public UiRect ScreenRect => new(Offset.X, Offset.Y, ReferenceSize.X * Scale, ReferenceSize.Y * Scale);
}

/// <summary>
/// The root of a screen-space interface. Its object's rectangle is the whole reference area (1080×1920
/// portrait by default) whatever its own anchors say; the area is fitted to the window by
/// <see cref="CanvasScaling"/>. Canvases draw in ascending <see cref="sortOrder"/> (ties: the one activated
/// later on top) and the pointer goes to the topmost. A canvas below another canvas is drawn as part of it.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    public int sortOrder;

    public Vector2 referenceResolution = DefaultReferenceResolution;

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            Transform? p = Transform.Parent;
            return p is null || p.GameObject.GetComponentInParent<Canvas>() is null;
        }
    }

    /// <summary>Window size from the input system (set by the backend), or the default window when none runs.</summary>
    public static Vector2 CurrentScreenSize => InputSystem.Current?.ScreenSize ?? new Vector2(540f, 960f);

    public CanvasScaling GetScaling(Vector2 screenSize) => CanvasScaling.Fit(referenceResolution, screenSize);

    public CanvasScaling Scaling => GetScaling(CurrentScreenSize);

    /// <summary>Canvas units per window pixel's inverse: window pixels per canvas unit.</summary>
    public float ScaleFactor => Scaling.Scale;

    public Vector2 ScreenToCanvas(Vector2 screen) => Scaling.ScreenToCanvas(screen);

    public Vector2 CanvasToScreen(Vector2 canvas) => Scaling.CanvasToScreen(canvas);

    internal override void OnSceneEnable(Scene scene)
    {
        scene.Registry<Canvas>().Add(this);
        PointerRouter.EnsureAttached();
    }

    internal override void OnSceneDisable(Scene scene) => scene.Registry<Canvas>().Remove(this);
}

/// <summary>Fades and locks a whole subtree: alpha multiplies every graphic below, and it can stop clicks.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;

    /// <summary>When false, widgets below do not react (they still block the pointer if <see cref="blocksRaycasts"/>).</summary>
    public bool interactable = true;

    /// <summary>When false, graphics below are transparent to the pointer.</summary>
    public bool blocksRaycasts = true;
}
