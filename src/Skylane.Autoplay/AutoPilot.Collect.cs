using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Flight;
using Skylane.Game.Flow;

namespace Skylane.Autoplay;

/// <summary>
/// The bot after coins and power-ups: with its own lane clear, it moves to a neighbouring lane only when that
/// lane is clear well past the coins it counts there and promises more; and it times the climb over a low
/// obstacle so that it flies the coin arc laid over it.
/// </summary>
public sealed partial class AutoPilot
{
    private const float SeekAhead = 24f;

    /// <summary>A lane the bot moves into for coins must be clear this far: farther than it looks for coins, with room to react.</summary>
    private const float SafeToSeek = SeekAhead + 6f;

    /// <summary>Seconds before a low obstacle that the climb starts: over a crate hurdle, along its coin arc.</summary>
    private const float ClimbLead = 0.75f;

    private const int PickupValue = 4;

    private readonly int[] _laneValue = new int[3];
    private float _lowAhead;

    /// <summary>Power-ups started (not counting extensions) while the bot played, for run reports.</summary>
    public int PowerUpsTaken { get; private set; }

    /// <summary>Keep the run report's counts as the scene has them; the report is written after the scene is gone.</summary>
    private void NoteTaken()
    {
        if (GameManager.instance?.powerUpManager is { } powerUps)
        {
            PowerUpsTaken = powerUps.Started;
        }
    }

    private bool ClimbOverLowObstacle(PlayerInput plane, float now)
    {
        if (_lowAhead > plane.baseFlySpeed * ClimbLead || plane.state is not FlyingState)
        {
            return false;
        }
        Press(Key.W);
        _nextActionAt = now + 0.45f;
        return true;
    }

    private void SeekPickups(PlayerInput plane, Vector3 p, float now)
    {
        CountPickups(plane, p);
        int lane = plane.currentLane;
        int best = lane;
        int bestValue = _laneValue[lane + 1];
        for (int l = lane - 1; l <= lane + 1; l += 2)
        {
            // Only a lane that is clear well past the coins, and worth the move.
            if (l < -1 || l > 1 || _laneClearance[l + 1] < SafeToSeek || _laneValue[l + 1] <= bestValue + 1)
            {
                continue;
            }
            best = l;
            bestValue = _laneValue[l + 1];
        }
        if (best == lane)
        {
            return;
        }
        Press(best > lane ? Key.D : Key.A);
        _nextActionAt = now + 0.32f;
    }

    /// <summary>Coins (1 each) and pickups (<see cref="PickupValue"/>) ahead in each lane, at heights the plane can take them.</summary>
    private void CountPickups(PlayerInput plane, Vector3 p)
    {
        for (int i = 0; i < 3; i++)
        {
            _laneValue[i] = 0;
        }
        Scene? scene = plane.GameObject.Scene;
        if (scene is null)
        {
            return;
        }
        IReadOnlyList<Collider> colliders = scene.Physics.Colliders;
        float d = plane.distanceInBetweenLanes;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (!c.isTrigger)
            {
                continue;
            }
            int value = c.CompareTag("Coin") ? 1 : c.CompareTag("PowerUp") ? PickupValue : 0;
            if (value == 0)
            {
                continue;
            }
            Vector3 at = c.Bounds.Center;
            float ahead = at.Z - p.Z;
            if (ahead < 2f || ahead > SeekAhead || MathF.Abs(at.Y - p.Y) > 1.3f)
            {
                continue;
            }
            int lane = (int)MathF.Round(at.X / d);
            if (lane >= -1 && lane <= 1)
            {
                _laneValue[lane + 1] += value;
            }
        }
    }
}
