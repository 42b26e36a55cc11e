using System.Numerics;

namespace Skylane.Engine.Rendering;

/// <summary>What a backend keeps for one renderer; told when the renderer leaves the scene.</summary>
public interface IRendererCache
{
    /// <summary>The renderer left the scene and no longer holds this cache: take it back.</summary>
    void Release(Renderer renderer);
}

/// <summary>Something the backend draws. Active, enabled renderers are listed in <c>scene.Registry&lt;Renderer&gt;()</c>.</summary>
public abstract class Renderer : Behaviour
{
    private int _boundsTransformVersion = -1;
    private int _boundsSourceVersion = -1;
    private object? _boundsSource;
    private Bounds _worldBounds;
    private int _turnTransformVersion = -1;
    private Transform? _turnParent;
    private int _turnParentVersion;
    private Vector3 _turnPosition;
    private Vector3 _turnScale;
    private int _turnSourceVersion;
    private object? _turnSource;
    private Bounds _turnBounds;

    public Material? material;

    /// <summary>
    /// How much of the surface shows, 0 to 1: below 1 it is drawn blended over what lies behind it, at 0 not at all.
    /// It scales the material's alpha for this renderer only, so a shared material stays shared and nothing re-bakes.
    /// </summary>
    public float opacity = 1f;

    /// <summary>The material used for drawing: <see cref="material"/>, or the white default.</summary>
    public Material SharedMaterial => material ?? Material.Default;

    /// <summary>Bounds in the object's own space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>Version of what <see cref="LocalBounds"/> is computed from.</summary>
    protected abstract int BoundsVersion { get; }

    protected abstract object? BoundsSource { get; }

    /// <summary>World-space axis-aligned bounds, recomputed only when the transform or the shape changed.</summary>
    public Bounds WorldBounds
    {
        get
        {
            Transform t = Transform;
            object? source = BoundsSource;
            if (t.Version != _boundsTransformVersion || BoundsVersion != _boundsSourceVersion || !ReferenceEquals(source, _boundsSource))
            {
                _worldBounds = TransformBounds(LocalBounds, t.LocalToWorldMatrix);
                _boundsTransformVersion = t.Version;
                _boundsSourceVersion = BoundsVersion;
                _boundsSource = source;
            }
            return _worldBounds;
        }
    }

    /// <summary>
    /// World-space box that holds <see cref="WorldBounds"/> however this object is turned about its own pivot:
    /// the local bounds' sphere about the pivot, carried out by the parent. A look that only spins (a coin, a
    /// propeller) keeps it without having its world placement worked out anew, so it serves as a cheap first
    /// reject before <see cref="WorldBounds"/>. Recomputed when the parent's placement, this object's local
    /// position or scale, or the shape changed.
    /// </summary>
    public Bounds AnyTurnBounds
    {
        get
        {
            Transform t = Transform;
            object? source = BoundsSource;
            if (t.Version == _turnTransformVersion && BoundsVersion == _turnSourceVersion && ReferenceEquals(source, _turnSource))
            {
                return _turnBounds;
            }
            // The transform changed: a turn alone leaves the box as it is. The parent was clean when the box was
            // made, so any later change above bumps its version.
            Transform? parent = t.Parent;
            int parentVersion = parent?.Version ?? 0;
            Vector3 position = t.LocalPosition, scale = t.LocalScale;
            if (_turnTransformVersion == -1 || BoundsVersion != _turnSourceVersion || !ReferenceEquals(source, _turnSource)
                || !ReferenceEquals(parent, _turnParent) || parentVersion != _turnParentVersion || position != _turnPosition || scale != _turnScale)
            {
                _turnBounds = TurnFreeBounds(LocalBounds, position, scale, parent is null ? Matrix4x4.Identity : parent.LocalToWorldMatrix);
                _turnParent = parent;
                _turnParentVersion = parentVersion;
                _turnPosition = position;
                _turnScale = scale;
                _turnSourceVersion = BoundsVersion;
                _turnSource = source;
            }
            _turnTransformVersion = t.Version;
            return _turnBounds;
        }
    }

    /// <summary>
    /// Box in the space of <paramref name="parentToWorld"/> that holds <paramref name="local"/>, scaled and placed at
    /// <paramref name="position"/>, under any rotation about that point.
    /// </summary>
    public static Bounds TurnFreeBounds(Bounds local, Vector3 position, Vector3 scale, Matrix4x4 parentToWorld)
    {
        Matrix4x4 m = parentToWorld;
        // Farthest the box reaches from the pivot, scaled; a rotation keeps every distance from the pivot.
        float reach = (Vector3.Abs(scale) * (Vector3.Abs(local.Center) + local.Extents)).Length();
        // The parent turns that sphere into an ellipsoid: its half-width along each world axis is the length of
        // that axis' column. A hair of room, so rounding never leaves the exact box poking out.
        var extents = new Vector3(
            MathF.Sqrt(m.M11 * m.M11 + m.M21 * m.M21 + m.M31 * m.M31),
            MathF.Sqrt(m.M12 * m.M12 + m.M22 * m.M22 + m.M32 * m.M32),
            MathF.Sqrt(m.M13 * m.M13 + m.M23 * m.M23 + m.M33 * m.M33)) * (reach * 1.0001f);
        Vector3 center = Vector3.Transform(position, m);
        return new Bounds(center, (extents + new Vector3(1e-4f * (1f + MathF.Max(MathF.Abs(center.X), MathF.Max(MathF.Abs(center.Y), MathF.Abs(center.Z)))))) * 2f);
    }

    /// <summary>
    /// Slot for the backend's per-renderer cache (baked vertices, GPU handles). When the renderer leaves the scene
    /// (disabled, hidden, destroyed) the slot is emptied and the cache handed back, once, for reuse; a renderer that
    /// comes back is baked again anyway once it moves.
    /// </summary>
    public IRendererCache? BackendCache { get; set; }

    internal override void OnSceneEnable(Scene scene) => scene.Registry<Renderer>().Add(this);

    internal override void OnSceneDisable(Scene scene)
    {
        scene.Registry<Renderer>().Remove(this);
        if (BackendCache is { } cache)
        {
            BackendCache = null;
            cache.Release(this);
        }
    }

    /// <summary>Bounds of a box after an affine transform (row-vector convention).</summary>
    public static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        Vector3 center = Vector3.Transform(local.Center, m);
        Vector3 e = local.Extents;
        var extents = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(center, extents * 2f);
    }
}

/// <summary>Draws a <see cref="Mesh"/> with a <see cref="Material"/> at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh;

    public override Bounds LocalBounds => mesh?.Bounds ?? new Bounds(Vector3.Zero, Vector3.Zero);

    protected override int BoundsVersion => mesh?.Version ?? 0;

    protected override object? BoundsSource => mesh;
}
