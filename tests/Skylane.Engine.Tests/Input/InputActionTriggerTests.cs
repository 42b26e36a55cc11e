/*
 * Runs input actions end to end: a test builds an action asset from JSON, queues raw key, mouse or
 * touch events on a headless host, runs frames, and checks which callbacks came out. Most tests
 * subscribe through Listen, which appends one "name phase path value" line per callback to _log,
 * so a single comparison covers order, source control and value. Enabling needs a current input
 * system, so the host is created before an asset is enabled. Tests that need a special handler,
 * such as one that throws or disables its action, subscribe by hand before enabling.
 */
using System.Numerics;
using static Skylane.Engine.Tests.Input.InputActionTestKit;

namespace Skylane.Engine.Tests.Input;

public sealed class InputActionTriggerTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the log starts empty. Tests
    /// that check in stages clear it between them.
    /// </summary>
    private readonly List<string> _log = new();

    /// <summary>
    /// The last two arguments are the lines expected in the press frame and in the release frame,
    /// joined by '|'. With behavior=1 a Button gives Started at the press and Performed at the
    /// release, with no Canceled; behavior=2 performs at both ends. A PassThrough without
    /// interactions has no Started at all, only a Performed for each change.
    /// </summary>
    [Theory]
    [InlineData("Button", "", "A Started <Keyboard>/d 1|A Performed <Keyboard>/d 1", "A Canceled <Keyboard>/d 0")]
    [InlineData("Button", "Press(behavior=0)", "A Started <Keyboard>/d 1|A Performed <Keyboard>/d 1", "A Canceled <Keyboard>/d 0")]
    [InlineData("Button", "Press(behavior=1)", "A Started <Keyboard>/d 1", "A Performed <Keyboard>/d 0")]
    [InlineData("Button", "Press(behavior=2)", "A Started <Keyboard>/d 1|A Performed <Keyboard>/d 1", "A Performed <Keyboard>/d 0")]
    [InlineData("PassThrough", "", "A Performed <Keyboard>/d 1", "A Performed <Keyboard>/d 0")]
    [InlineData("PassThrough", "Press(behavior=1)", "A Started <Keyboard>/d 1", "A Performed <Keyboard>/d 0")]
    [InlineData("Value", "", "A Started <Keyboard>/d 1|A Performed <Keyboard>/d 1", "A Canceled <Keyboard>/d 0")]
    public void Press_and_release_report_at_the_moments_the_type_and_interaction_choose(
        string type, string interactions, string atPress, string atRelease)
    {
        using var host = new HeadlessHost();
        using InputActionAsset asset = Listen(OneAction(type, interactions, "Button", "<Keyboard>/d"), _log);

        host.Input.QueueKey(Key.D, true);
        host.RunFrame();
        Assert.Equal(atPress.Split('|'), _log);
        _log.Clear();
        // The key stays down through these frames, and holding it must report nothing: callbacks
        // follow changes, not the held state.
        host.RunFrames(3);
        Assert.Empty(_log);

        host.Input.QueueKey(Key.D, false);
        host.RunFrame();
        Assert.Equal(atRelease.Split('|'), _log);
    }

    [Fact]
    public void A_button_with_two_keys_is_pressed_once_while_either_is_held()
    {
        using var host = new HeadlessHost();
        using InputActionAsset asset = Listen(OneAction("Button", "Press(behavior=0)", "Button", "<Keyboard>/w", "<Keyboard>/upArrow"), _log);

        // Both keys go down within one frame. Only w, queued first, appears in the log, because
        // the action is already pressed when upArrow arrives.
        host.Input.QueueKey(Key.W, true);
        host.Input.QueueKey(Key.UpArrow, true);
        host.RunFrame();
        Assert.Equal(new[] { "A Started <Keyboard>/w 1", "A Performed <Keyboard>/w 1" }, _log);

        _log.Clear();
        // W goes up, down and up again while upArrow still holds the action down. None of the
        // three events changes the action as a whole, so the log stays empty, and W ends released.
        host.Input.QueueKey(Key.W, false);
        host.Input.QueueKey(Key.W, true);
        host.Input.QueueKey(Key.W, false);
        host.RunFrame();
        Assert.Empty(_log);

        // Releasing the last held key ends the press. The cancel names upArrow, the control that
        // ended it, although w was the one that started it.
        host.Input.QueueKey(Key.UpArrow, false);
        host.RunFrame();
        Assert.Equal(new[] { "A Canceled <Keyboard>/upArrow 0" }, _log);
    }

    [Fact]
    public void Repeated_down_events_of_a_held_key_do_not_repeat_the_press()
    {
        using var host = new HeadlessHost();
        using InputActionAsset asset = Listen(OneAction("Button", "Press(behavior=0)", "Button", "<Keyboard>/a"), _log);

        // Five down events arrive, one per frame, with no up event between them, as key repeat
        // would deliver them. Only the first changes the key's state, so Performed is counted
        // once.
        for (int i = 0; i < 5; i++)
        {
            host.Input.QueueKey(Key.A, true);
            host.RunFrame();
        }

        Assert.Equal(1, _log.Count(l => l.Contains("Performed")));
    }

    [Fact]
    public void A_key_held_when_the_action_is_enabled_counts_only_from_its_next_press()
    {
        using var host = new HeadlessHost();
        // The frame must run before Listen enables the action, so that the key is already down at
        // that moment rather than still waiting in the queue.
        host.Input.QueueKey(Key.Space, true);
        host.RunFrame();
        using InputActionAsset asset = Listen(OneAction("Button", "Press(behavior=1)", "Button", "<Keyboard>/space"), _log);

        // With behavior=1 a release performs the action if its press was counted. An empty log
        // therefore shows that the earlier press was ignored.
        host.Input.QueueKey(Key.Space, false);
        host.RunFrame();
        Assert.Empty(_log);

        // A press and release queued in the same frame are both reported in order, rather than
        // being reduced to the key's final state.
        host.Input.QueueKey(Key.Space, true);
        host.Input.QueueKey(Key.Space, false);
        host.RunFrame();
        Assert.Equal(new[] { "A Started <Keyboard>/space 1", "A Performed <Keyboard>/space 0" }, _log);
    }

    [Fact]
    public void Pass_through_positions_report_each_new_value_unchanged_with_y_up()
    {
        using var host = new HeadlessHost();
        using InputActionAsset asset = Listen(OneAction("PassThrough", "", "Vector2", "<Mouse>/position"), _log);

        // Of the five moves, the second repeats 100,20 and the fourth repeats 100,700 from the
        // frame before, so three lines remain. Equal values are dropped within a frame and across
        // frames, while two different values in one frame are both kept.
        host.Input.QueueMouseMove(new Vector2(100, 20));
        host.Input.QueueMouseMove(new Vector2(100, 20));
        host.Input.QueueMouseMove(new Vector2(100, 700));
        host.RunFrame();
        host.Input.QueueMouseMove(new Vector2(100, 700));
        host.Input.QueueMouseMove(new Vector2(0.5f, 959));
        host.RunFrame();

        Assert.Equal(
            new[] { "A Performed <Mouse>/position 100,20", "A Performed <Mouse>/position 100,700", "A Performed <Mouse>/position 0.5,959" },
            _log);
        // Outside a callback the action still returns the last value it reported.
        Assert.Equal(new Vector2(0.5f, 959), asset.FindAction("A")!.ReadValue<Vector2>());
    }

    [Fact]
    public void Each_finger_drives_a_pass_through_press_on_its_own()
    {
        using var host = new HeadlessHost();
        using InputActionAsset asset = Listen(OneAction("PassThrough", "Press(behavior=1)", "Button", "<Touchscreen>/touch*/press"), _log);

        // Fingers 7 and 8 show up as touch0 and touch1, so the control path follows the order of
        // touching and not the finger id. Finger 8 starts while 7 is still down and gets its own
        // Started and Performed; a PassThrough action does not merge its controls into one press
        // as a Button does.
        host.Input.QueueTouch(7, new Vector2(10, 10), TouchPhase.Began);
        host.Input.QueueTouch(8, new Vector2(300, 10), TouchPhase.Began);
        host.RunFrame();
        host.Input.QueueTouch(7, new Vector2(10, 90), TouchPhase.Ended);
        host.RunFrame();
        host.Input.QueueTouch(8, new Vector2(300, 90), TouchPhase.Ended);
        host.RunFrame();

        Assert.Equal(
            new[]
            {
                "A Started <Touchscreen>/touch0/press 1", "A Started <Touchscreen>/touch1/press 1",
                "A Performed <Touchscreen>/touch0/press 0", "A Performed <Touchscreen>/touch1/press 0",
            },
            _log);
    }

    [Fact]
    public void The_primary_touch_is_the_first_finger_and_dropped_finger_events_do_nothing()
    {
        using var host = new HeadlessHost();
        using InputActionAsset asset = Listen(OneAction("PassThrough", "", "Vector2", "<Touchscreen>/primaryTouch/position"), _log);

        // Finger 3 moves without ever having begun, so its event gives no line and it does not
        // become the primary touch.
        host.Input.QueueTouch(3, new Vector2(50, 60), TouchPhase.Moved);
        // Finger 1 is the first to begin and so drives primaryTouch. Finger 2's begin and move add
        // nothing, which leaves only 10,20 and 15,25.
        host.Input.QueueTouch(1, new Vector2(10, 20), TouchPhase.Began);
        host.Input.QueueTouch(2, new Vector2(400, 500), TouchPhase.Began);
        host.Input.QueueTouch(2, new Vector2(410, 520), TouchPhase.Moved);
        host.Input.QueueTouch(1, new Vector2(15, 25), TouchPhase.Moved);
        host.RunFrame();

        Assert.Equal(new[] { "A Performed <Touchscreen>/primaryTouch/position 10,20", "A Performed <Touchscreen>/primaryTouch/position 15,25" }, _log);
    }

    /// <summary>
    /// Each row gives the idle frames between touch and release, the release offset, and whether
    /// that is a tap. At 60 frames a second, 12 idle frames are 0.2 s and still a tap, while 20 are
    /// about 0.33 s and too long. Offset (6, 8) is a distance of 10 and passes; (8, 8) is about
    /// 11.3 and fails even with no idle frames.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f, true)]
    [InlineData(10, 6f, 8f, true)]
    [InlineData(12, 0f, 0f, true)]
    [InlineData(20, 0f, 0f, false)]
    [InlineData(0, 8f, 8f, false)]
    public void A_tap_is_a_quick_release_close_to_where_the_finger_went_down(int framesHeld, float dx, float dy, bool tap)
    {
        // The fixed step of 1/60 s makes the frame counts in the table stand for known times,
        // whatever the speed of the machine.
        using var host = new HeadlessHost(1f / 60f);
        using InputActionAsset asset = Listen(OneAction("Button", "Press(behavior=0)", "Button", "<Touchscreen>/touch*/tap"), _log);

        var start = new Vector2(200, 300);
        host.Input.QueueTouch(4, start, TouchPhase.Began);
        host.RunFrame();
        host.RunFrames(framesHeld);
        host.Input.QueueTouch(4, start + new Vector2(dx, dy), TouchPhase.Ended);
        host.RunFrame();

        // By the end of the release frame the tap control has risen to 1 and fallen back to 0, so
        // an accepted tap leaves a full Started, Performed, Canceled sequence. A rejected one
        // leaves no line, not even Started.
        string[] expected = tap
            ? new[] { "A Started <Touchscreen>/touch0/tap 1", "A Performed <Touchscreen>/touch0/tap 1", "A Canceled <Touchscreen>/touch0/tap 0" }
            : Array.Empty<string>();
        Assert.Equal(expected, _log);
    }

    [Fact]
    public void A_finger_that_strays_and_comes_back_is_not_a_tap()
    {
        using var host = new HeadlessHost();
        using InputActionAsset asset = Listen(OneAction("Button", "", "Button", "<Touchscreen>/primaryTouch/tap"), _log);

        // The finger ends exactly where it began, so comparing only the two end points would
        // accept it. The move 60 units away must disqualify the touch. All events share one frame,
        // so the time held cannot be the reason.
        host.Input.QueueTouch(1, new Vector2(100, 100), TouchPhase.Began);
        host.Input.QueueTouch(1, new Vector2(100, 160), TouchPhase.Moved);
        host.Input.QueueTouch(1, new Vector2(100, 100), TouchPhase.Ended);
        host.RunFrame();

        Assert.Empty(_log);
    }

    /// <summary>
    /// Notes in each Update whether the action performed earlier in the same frame. If callbacks
    /// ran after Update, the stored frame number would always be one behind and "pressed now" would
    /// never appear.
    /// </summary>
    private sealed class FrameProbe : Behaviour
    {
        public InputAction? action;
        /// <summary>
        /// Starts at -1 so that it matches no frame count before the first callback.
        /// </summary>
        public int performedFrame = -1;
        public readonly List<string> seen = new();

        protected internal override void Start() => action!.Performed += _ => performedFrame = Time.FrameCount;

        protected internal override void Update() => seen.Add(performedFrame == Time.FrameCount ? "pressed now" : "-");
    }

    [Fact]
    public void Callbacks_run_in_the_input_stage_before_that_frames_update()
    {
        using var host = new HeadlessHost();
        using InputActionAsset asset = InputActionAsset.FromJson(OneAction("Button", "Press(behavior=0)", "Button", "<Keyboard>/enter"));
        asset.Enable();
        FrameProbe probe = null!;
        host.LoadScene("probe", _ => probe = new GameObject("probe").AddComponent<FrameProbe>());
        // Must be set before the first frame, because Start subscribes to the action and would
        // fail on null.
        probe.action = asset.FindAction("A");
        host.RunFrame();

        // The probe sees three frames: one before the press, the press frame, and one with the key
        // still held. Only the middle one may say "pressed now".
        host.Input.QueueKey(Key.Enter, true);
        host.RunFrame();
        host.RunFrame();

        Assert.Equal(new[] { "-", "pressed now", "-" }, probe.seen);
    }

    [Fact]
    public void Disabling_cancels_an_action_in_progress_and_stops_it_listening()
    {
        using var host = new HeadlessHost();
        // behavior=1 leaves the action in Started while the button is down, which gives Disable a
        // sequence to cancel. There is no using here because the test disposes the asset itself.
        InputActionAsset asset = Listen(OneAction("Button", "Press(behavior=1)", "Button", "<Mouse>/leftButton"), _log);
        InputAction action = asset.FindAction("A")!;

        host.Input.QueueMouseButton(true);
        host.RunFrame();
        // The cancel arrives during the Disable call, with no further frame run. It reports 0
        // although the button is still physically down.
        asset.Disable();
        Assert.Equal(new[] { "A Started <Mouse>/leftButton 1", "A Canceled <Mouse>/leftButton 0" }, _log);
        Assert.False(action.Enabled);
        Assert.False(asset.Enabled);
        Assert.Equal(InputActionPhase.Disabled, action.Phase);

        _log.Clear();
        // A full release and press would complete or restart a sequence on a live action; a
        // disabled one must stay silent.
        host.Input.QueueMouseButton(false);
        host.Input.QueueMouseButton(true);
        host.RunFrame();
        Assert.Empty(_log);

        // Disposal is final: a disposed asset cannot be enabled again.
        asset.Dispose();
        Assert.Throws<ObjectDisposedException>(() => asset.Enable());
    }

    [Fact]
    public void A_handler_that_disables_the_action_ends_the_sequence()
    {
        using var host = new HeadlessHost();
        using InputActionAsset asset = InputActionAsset.FromJson(OneAction("Button", "Press(behavior=0)", "Button", "<Keyboard>/d"));
        InputAction action = asset.FindAction("A")!;
        // The action is disabled from inside its own Started callback, in the middle of a press
        // that would go on to Performed. Canceled has no handler here, so the log says nothing
        // about whether it is raised.
        action.Started += c => { _log.Add(Line(c)); c.Action.Disable(); };
        action.Performed += c => _log.Add(Line(c));
        action.Enable();

        host.Input.QueueKey(Key.D, true);
        host.RunFrame();

        Assert.Equal(new[] { "A Started <Keyboard>/d 1" }, _log);
    }

    [Fact]
    public void Binding_mask_and_device_list_restrict_which_bindings_are_live()
    {
        using var host = new HeadlessHost();
        string json = """
            { "name": "Masked", "maps": [ { "name": "M",
              "actions": [ { "name": "A", "type": "Button" } ],
              "bindings": [ { "path": "<Keyboard>/d", "action": "A", "groups": "Desk" },
                            { "path": "<Touchscreen>/touch*/press", "action": "A", "groups": "Phone" } ] } ],
              "controlSchemes": [ { "name": "Desk" }, { "name": "Phone" } ] }
            """;
        using InputActionAsset asset = Listen(json, _log);
        // Never reset, so the expected totals add up over the four calls: 2, then 1 more, 1 more,
        // and 2 more, giving 6.
        int performed = 0;
        asset.FindAction("A")!.Performed += _ => performed++;

        // Makes one key press and one touch, kept apart. The key's release is queued before the
        // touch begins, because a Button merges overlapping controls and would then perform once
        // instead of twice. All inputs end released, so the next call starts afresh.
        void PressBoth()
        {
            host.Input.QueueKey(Key.D, true);
            host.RunFrame();
            host.Input.QueueKey(Key.D, false);
            host.Input.QueueTouch(1, new Vector2(5, 5), TouchPhase.Began);
            host.RunFrame();
            host.Input.QueueTouch(1, new Vector2(5, 5), TouchPhase.Ended);
            host.RunFrame();
        }

        PressBoth();
        Assert.Equal(2, performed);

        // The mask is changed while the asset is enabled and applies without enabling it again.
        // Only the touch binding is in group "Phone", so the key press no longer counts.
        asset.BindingMask = InputBinding.MaskByGroup("Phone");
        PressBoth();
        Assert.Equal(3, performed);

        // The mask is cleared first so that the device list is the only filter. With just the
        // keyboard listed, the touch no longer counts.
        asset.BindingMask = null;
        asset.Devices = new InputDevice[] { host.Input.Keyboard };
        PressBoth();
        Assert.Equal(4, performed);

        asset.Devices = null;
        PressBoth();
        Assert.Equal(6, performed);
    }

    [Fact]
    public void A_throwing_handler_is_reported_and_the_others_still_run()
    {
        // ExpectExceptions is set because a handler throws on purpose; the test then reads the
        // report from host.Exceptions.
        using var host = new HeadlessHost { ExpectExceptions = true };
        using InputActionAsset asset = InputActionAsset.FromJson(OneAction("Button", "", "Button", "<Keyboard>/d"));
        InputAction action = asset.FindAction("A")!;
        bool secondRan = false;
        // The throwing handler is added first. Invoking the event as one plain multicast delegate
        // would stop there, so the second handler runs only if each handler's exception is caught
        // separately.
        action.Performed += _ => throw new InvalidOperationException("boom");
        action.Performed += _ => secondRan = true;
        action.Enable();

        host.Input.QueueKey(Key.D, true);
        host.RunFrame();

        Assert.True(secondRan);
        Assert.Single(host.Exceptions);
        // The report names the map, action and event along with the exception's own message, so a
        // failing handler can be traced.
        Assert.Contains("M/A.performed", host.Exceptions[0]);
        Assert.Contains("boom", host.Exceptions[0]);
    }

    [Fact]
    public void Handlers_can_be_removed()
    {
        using var host = new HeadlessHost();
        using InputActionAsset asset = InputActionAsset.FromJson(OneAction("Button", "", "Button", "<Keyboard>/d"));
        InputAction action = asset.FindAction("A")!;
        int calls = 0;
        void Handler(InputAction.CallbackContext c) => calls++;
        // The same handler is added twice and removed once, so one subscription is left and a
        // single press gives one call. Removal works because delegates made from the same method
        // and target compare equal.
        action.Performed += Handler;
        action.Performed += Handler;
        action.Performed -= Handler;
        action.Enable();

        host.Input.QueueKey(Key.D, true);
        host.RunFrame();

        Assert.Equal(1, calls);
    }

    [Fact]
    public void Reading_a_value_as_the_wrong_type_is_an_error_naming_the_action()
    {
        using var host = new HeadlessHost();
        using InputActionAsset asset = InputActionAsset.FromJson(OneAction("Button", "", "Button", "<Keyboard>/d"));
        InputAction action = asset.FindAction("A")!;
        action.Enable();
        host.Input.QueueKey(Key.D, true);
        host.RunFrame();

        // A held key reads as 1 outside callbacks too. Asking for a Vector2 throws instead of
        // converting, and the message names both the action and the control.
        Assert.Equal(1f, action.ReadValue<float>());
        Assert.True(action.ReadValueAsButton());
        var ex = Assert.Throws<InvalidOperationException>(() => action.ReadValue<Vector2>());
        Assert.Contains("'M/A'", ex.Message);
        Assert.Contains("<Keyboard>/d", ex.Message);
    }

    [Fact]
    public void Enabling_without_a_running_input_system_is_an_error()
    {
        using InputActionAsset asset = InputActionAsset.FromJson(OneAction("Button", "", "Button", "<Keyboard>/d"));
        // InputSystem.Current is static, so the old value is put back in finally; otherwise a
        // failed assertion here would leave later tests without an input system.
        InputSystem? previous = InputSystem.Current;
        InputSystem.Current = null;
        try
        {
            var ex = Assert.Throws<InvalidOperationException>(() => asset.Enable());
            Assert.Contains("M/A", ex.Message);
            // The failed call must not leave the asset marked as enabled.
            Assert.False(asset.Enabled);
        }
        finally
        {
            InputSystem.Current = previous;
        }
    }
}
