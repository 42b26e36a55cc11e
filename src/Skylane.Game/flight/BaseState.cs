/*
 * Holds the plane's motion states: level flight, climb, crash and revive. Construct sets a state's
 * starting values, ProcessMotion returns its velocity (lane, height, forward) and Transition
 * decides whether another state takes over through PlayerInput.ChangeState. The states share
 * PlayerInput's vertical velocity and lane, so each Construct puts right what the state before it
 * left there. Climb and revive both lead back to level flight, while the crash hands over to the
 * game's own death state.
 */
using System.Numerics;
using Skylane.Engine;

namespace Skylane.Game.Flight;

/// <summary>A motion state of the plane; sits beside <see cref="PlayerInput"/> on the plane's object.</summary>
public class BaseState : Behaviour
{
    protected internal PlayerInput? playerInput;

    /// <summary>
    /// A missing PlayerInput shows up here, on first use and with the state's type name, not in
    /// Awake.
    /// </summary>
    protected PlayerInput Plane => playerInput ?? throw new InvalidOperationException($"{GetType().Name} has no PlayerInput beside it");

    protected override void Awake() => playerInput = GameObject.GetComponent<PlayerInput>();

    public virtual void Construct()
    {
    }

    public virtual void Destruct()
    {
    }

    public virtual void Transition()
    {
    }

    /// <summary>
    /// A state that does not override this stands still and logs a line on every call.
    /// </summary>
    public virtual Vector3 ProcessMotion()
    {
        Log.Info("process motion is not implemented, state: " + ToString());
        return Vector3.Zero;
    }
}

public class FlyingState : BaseState
{
    public override void Construct() => Plane.verticalVelocity = 0f;

    public override Vector3 ProcessMotion() => new(Plane.SnapToLane(), 0f, Plane.baseFlySpeed);

    public override void Transition()
    {
        // Lane input comes first, so a lane change still counts in the frame that starts a climb.
        Plane.ApplyLaneInput();
        if (InputManager.instance?.swipeUp == true)
        {
            Plane.ChangeState(GameObject.GetRequiredComponent<FlyingUpState>());
        }
    }
}

public class FlyingUpState : BaseState
{
    public float jumpForce = 7f;

    public override void Construct() => Plane.verticalVelocity = jumpForce;

    public override Vector3 ProcessMotion()
    {
        Plane.ApplyGravity();
        return new Vector3(Plane.SnapToLane(), Plane.verticalVelocity, Plane.baseFlySpeed);
    }

    public override void Transition()
    {
        Plane.ApplyLaneInput();
        // Ends the climb while the plane is still rising: with the default force, once gravity has
        // taken the speed from 7 to 2. FlyingState.Construct then sets the rest to 0.
        if (Plane.verticalVelocity <= 2f)
        {
            Plane.ChangeState(GameObject.GetRequiredComponent<FlyingState>());
        }
    }
}

public class DeathState : BaseState
{
    public Vector3 knockBackForce = new(0f, 4f, -3f);
    public Vector3 currentKnockBack;

    public override void Construct()
    {
        // Copied afresh, since ProcessMotion uses the working value up and a later crash must
        // start from the full force.
        currentKnockBack = knockBackForce;
        Flow.GameManager.Instance.pauseButton?.SetActive(false);
        Audio.AudioManager audio = Audio.AudioManager.Instance;
        audio.sfxSource?.Stop();
        audio.playerMotorAudioSource?.Stop();
        Plane.moveParticle?.SetActive(false);
        audio.PlayDeath();
    }

    public override Vector3 ProcessMotion()
    {
        currentKnockBack = new Vector3(0f, 0f, currentKnockBack.Z + 2f * Time.DeltaTime);
        Collectibles.EffectManager.Instance.CreateAirplaneCrashEffect(currentKnockBack);
        // The backward speed shrinks by 2 per second, so from -3 it passes zero after about 1.5
        // seconds. It is then held at 0, so the plane never moves forward, and the game's death
        // state is requested.
        if (currentKnockBack.Z > 0f)
        {
            currentKnockBack.Z = 0f;
            Flow.GameManager gm = Flow.GameManager.Instance;
            gm.ChangeState(gm.GameObject.GetRequiredComponent<Flow.GameStateDeath>());
        }
        return currentKnockBack;
    }
}

public class RespawnState : BaseState
{
    public float verticalDistance = 25f;
    public GameObject? reviveShield;

    public override void Construct()
    {
        Transform.Position = new Vector3(0f, verticalDistance, Transform.Position.Z);
        Transform.Rotation = Quaternion.Identity;
        Plane.verticalVelocity = 0f;
        Plane.currentLane = 0;
        reviveShield?.SetActive(true);
        Plane.reviveShieldEnabled = true;
        // Off during the drop from verticalDistance; Transition turns it on again at height 1 or
        // below.
        if (Plane.playerCollider is not null)
        {
            Plane.playerCollider.Enabled = false;
        }
    }

    public override Vector3 ProcessMotion()
    {
        Plane.ApplyGravity();
        float y = Transform.Position.Y <= 1f ? 1f : Plane.verticalVelocity;
        return new Vector3(Plane.SnapToLane(), y, Plane.baseFlySpeed);
    }

    public override void Transition()
    {
        if (Transform.Position.Y <= 1f)
        {
            if (Plane.playerCollider is not null)
            {
                Plane.playerCollider.Enabled = true;
            }
            Plane.ChangeState(GameObject.GetRequiredComponent<FlyingState>());
        }
        Plane.ApplyLaneInput();
    }

    /// <summary>
    /// Undoes what Construct switched, including the collider, so the shield and its flag do not
    /// outlast the state.
    /// </summary>
    public override void Destruct()
    {
        reviveShield?.SetActive(false);
        Plane.reviveShieldEnabled = false;
        if (Plane.playerCollider is not null)
        {
            Plane.playerCollider.Enabled = true;
        }
    }
}
