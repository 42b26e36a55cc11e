/*
 * Drives the slider and the input field through a headless host, with mouse, text and key events
 * as well as direct calls. Each Build loads a scene with the widget and its parts, then attaches
 * listeners that append to lists, and the tests compare those lists and the widget's state with
 * what is expected. The listeners go on after the scene is loaded, so the lists hold only what the
 * test itself causes. Pointer positions are window pixels, two canvas units each.
 */
using System.Numerics;
using Skylane.Engine;

namespace Skylane.Engine.Tests.UI;

public sealed class SliderTests
{
    private static Slider Build(HeadlessHost host, List<float> changes)
    {
        Slider slider = null!;
        host.LoadScene("t", _ =>
        {
            Canvas c = UiTestKit.MakeCanvas();
            // 800 wide, centred: canvas x 140..940, i.e. window x 70..470.
            GameObject go = UiTestKit.MakeRect("slider", c.Transform, Vector2.Zero, new Vector2(800f, 60f));
            go.AddComponent<Image>();
            slider = go.AddComponent<Slider>();
            GameObject fill = UiTestKit.MakeRect("fill", go.Transform, Vector2.Zero, Vector2.Zero);
            // Keeps the fill out of hit testing, so presses on it land on the slider's own image.
            fill.AddComponent<Image>().raycastTarget = false;
            slider.fillRect = fill.RectTransform;
            GameObject handle = UiTestKit.MakeRect("handle", go.Transform, Vector2.Zero, new Vector2(60f, 0f));
            handle.AddComponent<Image>();
            slider.handleRect = handle.RectTransform;
        });
        slider.onValueChanged.AddListener(changes.Add);
        return slider;
    }

