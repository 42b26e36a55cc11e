/*
 * Clicks through the tabs of the controls help and checks which panel is visible after each step.
 * Shown filters the three panels by visibility, so a match with a single name also proves the
 * other two are hidden.
 */
using Skylane.Engine;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Scenes;

namespace Skylane.Game.Tests.Flow;

/// <summary>The controls help's three tabs: touch, keyboard and gamepad.</summary>
public sealed class ControlsHelpTests
{
    private static readonly string[] Panels = [MenuScreen.MobileControls, MenuScreen.ComputerControls, MenuScreen.GamepadControls];

    private static string[] Shown(GameSceneFixture f) => Panels.Where(f.IsShown).ToArray();

    [Fact]
    public void Each_tab_shows_its_own_help_and_the_help_always_opens_on_touch()
    {
        using var f = new GameSceneFixture();
        f.Click(MenuScreen.ControlsButton);
        Assert.Equal([MenuScreen.MobileControls], Shown(f));

        f.Click(MenuScreen.GamepadTab);
        Assert.Equal([MenuScreen.GamepadControls], Shown(f));
        f.Click(MenuScreen.KeysTab);
        Assert.Equal([MenuScreen.ComputerControls], Shown(f));
        f.Click(MenuScreen.GamepadTab);
        // The gamepad tab comes first so that the touch tab has another panel to replace.
        f.Click(MenuScreen.TouchTab);
        Assert.Equal([MenuScreen.MobileControls], Shown(f));

        // The help is closed on the gamepad tab, so finding touch on reopening shows that the last
        // tab is not remembered.
        f.Click(MenuScreen.GamepadTab);
        f.RunSeconds(0.3f);
        f.Press(Key.Escape);
        Assert.False(f.IsShown(MenuScreen.ControlsPanel));
        f.Click(MenuScreen.ControlsButton);
        Assert.Equal([MenuScreen.MobileControls], Shown(f));
    }
}
