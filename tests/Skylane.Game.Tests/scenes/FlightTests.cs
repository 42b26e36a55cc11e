/*
 * Steers the plane through simulated keys, drags and swipes in the loaded scene, then compares its
 * lane, height and state with exact or narrowly bounded values. A test starts a run, feeds input,
 * lets frames pass with the obstacles cleared away, and only then asserts, since lane changes and
 * climbs take many frames. Durations are counted in frames and read at 60 a second. Crash tests
 * leave the obstacles to a wall or a forced hit instead, and follow the knock-back up to the death
 * screen.
 */
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Flight;
using Skylane.Game.Flow;
using Skylane.Game.Screens;

namespace Skylane.Game.Tests.Scenes;

/// <summary>The plane's lanes, climbs and crash motion, steered with keys, mouse drags and touch swipes.</summary>
public sealed class FlightTests
{
    /// <summary>
    /// Distance between neighbouring lanes, so lanes -1, 0 and 1 lie at x = -3, 0 and 3.
    /// </summary>
    private const float Lane = 3f;

    /// <summary>
    /// Each key moves one lane and stops at the outer ones: "ADD" goes -1, 0, 1, while "DDD" stays
    /// at 1 after the first key.
    /// </summary>
    [Theory]
    [InlineData("D", 1)]
    [InlineData("A", -1)]
    [InlineData("DD", 1)]
    [InlineData("DDD", 1)]
    [InlineData("AAA", -1)]
    [InlineData("DA", 0)]
    [InlineData("AD", 0)]
    [InlineData("ADD", 1)]
    [InlineData("><", 0)]
    [InlineData(">>", 1)]
    public void Lane_keys_land_the_plane_exactly_on_a_lane_and_never_beyond_the_outer_ones(string keys, int lane)
    {
        using var f = new GameSceneFixture();
        f.StartRun();
        float widest = 0f;
        foreach (char c in keys)
        {
            // The characters stand for keys: '>' is the right arrow and anything not listed, here
            // '<', the left arrow.
            f.Press(c switch { 'D' => Key.D, 'A' => Key.A, '>' => Key.RightArrow, _ => Key.LeftArrow });
            widest = MathF.Max(widest, MathF.Abs(f.PlanePosition.X));
        }
        // Forty frames are about 0.67 s, more than the 0.3 s a lane change takes; the widest x is
        // sampled in every frame so that a brief overshoot is caught too.
        for (int i = 0; i < 40; i++)
        {
            f.ClearObstacles();
            f.RunFrame();
            widest = MathF.Max(widest, MathF.Abs(f.PlanePosition.X));
        }

        Assert.Equal(lane, f.Plane.currentLane);
        Assert.Equal(lane * Lane, f.PlanePosition.X);
        Assert.True(widest <= Lane, $"the plane reached x = {widest}");
        Assert.Equal(3f, f.PlanePosition.Y);
    }

    [Fact]
    public void A_lane_change_takes_three_tenths_of_a_second_and_ends_on_the_line()
    {
        using var f = new GameSceneFixture();
        f.StartRun();
        f.ClearObstacles();
        // The key is queued by hand so that the frame which reads it is known; counting starts
        // after that frame.
        f.Host.Input.QueueKey(Key.D, true);
        f.RunFrame();
        int frames = 0;
        // The cap of 60 ends the loop if the lane is never reached, and the range check then
        // fails. Expected are 0.3 × 60 = 18 frames, give or take one.
        while (f.PlanePosition.X != Lane && frames < 60)
        {
            f.RunFrame();
            frames++;
        }
        Assert.InRange(frames, 17, 19);
        f.RunSeconds(0.5f);
        Assert.Equal(Lane, f.PlanePosition.X);
    }

    /// <summary>
    /// The outer lanes tell the order apart. From 1, left then right gives 0, then 1, while right
    /// first would be stopped at 1 and end on 0. From -1, left is stopped and right gives 0. From 0
    /// both orders end on 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void Left_and_right_in_the_same_frame_apply_left_first(int from, int to)
    {
        using var f = new GameSceneFixture();
        f.StartRun();
        if (from != 0)
        {
            f.Press(from < 0 ? Key.A : Key.D);
            f.FlyClear(0.5f);
        }
        Assert.Equal(from, f.Plane.currentLane);

        f.Press(Key.A, Key.D);
        f.FlyClear(0.5f);

        Assert.Equal(to, f.Plane.currentLane);
        Assert.Equal(to * Lane, f.PlanePosition.X);
    }

