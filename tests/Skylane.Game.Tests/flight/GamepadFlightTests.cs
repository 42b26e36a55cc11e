/*
 * Flies the plane in a real game scene with queued gamepad input and checks the lane, height,
 * state and pause that result. Flying starts a run and hands over the fixture, which the test must
 * dispose. Tests then press or lean, let time pass through Settle or FlyCountingClimbs, and only
 * then read the plane. The order matters because positions are compared exactly, so a lane change
 * still under way would fail. Lanes run from -1 to 1, and a run starts in lane 0.
 */
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Flight;
using Skylane.Game.Flow;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Flow;
using Skylane.Game.Tests.Scenes;

namespace Skylane.Game.Tests.Flight;

/// <summary>Flying with the gamepad: lanes from the d-pad and the stick, climbs, pausing, and the pad beside the keyboard.</summary>
[LongRunning]
public sealed class GamepadFlightTests
{
    /// <summary>
    /// The distance between neighbouring lanes on the x axis: lane -1 must end at x = -3 and lane 1
    /// at x = 3.
    /// </summary>
    private const float Lane = 3f;

    /// <summary>
    /// The short flight after the start lets the run get going before any input. The caller owns
    /// the returned fixture.
    /// </summary>
    private static GameSceneFixture Flying()
    {
        var f = new GameSceneFixture();
        f.StartRun();
        f.FlyClear(0.5f);
        return f;
    }

    /// <summary>Fly on until the plane has settled on its lane.</summary>
    private static void Settle(GameSceneFixture f) => f.FlyClear(0.6f);

    /// <summary>R, L: the d-pad pressed and let go; &gt;, &lt;: the stick pushed all the way and let back to the middle.</summary>
    [Theory]
    [InlineData("R", 1)]
    [InlineData("L", -1)]
    [InlineData(">", 1)]
    [InlineData("<", -1)]
    [InlineData("RR", 1)]
    [InlineData("<<<", -1)]
    [InlineData("R<", 0)]
    [InlineData("><", 0)]
    [InlineData("L>>", 1)]
    public void The_d_pad_and_the_stick_change_lane_one_at_a_time(string script, int lane)
    {
        using GameSceneFixture f = Flying();
        // Each character is one full press or push. "L>>" goes 0, -1, 0, 1, while "RR" goes 0, 1
        // and stays at 1, because the outer lane stops the second step.
        foreach (char c in script)
        {
            switch (c)
            {
                case 'R':
                    f.PressPad(GamepadButton.DpadRight);
                    break;
                case 'L':
                    f.PressPad(GamepadButton.DpadLeft);
                    break;
                default:
                    // The stick must come back to the middle after each push, or a second push the
                    // same way, as in "<<<", would count as the first one still being held.
                    f.Lean(new Vector2(c == '>' ? 1f : -1f, 0f));
                    f.Lean(Vector2.Zero);
                    break;
            }
        }
        Settle(f);

        Assert.Equal(lane, f.Plane.currentLane);
        Assert.Equal(lane * Lane, f.PlanePosition.X);
    }

    /// <summary>
    /// From the left lane, the stick's x held at each value for a quarter second in turn. A lean of 0.5 or more
    /// changes lane; the next change needs the stick back under 0.3 first.
    /// </summary>
    public static TheoryData<float[], int> StickHolds => new()
    {
        { [0.8f], 0 },
        { [1f, 1f, 1f, 1f], 0 },
        { [0.45f], -1 },
        { [0.8f, 0.4f, 0.8f], 0 },
        { [0.8f, 0.2f, 0.8f], 1 },
        { [0.55f, 0.45f, 0.55f, 0.45f, 0.55f, 0.45f], 0 },
        { [0.8f, 0f, -0.8f], -1 },
        { [0.6f, 0.31f, 0.6f, 0.29f, 0.6f], 1 },
    };

