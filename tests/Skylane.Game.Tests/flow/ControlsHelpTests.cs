/*
 * Clicks through the tabs of the controls help in the loaded game scene, checks which panel is
 * visible after each click, and checks that closing with Escape and reopening brings the touch
 * panel back.
 */
using Skylane.Engine;
using Skylane.Game.Tests.Scenes;

namespace Skylane.Game.Tests.Flow;

/// <summary>The controls help's three tabs: touch, keyboard and gamepad.</summary>
public sealed class ControlsHelpTests
{
    private static readonly string[] Panels = ["MobileControls", "ComputerControls", "GamepadControls"];

    /// <summary>
    /// Comparing the whole list with one name also proves the other two panels hidden.
    /// </summary>
    private static string[] Shown(GameSceneFixture f) => Panels.Where(f.IsShown).ToArray();

    [Fact]
    public void Each_tab_shows_its_own_help_and_the_help_always_opens_on_touch()
    {
        using var f = new GameSceneFixture();
        f.Click("ControlsButton");
        Assert.Equal(["MobileControls"], Shown(f));

        f.Click("GamepadTab");
        Assert.Equal(["GamepadControls"], Shown(f));
        f.Click("KeysTab");
        Assert.Equal(["ComputerControls"], Shown(f));
        f.Click("GamepadTab");
        f.Click("TouchTab");
        Assert.Equal(["MobileControls"], Shown(f));

        // Leaves another tab chosen, so that reopening has something to reset.
        f.Click("GamepadTab");
        f.RunSeconds(0.3f);
        f.Press(Key.Escape);
        Assert.False(f.IsShown("ControlsPanel"));
        f.Click("ControlsButton");
        Assert.Equal(["MobileControls"], Shown(f));
    }
}
