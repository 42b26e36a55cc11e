using System.Numerics;

namespace Skylane.Engine.Rendering;

/// <summary>
/// A camera rig: where the main camera should be. It sits at its <see cref="Follow"/> target plus
/// <see cref="followOffset"/> (world axes), lagging by <see cref="damping"/> seconds per axis, and turns to face
/// its <see cref="LookAt"/> target. Without targets it keeps its own placement. Of the active rigs the one with
/// the highest <see cref="priority"/> (then the most recently activated) drives <see cref="Camera.Main"/>.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    public Vector3 followOffset = new(0f, 4f, -10f);

    /// <summary>Time constants of the follow lag along x, y and z, in seconds; 0 follows rigidly.</summary>
    public Vector3 damping = new(0.2f, 0.3f, 0f);

    /// <summary>Point aimed at, relative to the look-at target.</summary>
    public Vector3 lookAtOffset;

    /// <summary>Time constant of the turn towards the look-at target, in seconds; 0 turns at once.</summary>
    public float lookAtDamping;

    public int priority = 10;

    public float fieldOfView = 60f;

    private bool _hasState;

    public Transform? Follow { get; set; }

    public Transform? LookAt { get; set; }

    internal long ActivationStamp { get; private set; }

    internal Vector3 StatePosition { get; private set; }

    internal Quaternion StateRotation { get; private set; } = Quaternion.Identity;

    internal override void OnSceneEnable(Scene scene)
    {
        ActivationStamp = ++EngineContext.Current.CameraActivations;
        _hasState = false;
        scene.Registry<VirtualCamera>().Add(this);
    }

    internal override void OnSceneDisable(Scene scene) => scene.Registry<VirtualCamera>().Remove(this);

    internal static VirtualCamera? Pick(ComponentRegistry<VirtualCamera> rigs)
    {
        VirtualCamera? best = null;
        for (int i = 0; i < rigs.Count; i++)
        {
            VirtualCamera r = rigs[i];
            if (best is null || r.priority > best.priority || (r.priority == best.priority && r.ActivationStamp > best.ActivationStamp))
            {
                best = r;
            }
        }
        return best;
    }

    /// <summary>Move the rig towards its targets by one frame; the first frame after activation snaps.</summary>
    internal void UpdateState(float deltaTime)
    {
        Transform self = Transform;
        Vector3 position = self.Position;
        Transform? follow = Follow is { IsDestroyed: false } f ? f : null;
        if (follow is not null)
        {
            Vector3 desired = follow.Position + followOffset;
            position = _hasState
                ? new Vector3(
                    Mathf.SmoothDamp(StatePosition.X, desired.X, damping.X, deltaTime),
                    Mathf.SmoothDamp(StatePosition.Y, desired.Y, damping.Y, deltaTime),
                    Mathf.SmoothDamp(StatePosition.Z, desired.Z, damping.Z, deltaTime))
                : desired;
        }
        Quaternion rotation = self.Rotation;
        Transform? lookAt = LookAt is { IsDestroyed: false } l ? l : null;
        if (lookAt is not null)
        {
            Vector3 dir = lookAt.Position + lookAtOffset - position;
            if (dir.LengthSquared() > Mathf.Epsilon)
            {
                Quaternion desired = Mathf.LookRotation(dir);
                rotation = _hasState && lookAtDamping > 0f
                    ? Quaternion.Slerp(StateRotation, desired, 1f - MathF.Exp(-deltaTime / lookAtDamping))
                    : desired;
            }
        }
        StatePosition = position;
        StateRotation = rotation;
        _hasState = true;
        self.SetPositionAndRotation(position, rotation);
    }
}
