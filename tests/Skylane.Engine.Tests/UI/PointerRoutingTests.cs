/*
 * Checks which widget a mouse press, a touch or a tap reaches, and whether it ends in a click.
 * Each test loads a small canvas on a headless host, sends pointer input through it, and reads the
 * counts its buttons keep in a shared dictionary or the static state of PointerRouter. Sizes and
 * offsets of widgets are in canvas units while pointer positions are in window pixels; in the
 * default window one pixel is two units. Two tests stand apart: one drives an event without any
 * host, another reads draw colours.
 */
using System.Numerics;
using Skylane.Engine;

namespace Skylane.Engine.Tests.UI;

public sealed class PointerRoutingTests
{
    /// <summary>
    /// Clicks by button name. xUnit makes a new instance of the class for each test, so counts do
    /// not carry over. Asserting a count of 0 relies on MakeCountingButton entering the name up
    /// front, since the indexer throws on a missing key.
    /// </summary>
    private readonly Dictionary<string, int> _clicks = new();

    /// <summary>
    /// The window point over the canvas centre, where a widget placed at offset zero lies.
    /// </summary>
    private static readonly Vector2 Middle = new(270f, 480f);

    /// <summary>
    /// Both buttons share a centre, so only their order under the canvas decides the first tap. The
    /// second tap is 75 pixels to the right, which is 150 canvas units: past the 100 half-width of
    /// "over" and within the 200 of "under".
    /// </summary>
    [Fact]
    public void The_later_of_two_overlapping_buttons_takes_the_click()
    {
        using var host = new HeadlessHost();
        host.LoadScene("t", _ =>
        {
            Canvas c = UiTestKit.MakeCanvas();
            UiTestKit.MakeCountingButton("under", c.Transform, Vector2.Zero, new Vector2(400f, 400f), _clicks);
            UiTestKit.MakeCountingButton("over", c.Transform, Vector2.Zero, new Vector2(200f, 200f), _clicks);
        });
        host.Tap(Middle);
        Assert.Equal(0, _clicks["under"]);
        Assert.Equal(1, _clicks["over"]);
        // Outside the small one but inside the big one.
        host.Tap(Middle + new Vector2(75f, 0f));
        Assert.Equal(1, _clicks["under"]);
        Assert.Equal(1, _clicks["over"]);
    }

    /// <summary>
    /// The canvas with order 10 is made first, so if creation order decided, as it does within one
    /// canvas, "onLow" would take the click.
    /// </summary>
    [Fact]
    public void A_higher_sort_order_canvas_wins_whatever_the_hierarchy_order()
    {
        using var host = new HeadlessHost();
        host.LoadScene("t", _ =>
        {
            Canvas top = UiTestKit.MakeCanvas("top", 10);
            UiTestKit.MakeCountingButton("onTop", top.Transform, Vector2.Zero, new Vector2(200f, 200f), _clicks);
            Canvas low = UiTestKit.MakeCanvas("low", 0);
            UiTestKit.MakeCountingButton("onLow", low.Transform, Vector2.Zero, new Vector2(200f, 200f), _clicks);
        });
        host.Tap(Middle);
        Assert.Equal(1, _clicks["onTop"]);
        Assert.Equal(0, _clicks["onLow"]);
    }

    [Fact]
    public void A_click_on_a_label_inside_a_button_clicks_the_button()
    {
        using var host = new HeadlessHost();
        host.LoadScene("t", _ =>
        {
            Canvas c = UiTestKit.MakeCanvas();
            Button b = UiTestKit.MakeCountingButton("b", c.Transform, Vector2.Zero, new Vector2(300f, 120f), _clicks);
            GameObject icon = UiTestKit.MakeRect("icon", b.Transform, Vector2.Zero, new Vector2(80f, 80f));
            // The drawing callback can be empty because only the hit area of the image matters
            // here.
            icon.AddComponent<Image>().icon = new UiIcon("Play", static (_, _) => { });
            // Set explicitly so that the label takes part in hit testing; the click then has to
            // find its way from the child up to the button.
            icon.AddComponent<Text>().raycastTarget = true;
        });
        host.Tap(Middle);
        Assert.Equal(1, _clicks["b"]);
    }

