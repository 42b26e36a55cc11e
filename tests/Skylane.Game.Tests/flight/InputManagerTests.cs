/*
 * Checks how InputManager turns mouse, touch and key input into one-frame flags for tap and the
 * four swipes. The constructor builds a scene with the manager and a FlagReader, whose Update
 * notes the flags that other behaviours would see in that frame. Tests queue input, run frames and
 * compare the reader's list, one entry per frame. The list is needed because the manager clears
 * its flags once the updates are over, so after a frame they already read false. Drag positions
 * are kept longer and are read from the manager directly.
 */
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Flight;

namespace Skylane.Game.Tests.Flight;

public sealed class InputManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly InputManager _input;
    private readonly FlagReader _reader;
    private readonly GameObject _managerObject;

    public InputManagerTests()
    {
        // Locals carry the objects out of the scene callback, because C# does not allow readonly
        // fields to be assigned inside a lambda. The callback has run by the time LoadScene
        // returns, so they are set when the fields take them.
        InputManager? input = null;
        FlagReader? reader = null;
        GameObject? managerObject = null;
        _host.LoadScene("input", _ =>
        {
            managerObject = new GameObject("InputManager");
            input = managerObject.AddComponent<InputManager>();
            reader = new GameObject("reader").AddComponent<FlagReader>();
        });
        _input = input!;
        _reader = reader!;
        _managerObject = managerObject!;
        // One frame lets the new objects start up. Its entry is then dropped, so the list begins
        // with the first frame of the test itself.
        _host.RunFrame();
        _reader.frames.Clear();
    }

    /// <summary>
    /// xUnit creates a new instance of the class for every test case and disposes it afterwards, so
    /// each case has its own host and scene.
    /// </summary>
    public void Dispose() => _host.Dispose();

    /// <summary>Records, in its Update, the flags it sees: what the plane's motion states would read.</summary>
    private sealed class FlagReader : Behaviour
    {
        /// <summary>
        /// One text per frame, empty when no flag is set. Flags are joined in the fixed order tap,
        /// left, right, up, down, whatever order the input came in.
        /// </summary>
        public readonly List<string> frames = new();

        protected override void Update()
        {
            InputManager m = InputManager.instance!;
            var set = new List<string>();
            if (m.Tap)
            {
                set.Add("tap");
            }
            if (m.SwipeLeft)
            {
                set.Add("left");
            }
            if (m.SwipeRight)
            {
                set.Add("right");
            }
            if (m.SwipeUp)
            {
                set.Add("up");
            }
            if (m.SwipeDown)
            {
                set.Add("down");
            }
            frames.Add(string.Join("+", set));
        }
    }

    /// <summary>
    /// Read by tests between frames, when the flags of the last frame must already be gone.
    /// </summary>
    private bool AnyFlag => _input.tap || _input.swipeLeft || _input.swipeRight || _input.swipeUp || _input.swipeDown;

    /// <summary>
    /// Press, move and release each get a frame of their own, so a drag adds exactly three entries
    /// and a swipe can only appear in the third.
    /// </summary>
    private void MouseDrag(Vector2 from, Vector2 to)
    {
        _host.Input.QueueMouseMove(from);
        _host.Input.QueueMouseButton(true);
        _host.RunFrame();
        _host.Input.QueueMouseMove(to);
        _host.RunFrame();
        _host.Input.QueueMouseButton(false);
        _host.RunFrame();
    }

    /// <summary>
    /// The same three frames as MouseDrag, so one expected list can serve both. The lift repeats
    /// the last position and so adds no movement.
    /// </summary>
    private void TouchDrag(Vector2 from, Vector2 to)
    {
        _host.Input.QueueTouch(1, from, TouchPhase.Began);
        _host.RunFrame();
        _host.Input.QueueTouch(1, to, TouchPhase.Moved);
        _host.RunFrame();
        _host.Input.QueueTouch(1, to, TouchPhase.Ended);
        _host.RunFrame();
    }

    [Fact]
    public void The_manager_is_the_instance_and_listens_once_created()
    {
        Assert.Same(_input, InputManager.instance);
        Assert.Same(_input, InputManager.Instance);
        Assert.True(_input.airplaneActionScheme.GamePlay.Enabled);
        // This limit is compared with the squared length of a drag, so a drag must be longer than
        // about 7.07 pixels to be a swipe.
        Assert.Equal(50f, _input.sqrSwipeDeadZone);
    }

    [Fact]
    public void A_click_without_movement_sets_tap_at_the_press_and_no_swipe()
    {
        _host.Input.QueueMouseMove(new Vector2(200, 300));
        _host.RunFrame();
        _host.Input.QueueMouseButton(true);
        _host.RunFrame();
        _host.Input.QueueMouseButton(false);
        _host.RunFrame();

        Assert.Equal(new[] { "", "tap", "" }, _reader.frames);
        Assert.False(AnyFlag);
    }

    public static TheoryData<float, float, string, bool> Drags()
    {
        // The squared length must exceed 50: 7 gives 49 and (5, 5) gives exactly 50, so neither is
        // a swipe, while 8 gives 64 and (6, 6) gives 72. The longer axis decides the direction, as
        // in (−9, 3), and on a tie the vertical one wins, so (7, −7) is down.
        var cases = new (float Dx, float Dy, string Flag)[]
        {
            (0, 7, ""), (0, 8, "up"), (0, -8, "down"), (8, 0, "right"), (-8, 0, "left"),
            (5, 5, ""), (6, 6, "up"), (-6, -6, "down"), (7, -7, "down"), (-9, 3, "left"), (2, 40, "up"),
        };
        var data = new TheoryData<float, float, string, bool>();
        // Every case runs once with the mouse and once with a finger.
        foreach (var c in cases)
        {
            data.Add(c.Dx, c.Dy, c.Flag, false);
            data.Add(c.Dx, c.Dy, c.Flag, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_beyond_the_dead_zone_sets_one_swipe_at_the_release(float dx, float dy, string flag, bool touch)
    {
        var from = new Vector2(270, 480);
        var to = from + new Vector2(dx, dy);
        if (touch)
        {
            TouchDrag(from, to);
        }
        else
        {
            MouseDrag(from, to);
        }

        // A mouse press is also a tap; a finger that moved more than a few pixels is not.
        string pressFrame = touch ? "" : "tap";
        // A finger that travels at most 10 pixels still taps, and does so at the lift, in the same
        // frame as a swipe. (6, 6) is about 8.5 long and gives tap+up; (2, 40) gives only up.
        if (touch && new Vector2(dx, dy).Length() <= 10f)
        {
            flag = flag.Length == 0 ? "tap" : "tap+" + flag;
        }
        Assert.Equal(new[] { pressFrame, "", flag }, _reader.frames);
        Assert.Equal(to, _input.touchPosition);
        // The release resets the drag's start, whereas the last position stays.
        Assert.Equal(Vector2.Zero, _input.startDrag);
        Assert.False(AnyFlag);
    }

    [Fact]
    public void The_drag_start_is_the_position_at_the_press_and_positions_keep_their_values()
    {
        _host.Input.QueueTouch(1, new Vector2(120, 640), TouchPhase.Began);
        _host.RunFrame();
        Assert.Equal(new Vector2(120, 640), _input.startDrag);
        Assert.Equal(new Vector2(120, 640), _input.TouchPosition);

        _host.Input.QueueTouch(1, new Vector2(121, 700), TouchPhase.Moved);
        // Only the first of the three frames carries a touch event. The position must outlast the
        // frames without one, unlike the flags, and the start must not follow the finger.
        _host.RunFrames(3);
        Assert.Equal(new Vector2(120, 640), _input.startDrag);
        Assert.Equal(new Vector2(121, 700), _input.touchPosition);
    }

    [Fact]
    public void Screen_positions_have_y_growing_upwards()
    {
        // Towards the top of the window is a larger y: dragging there is a swipe up.
        MouseDrag(new Vector2(270, 100), new Vector2(270, 900));

        Assert.Equal("up", _reader.frames[^1]);
        Assert.Equal(new Vector2(270, 900), _input.touchPosition);
    }

    /// <summary>
    /// The four held frames and the release give five entries, of which only the first may hold the
    /// flag. S and the down arrow are bound to no action, so a swipe down can come only from a
    /// drag.
    /// </summary>
    [Theory]
    [InlineData(Key.D, "right")]
    [InlineData(Key.RightArrow, "right")]
    [InlineData(Key.A, "left")]
    [InlineData(Key.LeftArrow, "left")]
    [InlineData(Key.W, "up")]
    [InlineData(Key.UpArrow, "up")]
    [InlineData(Key.S, "")]
    [InlineData(Key.DownArrow, "")]
    public void Keys_set_their_flag_once_when_pressed_and_holding_does_not_repeat(Key key, string flag)
    {
        _host.Input.QueueKey(key, true);
        _host.RunFrames(4);
        _host.Input.QueueKey(key, false);
        _host.RunFrame();

        Assert.Equal(new[] { flag, "", "", "", "" }, _reader.frames);
    }

    [Fact]
    public void W_and_the_up_arrow_in_one_frame_give_one_swipe_up()
    {
        int performed = 0;
        // Listening to the action itself shows that the two keys are merged there: it performs
        // once, rather than twice with the same flag set again.
        _input.airplaneActionScheme.GamePlay.Up.Performed += _ => performed++;

        _host.Input.QueueKey(Key.W, true);
        _host.Input.QueueKey(Key.UpArrow, true);
        _host.RunFrames(2);

        Assert.Equal(new[] { "up", "" }, _reader.frames);
        Assert.Equal(1, performed);
    }

    /// <summary>
    /// The key's swipe in the second frame leaves the drag alone. At the release the drag has
    /// covered (60, 10), which is a swipe right, and the A pressed in that frame adds left.
    /// </summary>
    [Fact]
    public void Keyboard_and_mouse_work_together_in_one_drag()
    {
        _host.Input.QueueMouseMove(new Vector2(100, 100));
        _host.Input.QueueMouseButton(true);
        _host.RunFrame();
        _host.Input.QueueKey(Key.W, true);
        _host.Input.QueueMouseMove(new Vector2(160, 110));
        _host.RunFrame();
        _host.Input.QueueMouseButton(false);
        _host.Input.QueueKey(Key.A, true);
        _host.RunFrame();

        Assert.Equal(new[] { "tap", "up", "left+right" }, _reader.frames);
    }

    [Fact]
    public void Touch_and_mouse_drive_the_same_flags_side_by_side()
    {
        // A touch that begins and ends within one frame is still a tap. The mouse drag after it
        // adds its usual three entries, with left for a movement of −50.
        _host.Input.QueueTouch(9, new Vector2(300, 300), TouchPhase.Began);
        _host.Input.QueueTouch(9, new Vector2(300, 300), TouchPhase.Ended);
        _host.RunFrame();
        MouseDrag(new Vector2(300, 300), new Vector2(250, 300));

        Assert.Equal(new[] { "tap", "tap", "", "left" }, _reader.frames);
    }

    [Fact]
    public void Flags_are_cleared_after_the_frame_that_set_them_but_not_before_its_updates()
    {
        _host.Input.QueueKey(Key.D, true);
        _host.RunFrame();

        Assert.Equal(new[] { "right" }, _reader.frames);
        Assert.False(_input.swipeRight);
        Assert.False(_input.SwipeRight);
    }

    [Fact]
    public void An_inactive_manager_neither_listens_nor_keeps_flags()
    {
        // Set by hand to show that deactivating clears the flags at once, without a frame being
        // run.
        _input.swipeUp = true;
        _managerObject.SetActive(false);
        Assert.False(_input.swipeUp);
        Assert.False(_input.airplaneActionScheme.GamePlay.Enabled);

        _host.Input.QueueKey(Key.D, true);
        // The key is let go again while the manager is inactive, so the D queued later is a fresh
        // press and not one held over.
        _host.Input.QueueKey(Key.D, false);
        _host.RunFrame();
        Assert.False(_input.swipeRight);

        _managerObject.SetActive(true);
        _host.Input.QueueKey(Key.D, true);
        _host.RunFrame();
        // The reader sits on another object and keeps recording while the manager is inactive,
        // which accounts for the empty first entry.
        Assert.Equal(new[] { "", "right" }, _reader.frames);
    }

    [Fact]
    public void Destroying_the_manager_releases_its_actions()
    {
        // Kept before the destruction so that the actions can be inspected without going through
        // the destroyed manager. Destroy takes effect in the course of a frame, so one is run
        // before the checks.
        AirplaneInputAction actions = _input.airplaneActionScheme;
        EngineObject.Destroy(_managerObject);
        _host.RunFrame();

        Assert.True(actions.Asset.IsDisposed);
        Assert.False(actions.GamePlay.Enabled);
    }
}
