/*
 * Checks when the lane and climb hints appear, which controls they name, and when they go for
 * good. Runs start by mouse, key or pad through StartWith, and Do performs a named action in
 * flight. Finished hints are remembered in PreferenceStore, so tests of a later start save the
 * file, carry its text over and reload it before the next scene loads. ControlsKit supplies the
 * rebinding steps.
 */
using Skylane.Engine;
using Skylane.Game.Flight;
using Skylane.Game.Flow;
using Skylane.Game.Progress;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Scenes;

namespace Skylane.Game.Tests.Flow;

/// <summary>The first run's hints: named for the device in use, gone once done, and not back after that.</summary>
public sealed class FirstRunHintsTests
{
    private static string Text(GameSceneFixture f, string name) => f.Host.Scene!.Find(name)!.GetComponent<Text>()!.text ?? "";

    /// <summary>
    /// The result keeps this order, lane before climb, and the expected arrays must list the hints
    /// the same way.
    /// </summary>
    private static string[] Shown(GameSceneFixture f) =>
        new[] { HintsOverlay.LaneHint, HintsOverlay.ClimbHint }.Where(f.IsShown).ToArray();

    /// <summary>How Play was pressed, and what the hints then name.</summary>
    public static TheoryData<string, string, string> Devices => new()
    {
        { "mouse", "Swipe \u2190 \u2192", "Swipe \u2191" },
        { "Enter", "A / D  or  \u2190 / \u2192", "W  or  \u2191" },
        { "pad A", "D-pad \u2190 \u2192  or  Stick \u2190 \u2192", "D-pad \u2191  or  Stick \u2191  or  A" },
    };

    /// <summary>
    /// The device that started the run decides the wording, as no other input comes before the
    /// texts are read.
    /// </summary>
    [Theory]
    [MemberData(nameof(Devices))]
    public void A_new_save_shows_both_hints_for_the_device_in_use(string how, string lane, string climb)
    {
        using var f = new GameSceneFixture();
        f.RunSeconds(0.5f);
        StartWith(f, how);
        f.FlyClear(0.2f);

        Assert.Equal([HintsOverlay.LaneHint, HintsOverlay.ClimbHint], Shown(f));
        Assert.Equal(lane, Text(f, HintsOverlay.LaneControls));
        Assert.Equal(climb, Text(f, HintsOverlay.ClimbControls));
    }

    [Fact]
    public void The_hints_follow_the_device_the_player_turns_to_and_the_keys_they_chose()
    {
        using var f = new GameSceneFixture();
        ControlsKit.Rebind(f, ControlAction.Climb, ControlDevice.Keyboard, 0, nameof(Key.Space));
        ControlsKit.ClosePanel(f);
        f.StartRun();
        f.FlyClear(0.2f);
        Assert.Equal("Swipe \u2191", Text(f, HintsOverlay.ClimbControls));

        // Left Shift neither changes lane nor climbs, so it turns the hints to the keyboard
        // without making one of them go away. The right shoulder button does the same for the pad.
        f.Press(Key.LeftShift);
        f.RunFrame();
        // Space has replaced W in the first climb slot, while the up arrow in the second slot is
        // untouched, so both are named.
        Assert.Equal("Space  or  \u2191", Text(f, HintsOverlay.ClimbControls));
        f.PressPad(GamepadButton.RightShoulder);
        f.RunFrame();
        Assert.Equal("D-pad \u2191  or  Stick \u2191  or  A", Text(f, HintsOverlay.ClimbControls));
    }

    /// <summary>What the player does in the run, and the hints left afterwards.</summary>
    public static TheoryData<string, string[]> Doings => new()
    {
        { "", [HintsOverlay.LaneHint, HintsOverlay.ClimbHint] },
        { "D", [HintsOverlay.ClimbHint] },
        { "swipe left", [HintsOverlay.ClimbHint] },
        { "pad left", [HintsOverlay.ClimbHint] },
        { "W", [HintsOverlay.LaneHint] },
        { "swipe up", [HintsOverlay.LaneHint] },
        { "A,W", [] },
    };

