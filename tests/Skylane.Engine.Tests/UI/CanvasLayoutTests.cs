/*
 * Checks how a 1080×1920 canvas is fitted into a window and how rectangles are laid out inside it.
 * The first tests call CanvasScaling by itself. The later ones build scenes with UiTestKit, inside
 * the host's load callback, and read the resolved rectangles back in canvas units or window
 * pixels. The last two cover order: which graphics UiLayout.Collect lists and how PointerRouter
 * sorts canvases. Coordinates start at the bottom left, with y pointing up.
 */
using System.Numerics;
using Skylane.Engine;

namespace Skylane.Engine.Tests.UI;

public sealed class CanvasLayoutTests
{
    /// <summary>
    /// The scale is the smaller of w / 1080 and h / 1920, and the offset is half of what is left
    /// over. For 1280×1024 that is min(1.185, 0.533) = 0.533, a fitted width of 576 and an offset
    /// of (1280 - 576) / 2 = 352. A height of 0 gives scale 0, so the whole width of 100 is left
    /// over and the offset is 50.
    /// </summary>
    [Theory]
    [InlineData(540f, 960f, 0.5f, 0f, 0f)]
    [InlineData(1080f, 1920f, 1f, 0f, 0f)]
    [InlineData(1280f, 1024f, 0.5333333f, 352f, 0f)] // wide window: pillarbox bands left and right
    [InlineData(1080f, 2400f, 1f, 0f, 240f)] // tall window: bands above and below
    [InlineData(100f, 0f, 0f, 50f, 0f)] // minimised: nothing to show, no division by zero
    public void Fit_scales_uniformly_and_centres(float w, float h, float scale, float offX, float offY)
    {
        CanvasScaling s = CanvasScaling.Fit(new Vector2(1080f, 1920f), new Vector2(w, h));
        Assert.Equal(scale, s.Scale, 4);
        Assert.Equal(offX, s.Offset.X, 3);
        Assert.Equal(offY, s.Offset.Y, 3);
    }

