using Skylane.Engine;

namespace Skylane.Game.Flight;

/// <summary>Lets an object hover up and down about its resting height and turn on the spot.</summary>
public class ObjectBounce : Behaviour
{
    /// <summary>Radians of hover phase per second.</summary>
    public float bounceSpeed = 8f;

    public float bounceAmplitude = 0.05f;

    /// <summary>Degrees per second about the local up axis.</summary>
    public float rotationSpeed = 90f;

    public float startHeight;
    public float timeOffset;

    protected override void Start()
    {
        startHeight = Transform.LocalPosition.Y;
        // A phase of its own, so objects placed side by side do not bob in step.
        timeOffset = GameRandom.Range(0f, 2f * MathF.PI);
    }

    protected override void Update()
    {
        System.Numerics.Vector3 p = Transform.LocalPosition;
        p.Y = startHeight + bounceAmplitude * (float)Math.Sin(Time.GameTimeAsDouble * bounceSpeed + timeOffset);
        Transform.LocalPosition = p;
        if (rotationSpeed != 0f)
        {
            System.Numerics.Vector3 angles = Transform.LocalEulerAngles;
            Transform.LocalRotation = Mathf.Euler(angles.X, angles.Y + rotationSpeed * Time.DeltaTime, angles.Z);
        }
    }
}
