/*
 * Runs the moving scenery of the flight scenes in a headless engine and compares its position,
 * frame by frame, with a formula worked out here from the game clock. The course tests get their
 * objects from Section, which lays a real template ahead of the plane, while the mover tests build
 * a bare object and set it up by hand. PingPong gives the expected back-and-forth motion, and a
 * sine is written out where an object bobs. Start values are read only after a frame has run or a
 * fixture has loaded.
 */
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Flight;
using Skylane.Game.Tests.Scenes;

namespace Skylane.Game.Tests.Flight;

/// <summary>The small motion components as the game scene uses them: moving obstacles, bobbing balloons, the follower.</summary>
public sealed class MotionComponentTests
{
    /// <summary>
    /// A triangle wave that climbs from 0 to 1 and falls back over 2 units of t: 0.5 gives 0.5, 1
    /// gives 1, 1.5 gives 0.5 and 2 gives 0. It holds for t of zero or more, as % keeps the sign:
    /// -0.5 gives -0.5.
    /// </summary>
    private static float PingPong(float t) => 1f - MathF.Abs(t % 2f - 1f);

    private static double PingPong(double t) => 1d - Math.Abs(t % 2d - 1d);

    /// <summary>A course section built from the real template, in front of the plane, as the streamer lays one.</summary>
    private static GameObject Section(GameSceneFixture f, string name, float ahead = 60f)
    {
        // Single throws when no template, or more than one, has the name, so a renamed template
        // fails here and not in a later assertion.
        Prefab template = f.Course.chunkPrefab.Single(p => p.Name == name);
        GameObject chunk = EngineObject.Instantiate(template, new Vector3(0f, 0f, f.PlanePosition.Z + ahead), Quaternion.Identity);
        // This frame lets the new components set themselves up: callers read startPosition or
        // startHeight straight after the return.
        f.RunFrame();
        return chunk;
    }

    [Fact]
    public void The_slalom_tower_slides_up_and_down_its_lane_once_there_and_back_every_eight_seconds()
    {
        using var f = new GameSceneFixture();
        GameObject chunk = Section(f, "ChunkSlalom");
        LoopMovement slide = Assert.Single(chunk.GetComponentsInChildren<LoopMovement>());
        Transform tower = slide.Transform;
        Assert.Equal("Tower", tower.GameObject.Name);
        Assert.Equal(new Vector3(0f, 0f, 13f), slide.startPosition);
        Assert.Equal(new Vector3(0f, 0f, 22f), slide.endPosition);

        float nearest = float.MaxValue, farthest = float.MinValue;
        // At 60 frames a second, 500 frames last about 8.3 s, a little more than the full cycle,
        // so both turning points are passed. The tower covers 9 units in 4 s, 0.0375 in a frame,
        // so the sampled extremes may miss 13 and 22 slightly.
        for (int i = 0; i < 500; i++)
        {
            f.RunFrame();
            // A quarter of the time goes in, so 4 s gives 1 and the far end, 13 + 9 = 22, and 8 s
            // gives 0 and the near end again.
            double expected = 13d + 9d * PingPong(Time.GameTimeAsDouble * 0.25d);
            Assert.Equal(expected, tower.LocalPosition.Z, 1e-3);
            Assert.Equal(0f, tower.LocalPosition.X);
            Assert.Equal(0f, tower.LocalPosition.Y);
            nearest = MathF.Min(nearest, tower.LocalPosition.Z);
            farthest = MathF.Max(farthest, tower.LocalPosition.Z);
        }
        Assert.InRange(nearest, 13f, 13.1f);
        Assert.InRange(farthest, 21.9f, 22f);
    }