    /// <summary>
    /// The value is the pointer's x within the slider: (170 - 70) / 400 = 0.25 and (370 - 70) / 400
    /// = 0.75, while 530 would give 1.15 and is held at 1. The height stops mattering once the drag
    /// has begun; the slider covers window y 465..495, so both moves are already off it.
    /// </summary>
    [Fact]
    public void Pressing_sets_the_value_where_the_pointer_is_and_dragging_follows_it()
    {
        using var host = new HeadlessHost();
        var changes = new List<float>();
        Slider s = Build(host, changes);
        host.MouseDown(new Vector2(170f, 480f));
        Assert.Equal(0.25f, s.Value, 4);
        host.MouseMoveTo(new Vector2(370f, 500f));
        Assert.Equal(0.75f, s.Value, 4);
        // Dragging past the end, even off the slider, holds the end.
        host.MouseMoveTo(new Vector2(530f, 900f));
        Assert.Equal(1f, s.Value);
        host.MouseUp(new Vector2(530f, 900f));
        host.MouseMoveTo(new Vector2(70f, 480f));
        Assert.Equal(1f, s.Value); // released: moves no longer count
        // One entry per change: the move after the release adds none. Rounding absorbs the float
        // error of the division.
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, changes.Select(v => MathF.Round(v, 4)));
        Assert.Equal(1f, s.fillRect!.AnchorMax.X);
        Assert.Equal(1f, s.handleRect!.AnchorMin.X);
    }

    /// <summary>
    /// Only real changes made through Value are reported. The second 0.4 is no change, 0.9 is set
    /// silently, 7 is clamped to 1, and NaN becomes 0.
    /// </summary>
    [Fact]
    public void Code_can_set_the_value_with_or_without_notifying()
    {
        using var host = new HeadlessHost();
        var changes = new List<float>();
        Slider s = Build(host, changes);
        s.Value = 0.4f;
        s.Value = 0.4f;
        s.SetValueWithoutNotify(0.9f);
        s.Value = 7f;
        s.Value = float.NaN;
        Assert.Equal(new[] { 0.4f, 1f, 0f }, changes);
        Assert.Equal(0f, s.fillRect!.AnchorMax.X);
        // At 0 the fill has no width but keeps the slider's left edge and height: 540 - 400 = 140
        // and 960 - 30 = 930.
        Assert.Equal(new UiRect(140f, 930f, 0f, 60f), s.fillRect.GetCanvasRect());
        s.Value = 0.5f;
        Assert.Equal(new UiRect(140f, 930f, 400f, 60f), s.fillRect.GetCanvasRect());
    }

    /// <summary>
    /// Setting an equal value must stay silent and still leave the fill and handle in the right
    /// place, even if they were assigned after the value.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Setting_the_value_a_slider_already_holds_tells_no_one_but_puts_a_late_fill_and_handle_at_it(float value)
    {
        using var host = new HeadlessHost();
        var changes = new List<float>();
        Slider slider = Build(host, changes);
        slider.Value = value;
        // Setting 0.5 on the first slider is a reported change of the setup, so it is dropped
        // here.
        changes.Clear();

        // Made while the scene runs: the slider has woken and drawn before its fill and handle are given.
        var late = new GameObject("late", rect: true);
        late.Transform.SetParent(slider.Transform.Parent, false);
        late.RectTransform.SetAnchored(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 60f));
        Slider s = late.AddComponent<Slider>();
        s.Value = value;
        GameObject fill = UiTestKit.MakeRect("lateFill", late.Transform, Vector2.Zero, Vector2.Zero);
        // Stretched over the whole parent, the fill starts with AnchorMax.X at 1, which matches
        // neither tested value. The assertion below can pass only if the slider has moved it.
        fill.RectTransform.AnchorMin = Vector2.Zero;
        fill.RectTransform.AnchorMax = Vector2.One;
        s.fillRect = fill.RectTransform;
        s.handleRect = UiTestKit.MakeRect("lateHandle", late.Transform, Vector2.Zero, new Vector2(60f, 0f)).RectTransform;
        s.onValueChanged.AddListener(changes.Add);

        s.Value = value;
        slider.Value = value;

        Assert.Empty(changes);
        Assert.Equal(value, s.fillRect.AnchorMax.X);
        Assert.Equal(value, s.handleRect.AnchorMin.X);
        Assert.Equal(value, s.handleRect.AnchorMax.X);
    }

    /// <summary>
    /// A press at 0.33 of the width gives 3.3 on a range of 0 to 10, which rounds to 3. The
    /// normalized value follows the rounded one, so it is 0.3 and not 0.33.
    /// </summary>
    [Fact]
    public void Whole_numbers_and_a_custom_range()
    {
        using var host = new HeadlessHost();
        var changes = new List<float>();
        Slider s = Build(host, changes);
        s.minValue = 0f;
        s.maxValue = 10f;
        s.wholeNumbers = true;
        host.MouseDown(new Vector2(70f + 400f * 0.33f, 480f));
        Assert.Equal(3f, s.Value);
        Assert.Equal(0.3f, s.NormalizedValue, 4);
    }

    /// <summary>
    /// If the press were accepted, it would report 0.75.
    /// </summary>
    [Fact]
    public void A_non_interactable_slider_ignores_the_pointer()
    {
        using var host = new HeadlessHost();
        var changes = new List<float>();
        Slider s = Build(host, changes);
        s.interactable = false;
        host.MouseDown(new Vector2(370f, 480f));
        host.MouseUp(new Vector2(370f, 480f));
        Assert.Empty(changes);
    }
}

public sealed class InputFieldTests
{
    /// <summary>
    /// The widgets of one test and the log of their events. The references are null until Build has
    /// loaded the scene.
    /// </summary>
    private sealed class Fixture
    {
        public InputField Field = null!;
        public Text Label = null!;
        public Text Placeholder = null!;
        public Button Other = null!;
        public readonly List<string> Changes = new();
        public readonly List<string> Ends = new();
    }

