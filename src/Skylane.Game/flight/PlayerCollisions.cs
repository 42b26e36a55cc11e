using Skylane.Engine;

namespace Skylane.Game.Flight;

/// <summary>A physical hit on an "Obstacle" object crashes the plane, unless the revive shield is up.</summary>
public class PlayerCollisions : Behaviour
{
    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.GameObject.CompareTag("Obstacle"))
        {
            return;
        }
        PlayerInput controller = Flow.GameManager.Instance.Player;
        // A held plane (menu, death screen) is not flying: drifting obstacles that reach it there pass through,
        // or a run would start already crashed.
        if (controller.reviveShieldEnabled || controller.isPaused)
        {
            return;
        }
        controller.ChangeState(GameObject.GetRequiredComponent<DeathState>());
    }
}

/// <summary>A moving obstacle: travels along its own −z at <see cref="speed"/>.</summary>
public class Obstacle : Behaviour
{
    public float speed = 60f;

    protected override void OnEnable() => Step(Time.FixedDeltaTime);

    protected override void FixedUpdate() => Step(Time.FixedDeltaTime);

    private void Step(float dt) => Transform.Translate(new System.Numerics.Vector3(0f, 0f, -speed * dt), Space.Self);
}

/// <summary>Keeps a scenery object level with its target along z.</summary>
public class FollowPlayerX : Behaviour
{
    public GameObject? target;

    protected override void Update()
    {
        if (target is not null)
        {
            Transform.Position = new System.Numerics.Vector3(0f, 0f, target.Transform.Position.Z);
        }
    }
}

/// <summary>Spins a propeller about its own z axis.</summary>
public class PropellerRotation : Behaviour
{
    public float propellerRotationSpeed = 100f;

    protected override void Update() => Transform.Rotate(0f, 0f, propellerRotationSpeed * Time.DeltaTime, Space.Self);
}