    [Fact]
    public void A_climb_lifts_the_plane_by_what_jump_force_and_gravity_give_then_it_flies_level()
    {
        using var f = new GameSceneFixture();
        f.StartRun();
        Assert.Equal(10f, f.Plane.gravity);
        // Read from the component, so the expected height follows the scene's own setting; a force
        // of 8 with gravity 10 would give (64 - 4) / 20 = 3 units.
        float jump = f.Plane.GameObject.GetComponent<FlyingUpState>()!.jumpForce;
        float before = f.PlanePosition.Y;

        f.Press(Key.W);
        Assert.IsType<FlyingUpState>(f.Plane.state);
        Assert.True(f.RunUntil(() => f.Plane.state is FlyingState, 2f));

        // Braked from jumpForce down to 2: (v0² − 2²) / 2g, less a little for the frame steps.
        float expected = (jump * jump - 4f) / (2f * f.Plane.gravity);
        float climbed = f.PlanePosition.Y - before;
        // The margin is wider below than above because moving in whole frames loses a little
        // height against the formula.
        Assert.InRange(climbed, expected - 0.07f, expected + 0.01f);

        float level = f.PlanePosition.Y;
        f.FlyClear(1f);
        Assert.Equal(level, f.PlanePosition.Y);
    }

    [Fact]
    public void Climbing_again_during_a_climb_is_ignored_but_right_after_it_starts_a_new_one()
    {
        float single;
        // The first scene is disposed before the second is built, as the game keeps static
        // instances such as SaveManager.instance. Its single climb, measured from the starting
        // height of 3, is the yardstick for the second.
        using (var f = new GameSceneFixture())
        {
            f.StartRun();
            f.Press(Key.W);
            Assert.True(f.RunUntil(() => f.Plane.state is FlyingState, 2f));
            single = f.PlanePosition.Y - 3f;
        }

        using var g = new GameSceneFixture();
        g.StartRun();
        g.Press(Key.W);
        g.RunFrames(6);
        // Pressed six frames into the climb: were it accepted, the plane would end higher than
        // after a single one.
        g.Press(Key.UpArrow);
        Assert.True(g.RunUntil(() => g.Plane.state is FlyingState, 2f));
        Assert.Equal(single, g.PlanePosition.Y - 3f, 0.001f);

        g.Press(Key.W);
        Assert.True(g.RunUntil(() => g.Plane.state is FlyingState, 2f));
        // The tolerance is wider than for the ignored press because two separate climbs add up
        // here.
        Assert.Equal(2f * single, g.PlanePosition.Y - 3f, 0.05f);
    }