    private static Fixture Build(HeadlessHost host, int limit = 0)
    {
        var f = new Fixture();
        host.LoadScene("t", _ =>
        {
            Canvas c = UiTestKit.MakeCanvas();
            GameObject go = UiTestKit.MakeRect("field", c.Transform, Vector2.Zero, new Vector2(800f, 120f));
            go.AddComponent<Image>();
            f.Field = go.AddComponent<InputField>();
            f.Field.characterLimit = limit;
            f.Label = UiTestKit.MakeRect("text", go.Transform, Vector2.Zero, new Vector2(760f, 100f)).AddComponent<Text>();
            f.Placeholder = UiTestKit.MakeRect("hint", go.Transform, Vector2.Zero, new Vector2(760f, 100f)).AddComponent<Text>();
            f.Placeholder.text = "Your name";
            f.Field.textComponent = f.Label;
            f.Field.placeholder = f.Placeholder;
            // Placed well below the field, so tapping it is a press outside the field.
            f.Other = UiTestKit.MakeButton("ok", c.Transform, new Vector2(0f, -400f), new Vector2(300f, 120f));
        });
        f.Field.onValueChanged.AddListener(f.Changes.Add);
        f.Field.onEndEdit.AddListener(f.Ends.Add);
        return f;
    }

    /// <summary>
    /// Queues the whole string for a single frame; the field still handles and reports it one
    /// character at a time.
    /// </summary>
    private static void Type(HeadlessHost host, string s)
    {
        foreach (char c in s)
        {
            host.Input.QueueText(c);
        }
        host.RunFrame();
    }

    /// <summary>
    /// Down and up fall in the same frame, so the key counts as pressed even though it is already
    /// released when the frame ends.
    /// </summary>
    private static void Press(HeadlessHost host, Key key)
    {
        host.Input.QueueKey(key, true);
        host.Input.QueueKey(key, false);
        host.RunFrame();
    }

    /// <summary>
    /// Text typed without a focus is lost and not kept for later: "no" does not show up after the
    /// tap. The placeholder goes as soon as the field has the focus, before anything is typed.
    /// </summary>
    [Fact]
    public void Typing_reaches_the_field_only_after_a_click_focused_it()
    {
        using var host = new HeadlessHost();
        Fixture f = Build(host);
        Type(host, "no");
        Assert.Equal("", f.Field.Text);
        Assert.True(f.Placeholder.Enabled);

        host.Tap(f.Field);
        Assert.True(f.Field.IsFocused);
        Assert.Same(f.Field, PointerRouter.FocusedInputField);
        Assert.False(f.Placeholder.Enabled);
        Type(host, "Ace");
        Assert.Equal("Ace", f.Field.Text);
        Assert.Equal("Ace", f.Label.text);
        Assert.Equal(new[] { "A", "Ac", "Ace" }, f.Changes);
    }

    [Fact]
    public void The_character_limit_drops_extra_characters_and_clips_text_set_by_code()
    {
        using var host = new HeadlessHost();
        Fixture f = Build(host, limit: 5);
        host.Tap(f.Field);
        Type(host, "abcdefgh");
        Assert.Equal("abcde", f.Field.Text);
        // Five changes for eight characters: a refused character is not reported.
        Assert.Equal(5, f.Changes.Count);
        f.Field.Text = "0123456789";
        Assert.Equal("01234", f.Field.Text);
        // A character outside the basic plane is never cut in half.
        f.Field.Text = "abcd\U0001F600";
        // The pair takes units 5 and 6, so a plain cut at 5 would leave half of it. The whole pair
        // is dropped, one short of the limit.
        Assert.Equal("abcd", f.Field.Text);
    }

    /// <summary>
    /// The tab and the bell character are skipped without stopping the rest of the input. The last
    /// Backspace meets an empty text and must do nothing.
    /// </summary>
    [Fact]
    public void Backspace_removes_the_last_character_and_control_characters_are_refused()
    {
        using var host = new HeadlessHost();
        Fixture f = Build(host);
        host.Tap(f.Field);
        Type(host, "ab\tc\u0007");
        Assert.Equal("abc", f.Field.Text);
        Press(host, Key.Backspace);
        Assert.Equal("ab", f.Field.Text);
        f.Field.Text = "x\U0001F600";
        Press(host, Key.Backspace);
        Assert.Equal("x", f.Field.Text);
        Press(host, Key.Backspace);
        Press(host, Key.Backspace);
        Assert.Equal("", f.Field.Text);
        Assert.True(f.Placeholder.Enabled == false); // still focused
    }