    /// <summary>
    /// In the last row the first 0.6 moves the plane from -1 to 0. At 0.31 the stick has not come
    /// back far enough, so the second 0.6 does nothing. 0.29 is under the limit, so the third 0.6
    /// moves it to 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(StickHolds))]
    public void A_stick_held_over_changes_lane_once_and_again_only_after_coming_back(float[] holds, int lane)
    {
        using GameSceneFixture f = Flying();
        // Starting on the left leaves two lanes free to the right, so an unwanted second change
        // shows up as lane 1 instead of being hidden by the edge.
        f.Press(Key.A);
        Settle(f);
        Assert.Equal(-1, f.Plane.currentLane);

        foreach (float x in holds)
        {
            f.Lean(new Vector2(x, 0f), frames: 15);
        }
        f.Lean(Vector2.Zero);
        Settle(f);

        Assert.Equal(lane, f.Plane.currentLane);
        Assert.Equal(lane * Lane, f.PlanePosition.X);
    }

    /// <summary>Counts the climbs the plane starts (entries into its climbing state).</summary>
    private static int FlyCountingClimbs(GameSceneFixture f, float seconds, Action? eachFrame = null)
    {
        int climbs = 0;
        // Read before the loop so that a climb already under way at the call is not counted as a
        // new one.
        bool climbing = f.Plane.state is FlyingUpState;
        for (int i = 0; i < f.Host.FramesFor(seconds); i++)
        {
            eachFrame?.Invoke();
            f.ClearObstacles();
            f.RunFrame();
            bool now = f.Plane.state is FlyingUpState;
            // Only the step from not climbing to climbing adds one. A climb lasting many frames
            // counts once, and a second climb counts only if a frame outside the climbing state
            // lies between them.
            climbs += now && !climbing ? 1 : 0;
            climbing = now;
        }
        return climbs;
    }

    /// <summary>
    /// "A" is the pad's south button here, not the keyboard's A; it takes the default branch of the
    /// switch.
    /// </summary>
    public static TheoryData<string> ClimbControls => new() { "dpad", "stick", "A" };

    [Theory]
    [MemberData(nameof(ClimbControls))]
    public void Up_on_the_d_pad_or_the_stick_or_A_climbs_once_however_long_it_is_held(string control)
    {
        using GameSceneFixture f = Flying();
        float level = f.PlanePosition.Y;
        int climbs = FlyCountingClimbs(f, 0f);
        switch (control)
        {
            case "dpad":
                // Only the press is queued and no release follows, so the control stays held
                // through the whole two seconds counted below.
                f.Host.Input.QueueGamepadButton(GamepadButton.DpadUp, true);
                break;
            case "stick":
                f.Host.Input.QueueGamepadStick(new Vector2(0f, 0.9f));
                break;
            default:
                f.Host.Input.QueueGamepadButton(GamepadButton.ButtonSouth, true);
                break;
        }
        climbs += FlyCountingClimbs(f, 2f);

        Assert.Equal(1, climbs);
        Assert.True(f.PlanePosition.Y > level + 1f, $"the plane flies at {f.PlanePosition.Y}, it was at {level}");
        // The climb has ended and the plane flies level again although the control is still held.
        Assert.IsType<FlyingState>(f.Plane.state);
    }

    [Fact]
    public void The_stick_pushed_up_again_after_coming_back_climbs_again()
    {
        using GameSceneFixture f = Flying();
        int climbs = 0;
        for (int i = 0; i < 2; i++)
        {
            // Each round pushes the stick for 0.2 seconds and centres it for 0.8. The centring is
            // what allows the second round to start a climb of its own.
            f.Host.Input.QueueGamepadStick(new Vector2(0f, 1f));
            climbs += FlyCountingClimbs(f, 0.2f);
            f.Host.Input.QueueGamepadStick(Vector2.Zero);
            climbs += FlyCountingClimbs(f, 0.8f);
        }
        Assert.Equal(2, climbs);
    }

    /// <summary>
    /// Columns are the starting lane, the key, the pad button and the lane expected. From -1, A
    /// with d-pad right gives 0: left comes first and is stopped by the edge, then right moves one
    /// lane. The other order would end at -1.
    /// </summary>
    public static TheoryData<int, Key, GamepadButton, int> SameFrameLanes => new()
    {
        { -1, Key.D, GamepadButton.DpadRight, 0 },
        { -1, Key.RightArrow, GamepadButton.DpadRight, 0 },
        { 1, Key.A, GamepadButton.DpadLeft, 0 },
        { 1, Key.A, GamepadButton.DpadRight, 1 },
        { 1, Key.D, GamepadButton.DpadLeft, 1 },
        { -1, Key.A, GamepadButton.DpadRight, 0 },
    };

