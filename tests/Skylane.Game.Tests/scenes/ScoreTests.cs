/*
 * Follows a run's score and coins from the Stats object to the places that show or keep them: the
 * in-game labels, the game-over panel, the pop-up, the save file, the upload and the menu. The
 * tests fly, crash and click through GameSceneFixture. Several set Stats.score by hand to get an
 * exact fraction, and do so after the start or the crash so that the value is the one read next.
 * The shared rule is that a score is cut to its whole part, not rounded.
 */
using System.Globalization;
using Skylane.Engine;
using Skylane.Game.Flow;
using Skylane.Game.Progress;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Online;

namespace Skylane.Game.Tests.Scenes;

/// <summary>The run's score and coins as the in-game labels and the game-over panel show them.</summary>
[Collection(ProcessEnvironment.Name)]
public sealed class ScoreTests
{
    [Fact]
    public void Only_forward_flight_scores_lane_changes_climbs_and_the_knock_back_add_nothing()
    {
        using var f = new GameSceneFixture();
        f.StartRun();
        f.ClearObstacles();
        // Both starting values are read in the same frame, so whatever was flown while the run
        // started cancels out of the comparison.
        float startZ = f.PlanePosition.Z;
        float startDistance = f.Stats.distanceTraveled;

        f.Press(Key.D);
        f.FlyClear(0.5f);
        f.Press(Key.W);
        f.FlyClear(0.5f);
        f.Press(Key.A, Key.A);
        f.Press(Key.A);
        f.FlyClear(0.5f);

        // Distance follows z alone, whatever the plane did sideways and upwards.
        Assert.Equal(f.PlanePosition.Z - startZ, f.Stats.distanceTraveled - startDistance, 0.01f);
        // Each unit of distance is worth 1.5 points, so 40 units give 60.
        Assert.Equal(f.Stats.distanceTraveled * 1.5f, f.Stats.score, 0.01f);

        f.Crash();
        // Read at the impact and compared exactly once the death state is reached, so the frames
        // of the knock-back in between may not change it at all.
        float atImpact = f.Stats.score;
        Assert.True(f.RunUntil(() => f.Manager.state is GameStateDeath, 2f));
        Assert.Equal(atImpact, f.Stats.score);
    }

    [Fact]
    public void The_score_is_broadcast_at_most_every_fifth_of_a_second_of_game_time()
    {
        using var f = new GameSceneFixture();
        var times = new List<float>();
        var scores = new List<float>();
        f.StartRun();
        // Subscribed only after the start, so broadcasts made while the run was being set up are
        // not counted.
        f.Stats.OnScoreChange += s =>
        {
            times.Add(Time.GameTime);
            scores.Add(s);
        };
        f.FlyClear(3f);

        // Three seconds are 180 frames. A gap just over 0.2 s takes 13 frames, or 12 if rounding
        // tips it over, which gives between 180 / 13 = 13.8 and 180 / 12 = 15 broadcasts.
        Assert.InRange(times.Count, 13, 15);
        for (int i = 1; i < times.Count; i++)
        {
            // The upper limit is 0.225 s: 13 frames (0.217 s) pass and 14 frames (0.233 s) fail,
            // so a broadcast that comes one frame late is caught.
            float gap = times[i] - times[i - 1];
            Assert.True(gap > 0.2f, $"broadcasts {gap:0.000} s apart");
            // While the plane flies on, each broadcast comes in the first frame it is allowed.
            Assert.True(gap < 0.2f + 1.5f / 60f, $"broadcasts {gap:0.000} s apart");
        }
        // The label shows the last broadcast (its whole part), not the score of this frame.
        Assert.Equal(((int)scores[^1]).ToString("0000000", CultureInfo.CurrentCulture), f.Game.scoreCount!.text);

        // Paused: game time stands still, and so do the score and its label.
        f.Click(GameScreen.PauseButton);
        // Counted after the click, so a broadcast made while the pause was being entered does not
        // look like one made during it.
        int count = times.Count;
        float score = f.Stats.score;
        string? label = f.Game.scoreCount.text;
        f.RunSeconds(2f);
        Assert.Equal(count, times.Count);
        Assert.Equal(score, f.Stats.score);
        Assert.Equal(label, f.Game.scoreCount.text);
    }

