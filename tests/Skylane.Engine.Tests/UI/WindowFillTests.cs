using System.Numerics;
using Skylane.Engine;

namespace Skylane.Engine.Tests.UI;

/// <summary>A rectangle that fills the window covers it whatever the window's shape, and takes the clicks in the bands.</summary>
public sealed class WindowFillTests
{
    public static TheoryData<float, float> Windows => new()
    {
        { 540f, 960f },    // the canvas's own shape: no bands
        { 1280f, 720f },   // landscape: bands left and right
        { 1920f, 1080f },  // full screen
        { 3440f, 1440f },  // very wide
        { 400f, 1200f },   // taller than the canvas: bands above and below
        { 1f, 1f },
    };

    private sealed class Fixture
    {
        public Canvas Canvas = null!;
        public Image Shade = null!;
        public Image Column = null!;
        public readonly Dictionary<string, int> Clicks = new();
    }

    private static Fixture Build(HeadlessHost host, Vector2 window)
    {
        var f = new Fixture();
        host.Input.ScreenSize = window;
        host.LoadScene("t", _ =>
        {
            f.Canvas = UiTestKit.MakeCanvas();
            // The panel the shade sits in is small and moved off centre: the shade pays it no heed.
            GameObject panel = UiTestKit.MakeRect("panel", f.Canvas.Transform, new Vector2(200f, -300f), new Vector2(300f, 200f));
            Button shade = UiTestKit.MakeCountingButton("shade", panel.Transform, Vector2.Zero, Vector2.One, f.Clicks);
            shade.RectTransform.FillsWindow = true;
            f.Shade = shade.GameObject.GetComponent<Image>()!;
            var column = new GameObject("column", rect: true);
            column.Transform.SetParent(f.Canvas.Transform, false);
            column.RectTransform.SetStretch();
            f.Column = column.AddComponent<Image>();
        });
        return f;
    }

    private static (Vector2 Min, Vector2 Max) ScreenBounds(Canvas canvas, Graphic graphic, Vector2 window)
    {
        var list = new List<UiElement>();
        UiLayout.Collect(canvas, list, window);
        UiElement e = list.Single(x => ReferenceEquals(x.Graphic, graphic));
        CanvasScaling s = canvas.GetScaling(window);
        Vector2 a = s.CanvasToScreen(Vector2.Transform(e.Rect.Min, e.ToCanvas));
        Vector2 b = s.CanvasToScreen(Vector2.Transform(e.Rect.Max, e.ToCanvas));
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_window_filling_rectangle_covers_the_window_and_a_stretched_one_only_the_canvas(float width, float height)
    {
        using var host = new HeadlessHost();
        var window = new Vector2(width, height);
        Fixture f = Build(host, window);

        (Vector2 min, Vector2 max) = ScreenBounds(f.Canvas, f.Shade, window);
        Assert.Equal(0f, min.X, 0.01f);
        Assert.Equal(0f, min.Y, 0.01f);
        Assert.Equal(width, max.X, 0.01f);
        Assert.Equal(height, max.Y, 0.01f);
        // Its own rectangle says the same as the layout, for what finds widgets by their rectangles (the bot, taps).
        UiRect canvasRect = f.Shade.RectTransform.GetCanvasRect();
        CanvasScaling s = f.Canvas.GetScaling(window);
        Assert.Equal(width, canvasRect.Width * s.Scale, 0.01f);
        Assert.Equal(height, canvasRect.Height * s.Scale, 0.01f);

        (Vector2 cmin, Vector2 cmax) = ScreenBounds(f.Canvas, f.Column, window);
        Assert.Equal(s.ScreenRect.Width, cmax.X - cmin.X, 0.01f);
        Assert.Equal(s.ScreenRect.Height, cmax.Y - cmin.Y, 0.01f);
    }

    [Theory]
    [InlineData(1280f, 720f)]
    [InlineData(400f, 1200f)]
    public void A_click_in_the_bands_beside_the_canvas_reaches_the_window_filling_rectangle(float width, float height)
    {
        using var host = new HeadlessHost();
        Fixture f = Build(host, new Vector2(width, height));
        CanvasScaling s = f.Canvas.GetScaling(new Vector2(width, height));
        Assert.True(s.ScreenRect.Width < width - 2f || s.ScreenRect.Height < height - 2f);

        // The window's corners lie outside the canvas when it has bands.
        host.Tap(new Vector2(1f, 1f));
        host.Tap(new Vector2(width - 1f, height - 1f));
        Assert.Equal(2, f.Clicks["shade"]);
        Assert.True(f.Shade.RectTransform.ContainsScreenPoint(new Vector2(1f, height - 1f)));
    }
}
