/*
 * Guards layout collection and hit testing against garbage: it builds a canvas of 30 labelled
 * buttons, calls both once to warm them, then measures the bytes this thread allocates over 50
 * more rounds.
 */
using System.Numerics;
using Skylane.Engine;

namespace Skylane.Engine.Tests.UI;

public sealed class UiAllocationTests
{
    [Fact]
    public void Layout_and_hit_tests_allocate_nothing_once_warm()
    {
        using var host = new HeadlessHost();
        Canvas canvas = null!;
        host.LoadScene("t", _ =>
        {
            canvas = UiTestKit.MakeCanvas();
            for (int i = 0; i < 30; i++)
            {
                Button b = UiTestKit.MakeButton("b" + i, canvas.Transform, new Vector2(0f, i * 20f - 300f), new Vector2(300f, 18f));
                GameObject label = UiTestKit.MakeRect("l", b.Transform, Vector2.Zero, new Vector2(280f, 18f));
                label.AddComponent<Text>().text = "Label";
            }
            UiTestKit.MakeCanvas("second", 3).GameObject.AddComponent<CanvasGroup>();
        });
        // Room for 256 exceeds the 60 elements expected, so the list itself has no reason to grow
        // inside the measured loop.
        var list = new List<UiElement>(256);
        UiLayout.Collect(canvas, list);
        PointerRouter.IsOverUi(new Vector2(270f, 480f));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            UiLayout.Collect(canvas, list);
            PointerRouter.IsOverUi(new Vector2(270f, 300f + i));
            _ = PointerRouter.IsPointerOverUi;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 30 button images plus 30 labels make 60; after 51 calls this also shows that Collect
        // replaces the contents instead of appending.
        Assert.Equal(60, list.Count);
    }
}