    /// <summary>
    /// The fraction is cut and the rest padded with zeros: 99.99 gives 0000099, not 0000100. Seven
    /// digits are a minimum, so an eight-digit score is shown whole.
    /// </summary>
    [Theory]
    [InlineData(0f, "0000000")]
    [InlineData(0.4f, "0000000")]
    [InlineData(123.6f, "0000123")]
    [InlineData(99.99f, "0000099")]
    [InlineData(9999999f, "9999999")]
    [InlineData(12345678f, "12345678")]
    public void The_in_game_score_label_has_seven_digits_at_least(float score, string shown)
    {
        using var f = new GameSceneFixture();
        f.StartRun();
        // Set and read with no frame between, so flying cannot add to the value.
        f.Stats.score = score;
        Assert.Equal(shown, f.Stats.ScoreToText());
    }

    [Fact]
    public void The_in_game_coin_label_shows_plain_digits()
    {
        using var f = new GameSceneFixture();
        f.StartRun();
        Assert.Equal("0", f.Game.coinCount!.text);
        for (int i = 0; i < 1234; i++)
        {
            f.Stats.CollectCoin();
        }
        // No frame runs after the last coin, so the label has to be updated within CollectCoin.
        // There is no thousands separator, unlike on the game-over panel.
        Assert.Equal("1234", f.Game.coinCount.text);
    }

    [Fact]
    public void Leaving_a_run_clears_the_coins_before_the_score()
    {
        using var f = new GameSceneFixture();
        f.StartRun();
        f.FlyClear(1f);
        f.Stats.CollectCoin();
        var events = new List<string>();
        f.Stats.OnCollectCoin += n => events.Add($"coins {n}");
        f.Stats.OnScoreChange += s => events.Add($"score {s}");

        f.Click(GameScreen.PauseButton);
        // Drops what was raised up to and during the pause, so the list holds just what the menu
        // click causes, in its order.
        events.Clear();
        f.Click(GameScreen.PauseMenuButton);

        Assert.Equal(["coins 0", "score 0"], events);
        Assert.Equal(0f, f.Stats.score);
        Assert.Equal(0f, f.Stats.distanceTraveled);
        Assert.Equal(0f, f.Stats.lastPosition.Z);
    }

    /// <summary>
    /// A saved 39 is not beaten by 39.6, because the cut score is 39 again; a saved 38 is, and the
    /// pop-up opens. With 5000 saved and a score of 1234.4 the panel still shows the run's own
    /// 1,234 while the save keeps 5000.
    /// </summary>
    [Theory]
    // One whole number, cut from the score, for the high score and every label.
    [InlineData(99, 99.7f, 99, false, "99")]
    [InlineData(39, 39.6f, 39, false, "39")]
    [InlineData(38, 39.6f, 39, true, "39")]
    [InlineData(99, 99f, 99, false, "99")]
    [InlineData(99, 100.2f, 100, true, "100")]
    [InlineData(0, 1234.4f, 1234, true, "1,234")]
    [InlineData(5000, 1234.4f, 5000, false, "1,234")]
    [InlineData(0, 12345678f, 12345678, true, "12,345,678")]
    public void Game_over_keeps_the_better_whole_high_score(int saved, float score, int highScore, bool congratulated, string shown)
    {
        using var f = new GameSceneFixture();
        f.Save.HighScore = saved;
        SaveManager.instance!.Save();
        f.StartRun();
        f.FlyClear(0.5f);
        f.Crash();
        // Replaced after the crash, when flight no longer adds to the score, so the game-over
        // panel works from exactly this number.
        f.Stats.score = score;
        Assert.True(f.RunUntil(() => f.Death.showedGameOverOnce, 2f));

        Assert.Equal(shown, f.Death.scoreText!.text);
        Assert.Equal(highScore, f.Save.HighScore);
        Assert.Equal(highScore, f.ReadSaveFile().HighScore);
        Assert.Equal(congratulated, f.IsShown(DeathScreen.NewHighScorePopUp));
        if (congratulated)
        {
            Assert.Equal(shown, f.Death.newHighScoreText!.text);
        }
    }

