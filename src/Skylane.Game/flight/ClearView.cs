using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Flow;

namespace Skylane.Game.Flight;

/// <summary>
/// Keeps the flying plane in sight of the main camera: whatever stands on the line from the camera to the plane
/// (a tower, a wall, a row of coins, a pickup) is faded while it is in the way, and whatever the camera is about to
/// pass through is cut away, so the lagging camera never looks out from inside a pillar. It only changes
/// <see cref="Renderer.opacity"/>; the camera's own placement is the rig's.
/// </summary>
/// <remarks>
/// The camera moves after every other component's late update; this runs after it, on the placement about to be
/// drawn. It looks a little ahead along the camera's and the plane's motion of this frame, so a fade has begun
/// before its object reaches the line; an object found on the line itself is faded at once.
/// </remarks>
[ExecutionOrder(1_000_100)]
public sealed class ClearView : Behaviour
{
    /// <summary>Opacity of an object on the line between the camera and the plane.</summary>
    public float fadedOpacity = 0.25f;

    /// <summary>Time from full to faded, and from faded back to full, in seconds of real time.</summary>
    public float fadeOutSeconds = 0.08f;
    public float fadeInSeconds = 0.3f;

    /// <summary>How far ahead, in seconds of game time, the camera's and the plane's motion is followed.</summary>
    public float leadSeconds = 0.2f;

    /// <summary>Room kept around the line: the plane's own size, so none of it hides behind an edge.</summary>
    public float lineMargin = 0.7f;

    /// <summary>Room kept around the camera: its near plane and a little more.</summary>
    public float nearMargin = 0.8f;

    /// <summary>A move larger than this in one frame is a jump (a revive, a new run), not motion to follow.</summary>
    public float jumpDistance = 4f;

    private const int LeadSteps = 4;

    private readonly List<Fade> _fades = new(64);
    private Vector3 _lastCamera;
    private Vector3 _lastPlane;
    private Transform? _lastPlaneTransform;

    /// <summary>Renderers faded or cut away now, or on their way back.</summary>
    public int FadedCount => _fades.Count;

    /// <summary>Times an object reached the line before its fade had ended, and was faded the rest of the way at once.</summary>
    public int FadedAtOnce { get; private set; }

    protected override void OnDisable() => RestoreAll();

    protected override void LateUpdate()
    {
        Scene? scene = GameObject.Scene;
        Camera? camera = Camera.Main;
        PlayerInput? plane = GameManager.instance?.playerInput;
        if (scene is null || camera is null || plane is null || !plane.GameObject.ActiveInHierarchy)
        {
            RestoreAll();
            _lastPlaneTransform = null;
            return;
        }
        Transform planeTransform = plane.Transform;
        Transform cameraTransform = camera.Transform;
        Vector3 cam = cameraTransform.Position;
        Vector3 target = planeTransform.Position;
        Vector3 camVelocity = Vector3.Zero;
        Vector3 planeVelocity = Vector3.Zero;
        float dt = Time.DeltaTime;
        if (ReferenceEquals(_lastPlaneTransform, planeTransform) && dt > 0f)
        {
            camVelocity = Motion(cam - _lastCamera, dt);
            planeVelocity = Motion(target - _lastPlane, dt);
        }
        _lastCamera = cam;
        _lastPlane = target;
        _lastPlaneTransform = planeTransform;

        Vector3 leadCam = camVelocity * leadSeconds;
        Vector3 leadPlane = planeVelocity * leadSeconds;
        float room = MathF.Max(lineMargin, nearMargin);
        Vector3 lo = Vector3.Min(Vector3.Min(cam, target), Vector3.Min(cam + leadCam, target + leadPlane)) - new Vector3(room);
        Vector3 hi = Vector3.Max(Vector3.Max(cam, target), Vector3.Max(cam + leadCam, target + leadPlane)) + new Vector3(room);
        // What lies wholly below the line (the ground under a low plane, a hurdle just cleared) cannot hide the plane,
        // however close the margin brings it.
        float lowest = lo.Y + room;

        for (int i = 0; i < _fades.Count; i++)
        {
            Fade f = _fades[i];
            f.Target = 1f;
            f.OnLine = false;
            _fades[i] = f;
        }

        List<Renderer> renderers = scene.Registry<Renderer>().Items;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            Bounds b = r.WorldBounds;
            Vector3 min = b.Min, max = b.Max;
            if (max.X < lo.X || min.X > hi.X || max.Y < lowest || min.Y > hi.Y || max.Z < lo.Z || min.Z > hi.Z)
            {
                continue;
            }
            Transform t = r.Transform;
            if (t.IsChildOf(planeTransform) || t.IsChildOf(cameraTransform))
            {
                continue;
            }
            Vector3 nearMin = min - new Vector3(nearMargin), nearMax = max + new Vector3(nearMargin);
            Vector3 lineMin = min - new Vector3(lineMargin), lineMax = max + new Vector3(lineMargin);
            bool around = false;
            bool ahead = false;
            for (int k = 0; k <= LeadSteps; k++)
            {
                float u = k / (float)LeadSteps;
                Vector3 c = cam + leadCam * u;
                if (Inside(c, nearMin, nearMax))
                {
                    around = true;
                    break;
                }
                ahead |= SegmentHitsBox(c, target + leadPlane * u, lineMin, lineMax);
            }
            if (!around && !ahead)
            {
                continue;
            }
            bool onLine = Inside(cam, nearMin, nearMax) || SegmentHitsBox(cam, target, lineMin, lineMax);
            Mark(r, around ? 0f : fadedOpacity, onLine);
        }