    /// <summary>
    /// Three ways to be passed over, with "under" as the witness: "cover" is on top throughout but
    /// is no raycast target, "over" is first inactive as an object, and then active with only its
    /// graphic disabled.
    /// </summary>
    [Fact]
    public void Inactive_and_disabled_graphics_are_transparent_to_the_pointer()
    {
        using var host = new HeadlessHost();
        Button over = null!;
        Image cover = null!;
        host.LoadScene("t", _ =>
        {
            Canvas c = UiTestKit.MakeCanvas();
            UiTestKit.MakeCountingButton("under", c.Transform, Vector2.Zero, new Vector2(400f, 400f), _clicks);
            over = UiTestKit.MakeCountingButton("over", c.Transform, Vector2.Zero, new Vector2(400f, 400f), _clicks);
            cover = UiTestKit.MakeImage("cover", c.Transform, Vector2.Zero, new Vector2(400f, 400f));
            cover.raycastTarget = false;
        });
        over.GameObject.SetActive(false);
        host.Tap(Middle);
        Assert.Equal(1, _clicks["under"]);
        over.GameObject.SetActive(true);
        over.targetGraphic!.Enabled = false;
        host.Tap(Middle);
        Assert.Equal(2, _clicks["under"]);
        Assert.Equal(0, _clicks["over"]);

        // With its image back but the button component off, the image takes the press and nothing reacts.
        over.targetGraphic.Enabled = true;
        over.Enabled = false;
        host.Tap(Middle);
        // The count stays at 2 because the image of "over" is hit again and keeps the press from
        // "under".
        Assert.Equal(2, _clicks["under"]);
        Assert.Equal(0, _clicks["over"]);
    }

    /// <summary>
    /// Being hit and being able to react are separate: the point still counts as over the UI, but
    /// no widget is offered there, and the press does not fall through to "under".
    /// </summary>
    [Fact]
    public void A_non_interactable_button_reacts_to_nothing_and_shields_what_lies_below()
    {
        using var host = new HeadlessHost();
        Button over = null!;
        host.LoadScene("t", _ =>
        {
            Canvas c = UiTestKit.MakeCanvas();
            UiTestKit.MakeCountingButton("under", c.Transform, Vector2.Zero, new Vector2(400f, 400f), _clicks);
            over = UiTestKit.MakeCountingButton("over", c.Transform, Vector2.Zero, new Vector2(200f, 200f), _clicks);
        });
        over.interactable = false;
        host.Tap(Middle);
        Assert.Equal(0, _clicks["over"]);
        Assert.Equal(0, _clicks["under"]);
        // A click made by code obeys the same flag and reports the refusal through its return
        // value.
        Assert.False(over.Click());
        Assert.Equal(0, _clicks["over"]);
        Assert.True(PointerRouter.IsOverUi(Middle));
        Assert.Null(PointerRouter.WidgetAt(Middle));

        over.interactable = true;
        Assert.True(over.Click());
        Assert.Equal(1, _clicks["over"]);
    }

    /// <summary>
    /// The host sits in an inner using block so that the gate can be looked at after the host is
    /// disposed.
    /// </summary>
    [Fact]
    public void A_gate_holds_the_widgets_it_refuses_shields_what_lies_below_and_is_forgotten_with_its_host()
    {
        bool held = false;
        Button over = null!;
        Button free = null!;
        using (var host = new HeadlessHost())
        {
            host.LoadScene("t", _ =>
            {
                Canvas c = UiTestKit.MakeCanvas();
                UiTestKit.MakeCountingButton("under", c.Transform, Vector2.Zero, new Vector2(400f, 400f), _clicks);
                over = UiTestKit.MakeCountingButton("over", c.Transform, Vector2.Zero, new Vector2(200f, 200f), _clicks);
                free = UiTestKit.MakeCountingButton("free", c.Transform, new Vector2(0f, 700f), new Vector2(100f, 100f), _clicks);
            });
            // The lambda captures the variable itself, so switching held below changes the answer
            // without setting the gate again.
            PointerRouter.PressGate = w => !held || w.GameObject.Name == "free";

            held = true;
            host.Tap(Middle);
            host.Tap(free);
            // Nothing reaches "under" either: a refused widget still takes the hit. Only "free",
            // which the gate lets through, is clicked.
            Assert.Equal((0, 0, 1), (_clicks["over"], _clicks["under"], _clicks["free"]));
            Assert.False(over.IsPressed);

            // Pressed while open, released once held: no click.
            held = false;
            // The move is queued ahead of the button so that the press lands on "over". Press and
            // release are in separate frames, which leaves a point in between to close the gate.
            host.Input.QueueMouseMove(Middle);
            host.Input.QueueMouseButton(true);
            host.RunFrame();
            held = true;
            host.Input.QueueMouseButton(false);
            host.RunFrame();
            Assert.Equal(0, _clicks["over"]);

            // A complete tap afterwards must work, showing that the refused release left no
            // half-finished press behind.
            held = false;
            host.Tap(Middle);
            Assert.Equal(1, _clicks["over"]);
        }
        Assert.Null(PointerRouter.PressGate);
    }