    /// <summary>
    /// A later flag replaces the ends set by an earlier one, in the order X, Y, Z, and the axes it
    /// does not move keep the starting position. With X and Y on, the ends are (1, 4, 5) and (1, 9,
    /// 5): x stays 1 instead of going to 3. With no flag both ends are zero, so the mover is sent
    /// to the origin.
    /// </summary>
    [Theory]
    // flags X, Y, Z; the local position (x, y, z) at the start; the two ends of the move
    [InlineData(true, false, false, 1f, 2f, 5f, 3f, 2f, 5f, -3f, 2f, 5f)]
    [InlineData(false, true, false, 1f, 2f, 5f, 1f, 4f, 5f, 1f, 9f, 5f)]
    [InlineData(false, false, true, 1f, 2f, 5f, 1f, 2f, -6f, 1f, 2f, 8f)]
    [InlineData(true, true, false, 1f, 2f, 5f, 1f, 4f, 5f, 1f, 9f, 5f)]
    [InlineData(true, true, true, 1f, 2f, 5f, 1f, 2f, -6f, 1f, 2f, 8f)]
    [InlineData(false, false, false, 1f, 2f, 5f, 0f, 0f, 0f, 0f, 0f, 0f)]
    public void A_loop_mover_ping_pongs_between_the_ends_of_its_last_flag_every_two_sevenths_of_a_second_at_speed_7(
        bool x, bool y, bool z, float px, float py, float pz, float sx, float sy, float sz, float ex, float ey, float ez)
    {
        using var f = new GameSceneFixture();
        var go = new GameObject("Mover");
        go.Transform.LocalPosition = new Vector3(px, py, pz);
        LoopMovement mover = go.AddComponent<LoopMovement>();
        (mover.onXLanes, mover.onYLanes, mover.onZLanes) = (x, y, z);
        (mover.startY, mover.endY, mover.startZ, mover.endZ) = (4f, 9f, -6f, 8f);
        // The ends checked below come from the flags and limits just set, so those must be in
        // place before this first frame.
        f.RunFrame();

        var start = new Vector3(sx, sy, sz);
        var end = new Vector3(ex, ey, ez);
        Assert.Equal(start, mover.startPosition);
        Assert.Equal(end, mover.endPosition);
        // The lane distance is picked up even when a later flag decides the ends: the row with all
        // three flags on expects 3 too.
        if (x)
        {
            Assert.Equal(3f, mover.distanceInBetweenLanes);
        }
        for (int i = 0; i < 40; i++)
        {
            f.RunFrame();
            Vector3 expected = start + (end - start) * PingPong(Time.GameTime * 7f);
            Assert.True(Vector3.Distance(expected, go.Transform.LocalPosition) < 1e-3f, $"at {Time.GameTime}: {go.Transform.LocalPosition}, expected {expected}");
        }
    }

    /// <summary>
    /// No flag is set here, so the mover runs on its defaults. Keeping y and z while x goes to 0 is
    /// what the X flag gives with a distance of 0, both ends meeting there; with no flag on, y and
    /// z would go to 0 as well.
    /// </summary>
    [Fact]
    public void Across_the_lanes_without_a_game_manager_and_with_no_distance_set_the_mover_stays_at_x_0()
    {
        using var host = new HeadlessHost();
        LoopMovement? mover = null;
        host.LoadScene("bare", _ =>
        {
            var go = new GameObject("Mover");
            go.Transform.LocalPosition = new Vector3(2f, 1f, 4f);
            mover = go.AddComponent<LoopMovement>();
        });
        host.RunFrames(30);

        Assert.Equal(0f, mover!.distanceInBetweenLanes);
        Assert.Equal(new Vector3(0f, 1f, 4f), mover.Transform.LocalPosition);
    }