    [Theory]
    // Crashes at different moments between two label updates, and scores whose fraction is above a half.
    [InlineData(1.0f, null)]
    [InlineData(1.55f, null)]
    [InlineData(2.2f, null)]
    [InlineData(3.0f, null)]
    [InlineData(1.0f, 39.6f)]
    [InlineData(2.0f, 159.5f)]
    public void One_run_shows_saves_and_uploads_one_whole_score_from_its_label_to_the_menu(float flySeconds, float? scoreAtImpact)
    {
        using var board = new TestBoard();
        // Declared after the board and therefore disposed before it, so the board outlives the
        // scene that uploads to it.
        using var f = new GameSceneFixture(settings: new GameSettings(board.Settings));
        f.Save.PlayerName = "Ace";
        f.StartRun();
        f.FlyClear(flySeconds);
        f.Crash();
        if (scoreAtImpact is { } forced)
        {
            f.Stats.score = forced;
        }
        // The in-game screen stays up through the knock-back.
        f.RunFrame();
        // The padding zeros vanish in parsing: 0000039 gives 39. A forced score has this one frame
        // to reach the label, even if the last broadcast is less than 0.2 s old.
        int label = int.Parse(f.Game.scoreCount!.text!, CultureInfo.InvariantCulture);
        Assert.True(f.RunUntil(() => f.Death.showedGameOverOnce, 3f));
        // Must be read before the menu click, because leaving a run sets the score back to 0.
        int cut = (int)f.Stats.score;
        Assert.True(NetworkFrames.RunUntil(f.Host, () => board.UploadedScores.Count > 0), "the high score was never uploaded");
        f.Click(DeathScreen.MenuButton);

        int final = f.Save.HighScore;
        // Keeps the test from passing on a run where the places agree merely because they hold 0.
        Assert.True(final > 10);
        Assert.Equal(cut, final);
        // The panel, the pop-up and the menu group their digits, so their parsing allows thousands
        // separators. Single also demands exactly one upload; a second one would throw.
        var shown = new Dictionary<string, int>
        {
            ["in-game label"] = label,
            ["game-over panel"] = int.Parse(f.Death.scoreText!.text!, NumberStyles.AllowThousands, CultureInfo.InvariantCulture),
            ["high-score pop-up"] = int.Parse(f.Death.newHighScoreText!.text!, NumberStyles.AllowThousands, CultureInfo.InvariantCulture),
            ["save file"] = f.ReadSaveFile().HighScore,
            ["upload"] = board.UploadedScores.Single(),
            ["menu's best"] = int.Parse(f.Menu.highScore!.text!, NumberStyles.AllowThousands, CultureInfo.InvariantCulture),
        };
        // Gathers the places that disagree into one message, so a failure shows at once whether
        // one of them is off or several.
        string[] others = shown.Where(kv => kv.Value != final).Select(kv => $"the {kv.Key} says {kv.Value}").ToArray();
        Assert.True(others.Length == 0, $"the save holds {final}; " + string.Join(", ", others));
    }

    [Fact]
    public void The_high_score_pop_up_goes_three_seconds_after_it_opened_even_after_a_retry()
    {
        using var f = new GameSceneFixture();
        f.StartRun();
        f.FlyClear(0.5f);
        f.CrashToDeathScreen();
        f.RunFrame();
        GameObject popUp = f.Death.newHighScoreCongratsPopUp!;
        Assert.True(popUp.ActiveSelf);

        int opened = f.Host.FramesRun;
        f.RunSeconds(1f);
        // One of the three seconds passes on the death screen and the rest in the new run, so the
        // retry may neither close the pop-up nor restart its time.
        f.Click(DeathScreen.RetryButton);
        Assert.IsType<GameStateGame>(f.Manager.state);
        Assert.True(popUp.ActiveSelf);
        Assert.True(f.RunUntil(() => !popUp.ActiveSelf, 3f));
        // Measured in frames at 60 a second: the range lets 180 or 181 frames through.
        Assert.InRange((f.Host.FramesRun - opened) / 60f, 2.99f, 3.03f);
    }
}