    /// <summary>
    /// The same set of hints must be left at three points: after the actions, after a crash and
    /// retry, and after a fresh start from the saved file.
    /// </summary>
    [Theory]
    [MemberData(nameof(Doings))]
    public void Each_hint_goes_once_done_and_stays_gone_in_the_next_runs_and_starts(string doings, string[] left)
    {
        string stored;
        using (var f = new GameSceneFixture())
        {
            f.StartRun();
            f.FlyClear(0.3f);
            // A row that names no action skips the loop and keeps both hints. "A,W" performs two
            // actions in turn and clears both.
            foreach (string doing in doings.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                Do(f, doing);
                f.FlyClear(0.7f);
            }
            Assert.Equal(left, Shown(f));

            // The next run, after a crash.
            f.Crash();
            // The death state has to be reached before the retry button is of use, and the wait
            // gives up after 3 seconds.
            Assert.True(f.RunUntil(() => f.Manager.state is GameStateDeath, 3f));
            f.RunSeconds(5f);
            f.Click(DeathScreen.RetryButton);
            f.FlyClear(0.2f);
            Assert.Equal(left, Shown(f));
            // Saving comes first so that the file holds the hints finished in this run when it is
            // read.
            PreferenceStore.Save();
            stored = File.ReadAllText(PreferenceStore.FilePath);
        }

        using var again = new GameSceneFixture(beforeLoad: () =>
        {
            File.WriteAllText(PreferenceStore.FilePath, stored);
            PreferenceStore.Reload();
        });
        again.StartRun();
        again.FlyClear(0.2f);
        Assert.Equal(left, Shown(again));
    }

    /// <summary>
    /// A high score above zero, set after loading but before the run, is enough. Both hints are
    /// then stored as done with the value 1, though this player has neither changed lane nor
    /// climbed in the run.
    /// </summary>
    [Fact]
    public void A_player_who_has_flown_before_gets_no_hints()
    {
        using var f = new GameSceneFixture(afterLoad: _ => SaveManager.instance!.save!.HighScore = 120);
        f.StartRun();
        f.FlyClear(0.2f);
        Assert.Empty(Shown(f));
        Assert.Equal(1, PreferenceStore.GetInt(FirstRunHints.LaneKey));
        Assert.Equal(1, PreferenceStore.GetInt(FirstRunHints.ClimbKey));
    }

    /// <summary>
    /// In flight, W would remove the climb hint and D the lane hint, as the rows of Doings show.
    /// Pressed during the pause they must leave both, even after the resume.
    /// </summary>
    [Fact]
    public void A_swipe_while_paused_does_not_count()
    {
        using var f = new GameSceneFixture();
        f.StartRun();
        f.FlyClear(0.3f);
        f.Click(GameScreen.PauseButton);
        f.RunSeconds(0.3f);
        f.Press(Key.W);
        f.Press(Key.D);
        f.RunSeconds(0.6f);
        f.Click(GameScreen.ResumeButton);
        f.FlyClear(0.2f);
        Assert.Equal([HintsOverlay.LaneHint, HintsOverlay.ClimbHint], Shown(f));
    }

    /// <summary>
    /// The closing check holds for each way of starting, so a press that failed to start a run is
    /// caught here and not in the hint checks.
    /// </summary>
    private static void StartWith(GameSceneFixture f, string how)
    {
        switch (how)
        {
            case "mouse":
                f.StartRun();
                break;
            case "Enter":
                f.Press(Key.Enter);
                break;
            default:
                f.PressPad(GamepadButton.ButtonSouth);
                break;
        }
        Assert.IsType<GameStateGame>(f.Manager.state);
    }

    /// <summary>
    /// Drags go from a fixed origin: minus 120 on x is a swipe left, plus 120 on y a swipe up.
    /// Other text must be the name of a Key, or Enum.Parse throws.
    /// </summary>
    private static void Do(GameSceneFixture f, string doing)
    {
        switch (doing)
        {
            case "swipe left":
                f.Drag(GameSceneFixture.SwipeOrigin, GameSceneFixture.SwipeOrigin - new System.Numerics.Vector2(120f, 0f));
                break;
            case "swipe up":
                f.Drag(GameSceneFixture.SwipeOrigin, GameSceneFixture.SwipeOrigin + new System.Numerics.Vector2(0f, 120f));
                break;
            case "pad left":
                f.PressPad(GamepadButton.DpadLeft);
                break;
            default:
                f.Press(Enum.Parse<Key>(doing));
                break;
        }
    }
}