    /// <summary>
    /// Columns are device, horizontal and vertical travel, expected lane, and whether a climb
    /// follows. The larger direction decides, so (150, -20) is a lane change; a downward swipe and
    /// a travel as short as (4, 4) do nothing.
    /// </summary>
    public static TheoryData<string, float, float, int, bool> Swipes => new()
    {
        { "mouse", 150f, 0f, 1, false },
        { "mouse", -150f, 10f, -1, false },
        { "mouse", 5f, 150f, 0, true },
        { "mouse", 0f, -150f, 0, false },
        { "mouse", 4f, 4f, 0, false },
        { "touch", 150f, -20f, 1, false },
        { "touch", -150f, 0f, -1, false },
        { "touch", 0f, 150f, 0, true },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void Swipes_steer_the_plane(string device, float dx, float dy, int lane, bool climbs)
    {
        using var f = new GameSceneFixture();
        f.StartRun();
        f.ClearObstacles();
        Vector2 to = GameSceneFixture.SwipeOrigin + new Vector2(dx, dy);
        bool climbed = false;
        if (device == "mouse")
        {
            f.Drag(GameSceneFixture.SwipeOrigin, to);
        }
        else
        {
            f.TouchDrag(GameSceneFixture.SwipeOrigin, to);
        }
        for (int i = 0; i < 40; i++)
        {
            // Sampled in every frame, since the climb can be over before the loop ends; the height
            // check below confirms it independently.
            climbed |= f.Plane.state is FlyingUpState;
            f.ClearObstacles();
            f.RunFrame();
        }

        Assert.Equal(lane, f.Plane.currentLane);
        Assert.Equal(lane * Lane, f.PlanePosition.X);
        Assert.Equal(climbs, climbed);
        Assert.Equal(climbs, f.PlanePosition.Y > 3.5f);
    }

    [Fact]
    public void Keys_pressed_while_the_game_is_paused_are_lost()
    {
        using var f = new GameSceneFixture();
        f.StartRun();
        f.Click(GameScreen.PauseButton);
        Vector3 held = f.PlanePosition;
        f.Press(Key.D);
        f.Press(Key.W);
        // The plane must not move during the pause, and the checks after Resume show that neither
        // key was kept for later.
        Assert.Equal(held, f.PlanePosition);
        f.Click(GameScreen.ResumeButton);
        f.FlyClear(0.5f);
        Assert.Equal(0, f.Plane.currentLane);
        Assert.Equal(0f, f.PlanePosition.X);
        Assert.Equal(3f, f.PlanePosition.Y);
    }

    [Fact]
    public void The_knock_back_neither_falls_nor_changes_lane()
    {
        using var f = new GameSceneFixture();
        f.StartRun();
        f.Press(Key.D);
        f.FlyClear(0.5f);
        Vector3 impact = f.Crash();
        // Both keys come during the knock-back, which lasts about 1.5 s, so half a second later it
        // is still running and only Z may have changed.
        f.Press(Key.A);
        f.Press(Key.W);
        f.RunSeconds(0.5f);
        Assert.Equal(1, f.Plane.currentLane);
        Assert.Equal(impact.X, f.PlanePosition.X);
        Assert.Equal(impact.Y, f.PlanePosition.Y);
        Assert.True(f.PlanePosition.Z < impact.Z);
    }

    [Fact]
    public void A_second_hit_during_the_knock_back_starts_it_over()
    {
        using var f = new GameSceneFixture();
        f.StartRun();
        f.FlyClear(0.5f);
        f.Crash();
        int first = f.Host.FramesRun;
        f.RunSeconds(0.5f);
        // The plane drifts backwards into a second wall.
        f.PlaceWall(-1.2f);
        Assert.True(f.RunUntil(() => f.Manager.state is GameStateDeath, 3f));
        float seconds = (f.Host.FramesRun - first) / 60f;
        // One knock-back takes about 1.5 s. A second hit after some 0.5 s that starts it over
        // gives about 2 s in all, so the lower bound of 1.9 rules out a single one.
        Assert.InRange(seconds, 1.9f, 2.4f);
    }

    [Fact]
    public void A_reset_brings_back_the_reset_speed_and_gravity()
    {
        using var f = new GameSceneFixture();
        f.StartRun();
        // Values that differ from the reset ones, so that the checks after Retry cannot pass by
        // chance.
        f.Plane.baseFlySpeed = 31f;
        f.Plane.gravity = 17f;
        f.CrashToDeathScreen();
        f.RunFrame();
        f.Click(DeathScreen.RetryButton);
        Assert.Equal(f.Plane.BaseSpeedToResetTo, f.Plane.baseFlySpeed);
        Assert.Equal(f.Plane.BaseSpeedToResetTo, f.Plane.regularSpeed);
        Assert.Equal(f.Plane.BaseGravityToResetTo, f.Plane.gravity);
        Assert.Equal(f.Plane.BaseGravityToResetTo, f.Plane.baseGravity);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    public void Drifting_balloons_that_reach_the_plane_in_the_menu_do_not_crash_the_next_run(int seed)
    {
        using var f = new GameSceneFixture(seed);
        bool balloons = false;
        foreach (Skylane.Game.World.Chunk c in f.Course.activeChunks)
        {
            balloons |= c.GameObject.Name.StartsWith("ChunkBalloons", StringComparison.Ordinal);
        }
        // Without a balloon chunk the seed would prove nothing, so the test fails here rather than
        // passing emptily.
        Assert.True(balloons, "this course has no drifting obstacle");

        // Long enough for balloons to drift into the plane, which is held at the start while the
        // menu is open.
        f.RunSeconds(30f);
        Assert.IsType<FlyingState>(f.Plane.state);
        Assert.True(f.Plane.isPaused);

        f.Click(MenuScreen.PlayButton);
        f.RunSeconds(0.3f);
        Assert.IsType<FlyingState>(f.Plane.state);
        Assert.True(f.IsShown(GameScreen.PauseButton));
        // At 20 units a second, 0.3 s covers about 6 units; a plane that had crashed would be
        // drifting back, with the pause button hidden.
        Assert.True(f.PlanePosition.Z > 5f);
    }
}
