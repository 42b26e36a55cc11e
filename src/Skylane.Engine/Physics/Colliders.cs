/*
 * Keeps the collider shapes and bodies of a scene and the link between them. Both register with
 * scene.Physics in OnSceneEnable and leave it in OnSceneDisable. The link is held on two sides, as
 * a collider's AttachedRigidbody and as its place in that body's AttachedColliders, and the two
 * have to change together. Since either may be enabled first, a collider looks for its body when
 * it is enabled, and a body that comes or goes makes its colliders search again through Reattach.
 * Box and sphere derive their world shape from the transform's matrix, and an axis-aligned Bounds
 * from that.
 */
using System.Numerics;

namespace Skylane.Engine.Physics;

/// <summary>An overlap shape. Triggers report <c>OnTriggerEnter</c>; solid ones <c>OnCollisionEnter</c>.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>
    /// Set from OnSceneEnable until OnSceneDisable; Reattach reads null as "not enabled in a
    /// scene".
    /// </summary>
    private Scene? _scene;

    public bool isTrigger;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center;

    /// <summary>The body this collider moves with: the nearest one at or above its object.</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }

    internal Bounds WorldBounds;

    /// <summary>
    /// Computed from the current transform at each read, so it can differ from the stored
    /// WorldBounds.
    /// </summary>
    public Bounds Bounds => ComputeWorldBounds();

    internal override void OnSceneEnable(Scene scene)
    {
        _scene = scene;
        // A body that is found but is not active and enabled counts as none; no search further up
        // follows.
        AttachedRigidbody = GameObject.GetComponentInParent<Rigidbody>() is { IsActiveAndEnabled: true } rb ? rb : null;
        AttachedRigidbody?.AttachedColliders.Add(this);
        scene.Physics.AddCollider(this);
    }

    internal override void OnSceneDisable(Scene scene)
    {
        AttachedRigidbody?.AttachedColliders.Remove(this);
        AttachedRigidbody = null;
        scene.Physics.RemoveCollider(this);
        _scene = null;
    }

    internal void Reattach()
    {
        // A collider outside a scene must not enter a body's list; OnSceneEnable will look for the
        // body later.
        if (_scene is null)
        {
            return;
        }
        // Leaving the old list first prevents a double entry when the search finds the same body
        // again.
        AttachedRigidbody?.AttachedColliders.Remove(this);
        AttachedRigidbody = GameObject.GetComponentInParent<Rigidbody>() is { IsActiveAndEnabled: true } rb ? rb : null;
        AttachedRigidbody?.AttachedColliders.Add(this);
    }

    internal abstract Bounds ComputeWorldBounds();
}

/// <summary>An oriented box of <see cref="size"/> around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal void GetWorldBox(out Vector3 c, out Vector3 ax, out Vector3 ay, out Vector3 az, out Vector3 half)
    {
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        c = Vector3.Transform(center, m);
        // Matrix rows hold the scaled local axes.
        var rx = new Vector3(m.M11, m.M12, m.M13);
        var ry = new Vector3(m.M21, m.M22, m.M23);
        var rz = new Vector3(m.M31, m.M32, m.M33);
        float sx = rx.Length(), sy = ry.Length(), sz = rz.Length();
        // An axis scaled to zero has no direction and dividing by its length would give NaN, so a
        // unit axis replaces it.
        ax = sx > 0f ? rx / sx : Vector3.UnitX;
        ay = sy > 0f ? ry / sy : Vector3.UnitY;
        az = sz > 0f ? rz / sz : Vector3.UnitZ;
        // A size of 2 on an axis scaled by 3 gives a half size of 3.
        half = new Vector3(MathF.Abs(size.X) * sx, MathF.Abs(size.Y) * sy, MathF.Abs(size.Z) * sz) * 0.5f;
    }

    internal override Bounds ComputeWorldBounds()
    {
        GetWorldBox(out Vector3 c, out Vector3 ax, out Vector3 ay, out Vector3 az, out Vector3 h);
        // Adds up how far the three box axes reach along each world axis: half sizes of 1 turned
        // 45 degrees about Z reach 0.707 + 0.707 = 1.414 on X.
        var e = new Vector3(
            MathF.Abs(ax.X) * h.X + MathF.Abs(ay.X) * h.Y + MathF.Abs(az.X) * h.Z,
            MathF.Abs(ax.Y) * h.X + MathF.Abs(ay.Y) * h.Y + MathF.Abs(az.Y) * h.Z,
            MathF.Abs(ax.Z) * h.X + MathF.Abs(ay.Z) * h.Y + MathF.Abs(az.Z) * h.Z);
        return new Bounds(c, e * 2f);
    }
}