    /// <summary>
    /// A click needs the press and the release on the same button. The buttons cover canvas x
    /// 190..390 and 690..890, so Middle, at 540, lies in the gap and serves as the place outside
    /// both when the pointer leaves and comes back.
    /// </summary>
    [Fact]
    public void Pressing_on_one_button_and_releasing_on_another_clicks_neither()
    {
        using var host = new HeadlessHost();
        Button a = null!, b = null!;
        host.LoadScene("t", _ =>
        {
            Canvas c = UiTestKit.MakeCanvas();
            a = UiTestKit.MakeCountingButton("a", c.Transform, new Vector2(-250f, 0f), new Vector2(200f, 200f), _clicks);
            b = UiTestKit.MakeCountingButton("b", c.Transform, new Vector2(250f, 0f), new Vector2(200f, 200f), _clicks);
        });
        host.MouseDown(a.RectTransform.ScreenCenter);
        Assert.True(a.IsPressed);
        host.MouseMoveTo(b.RectTransform.ScreenCenter);
        host.MouseUp(b.RectTransform.ScreenCenter);
        Assert.Equal(0, _clicks["a"]);
        Assert.Equal(0, _clicks["b"]);
        Assert.False(a.IsPressed);

        // Leaving the button and coming back before the release still clicks it.
        host.MouseDown(a.RectTransform.ScreenCenter);
        host.MouseMoveTo(Middle);
        host.MouseMoveTo(a.RectTransform.ScreenCenter);
        host.MouseUp(a.RectTransform.ScreenCenter);
        Assert.Equal(1, _clicks["a"]);
    }

    /// <summary>
    /// The press is accepted while the button is still interactable, so the state has to be looked
    /// at again on release, not just on the press.
    /// </summary>
    [Fact]
    public void A_button_switched_off_while_held_is_not_clicked_on_release()
    {
        using var host = new HeadlessHost();
        Button a = null!;
        host.LoadScene("t", _ =>
        {
            Canvas c = UiTestKit.MakeCanvas();
            a = UiTestKit.MakeCountingButton("a", c.Transform, Vector2.Zero, new Vector2(200f, 200f), _clicks);
        });
        host.MouseDown(Middle);
        a.interactable = false;
        host.MouseUp(Middle);
        Assert.Equal(0, _clicks["a"]);
    }

    /// <summary>
    /// Finger 8 presses and releases on b, while finger 7 presses a, slides to b and lifts there.
    /// Each finger must keep its own pressed button: b gets one click from finger 8 and none from
    /// finger 7.
    /// </summary>
    [Fact]
    public void Touches_click_like_the_mouse_and_fingers_are_routed_separately()
    {
        using var host = new HeadlessHost();
        Button a = null!, b = null!;
        host.LoadScene("t", _ =>
        {
            Canvas c = UiTestKit.MakeCanvas();
            a = UiTestKit.MakeCountingButton("a", c.Transform, new Vector2(-250f, 0f), new Vector2(200f, 200f), _clicks);
            b = UiTestKit.MakeCountingButton("b", c.Transform, new Vector2(250f, 0f), new Vector2(200f, 200f), _clicks);
        });
        Vector2 pa = a.RectTransform.ScreenCenter, pb = b.RectTransform.ScreenCenter;
        host.Input.QueueTouch(7, pa, TouchPhase.Began);
        host.Input.QueueTouch(8, pb, TouchPhase.Began);
        host.RunFrame();
        // Finger 8 lifts in the same frame in which finger 7 arrives over b, so the two overlap on
        // one button.
        host.Input.QueueTouch(8, pb, TouchPhase.Ended);
        host.Input.QueueTouch(7, pb, TouchPhase.Moved);
        host.RunFrame();
        host.Input.QueueTouch(7, pb, TouchPhase.Ended);
        host.RunFrame();
        Assert.Equal(0, _clicks["a"]); // finger 7 was released over b
        Assert.Equal(1, _clicks["b"]);
    }

