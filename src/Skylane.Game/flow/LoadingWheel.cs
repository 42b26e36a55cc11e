using Skylane.Engine;

namespace Skylane.Game.Flow;

/// <summary>A busy indicator: turns its object about its own z axis by a fixed step every frame.</summary>
public class LoadingWheel : Behaviour
{
    /// <summary>Degrees per frame (not per second).</summary>
    public float rotationSpeed = 15f;

    protected override void Update() => Transform.Rotate(0f, 0f, rotationSpeed, Space.Self);
}