    [Theory]
    [InlineData(1280f, 1024f)]
    [InlineData(540f, 960f)]
    [InlineData(720f, 1600f)]
    public void Window_and_canvas_points_map_both_ways(float w, float h)
    {
        CanvasScaling s = CanvasScaling.Fit(new Vector2(1080f, 1920f), new Vector2(w, h));
        // The canvas centre lands on the window centre whichever side has the bands, because the
        // leftover space is split evenly.
        Assert.Equal(new Vector2(w, h) * 0.5f, s.CanvasToScreen(new Vector2(540f, 960f)));
        var p = new Vector2(123f, 1700f);
        // The way back divides by the scale, so it needs a window with a real area; the point
        // returns within float rounding and not bit for bit.
        Vector2 back = s.ScreenToCanvas(s.CanvasToScreen(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
        // The canvas's corners land on the fitted area's corners.
        UiRect area = s.ScreenRect;
        Assert.Equal(area.Min, s.CanvasToScreen(Vector2.Zero));
        Assert.Equal(area.Max.X, s.CanvasToScreen(new Vector2(1080f, 1920f)).X, 3);
        Assert.Equal(area.Max.Y, s.CanvasToScreen(new Vector2(1080f, 1920f)).Y, 3);
    }

    [Fact]
    public void A_letterboxed_window_maps_the_pointer_into_the_canvas()
    {
        using var host = new HeadlessHost();
        host.Input.ScreenSize = new Vector2(1280f, 1024f);
        Canvas canvas = null!;
        host.LoadScene("t", _ => canvas = UiTestKit.MakeCanvas());
        // 1024 / 1920 scale; the canvas is 576 px wide, centred: 352 px bands on both sides.
        Assert.Equal(new Vector2(0f, 0f), canvas.ScreenToCanvas(new Vector2(352f, 0f)));
        // The right edge of the fitted area is 352 + 576 = 928, which maps to the full canvas
        // width of 1080.
        Assert.Equal(1080f, canvas.ScreenToCanvas(new Vector2(928f, 1024f)).X, 3);
        Assert.Equal(1920f, canvas.ScreenToCanvas(new Vector2(928f, 1024f)).Y, 3);
        // Points in the bands are not clamped: x = 100 maps to (100 - 352) / 0.533, about -472, so
        // a caller can tell that it lies outside the canvas.
        Assert.True(canvas.ScreenToCanvas(new Vector2(100f, 500f)).X < 0f);
    }

    [Fact]
    public void Anchors_pivot_position_and_size_resolve_in_the_parent()
    {
        using var host = new HeadlessHost();
        RectTransform bar = null!, corner = null!, stretched = null!, pivoted = null!;
        host.LoadScene("t", _ =>
        {
            Canvas c = UiTestKit.MakeCanvas();
            // A bottom bar: anchored to the bottom centre, 1000×200, its centre 125 up.
            bar = UiTestKit.MakeRect("bar", c.Transform, new Vector2(0f, 125f), new Vector2(1000f, 200f)).RectTransform;
            bar.AnchorMin = bar.AnchorMax = new Vector2(0.5f, 0f);
            // A child at the bar's top right corner, pivot at its own top right, 10 in.
            corner = UiTestKit.MakeRect("corner", bar, new Vector2(-10f, -10f), new Vector2(50f, 40f)).RectTransform;
            corner.AnchorMin = corner.AnchorMax = Vector2.One;
            corner.Pivot = Vector2.One;
            stretched = UiTestKit.MakeRect("stretched", bar, Vector2.Zero, Vector2.Zero).RectTransform;
            // The arguments are insets from the parent's edges, so the resulting size follows the
            // bar and the zero size passed above plays no part.
            stretched.SetStretch(left: 20f, bottom: 10f, right: 30f, top: 40f);
            pivoted = UiTestKit.MakeRect("pivoted", c.Transform, new Vector2(100f, 200f), new Vector2(300f, 100f)).RectTransform;
            pivoted.AnchorMin = pivoted.AnchorMax = Vector2.Zero;
            pivoted.Pivot = Vector2.Zero;
        });
        // The anchor is at (540, 0) and the centre 125 above it; half of 1000×200 off each way
        // gives a lower left corner of (40, 25).
        Assert.Equal(new UiRect(40f, 25f, 1000f, 200f), bar.GetCanvasRect());
        // The bar's top right is (1040, 225). The pivot sits 10 in from it, and as the pivot is
        // the child's own top right, the whole size is subtracted to reach the lower left.
        Assert.Equal(new UiRect(1040f - 10f - 50f, 225f - 10f - 40f, 50f, 40f), corner.GetCanvasRect());
        // The insets come off the bar's own rectangle: 40 + 20 = 60, 25 + 10 = 35, 1000 - 20 - 30
        // = 950 and 200 - 10 - 40 = 150.
        Assert.Equal(new UiRect(60f, 35f, 950f, 150f), stretched.GetCanvasRect());
        Assert.Equal(new UiRect(100f, 200f, 300f, 100f), pivoted.GetCanvasRect());
        // Rect is in the element's own space with the pivot as origin, so a pivot at the lower
        // left starts it at (0, 0) wherever the element stands.
        Assert.Equal(new UiRect(0f, 0f, 300f, 100f), pivoted.Rect);
    }

    [Fact]
    public void Scale_and_rotation_turn_the_rectangle_about_its_pivot()
    {
        using var host = new HeadlessHost();
        RectTransform r = null!, child = null!;
        host.LoadScene("t", _ =>
        {
            Canvas c = UiTestKit.MakeCanvas();
            r = UiTestKit.MakeRect("r", c.Transform, Vector2.Zero, new Vector2(200f, 100f)).RectTransform;
            child = UiTestKit.MakeRect("child", r, new Vector2(50f, 0f), new Vector2(10f, 10f)).RectTransform;
        });
        r.LocalScale = new Vector3(2f, 2f, 0f); // a zero z scale (as the menu's scaling helper writes) is harmless
        // Doubling about the centre (540, 960) turns 200×100 into 400×200 with its corner at (340,
        // 860). The parent's scale also stretches the child's offset from 50 to 100, which puts
        // its centre at x = 640.
        Assert.Equal(new UiRect(340f, 860f, 400f, 200f), r.GetCanvasRect());
        Assert.Equal(new Vector2(640f, 960f), child.CanvasCenter);

        // The scale is reset first so that the child's offset is 50 again and the rotation can be
        // judged alone.
        r.LocalScale = Vector3.One;
        r.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        // GetCanvasRect returns upright bounds, so a quarter turn shows up as width and height
        // changing places.
        UiRect turned = r.GetCanvasRect();
        Assert.Equal(100f, turned.Width, 3);
        Assert.Equal(200f, turned.Height, 3);
        // Counter-clockwise: the child to the right of the centre ends up above it.
        Assert.Equal(540f, child.CanvasCenter.X, 3);
        Assert.Equal(1010f, child.CanvasCenter.Y, 3);
    }

    [Fact]
    public void Screen_centre_is_where_a_bot_taps()
    {
        using var host = new HeadlessHost();
        RectTransform r = null!;
        host.LoadScene("t", _ =>
        {
            Canvas c = UiTestKit.MakeCanvas();
            r = UiTestKit.MakeRect("r", c.Transform, new Vector2(-270f, 480f), new Vector2(100f, 100f)).RectTransform;
        });
        // The centre is (540 - 270, 960 + 480) = (270, 1440) on the canvas, and the host's default
        // window shows the canvas at half size.
        Assert.Equal(new Vector2(135f, 720f), r.ScreenCenter);
        // At half size the 100-unit square covers 50 pixels, 25 to each side of its centre, so 24
        // is inside and 26 is outside.
        Assert.True(r.ContainsScreenPoint(new Vector2(135f + 24f, 720f - 24f)));
        Assert.False(r.ContainsScreenPoint(new Vector2(135f + 26f, 720f)));
    }

    [Fact]
    public void Collect_lists_active_graphics_in_drawing_order_with_group_alpha()
    {
        using var host = new HeadlessHost();
        Canvas canvas = null!;
        GameObject hidden = null!;
        host.LoadScene("t", _ =>
        {
            canvas = UiTestKit.MakeCanvas();
            canvas.GameObject.AddComponent<Image>();
            Image panel = UiTestKit.MakeImage("panel", canvas.Transform, Vector2.Zero, new Vector2(500f, 500f));
            // The group sits on the panel itself, so it must fade the panel's own image as well as
            // the child's.
            panel.GameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
            UiTestKit.MakeImage("inner", panel.Transform, Vector2.Zero, new Vector2(10f, 10f));
            hidden = UiTestKit.MakeImage("hidden", canvas.Transform, Vector2.Zero, new Vector2(10f, 10f)).GameObject;
            Image off = UiTestKit.MakeImage("off", canvas.Transform, Vector2.Zero, new Vector2(10f, 10f));
            off.Enabled = false;
            UiTestKit.MakeImage("last", canvas.Transform, Vector2.Zero, new Vector2(10f, 10f));
        });
        // Switched off through its object, while "off" has just its component disabled; both ways
        // must keep a graphic out of the list.
        hidden.SetActive(false);
        var list = new List<UiElement>();
        UiLayout.Collect(canvas, list);
        // A parent comes before its children and siblings keep their order, so later entries are
        // drawn over earlier ones. "last" is back at alpha 1, since the panel's group ends with
        // its subtree.
        Assert.Equal(new[] { "Canvas", "panel", "inner", "last" }, list.Select(e => e.Graphic.Name));
        Assert.Equal(new[] { 1f, 0.5f, 0.5f, 1f }, list.Select(e => e.GroupAlpha));
    }

    [Fact]
    public void Canvases_sort_by_order_then_activation()
    {
        using var host = new HeadlessHost();
        host.LoadScene("t", _ =>
        {
            UiTestKit.MakeCanvas("a", 5);
            UiTestKit.MakeCanvas("b", 0);
            UiTestKit.MakeCanvas("c", 5);
            Canvas parent = UiTestKit.MakeCanvas("d", -1);
            Canvas nested = UiTestKit.MakeCanvas("nested", 100);
            // Once parented under another canvas, this one is no longer sorted on its own, and its
            // order of 100 does not bring it into the result.
            nested.Transform.SetParent(parent.Transform, false);
        });
        var sorted = new List<Canvas>();
        PointerRouter.SortCanvases(host.Scene!.Registry<Canvas>().Items, sorted);
        // "a" and "c" share order 5, so their activation order decides. A sort that does not keep
        // ties in place could swap them.
        Assert.Equal(new[] { "d", "b", "a", "c" }, sorted.Select(c => c.Name));
    }
}
