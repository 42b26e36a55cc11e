/*
 * Moves a scene's dynamic bodies and reports when their colliders begin to overlap; it only
 * notifies and never pushes bodies apart. Step integrates velocities and positions, then
 * DetectContacts refreshes the cached world bounds, narrows pairs by bounds and confirms them with
 * Overlaps. Pairs absent from the previous step's set are queued, and handlers run once the scan
 * has ended. Raycast and OverlapBox compute bounds afresh, so they can be asked between steps.
 */
using System.Numerics;

namespace Skylane.Engine.Physics;

/// <summary>
/// Overlap physics of one scene: each fixed step moves dynamic bodies, then tests every body's colliders
/// against the scene's colliders and raises Enter events for pairs that started touching.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Scene _scene;
    // Sized for a busy scene up front: a list or set that grows when a new record of colliders or contacts is set
    // (the magnet's detector sweeping a row of coins, say) would allocate in the middle of a run.
    private readonly List<Collider> _colliders = new(512);
    private readonly List<Rigidbody> _bodies = new(16);
    /// <summary>
    /// Pairs that touched in the latest finished scan, keyed with the smaller id first; a pair
    /// found here raises no new event.
    /// </summary>
    private HashSet<(long, long)> _touching = new(128);
    /// <summary>
    /// Filled during a scan, then swapped with the set above, so both keep their capacity from step
    /// to step.
    /// </summary>
    private HashSet<(long, long)> _touchingNow = new(128);
    /// <summary>
    /// New contacts wait here until the scan is over, so handlers that add or remove colliders do
    /// not disturb its loops.
    /// </summary>
    private readonly List<PendingContact> _events = new(32);

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        // The pair set's comparer is made on its first lookup of a contact: made here, with the scene, instead.
        _ = EqualityComparer<(long, long)>.Default.Equals((0, 0), (0, 0));
    }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public int ColliderCount => _colliders.Count;

    public int BodyCount => _bodies.Count;

    /// <summary>
    /// A view of the live list, not a snapshot: it changes as colliders are added and removed.
    /// </summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    internal void AddCollider(Collider c) => _colliders.Add(c);

    internal void RemoveCollider(Collider c) => _colliders.Remove(c);

    internal void AddBody(Rigidbody b) => _bodies.Add(b);

    internal void RemoveBody(Rigidbody b) => _bodies.Remove(b);

    internal void Step(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody b = _bodies[i];
            if (b.isKinematic)
            {
                // Forces on a kinematic body are dropped, so they can't build up and act all at
                // once if it becomes dynamic. It is not moved here, yet its colliders are still
                // tested for contacts.
                b.AccumulatedForce = Vector3.Zero;
                continue;
            }
            Vector3 v = b.velocity;
            if (b.useGravity)
            {
                v += Gravity * dt;
            }
            // No mass is involved, so the force acts as an acceleration: 10 over a step of 0.02
            // adds 0.2 to the velocity.
            v += b.AccumulatedForce * dt;
            if (b.drag > 0f)
            {
                // The floor of zero keeps strong drag from reversing the motion: drag 60 with a
                // step of 0.02 gives 1 - 1.2 = -0.2, which becomes a full stop.
                v *= MathF.Max(0f, 1f - b.drag * dt);
            }
            b.velocity = v;
            b.AccumulatedForce = Vector3.Zero;
            // The position uses the velocity just updated, and a resting body's transform is not
            // written at all.
            if (v != Vector3.Zero)
            {
                b.Transform.Position += v * dt;
            }
        }
        DetectContacts();
    }

    private void DetectContacts()
    {
        List<Collider> all = _colliders;
        // Bounds are refreshed only after all bodies have moved, so both sides of a pair are
        // compared at their new places. Overlaps may read these cached values too.
        for (int i = 0; i < all.Count; i++)
        {
            all[i].WorldBounds = all[i].ComputeWorldBounds();
        }
        _touchingNow.Clear();
        _events.Clear();
        for (int bi = 0; bi < _bodies.Count; bi++)
        {
            Rigidbody body = _bodies[bi];
            List<Collider> own = body.AttachedColliders;
            for (int oi = 0; oi < own.Count; oi++)
            {
                Collider a = own[oi];
                if (!a.IsActiveAndEnabled)
                {
                    continue;
                }
                for (int ci = 0; ci < all.Count; ci++)
                {
                    Collider b = all[ci];
                    // Colliders of one body never contact each other, which also rules out testing
                    // a collider against itself. The cheap bounds test comes before the exact one.
                    if (b.AttachedRigidbody == body || !a.WorldBounds.Intersects(b.WorldBounds))
                    {
                        continue;
                    }
                    (long, long) key = a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
                    // When both sides have bodies, the pair is met twice. Ids 7 and 3 give (3, 7)
                    // either way, so the second meeting stops here before the exact test.
                    if (_touchingNow.Contains(key) || !Overlaps(a, b))
                    {
                        continue;
                    }
                    _touchingNow.Add(key);
                    if (!_touching.Contains(key))
                    {
                        _events.Add(new PendingContact(a, b));
                    }
                }
            }
        }
        (_touching, _touchingNow) = (_touchingNow, _touching);
        // The sets are already swapped, so handlers run when this step's pairs are the remembered
        // ones.
        for (int i = 0; i < _events.Count; i++)
        {
            PendingContact e = _events[i];
            Deliver(e.A, e.B);
        }
        _events.Clear();
    }

    /// <summary>
    /// One trigger is enough to make the whole pair a trigger contact; otherwise both sides get a
    /// collision.
    /// </summary>
    private static void Deliver(Collider a, Collider b)
    {
        bool trigger = a.isTrigger || b.isTrigger;
        if (trigger)
        {
            SendTrigger(a, b);
            SendTrigger(b, a);
        }
        else
        {
            // A collider without a body counts as standing still. If a falls at (0, -5, 0) onto
            // such a collider, a is told (0, -5, 0) and b the opposite. Velocities are read at
            // delivery, so changes by earlier handlers show.
            Vector3 rel = (a.AttachedRigidbody?.velocity ?? Vector3.Zero) - (b.AttachedRigidbody?.velocity ?? Vector3.Zero);
            SendCollision(a, new Collision(b, rel));
            SendCollision(b, new Collision(a, -rel));
        }
    }

    private static void SendTrigger(Collider self, Collider other)
    {
        // Checked again for each side, because a handler that ran earlier may have disabled either
        // collider.
        if (!self.IsActiveAndEnabled || !other.IsActiveAndEnabled)
        {
            return;
        }
        GameObject go = self.GameObject;
        CallTrigger(go, other);
        GameObject? bodyObject = self.AttachedRigidbody?.GameObject;
        // A collider on a child object also notifies its body's object; the comparison prevents a
        // double call when they are the same.
        if (bodyObject is not null && bodyObject != go)
        {
            CallTrigger(bodyObject, other);
        }
    }

    private static void CallTrigger(GameObject go, Collider other)
    {
        List<Component> comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour { IsActiveAndEnabled: true } b && (b.Hooks & BehaviourHooks.Trigger) != 0)
            {
                // Caught per behaviour, so one failing handler is reported and the others still
                // get the event.
                try
                {
                    b.OnTriggerEnter(other);
                }
                catch (Exception ex)
                {
                    EngineErrors.Report(ex, b, nameof(Behaviour.OnTriggerEnter));
                }
            }
        }
    }

    private static void SendCollision(Collider self, Collision collision)
    {
        // The same recheck as for triggers: the first side's handlers may have disabled a collider
        // before the second side is told.
        if (!self.IsActiveAndEnabled || !collision.Collider.IsActiveAndEnabled)
        {
            return;
        }
        GameObject go = self.GameObject;
        CallCollision(go, collision);
        GameObject? bodyObject = self.AttachedRigidbody?.GameObject;
        if (bodyObject is not null && bodyObject != go)
        {
            CallCollision(bodyObject, collision);
        }
    }

    private static void CallCollision(GameObject go, Collision collision)
    {
        List<Component> comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            // Only active behaviours whose Hooks include Collision are called.
            if (comps[i] is Behaviour { IsActiveAndEnabled: true } b && (b.Hooks & BehaviourHooks.Collision) != 0)
            {
                try
                {
                    b.OnCollisionEnter(collision);
                }
                catch (Exception ex)
                {
                    EngineErrors.Report(ex, b, nameof(Behaviour.OnCollisionEnter));
                }
            }
        }
    }

    /// <summary>The nearest collider a ray hits within <paramref name="maxDistance"/>, by world bounds.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        // A direction of almost no length is refused, since normalizing zero would give NaN.
        if (direction.LengthSquared() < Mathf.Epsilon)
        {
            return false;
        }
        Vector3 d = Vector3.Normalize(direction);
        // Shrinks with each hit, so later colliders must be at least as near; on equal distances
        // the later one in the list wins.
        float best = maxDistance;
        Collider? found = null;
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider c = _colliders[i];
            if (c.isTrigger && !includeTriggers)
            {
                continue;
            }
            Bounds b = c.ComputeWorldBounds();
            if (RayBox(origin, d, b.Min, b.Max, out float t) && t <= best)
            {
                best = t;
                found = c;
            }
        }
        if (found is null)
        {
            return false;
        }
        // The direction has unit length, so best is a world distance. A ray starting inside a box
        // hits at distance 0, at its own origin.
        hit = new RaycastHit(found, origin + d * best, best);
        return true;
    }

    /// <summary>Colliders whose world bounds meet the box, appended to <paramref name="results"/>.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, List<Collider> results, bool includeTriggers = true)
    {
        var q = new Bounds(center, halfExtents * 2f);
        int n = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider c = _colliders[i];
            if ((includeTriggers || !c.isTrigger) && q.Intersects(c.ComputeWorldBounds()))
            {
                results.Add(c);
                n++;
            }
        }
        // Counts only this call's additions: a list that held 3 and gains 2 returns 2.
        return n;
    }

    /// <summary>
    /// Cuts the ray against the box's pair of planes on each axis and keeps the shared interval.
    /// Its start, t, is the entry distance.
    /// </summary>
    private static bool RayBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t)
    {
        // Starting at 0 rejects boxes behind the origin, whose exit would be negative, and gives 0
        // for an origin inside.
        float tmin = 0f, tmax = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float mn = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float mx = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            // A ray parallel to these planes never crosses them: it misses if it starts outside
            // them, otherwise this axis sets no limit. This also avoids dividing by zero.
            if (MathF.Abs(da) < 1e-8f)
            {
                if (oa < mn || oa > mx)
                {
                    t = 0f;
                    return false;
                }
                continue;
            }
            float inv = 1f / da;
            float t1 = (mn - oa) * inv, t2 = (mx - oa) * inv;
            // Going in the negative direction meets the far plane first: from 10 with direction
            // -1, planes 2 and 4 give 8 and 6, so they are swapped.
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax)
            {
                t = 0f;
                return false;
            }
        }
        t = tmin;
        return true;
    }

    /// <summary>
    /// Picks the exact test by shape, in either order. Other shapes fall back to cached
    /// WorldBounds, which the caller must have refreshed.
    /// </summary>
    internal static bool Overlaps(Collider a, Collider b)
    {
        switch (a, b)
        {
            case (SphereCollider sa, SphereCollider sb):
                sa.GetWorldSphere(out Vector3 ca, out float ra);
                sb.GetWorldSphere(out Vector3 cb, out float rb);
                // Comparing squares saves a square root, and just touching counts: radii 1 and 2
                // at distance 3 give 9 <= 9.
                return Vector3.DistanceSquared(ca, cb) <= (ra + rb) * (ra + rb);
            case (SphereCollider s, BoxCollider box):
                return SphereBox(s, box);
            case (BoxCollider box, SphereCollider s):
                return SphereBox(s, box);
            case (BoxCollider ba, BoxCollider bb):
                return BoxBox(ba, bb);
            default:
                return a.WorldBounds.Intersects(b.WorldBounds);
        }
    }

    private static bool SphereBox(SphereCollider s, BoxCollider box)
    {
        s.GetWorldSphere(out Vector3 c, out float r);
        box.GetWorldBox(out Vector3 bc, out Vector3 ax, out Vector3 ay, out Vector3 az, out Vector3 h);
        // The centre's offset is measured along the box's axes and clamped to its half extents,
        // giving the nearest point of the box. A centre inside is its own nearest point, at
        // distance 0.
        Vector3 d = c - bc;
        Vector3 closest = bc
            + ax * Mathf.Clamp(Vector3.Dot(d, ax), -h.X, h.X)
            + ay * Mathf.Clamp(Vector3.Dot(d, ay), -h.Y, h.Y)
            + az * Mathf.Clamp(Vector3.Dot(d, az), -h.Z, h.Z);
        return Vector3.DistanceSquared(closest, c) <= r * r;
    }

    /// <summary>
    /// Separating axis test: two boxes are apart exactly when some face normal, or cross product of
    /// an edge from each, shows a gap between their projections.
    /// </summary>
    private static bool BoxBox(BoxCollider a, BoxCollider b)
    {
        a.GetWorldBox(out Vector3 ca, out Vector3 a0, out Vector3 a1, out Vector3 a2, out Vector3 ha);
        b.GetWorldBox(out Vector3 cb, out Vector3 b0, out Vector3 b1, out Vector3 b2, out Vector3 hb);
        Vector3 t = cb - ca;
        // Room for 3 + 3 face normals and 3 × 3 edge pairs; n counts those in use.
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a0; axes[1] = a1; axes[2] = a2;
        axes[3] = b0; axes[4] = b1; axes[5] = b2;
        int n = 6;
        Vector3 ax0 = a0, ax1 = a1, ax2 = a2;
        Vector3 bx0 = b0, bx1 = b1, bx2 = b2;
        for (int i = 0; i < 3; i++)
        {
            Vector3 ai = i == 0 ? ax0 : i == 1 ? ax1 : ax2;
            for (int j = 0; j < 3; j++)
            {
                Vector3 bj = j == 0 ? bx0 : j == 1 ? bx1 : bx2;
                Vector3 c = Vector3.Cross(ai, bj);
                // Nearly parallel edges give a cross product near zero, which has no usable
                // direction; the face normals cover that case.
                if (c.LengthSquared() > 1e-6f)
                {
                    axes[n++] = Vector3.Normalize(c);
                }
            }
        }
        for (int k = 0; k < n; k++)
        {
            Vector3 L = axes[k];
            // Half the length of each box's shadow on L. A box with half extents 1 gives 1 along
            // its own axis, but about 1.414 along a face diagonal.
            float ra = ha.X * MathF.Abs(Vector3.Dot(a0, L)) + ha.Y * MathF.Abs(Vector3.Dot(a1, L)) + ha.Z * MathF.Abs(Vector3.Dot(a2, L));
            float rb = hb.X * MathF.Abs(Vector3.Dot(b0, L)) + hb.Y * MathF.Abs(Vector3.Dot(b1, L)) + hb.Z * MathF.Abs(Vector3.Dot(b2, L));
            // With 1 and 1.414, centres 2.5 apart along L leave a gap, as 2.5 > 2.414. One such
            // axis settles it, and equality counts as touching.
            if (MathF.Abs(Vector3.Dot(t, L)) > ra + rb)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// A belongs to the body whose scan found the pair; B may have no body.
    /// </summary>
    private readonly record struct PendingContact(Collider A, Collider B);
}

/// <summary>
/// Read the hit only when Raycast returned true: after a miss it is the default value, whose
/// Collider is null, and the two properties below would throw.
/// </summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance)
{
    public Transform Transform => Collider.Transform;

    public GameObject GameObject => Collider.GameObject;
}
