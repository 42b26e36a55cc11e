using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Flow;
using Skylane.Game.Progress;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Scenes;

namespace Skylane.Game.Tests.Flow;

/// <summary>The d-pad and the stick move the gold ring between a screen's buttons; A presses the one ringed.</summary>
public sealed class FocusMoveTests
{
    private static string[] Ringed(GameSceneFixture f) =>
        f.Host.Scene!.FindAll<Image>(false)
            .Where(i => i.GameObject.Name == ScreenKeysKit.FocusMark && i.GameObject.ActiveInHierarchy)
            .Select(i => i.Transform.Parent!.GameObject.Name)
            .ToArray();

    private static GameSceneFixture At(string screen)
    {
        var f = new GameSceneFixture();
        f.RunSeconds(0.5f);
        switch (screen)
        {
            case "Controls":
                f.Click(MenuScreen.ControlsButton);
                break;
            case "Keys":
                f.Click(MenuScreen.ControlsButton);
                f.Click(MenuScreen.KeysTab);
                break;
            case "Paused":
                f.StartRun();
                f.FlyClear(0.5f);
                f.Click(GameScreen.PauseButton);
                break;
            case "Settings":
                f.Click(MenuScreen.SettingsButton);
                break;
        }
        f.RunSeconds(0.3f);
        return f;
    }

    /// <summary>
    /// Moves written as d-pad presses (U, D, L, R) or stick leans (^, v, &lt;, &gt;), and the button ringed after them.
    /// </summary>
    public static TheoryData<string, string, string> Moves => new()
    {
        { "Menu", "", MenuScreen.PlayButton },
        { "Menu", "U", MenuScreen.DailyRewardsButton },
        { "Menu", "UD", MenuScreen.PlayButton },
        { "Menu", "D", MenuScreen.LeaderBoardButton },
        { "Menu", "DR", MenuScreen.ControlsButton },
        { "Menu", "DRRR", MenuScreen.SettingsButton },
        { "Menu", "DL", MenuScreen.ShopButton },
        { "Menu", "DLU", MenuScreen.PlayButton },
        { "Menu", "v>", MenuScreen.ControlsButton },
        { "Paused", "D", GameScreen.PauseMenuButton },
        { "Paused", "DU", GameScreen.ResumeButton },
        { "Paused", "^", GameScreen.ResumeButton },
        { "Controls", "U", MenuScreen.KeysTab },
        { "Controls", "UR", MenuScreen.GamepadTab },
        { "Controls", "ULL", MenuScreen.TouchTab },
        { "Controls", "UU", MenuScreen.KeysTab },
        { "Controls", "URU", MenuScreen.CloseControlsButton },
        { "Keys", "U", ControlsScreen.ResetKeysButton },
        { "Keys", "UUU", "BindClimbKeyboard0" },
        { "Keys", "UUUUR", "BindRightKeyboard1" },
        { "Settings", "", "" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_d_pad_and_the_stick_move_the_ring_to_the_nearest_button_that_way(string screen, string moves, string ringed)
    {
        using GameSceneFixture f = At(screen);
        Play(f, moves);
        Assert.Equal(ringed.Length == 0 ? [] : [ringed], Ringed(f));
    }

    public static TheoryData<string, string, string> Presses => new()
    {
        { "Menu", "DL", nameof(GameStateShop) },
        { "Menu", "DRR", nameof(GameStateSettings) },
        { "Paused", "D", nameof(GameStateInit) },
        { "Controls", "UR", MenuScreen.GamepadControls },
    };

    /// <summary>A (and Enter) press the ringed button, wherever the ring was moved.</summary>
    [Theory]
    [MemberData(nameof(Presses))]
    public void A_presses_the_button_the_ring_was_moved_to(string screen, string moves, string reached)
    {
        using GameSceneFixture f = At(screen);
        Play(f, moves);
        f.PressPad(GamepadButton.ButtonSouth);
        f.RunFrame();
        Assert.True(f.Manager.state!.GetType().Name == reached || (f.Host.Scene!.Find(reached)?.ActiveInHierarchy ?? false), $"A did not reach {reached}");
    }

    /// <summary>Held down, the d-pad moves once, waits, and then moves on at a steady pace; let go, it stops.</summary>
    [Theory]
    [InlineData(0.3f, "BindLeftKeyboard0")]
    [InlineData(0.45f, "BindRightKeyboard0")]
    [InlineData(0.6f, "BindClimbKeyboard0")]
    [InlineData(0.7f, "BindPauseKeyboard0")]
    [InlineData(3f, MenuScreen.GotItButton)]
    public void A_held_direction_repeats(float seconds, string ringed)
    {
        using GameSceneFixture f = At("Keys");
        Play(f, "UUUUUU");
        Assert.Equal([MenuScreen.KeysTab], Ringed(f));

        f.Host.Input.QueueGamepadButton(GamepadButton.DpadDown, true);
        f.RunSeconds(seconds);
        f.Host.Input.QueueGamepadButton(GamepadButton.DpadDown, false);
        f.RunSeconds(0.5f);
        Assert.Equal([ringed], Ringed(f));
    }

    [Fact]
    public void Each_showing_of_a_screen_starts_on_its_default_button_again()
    {
        using GameSceneFixture f = At("Controls");
        Play(f, "UR");
        f.PressPad(GamepadButton.ButtonEast);
        f.RunSeconds(0.3f);
        f.Click(MenuScreen.ControlsButton);
        f.RunSeconds(0.3f);
        Assert.Equal([MenuScreen.GotItButton], Ringed(f));
    }

    [Fact]
    public void In_a_run_the_d_pad_steers_and_rings_nothing()
    {
        using GameSceneFixture f = At("Paused");
        f.PressPad(GamepadButton.ButtonSouth);
        f.FlyClear(0.3f);
        f.PressPad(GamepadButton.DpadRight);
        f.FlyClear(0.6f);
        Assert.Equal(1, f.Plane.currentLane);
        Assert.Empty(Ringed(f));
    }

    private static void Play(GameSceneFixture f, string moves)
    {
        foreach (char c in moves)
        {
            switch (c)
            {
                case 'U':
                    f.PressPad(GamepadButton.DpadUp);
                    break;
                case 'D':
                    f.PressPad(GamepadButton.DpadDown);
                    break;
                case 'L':
                    f.PressPad(GamepadButton.DpadLeft);
                    break;
                case 'R':
                    f.PressPad(GamepadButton.DpadRight);
                    break;
                default:
                    Vector2 lean = c switch { '^' => Vector2.UnitY, 'v' => -Vector2.UnitY, '<' => -Vector2.UnitX, _ => Vector2.UnitX };
                    f.Host.Input.QueueGamepadStick(lean);
                    f.RunFrame();
                    f.Host.Input.QueueGamepadStick(Vector2.Zero);
                    f.RunFrame();
                    break;
            }
        }
        f.RunFrame();
    }
}
