using System.Numerics;
using Skylane.Engine;

namespace Skylane.Game.Flow;

/// <summary>
/// Breathes its object's scale gently around 1 while it is shown, to draw the eye to a badge or a button.
/// Runs on real time, so it keeps beating while the game is paused.
/// </summary>
public class Pulse : Behaviour
{
    /// <summary>How far the scale swings either side of 1.</summary>
    public float amplitude = 0.08f;

    /// <summary>Beats per second.</summary>
    public float frequency = 1.2f;

    private float _startedAt;

    protected override void OnEnable()
    {
        _startedAt = Time.UnscaledTime;
        Transform.LocalScale = Vector3.One;
    }

    protected override void OnDisable() => Transform.LocalScale = Vector3.One;

    protected override void Update()
    {
        float s = 1f + amplitude * MathF.Sin((Time.UnscaledTime - _startedAt) * frequency * MathF.Tau);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
