/*
 * Steers the plane during a run, one decision per call. Fly first has ReadObstacles refresh
 * _laneClearance and _lowAhead, which the climb, the lane choice and the coin seeking all read, so
 * that scan must come before them. A due climb wins over a lane change, and coins are sought only
 * when the plane's own lane is clear to LookAhead. Actions share _nextActionAt as a cooldown, and
 * past _attentionUntil the bot stops steering.
 */
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Flight;

namespace Skylane.Autoplay;

/// <summary>The bot in a run: it reads the obstacles ahead in each lane and changes lane or climbs to clear them.</summary>
public sealed partial class AutoPilot
{
    private const float LookAhead = 38f;
    private const float LaneHalfWidth = 1.45f;

    /// <summary>
    /// Indexed by lane + 1, since lanes run from -1 to 1.
    /// </summary>
    private readonly float[] _laneClearance = new float[3];

    private void Fly(PlayerInput? plane, float now)
    {
        NoteTaken();
        if (plane is null || plane.isPaused || now < _nextActionAt || now > _attentionUntil)
        {
            return;
        }
        Vector3 p = plane.Transform.Position;
        ReadObstacles(plane, p);
        if (ClimbOverLowObstacle(plane, now))
        {
            return;
        }
        int lane = plane.currentLane;
        float here = _laneClearance[lane + 1];
        if (here >= LookAhead)
        {
            SeekPickups(plane, p, now);
            return;
        }
        if (here == -1f)
        {
            // Something low blocks every lane: the climb over it comes when it is near enough.
            return;
        }
        int best = lane;
        float bestClear = here;
        for (int l = -1; l <= 1; l++)
        {
            // Each later candidate must beat the last pick by over 4 too: from the centre with 10
            // clear, left 15 and right 18, left wins because right would need more than 19.
            if (Math.Abs(l - lane) == 1 && _laneClearance[l + 1] > bestClear + 4f)
            {
                best = l;
                bestClear = _laneClearance[l + 1];
            }
        }
        // From an outer lane any gain is enough to return to the centre, where both sides are in
        // reach again.
        if (best == lane && lane != 0 && _laneClearance[1] > here)
        {
            best = 0;
        }
        if (best == lane)
        {
            return;
        }
        if (_random.NextDouble() < 0.3)
        {
            Drag(best > lane ? new Vector2(140f, 0f) : new Vector2(-140f, 0f));
        }
        else
        {
            Press(best > lane ? Key.D : Key.A);
        }
        _nextActionAt = now + 0.32f;
    }

    /// <summary>Distance to the nearest obstacle ahead in each lane at the plane's height (LookAhead if none).</summary>
    private void ReadObstacles(PlayerInput plane, Vector3 p)
    {
        for (int i = 0; i < 3; i++)
        {
            _laneClearance[i] = LookAhead;
        }
        _lowAhead = float.MaxValue;
        Scene? scene = plane.GameObject.Scene;
        if (scene is null)
        {
            return;
        }
        IReadOnlyList<Collider> colliders = scene.Physics.Colliders;
        bool lowInAll = true;
        int lowCount = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (c.isTrigger || !c.CompareTag("Obstacle"))
            {
                continue;
            }
            Bounds b = c.Bounds;
            float ahead = b.Min.Z - p.Z;
            // Measured to the near face, so an obstacle stays counted until that face is 1.5
            // behind the plane.
            if (ahead < -1.5f || ahead > LookAhead)
            {
                continue;
            }
            if (b.Max.Y < p.Y - 0.8f || b.Min.Y > p.Y + 0.8f)
            {
                continue;
            }
            bool spansAll = b.Min.X < -plane.distanceInBetweenLanes && b.Max.X > plane.distanceInBetweenLanes;
            // Changing lane cannot avoid this one, so it feeds _lowAhead for the climb and leaves
            // the lane clearances alone.
            if (spansAll && b.Max.Y < p.Y + 3.5f)
            {
                lowCount++;
                _lowAhead = MathF.Min(_lowAhead, ahead);
                continue;
            }
            lowInAll = false;
            for (int l = -1; l <= 1; l++)
            {
                float x = l * plane.distanceInBetweenLanes;
                if (b.Max.X > x - LaneHalfWidth && b.Min.X < x + LaneHalfWidth)
                {
                    // Clamped at 0 so that an obstacle alongside is never mistaken for the -1
                    // marker set below.
                    _laneClearance[l + 1] = MathF.Min(_laneClearance[l + 1], MathF.Max(0f, ahead));
                }
            }
        }
        if (lowCount > 0 && lowInAll)
        {
            for (int i = 0; i < 3; i++)
            {
                _laneClearance[i] = -1f;
            }
        }
    }
}