    /// <summary>
    /// The result depends on text and keys sharing one order: handling all text first would give
    /// "ab", and all keys first "abc".
    /// </summary>
    [Fact]
    public void Typing_and_deleting_in_one_frame_keep_their_order()
    {
        using var host = new HeadlessHost();
        Fixture f = Build(host);
        host.Tap(f.Field);
        host.Input.QueueText('a');
        host.Input.QueueText('b');
        host.Input.QueueKey(Key.Backspace, true);
        host.Input.QueueKey(Key.Backspace, false);
        host.Input.QueueText('c');
        host.RunFrame();
        Assert.Equal("ac", f.Field.Text);
    }

    /// <summary>
    /// The second Enter finds no focused field, so it must not report another end.
    /// </summary>
    [Fact]
    public void Enter_ends_the_edit_once_and_later_typing_goes_nowhere()
    {
        using var host = new HeadlessHost();
        Fixture f = Build(host);
        host.Tap(f.Field);
        Type(host, "Ace");
        Press(host, Key.Enter);
        Assert.False(f.Field.IsFocused);
        Assert.Null(PointerRouter.FocusedInputField);
        Assert.Equal(new[] { "Ace" }, f.Ends);
        Type(host, "x");
        Press(host, Key.Enter);
        Assert.Equal("Ace", f.Field.Text);
        Assert.Single(f.Ends);
    }

    /// <summary>
    /// The press on the other button takes the focus away and its release makes the click, so a
    /// click handler can rely on the edit having ended.
    /// </summary>
    [Fact]
    public void Pressing_another_button_ends_the_edit_before_that_button_is_clicked()
    {
        using var host = new HeadlessHost();
        Fixture f = Build(host);
        var order = new List<string>();
        f.Field.onEndEdit.AddListener(t => order.Add("end " + t));
        f.Other.onClick.AddListener(() => order.Add("click"));
        host.Tap(f.Field);
        Type(host, "Bo");
        host.Tap(f.Other);
        Assert.Equal(new[] { "end Bo", "click" }, order);
    }

    /// <summary>
    /// No frame runs between the deactivation and the assertions, so the edit has to end within
    /// SetActive itself.
    /// </summary>
    [Fact]
    public void Deactivating_the_field_ends_the_edit()
    {
        using var host = new HeadlessHost();
        Fixture f = Build(host);
        host.Tap(f.Field);
        f.Field.GameObject.SetActive(false);
        Assert.False(f.Field.IsFocused);
        Assert.Single(f.Ends);
        Assert.Null(PointerRouter.FocusedInputField);
    }

    /// <summary>
    /// At a rate of 1 the caret is shown for half a second and hidden for half a second. Samples
    /// fall at 0, 0.3, 0.6, 0.9 and 1.2 seconds, clear of the switches at 0.5 and 1.0, so small
    /// rounding in the clock cannot change them.
    /// </summary>
    [Fact]
    public void The_caret_blinks_in_real_time_while_focused()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        Fixture f = Build(host);
        Assert.False(f.Field.CaretVisible);
        f.Field.caretBlinkRate = 1f;
        f.Field.ActivateInputField();
        Time.TimeScale = 0f; // a paused game still blinks
        var seen = new List<bool>();
        for (int i = 0; i < 5; i++)
        {
            seen.Add(f.Field.CaretVisible);
            host.RunFrames(3);
        }
        // Put back ahead of the assertions, because a failing one would skip it.
        Time.TimeScale = 1f;
        Assert.Equal(new[] { true, true, false, false, true }, seen);
        f.Field.DeactivateInputField();
        Assert.False(f.Field.CaretVisible);
    }
}