    [Fact]
    public void Balloons_bob_about_their_height_as_they_drift_and_each_starts_at_a_phase_of_its_own()
    {
        using var f = new GameSceneFixture();
        GameObject chunk = Section(f, "ChunkBalloons", 200f);
        ObjectBounce[] bobs = chunk.GetComponentsInChildren<ObjectBounce>();
        Assert.Equal(2, bobs.Length);
        Assert.NotEqual(bobs[0].timeOffset, bobs[1].timeOffset);
        Assert.All(bobs, b => Assert.InRange(b.timeOffset, 0f, 2f * MathF.PI));
        Assert.Equal([3f, 3.4f], bobs.Select(b => b.startHeight));

        float[] lowest = [float.MaxValue, float.MaxValue];
        float[] highest = [float.MinValue, float.MinValue];
        for (int i = 0; i < 180; i++)
        {
            // Taken before the frame runs, so that the check below compares each balloon with its
            // own place one frame earlier.
            float[] z = bobs.Select(b => b.Transform.LocalPosition.Z).ToArray();
            f.RunFrame();
            for (int k = 0; k < bobs.Length; k++)
            {
                ObjectBounce b = bobs[k];
                Vector3 p = b.Transform.LocalPosition;
                float expected = b.startHeight + b.bounceAmplitude * MathF.Sin(Time.GameTime * b.bounceSpeed + b.timeOffset);
                Assert.Equal(expected, p.Y, 4);
                Assert.True(p.Z <= z[k], "the balloon stopped drifting towards the plane");
                Assert.Equal(Quaternion.Identity, b.Transform.LocalRotation);
                lowest[k] = MathF.Min(lowest[k], p.Y - b.startHeight);
                highest[k] = MathF.Max(highest[k], p.Y - b.startHeight);
            }
        }
        // The swing must come within 0.05 of 0.35 both ways, so the 180 frames have to take each
        // balloon past a crest and a trough, whatever its phase.
        Assert.All(lowest, l => Assert.InRange(l, -0.35f, -0.3f));
        Assert.All(highest, h => Assert.InRange(h, 0.3f, 0.35f));
    }

    [Fact]
    public void A_hovering_ring_turns_on_the_spot_at_its_rate_and_keeps_its_place()
    {
        using var f = new FreeFlightFixture();
        ObjectBounce ring = f.Scene.FindFirst<ObjectBounce>(false)!;
        Vector3 place = ring.Transform.LocalPosition;
        float yaw = ring.Transform.LocalEulerAngles.Y;

        f.RunFrames(50);

        Vector3 p = ring.Transform.LocalPosition;
        Assert.Equal(place.X, p.X);
        Assert.Equal(place.Z, p.Z);
        Assert.Equal(ring.startHeight + ring.bounceAmplitude * MathF.Sin(Time.GameTime * ring.bounceSpeed + ring.timeOffset), p.Y, 4);
        // The measured turn is wrapped but the expected one is not, so the 50 frames must add up
        // to less than a full turn.
        float turned = Mathf.Wrap360(ring.Transform.LocalEulerAngles.Y - yaw);
        Assert.Equal(50 * ring.rotationSpeed * FreeFlightFixture.Step, turned, 2);
    }

    [Theory]
    [InlineData("")]
    [InlineData("D")]
    [InlineData("AA")]
    [InlineData("W")]
    [InlineData("DWW")]
    public void The_scenery_follower_stays_level_with_the_plane_along_z_at_x_and_y_0_whatever_its_lane_and_height(string keys)
    {
        using var f = new GameSceneFixture();
        f.StartRun();
        Transform environment = f.Manager.environmentFollowPlayer!.Transform;
        foreach (char c in keys)
        {
            // Any letter other than D or A counts as W.
            f.Press(c switch { 'D' => Key.D, 'A' => Key.A, _ => Key.W });
            f.FlyClear(0.4f);
        }
        for (int i = 0; i < 30; i++)
        {
            f.ClearObstacles();
            f.RunFrame();
            // The comparison is exact, so the follower has to take the plane's Z of this same
            // frame; lagging one frame behind would fail while the plane flies on.
            Assert.Equal(new Vector3(0f, 0f, f.PlanePosition.Z), environment.Position);
        }
        // Shows that the keys did move the plane, sideways or above 3; otherwise the follower's
        // zeros would prove nothing.
        Assert.True(keys.Length == 0 || f.PlanePosition.X != 0f || f.PlanePosition.Y > 3f);
    }
}