    /// <summary>
    /// The panel itself has no graphic, so it is the button inside it that is hit or passed over
    /// according to the group's flags.
    /// </summary>
    [Fact]
    public void Canvas_groups_can_lock_or_let_the_pointer_through()
    {
        using var host = new HeadlessHost();
        CanvasGroup group = null!;
        host.LoadScene("t", _ =>
        {
            Canvas c = UiTestKit.MakeCanvas();
            UiTestKit.MakeCountingButton("under", c.Transform, Vector2.Zero, new Vector2(400f, 400f), _clicks);
            GameObject panel = UiTestKit.MakeRect("panel", c.Transform, Vector2.Zero, new Vector2(400f, 400f));
            group = panel.AddComponent<CanvasGroup>();
            UiTestKit.MakeCountingButton("inPanel", panel.Transform, Vector2.Zero, new Vector2(200f, 200f), _clicks);
        });
        // Locked but still blocking: the button in the panel does not react, and "under" is
        // shielded.
        group.interactable = false;
        host.Tap(Middle);
        Assert.Equal(0, _clicks["inPanel"]);
        Assert.Equal(0, _clicks["under"]);

        // With raycasts off the tap goes through the panel, although the group is still not
        // interactable.
        group.blocksRaycasts = false;
        host.Tap(Middle);
        Assert.Equal(1, _clicks["under"]);

        group.interactable = true;
        group.blocksRaycasts = true;
        host.Tap(Middle);
        Assert.Equal(1, _clicks["inPanel"]);
    }

    /// <summary>
    /// PressStartedOverUi describes where the latest press went down, and IsPointerOverUi where the
    /// pointer is now. Releasing over empty space therefore clears the second one, and pressing
    /// there clears the first.
    /// </summary>
    [Fact]
    public void Over_ui_flags_tell_the_game_where_a_press_began()
    {
        using var host = new HeadlessHost();
        host.LoadScene("t", _ =>
        {
            Canvas c = UiTestKit.MakeCanvas();
            UiTestKit.MakeCountingButton("b", c.Transform, Vector2.Zero, new Vector2(200f, 200f), _clicks);
            UiTestKit.MakeRect("bare", c.Transform, new Vector2(0f, 600f), new Vector2(200f, 200f));
        });
        // An offset of 600 canvas units is 300 pixels, which added to 480 gives 780.
        Vector2 empty = new(270f, 780f); // over the rectangle without a graphic
        host.MouseDown(Middle);
        Assert.True(PointerRouter.PressStartedOverUi);
        Assert.True(PointerRouter.IsPointerOverUi);
        host.MouseUp(empty);
        Assert.False(PointerRouter.IsPointerOverUi);
        host.MouseDown(empty);
        Assert.False(PointerRouter.PressStartedOverUi);
        host.MouseUp(empty);

        // A touch must set the flag as well; it was false after the last mouse press, so a stale
        // value cannot pass.
        host.Input.QueueTouch(1, Middle, TouchPhase.Began);
        host.RunFrame();
        Assert.True(PointerRouter.PressStartedOverUi);
    }

    /// <summary>
    /// The throwing listener is added first, so the second runs only if the event carries on past
    /// the exception.
    /// </summary>
    [Fact]
    public void A_click_handler_that_throws_is_reported_and_the_others_still_run()
    {
        using var host = new HeadlessHost { ExpectExceptions = true };
        Button b = null!;
        int after = 0;
        host.LoadScene("t", _ =>
        {
            Canvas c = UiTestKit.MakeCanvas();
            b = UiTestKit.MakeButton("b", c.Transform, Vector2.Zero, new Vector2(200f, 200f));
        });
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.onClick.AddListener(() => after++);
        host.Tap(Middle);
        Assert.Equal(1, after);
        Assert.Single(host.Exceptions);
    }

