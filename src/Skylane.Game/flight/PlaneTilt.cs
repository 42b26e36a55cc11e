using Skylane.Engine;

namespace Skylane.Game.Flight;

/// <summary>
/// Banks the plane's body into lane changes and lifts its nose in a climb, from the velocity the controller
/// applied this frame. Only the body turns: the plane's own object, its collider and its lane stay as the
/// controller keeps them.
/// </summary>
public class PlaneTilt : Behaviour
{
    public PlayerInput? plane;
    public float rollPerSpeed = 3f;
    public float pitchPerSpeed = 2.4f;
    public float maxRoll = 32f;
    public float maxPitch = 22f;
    public float smoothTime = 0.08f;

    private float _roll;
    private float _pitch;

    protected override void LateUpdate()
    {
        if (plane is null)
        {
            return;
        }
        float targetRoll = 0f;
        float targetPitch = 0f;
        if (!plane.isPaused)
        {
            // A positive turn about z lifts the right wing and one about x drops the nose: bank and climb the other way.
            targetRoll = Mathf.Clamp(-plane.moveVector.X * rollPerSpeed, -maxRoll, maxRoll);
            targetPitch = Mathf.Clamp(-plane.moveVector.Y * pitchPerSpeed, -maxPitch, maxPitch);
        }
        float dt = Time.DeltaTime;
        _roll = Mathf.SmoothDamp(_roll, targetRoll, smoothTime, dt);
        _pitch = Mathf.SmoothDamp(_pitch, targetPitch, smoothTime, dt);
        Transform.LocalRotation = Mathf.Euler(_pitch, 0f, _roll);
    }
}
