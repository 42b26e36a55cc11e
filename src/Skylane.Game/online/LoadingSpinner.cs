using Skylane.Engine;

namespace Skylane.Game.Online;

/// <summary>Turns a loading image about its centre while it shows.</summary>
public sealed class LoadingSpinner : Behaviour
{
    /// <summary>Degrees per second, clockwise.</summary>
    public float degreesPerSecond = 300f;

    protected override void Update() => Transform.Rotate(0f, 0f, -degreesPerSecond * Time.UnscaledDeltaTime, Space.Self);
}