    /// <summary>
    /// A key and a pad button in the same frame are one event per direction: from an outer lane, D with the d-pad's
    /// right moves one lane, not two; left and right together apply left first, as keys alone do.
    /// </summary>
    [Theory]
    [MemberData(nameof(SameFrameLanes))]
    public void A_key_and_the_pad_in_the_same_frame_give_one_lane_change_per_direction(int from, Key key, GamepadButton button, int lane)
    {
        using GameSceneFixture f = Flying();
        // The rows start only from -1 or 1, so one key press from the middle lane reaches either.
        f.Press(from < 0 ? Key.A : Key.D);
        Settle(f);
        Assert.Equal(from, f.Plane.currentLane);

        f.PressTogether([key], [button]);
        Settle(f);

        Assert.Equal(lane, f.Plane.currentLane);
    }

    [Fact]
    public void W_and_A_in_the_same_frame_give_one_climb()
    {
        using GameSceneFixture f = Flying();
        // Both presses are queued before any frame runs, so the same frame receives them.
        f.Host.Input.QueueKey(Key.W, true);
        f.Host.Input.QueueGamepadButton(GamepadButton.ButtonSouth, true);
        int climbs = FlyCountingClimbs(f, 1f);
        Assert.Equal(1, climbs);
    }

    [Fact]
    public void Keys_mouse_and_pad_steer_the_same_run_in_turn()
    {
        using GameSceneFixture f = Flying();
        f.PressPad(GamepadButton.DpadLeft);
        Settle(f);
        Assert.Equal(-1, f.Plane.currentLane);
        // A drag of 80 towards positive x is a swipe to the right, taking the plane from -1 to 0.
        f.Drag(GameSceneFixture.SwipeOrigin, GameSceneFixture.SwipeOrigin + new Vector2(80f, 0f));
        Settle(f);
        Assert.Equal(0, f.Plane.currentLane);
        f.Press(Key.D);
        Settle(f);
        Assert.Equal(1, f.Plane.currentLane);
        f.Lean(new Vector2(-1f, 0f));
        f.Lean(Vector2.Zero);
        Settle(f);
        Assert.Equal(0, f.Plane.currentLane);
    }

    [Fact]
    public void Start_pauses_the_run_and_resumes_it()
    {
        using GameSceneFixture f = Flying();
        f.PressPad(GamepadButton.Start);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(f.IsShown(GameScreen.PausePanel));
        Assert.True(f.Plane.isPaused);

        // The frames run here with the time scale at 0, and Start must still be read afterwards to
        // end the pause.
        f.RunSeconds(0.5f);
        f.PressPad(GamepadButton.Start);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.IsShown(GameScreen.PausePanel));
        Assert.False(f.Plane.isPaused);
        Assert.IsType<GameStateGame>(f.Manager.state);
    }

    [Fact]
    public void A_on_the_pause_panel_resumes_without_a_climb()
    {
        using GameSceneFixture f = Flying();
        float level = f.PlanePosition.Y;
        f.PressPad(GamepadButton.Start);
        f.RunSeconds(0.5f);

        // The south button both presses the panel's button and climbs. It stays held after the
        // resume, so the count would catch a press that carried over into the flight.
        f.Host.Input.QueueGamepadButton(GamepadButton.ButtonSouth, true);
        int climbs = FlyCountingClimbs(f, 1f);

        Assert.False(f.IsShown(GameScreen.PausePanel));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, climbs);
        Assert.Equal(level, f.PlanePosition.Y);
    }

    /// <summary>
    /// The lane and stick input falls between the two Start presses. The plane is read only after
    /// the resumed run has had time to settle.
    /// </summary>
    [Fact]
    public void Pad_input_while_paused_is_lost_as_key_input_is()
    {
        using GameSceneFixture f = Flying();
        f.PressPad(GamepadButton.Start);
        f.PressPad(GamepadButton.DpadRight);
        f.Lean(new Vector2(-1f, 0f));
        f.Lean(Vector2.Zero);
        f.RunSeconds(0.5f);
        f.PressPad(GamepadButton.Start);
        Settle(f);
        Assert.Equal(0, f.Plane.currentLane);
        Assert.Equal(0f, f.PlanePosition.X);
    }
}