/// <summary>A sphere of <see cref="radius"/> (scaled by the largest axis scale).</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal void GetWorldSphere(out Vector3 c, out float r)
    {
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        c = Vector3.Transform(center, m);
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        // The shape stays a sphere under uneven scale: radius 0.5 at scale (1, 2, 3) becomes 1.5.
        r = radius * MathF.Max(sx, MathF.Max(sy, sz));
    }

    internal override Bounds ComputeWorldBounds()
    {
        GetWorldSphere(out Vector3 c, out float r);
        return new Bounds(c, new Vector3(r * 2f));
    }
}

/// <summary>Axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    /// <summary>
    /// Touching counts as overlap: centres 2 apart on X with sizes of 2 give 2 &lt;= 1 + 1.
    /// </summary>
    public bool Intersects(in Bounds o)
    {
        Vector3 d = Vector3.Abs(Center - o.Center);
        Vector3 e = Extents + o.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    public bool Contains(Vector3 p)
    {
        Vector3 d = Vector3.Abs(p - Center);
        Vector3 e = Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }
}

/// <summary>The other side of a solid contact.</summary>
public sealed class Collision
{
    internal Collision(Collider collider, Vector3 relativeVelocity)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
    }

    public Collider Collider { get; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>
    /// Follows the collider's current attachment, so it may change or become null after the
    /// contact.
    /// </summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public Vector3 RelativeVelocity { get; }
}

/// <summary>
/// Force and Impulse are divided by the mass, the other two are not. Force and Acceleration
/// accumulate, while Impulse and VelocityChange alter the velocity at once.
/// </summary>
public enum ForceMode
{
    Force,
    Acceleration,
    Impulse,
    VelocityChange,
}

/// <summary>
/// A physics body. Pairs are only tested when one side has a body. A kinematic body is moved by code;
/// a dynamic one integrates its velocity and forces every fixed step.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    public bool isKinematic;
    public bool useGravity;
    public float mass = 1f;
    public float drag;
    public Vector3 velocity;

    /// <summary>
    /// Already divided by mass, so it is an acceleration: a Force of 10 on mass 2 adds 5.
    /// </summary>
    internal Vector3 AccumulatedForce;
    // Room for a plane's hull and the magnet's two colliders, which join it in the middle of a run.
    internal readonly List<Collider> AttachedColliders = new(4);

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        // A mass of zero or less counts as 1, which avoids dividing by zero.
        float m = mass > 0f ? mass : 1f;
        switch (mode)
        {
            case ForceMode.Force:
                AccumulatedForce += force / m;
                break;
            case ForceMode.Acceleration:
                AccumulatedForce += force;
                break;
            case ForceMode.Impulse:
                velocity += force / m;
                break;
            default:
                velocity += force;
                break;
        }
    }

    public void MovePosition(Vector3 position) => Transform.Position = position;

    internal override void OnSceneEnable(Scene scene)
    {
        scene.Physics.AddBody(this);
        List<Collider> cols = new();
        GameObject.GetComponentsInChildren(cols);
        // Colliders enabled earlier could not attach to this body yet. Each searches again from
        // its own object, so one with a nearer body keeps that.
        foreach (Collider c in cols)
        {
            c.Reattach();
        }
    }

    internal override void OnSceneDisable(Scene scene)
    {
        scene.Physics.RemoveBody(this);
        // Reattach edits the body lists, so the loop runs over a copy.
        Collider[] cols = AttachedColliders.ToArray();
        AttachedColliders.Clear();
        foreach (Collider c in cols)
        {
            c.AttachedRigidbody = null;
            c.Reattach();
        }
    }
}
