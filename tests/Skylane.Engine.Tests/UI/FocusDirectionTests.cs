using System.Numerics;
using Skylane.Engine;

namespace Skylane.Engine.Tests.UI;

/// <summary>Where a move of the focus lands among buttons laid out as a screen would be.</summary>
public sealed class FocusDirectionTests
{
    /// <summary>
    /// A grid of three columns (x -300, 0, 300) in two rows (y 200, 0), and one wide button below (y -250), reached
    /// from every button above it and reaching the outer ones too;
    /// from a button, a direction, and the button reached ("" for none).
    /// </summary>
    public static TheoryData<string, float, float, string> Moves => new()
    {
        { "B0", 1f, 0f, "B1" },
        { "B1", 1f, 0f, "B2" },
        { "B2", 1f, 0f, "" },
        { "B1", 0f, 1f, "A1" },
        { "A1", 0f, -1f, "B1" },
        { "B0", 0f, -1f, "Wide" },
        { "B2", 0f, -1f, "Wide" },
        { "Wide", 0f, 1f, "B1" },
        { "A0", 0f, 1f, "" },
        { "A2", -1f, 0f, "A1" },
        { "Wide", 1f, 0f, "B2" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_nearest_button_that_way_is_chosen(string from, float dx, float dy, string reached)
    {
        using var host = new HeadlessHost();
        var buttons = new List<Button>();
        host.LoadScene("t", _ =>
        {
            Canvas c = UiTestKit.MakeCanvas();
            for (int col = 0; col < 3; col++)
            {
                buttons.Add(UiTestKit.MakeButton("A" + col, c.Transform, new Vector2(-300f + col * 300f, 200f), new Vector2(200f, 100f)));
                // A pixel out of line, as laid out by hand.
                buttons.Add(UiTestKit.MakeButton("B" + col, c.Transform, new Vector2(-300f + col * 300f, col == 1 ? 1f : 0f), new Vector2(200f, 100f)));
            }
            buttons.Add(UiTestKit.MakeButton("Wide", c.Transform, new Vector2(0f, -250f), new Vector2(800f, 100f)));
        });
        Button start = buttons.Single(b => b.GameObject.Name == from);
        Button? next = Selectable.NearestInDirection(buttons, start, new Vector2(dx, dy));
        Assert.Equal(reached, next?.GameObject.Name ?? "");
    }
}
