using System.Numerics;
using Skylane.Engine;

namespace Skylane.Game.Flight;

/// <summary>
/// The plane's motion controller: asks its motion state for a velocity each frame and moves the plane by
/// velocity × frame time. Forward is +z; the three lanes sit at x = −d, 0, +d.
/// </summary>
public class PlayerInput : Behaviour
{
    public Vector3 moveVector;
    public float verticalVelocity;
    public int currentLane;
    public float distanceInBetweenLanes = 3f;
    public float baseFlySpeed = 20f;

    /// <summary>Should be the value to reset the player to.</summary>
    public float BaseSpeedToResetTo = 20f;

    public float regularSpeed = 20f;
    public float baseSidewaySpeed = 10f;
    public float baseGravity = 14f;

    /// <summary>Should be the value to reset the player to.</summary>
    public float BaseGravityToResetTo = 7f;

    public float gravity = 14f;
    public float baseTerminalVelocity = 20f;
    public float terminalVelocity = 20f;
    public GameObject? moveParticle;
    public GameObject? trails;
    public bool reviveShieldEnabled;
    public Collider? playerCollider;
    public BaseState state;
    public bool isPaused;

    protected override void Start()
    {
        playerCollider = GameObject.GetComponent<Collider>();
        state = GameObject.GetRequiredComponent<FlyingState>();
        state.Construct();
        isPaused = true;
    }

    protected override void Update()
    {
        if (isPaused)
        {
            return;
        }
        Log.Debug("PLAYYY");
        FlyFrame();
    }

    /// <summary>One frame of flight: the current state's motion, its transition, then the move (the course check steps the plane with it).</summary>
    internal void FlyFrame()
    {
        moveVector = state.ProcessMotion();
        state.Transition();
        Transform.Position += moveVector * Time.DeltaTime;
    }

    public void ChangeState(BaseState newState)
    {
        state.Destruct();
        state = newState;
        state.Construct();
    }

    public void ResetPlayer()
    {
        currentLane = 0;
        Transform.Position = new Vector3(0f, 3f, 0f);
        moveVector = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;
        baseFlySpeed = regularSpeed = BaseSpeedToResetTo;
        baseGravity = gravity = BaseGravityToResetTo;
        Flow.GameManager gm = Flow.GameManager.Instance;
        gm.speededUp = false;
        gm.canSpeedUp = false;
        isPaused = true;
        ChangeState(GameObject.GetRequiredComponent<FlyingState>());
    }

    public void Pause() => isPaused = true;

    public void Resume() => isPaused = false;

    /// <summary>
    /// Gives the sideways velocity towards the current lane. With x = 2.9, target 3 and a 0.02 s
    /// frame, a full step of 10 × 0.02 = 0.2 would overshoot, so it returns 0.1 / 0.02 = 5 and
    /// lands on the lane. A zero frame time never reaches the division.
    /// </summary>
    public float SnapToLane()
    {
        float targetX = distanceInBetweenLanes * currentLane;
        float x = Transform.Position.X;
        if (x == targetX)
        {
            return 0f;
        }
        float v = baseSidewaySpeed * (targetX - x > 0f ? 1f : -1f);
        float dt = Time.DeltaTime;
        if (MathF.Abs(v * dt) > MathF.Abs(targetX - x))
        {
            return (targetX - x) / dt;
        }
        return v;
    }

    public void ChangeLane(int direction) => currentLane = Math.Clamp(currentLane + direction, -1, 1);

    /// <summary>
    /// Only the fall is capped: −19.9 − 14 × 0.02 = −20.18 becomes −20.
    /// </summary>
    public void ApplyGravity() => verticalVelocity = MathF.Max(verticalVelocity - gravity * Time.DeltaTime, -terminalVelocity);

    /// <summary>Lane changes from this frame's swipe flags: left first, then right.</summary>
    internal void ApplyLaneInput()
    {
        InputManager? input = InputManager.instance;
        if (input is null)
        {
            return;
        }
        // With both flags set the clamp makes order matter: lane −1 stays at −1, then ends at 0.
        if (input.swipeLeft)
        {
            ChangeLane(-1);
        }
        if (input.swipeRight)
        {
            ChangeLane(1);
        }
    }
}
