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
