/*
 * Tests the gamepad from control paths in action definitions to the events and button states they
 * lead to. A test queues button or axis changes on the host's input and calls RunFrame, which
 * applies them and fires the actions bound to them; the test then checks the device or the events
 * collected so far. Listen and OneAction from the test kit supply an asset with one action "A" and
 * a log of its phases. The stick's directions are buttons worked out from its position, so they
 * change through the axes and not through the button queue.
 */
using System.Numerics;
using static Skylane.Engine.Tests.Input.InputActionTestKit;

namespace Skylane.Engine.Tests.Input;

/// <summary>The gamepad device: its control paths, its buttons through input actions, and the stick read as buttons.</summary>
public sealed class GamepadInputTests
{
    /// <summary>
    /// Lines have the form "A Started &lt;Gamepad&gt;/buttonSouth 1": action, phase, control path
    /// and value. xUnit makes a new instance for each case, so the list starts empty.
    /// </summary>
    private readonly List<string> _log = new();

    /// <summary>
    /// Case does not matter in device and control names, yet the binding keeps the path exactly as
    /// the definition spells it.
    /// </summary>
    [Theory]
    [InlineData("<Gamepad>/buttonSouth")]
    [InlineData("<gamepad>/ButtonEast")]
    [InlineData("<Gamepad>/start")]
    [InlineData("<Gamepad>/select")]
    [InlineData("<Gamepad>/dpad/left")]
    [InlineData("<Gamepad>/leftStick/up")]
    [InlineData("<Gamepad>/leftShoulder")]
    [InlineData("<Gamepad>/rightTrigger")]
    public void Gamepad_button_paths_load(string path)
    {
        using InputActionAsset asset = InputActionAsset.FromJson(OneAction("Button", "", "Button", path));
        Assert.Equal(path, asset.FindAction("A")!.Bindings[0].Path);
    }