        float step = Time.UnscaledDeltaTime;
        for (int i = _fades.Count - 1; i >= 0; i--)
        {
            Fade f = _fades[i];
            Renderer r = f.Renderer;
            if (r.IsDestroyed || !r.GameObject.ActiveInHierarchy)
            {
                // Parked with its chunk: it shows at full when it comes back.
                r.opacity = 1f;
                RemoveAt(i);
                continue;
            }
            float opacity = r.opacity;
            if (f.OnLine)
            {
                FadedAtOnce += opacity > f.Target ? 1 : 0;
                opacity = MathF.Min(opacity, f.Target);
            }
            else if (opacity > f.Target)
            {
                opacity = MathF.Max(f.Target, opacity - step / MathF.Max(fadeOutSeconds, 1e-4f));
            }
            else
            {
                opacity = MathF.Min(f.Target, opacity + step / MathF.Max(fadeInSeconds, 1e-4f));
            }
            r.opacity = opacity;
            if (opacity >= 1f)
            {
                RemoveAt(i);
            }
        }
    }

    private Vector3 Motion(Vector3 moved, float dt) => moved.LengthSquared() > jumpDistance * jumpDistance ? Vector3.Zero : moved / dt;

    private void Mark(Renderer r, float target, bool onLine)
    {
        for (int i = 0; i < _fades.Count; i++)
        {
            if (ReferenceEquals(_fades[i].Renderer, r))
            {
                Fade f = _fades[i];
                f.Target = MathF.Min(f.Target, target);
                f.OnLine |= onLine;
                _fades[i] = f;
                return;
            }
        }
        _fades.Add(new Fade { Renderer = r, Target = target, OnLine = onLine });
    }

    private void RemoveAt(int i)
    {
        int last = _fades.Count - 1;
        _fades[i] = _fades[last];
        _fades.RemoveAt(last);
    }

    private void RestoreAll()
    {
        for (int i = 0; i < _fades.Count; i++)
        {
            if (!_fades[i].Renderer.IsDestroyed)
            {
                _fades[i].Renderer.opacity = 1f;
            }
        }
        _fades.Clear();
    }

    private static bool Inside(Vector3 p, Vector3 min, Vector3 max) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> meets the box (slab test).</summary>
    internal static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        Vector3 d = b - a;
        float enter = 0f, leave = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = a[axis], dir = d[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(dir) < 1e-7f)
            {
                if (o < lo || o > hi)
                {
                    return false;
                }
                continue;
            }
            float t0 = (lo - o) / dir, t1 = (hi - o) / dir;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }
            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
            if (enter > leave)
            {
                return false;
            }
        }
        return true;
    }

    private struct Fade
    {
        public Renderer Renderer;
        public float Target;

        /// <summary>On the line (or around the camera) in this very frame: no easing, it must not show.</summary>
        public bool OnLine;
    }
}