    /// <summary>
    /// The first listener removes itself during the first call, which must not make the event skip
    /// the one after it. The second call then reaches only "ignoring", and the third reaches
    /// nobody.
    /// </summary>
    [Fact]
    public void Listeners_can_be_removed_also_while_the_event_runs()
    {
        var e = new UiEvent<float>();
        var seen = new List<string>();
        // Declared before it is assigned because the lambda refers to itself when removing itself.
        Action<float> first = null!;
        first = v =>
        {
            seen.Add($"first {v}");
            e.RemoveListener(first);
        };
        // A listener without a parameter can be attached to an event that carries a value; the
        // variable is kept because the same delegate is needed to remove it.
        Action ignoring = () => seen.Add("ignoring");
        e.AddListener(first);
        e.AddListener(ignoring);
        e.Invoke(1f);
        e.Invoke(2f);
        e.RemoveListener(ignoring);
        e.Invoke(3f);
        Assert.Equal(new[] { "first 1", "ignoring", "ignoring" }, seen);
        Assert.Equal(0, e.ListenerCount);
    }

    [Fact]
    public void Pressed_buttons_are_tinted_and_disabled_ones_greyed()
    {
        using var host = new HeadlessHost();
        Button b = null!;
        Canvas canvas = null!;
        host.LoadScene("t", _ =>
        {
            canvas = UiTestKit.MakeCanvas();
            b = UiTestKit.MakeButton("b", canvas.Transform, Vector2.Zero, new Vector2(200f, 200f));
        });
        // Collects the elements anew on each call, so a change of state shows without running a
        // frame. Single makes the test fail if the button's graphic is missing or listed twice.
        Color DrawColor()
        {
            var list = new List<UiElement>();
            UiLayout.Collect(canvas, list);
            return list.Single(e => e.Graphic == b.targetGraphic).DrawColor;
        }
        Assert.Equal(Color.White, DrawColor());
        host.MouseDown(Middle);
        Assert.Equal(b.pressedColor, DrawColor());
        host.MouseUp(Middle);
        b.interactable = false;
        Assert.Equal(b.disabledColor, DrawColor());
    }

    /// <summary>
    /// The canvas is scaled to the window height, by 1024/1920, which makes it 576 pixels wide and
    /// leaves 704, or 352 on either side. The background fills the canvas, so any point inside hits
    /// something and a miss means the point is in a band.
    /// </summary>
    [Fact]
    public void In_a_pillarboxed_window_the_bands_hit_nothing_and_buttons_keep_their_place()
    {
        using var host = new HeadlessHost();
        host.Input.ScreenSize = new Vector2(1280f, 1024f);
        Button corner = null!;
        host.LoadScene("t", _ =>
        {
            Canvas c = UiTestKit.MakeCanvas();
            UiTestKit.MakeImage("background", c.Transform, Vector2.Zero, new Vector2(1080f, 1920f));
            corner = UiTestKit.MakeCountingButton("corner", c.Transform, Vector2.Zero, new Vector2(200f, 200f), _clicks);
            // Anchors and pivot at zero put the button's lower left corner on that of the canvas,
            // so its centre is 100 units in from both edges, about 53.3 pixels.
            corner.RectTransform.AnchorMin = corner.RectTransform.AnchorMax = Vector2.Zero;
            corner.RectTransform.Pivot = Vector2.Zero;
        });
        // The canvas spans x 352..928 of the window; the corner button its first 200/1920 of the height.
        Assert.False(PointerRouter.IsOverUi(new Vector2(300f, 50f)));
        Assert.True(PointerRouter.IsOverUi(new Vector2(400f, 900f)));
        host.Tap(new Vector2(360f, 20f));
        Assert.Equal(1, _clicks["corner"]);
        Vector2 center = corner.RectTransform.ScreenCenter;
        Assert.Equal(352f + 100f * 1024f / 1920f, center.X, 3);
        Assert.Equal(100f * 1024f / 1920f, center.Y, 3);
    }
}