    /// <summary>
    /// The stick as a whole is refused as a control, though its directions load. A path with no
    /// control part fails on its form, before there is a name to report.
    /// </summary>
    [Theory]
    [InlineData("<Gamepad>/buttonA", "the gamepad has no control \"buttonA\"")]
    [InlineData("<Gamepad>/leftStick", "the gamepad has no control \"leftStick\"")]
    [InlineData("<Gamepad>/dpad/middle", "the gamepad has no control \"dpad/middle\"")]
    [InlineData("<Gamepad>", "a control path looks like")]
    public void Unknown_gamepad_controls_are_rejected_by_name(string path, string expected)
    {
        var ex = Assert.Throws<InputActionDefinitionException>(() => InputActionAsset.FromJson(OneAction("Button", "", "Button", path)));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_scheme_can_require_the_gamepad()
    {
        using InputActionAsset asset = InputActionAsset.FromJson("""
            { "controlSchemes": [ { "name": "Pad", "devices": [ { "devicePath": "<Gamepad>" } ] } ] }
            """);
        using var host = new HeadlessHost();
        Assert.True(asset.ControlSchemes[0].SupportsDevices([host.Input.Gamepad]));
        // The requirement does not say isOptional, so it counts as required, and other devices
        // cannot stand in for the pad.
        Assert.False(asset.ControlSchemes[0].SupportsDevices([host.Input.Keyboard, host.Input.Mouse]));
    }

    [Fact]
    public void A_button_reports_press_and_release_and_its_state_lasts_one_frame()
    {
        using var host = new HeadlessHost();
        using InputActionAsset asset = Listen(OneAction("Button", "Press(behavior=0)", "Button", "<Gamepad>/buttonSouth"), _log);

        host.Input.QueueGamepadButton(GamepadButton.ButtonSouth, true);
        host.RunFrame();
        Assert.Equal(["A Started <Gamepad>/buttonSouth 1", "A Performed <Gamepad>/buttonSouth 1"], _log);

        _log.Clear();
        // A frame without new input: the button stays held, but the mark of being pressed this
        // frame lapses and no event is repeated.
        host.RunFrame();
        Assert.False(host.Input.Gamepad[GamepadButton.ButtonSouth].WasPressedThisFrame);
        Assert.True(host.Input.Gamepad[GamepadButton.ButtonSouth].IsPressed);
        Assert.Empty(_log);

        host.Input.QueueGamepadButton(GamepadButton.ButtonSouth, false);
        host.RunFrame();
        // With behavior=0 the action performs on the press, so letting go gives Canceled and no
        // second Performed.
        Assert.Equal(["A Canceled <Gamepad>/buttonSouth 0"], _log);
        Assert.False(host.Input.Gamepad[GamepadButton.ButtonSouth].IsPressed);
    }

    /// <summary>
    /// Both changes fall into one frame and are handled in the order queued. Comparing just the
    /// state at the end of the frame would lose the press.
    /// </summary>
    [Fact]
    public void A_press_and_release_between_two_frames_still_counts_once()
    {
        using var host = new HeadlessHost();
        using InputActionAsset asset = Listen(OneAction("Button", "Press(behavior=0)", "Button", "<Gamepad>/start"), _log);

        host.Input.QueueGamepadButton(GamepadButton.Start, true);
        host.Input.QueueGamepadButton(GamepadButton.Start, false);
        host.RunFrame();

        Assert.Equal(["A Started <Gamepad>/start 1", "A Performed <Gamepad>/start 1", "A Canceled <Gamepad>/start 0"], _log);
    }

    /// <summary>
    /// Stick x positions, one a frame, and the frames (1-based) in which the right lean is pressed. It goes down at
    /// 0.5 or more and comes up only below 0.3.
    /// </summary>
    public static TheoryData<float[], int[]> StickLeans => new()
    {
        { [0.6f], [1] },
        { [0.49f, 0.2f, 0f], [] },
        { [0.5f], [1] },
        { [0.6f, 0.6f, 0.6f, 0.6f], [1] },
        { [0.6f, 0.45f, 0.55f, 0.35f, 0.6f], [1] },
        { [0.6f, 0.29f, 0.6f], [1, 3] },
        { [0.52f, 0.48f, 0.51f, 0.47f, 0.53f], [1] },
        { [1f, -1f, 1f], [1, 3] },
        { [0.2f, 0.4f, 0.7f, 1f, 0.7f, 0.1f, 0.9f], [3, 7] },
    };

    /// <summary>
    /// In 0.6, 0.45, 0.55, 0.35, 0.6 the lean goes down in frame 1 and stays down, since no value
    /// drops below 0.3: one press. In 0.6, 0.29, 0.6 the middle frame releases it, so frames 1 and
    /// 3 press.
    /// </summary>
    [Theory]
    [MemberData(nameof(StickLeans))]
    public void The_stick_leaning_right_presses_once_per_crossing_with_hysteresis(float[] xs, int[] pressedIn)
    {
        using var host = new HeadlessHost();
        using InputActionAsset asset = InputActionAsset.FromJson(OneAction("Button", "Press(behavior=0)", "Button", "<Gamepad>/leftStick/right"));
        var frames = new List<int>();
        // Captured by the handler below, which notes the number of the frame being run.
        int frame = 0;
        asset.FindAction("A")!.Performed += _ => frames.Add(frame);
        asset.Enable();

        foreach (float x in xs)
        {
            // Counted up before the frame runs, so the first frame is 1 as in the table.
            frame++;
            host.Input.QueueGamepadAxis(GamepadAxis.LeftStickX, x);
            host.RunFrame();
        }

        Assert.Equal(pressedIn, frames);
    }

    /// <summary>
    /// Expected buttons must stand in the order up, down, left, right, because the test filters a
    /// list in that order. A diagonal presses two directions; NaN on one axis presses nothing there
    /// and leaves the other axis working.
    /// </summary>
    public static TheoryData<float, float, GamepadButton[]> StickDirections => new()
    {
        { 0.8f, 0f, [GamepadButton.LeftStickRight] },
        { -0.8f, 0f, [GamepadButton.LeftStickLeft] },
        { 0f, 0.8f, [GamepadButton.LeftStickUp] },
        { 0f, -0.8f, [GamepadButton.LeftStickDown] },
        { 0.7f, 0.7f, [GamepadButton.LeftStickUp, GamepadButton.LeftStickRight] },
        { 0.3f, -0.4f, [] },
        { float.NaN, 5f, [GamepadButton.LeftStickUp] },
    };

    [Theory]
    [MemberData(nameof(StickDirections))]
    public void The_stick_presses_the_directions_it_leans_towards(float x, float y, GamepadButton[] pressed)
    {
        using var host = new HeadlessHost();
        host.Input.QueueGamepadStick(new Vector2(x, y));
        host.RunFrame();

        Gamepad pad = host.Input.Gamepad;
        GamepadButton[] directions = [GamepadButton.LeftStickUp, GamepadButton.LeftStickDown, GamepadButton.LeftStickLeft, GamepadButton.LeftStickRight];
        Assert.Equal(pressed, directions.Where(d => pad[d].IsPressed));
        // These also rule out NaN, which compares as smaller than -1, and show that the 5 in the
        // last row is limited to 1.
        Assert.InRange(pad.LeftStick.X, -1f, 1f);
        Assert.InRange(pad.LeftStick.Y, -1f, 1f);
    }

    /// <summary>
    /// Queuing the direction has no effect while the stick rests in the middle, as its state comes
    /// from the stick's position.
    /// </summary>
    [Fact]
    public void A_direction_button_cannot_be_queued_on_its_own()
    {
        using var host = new HeadlessHost();
        host.Input.QueueGamepadButton(GamepadButton.LeftStickLeft, true);
        host.RunFrame();
        Assert.False(host.Input.Gamepad[GamepadButton.LeftStickLeft].IsPressed);
    }

    [Fact]
    public void D_pad_and_stick_on_one_action_press_it_once_while_either_holds()
    {
        using var host = new HeadlessHost();
        using InputActionAsset asset = Listen(OneAction("Button", "Press(behavior=0)", "Button", "<Gamepad>/dpad/left", "<Gamepad>/leftStick/left"), _log);

        host.Input.QueueGamepadButton(GamepadButton.DpadLeft, true);
        host.Input.QueueGamepadAxis(GamepadAxis.LeftStickX, -0.9f);
        host.RunFrame();
        // The stick still leans left, so the action stays pressed and the log gains no Canceled
        // line.
        host.Input.QueueGamepadButton(GamepadButton.DpadLeft, false);
        host.RunFrame();
        Assert.Equal(["A Started <Gamepad>/dpad/left 1", "A Performed <Gamepad>/dpad/left 1"], _log);

        host.Input.QueueGamepadAxis(GamepadAxis.LeftStickX, 0f);
        host.RunFrame();
        // The cancel names the stick, the last control to let go, although the d-pad started the
        // press.
        Assert.Equal("A Canceled <Gamepad>/leftStick/left 0", _log[^1]);
    }

    [Fact]
    public void The_device_list_can_leave_the_gamepad_out()
    {
        using var host = new HeadlessHost();
        using InputActionAsset asset = Listen(OneAction("Button", "Press(behavior=0)", "Button", "<Gamepad>/buttonSouth", "<Keyboard>/space"), _log);
        // Limits the asset to the keyboard after its bindings were loaded. The gamepad binding
        // stays in the definition but its input no longer reaches the action.
        asset.Devices = [host.Input.Keyboard];

        host.Input.QueueGamepadButton(GamepadButton.ButtonSouth, true);
        host.RunFrame();
        Assert.Empty(_log);

        host.Input.QueueKey(Key.Space, true);
        host.RunFrame();
        Assert.Equal(["A Started <Keyboard>/space 1", "A Performed <Keyboard>/space 1"], _log);
    }

    [Fact]
    public void A_trembling_stick_and_pressed_buttons_allocate_nothing_once_warm()
    {
        using var host = new HeadlessHost();
        using InputActionAsset asset = InputActionAsset.FromJson(OneAction("Button", "Press(behavior=0)", "Button",
            "<Gamepad>/leftStick/right", "<Gamepad>/dpad/right", "<Gamepad>/buttonSouth"));
        int performed = 0;
        asset.FindAction("A")!.Performed += _ => performed++;
        asset.Enable();

        // Swings x between 0.9 and 0.1, across both the press and the release threshold, so the
        // action goes down on even frames and up on odd ones. The y value stays at 0.1 or less and
        // presses nothing.
        void Frame(int i)
        {
            host.Input.QueueGamepadStick(new Vector2(i % 2 == 0 ? 0.9f : 0.1f, 0.05f * (i % 3)));
            host.Input.QueueGamepadButton(GamepadButton.ButtonSouth, i % 2 == 0);
            host.RunFrame();
        }

        // Warms up buffers and compiled code, whose one-time allocations are not what is measured.
        for (int i = 0; i < 20; i++)
        {
            Frame(i);
        }
        // Counts this thread's allocations, so tests running in parallel on other threads do not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            Frame(i);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the action really fired: 220 frames hold 110 presses, 100 of them in the
        // measured part.
        Assert.True(performed >= 100);
    }
}
