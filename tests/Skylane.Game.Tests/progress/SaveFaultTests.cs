using Skylane.Engine;
using Skylane.Game.Flow;
using Skylane.Game.Progress;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Scenes;
using static Skylane.Game.Tests.Progress.ShopKit;

namespace Skylane.Game.Tests.Progress;

/// <summary>
/// Saves the disk refuses, met where a player meets them: at the end of a run. The game-over step runs once, the
/// run's coins are credited once, the buttons work, the cause is logged once, the player is told once, and the
/// record reaches the disk as soon as the disk takes it.
/// </summary>
public sealed class SaveFaultTests
{
    private const string FailureLine = "could not be saved";

    public static TheoryData<SaveFaultKind, bool> Faults()
    {
        var faults = new TheoryData<SaveFaultKind, bool>
        {
            // kind, already in place when the game starts
            { SaveFaultKind.BlockedTemporaryPath, false },
            { SaveFaultKind.DirectoryAtSavePath, false },
            { SaveFaultKind.DirectoryAtSavePath, true },
            { SaveFaultKind.FolderNotWritable, false },
        };
        if (SaveFault.CanFillADisk)
        {
            faults.Add(SaveFaultKind.DiskFull, false);
            faults.Add(SaveFaultKind.DiskFull, true);
        }
        return faults;
    }

    /// <summary>Fly a run that picks up <paramref name="coins"/> coins into a crash, and wait for the game-over panel.</summary>
    private static void RunToGameOver(GameSceneFixture f, int coins)
    {
        if (f.Manager.state is GameStateInit)
        {
            f.StartRun();
        }
        for (int i = 0; i < coins; i++)
        {
            f.Stats.CollectCoin();
            f.FlyClear(0.1f);
        }
        f.FlyClear(0.5f);
        f.CrashToDeathScreen();
        for (int i = 0; i < 10 && !f.Death.showedGameOverOnce; i++)
        {
            f.RunFrame();
        }
        Assert.True(f.Death.showedGameOverOnce, "the game-over panel never opened");
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_save_that_fails_at_game_over_credits_the_run_once_and_the_game_plays_on(SaveFaultKind kind, bool fromStart)
    {
        using var log = new LogRecorder();
        SaveFault? early = null;
        using GameSceneFixture f = SceneWith(Record(140, 10), beforeLoad: fromStart ? () => early = SaveFault.Apply(kind) : null);
        using SaveFault fault = early ?? SaveFault.Apply(kind);
        SaveFailureNotice notice = f.Host.Scene!.FindFirst<SaveFailureNotice>(true)!;
        int before = f.Save.Coins;

        RunToGameOver(f, 5);
        int best = (int)f.Stats.score;
        f.RunFrames(30);

        Assert.Equal(before + 5, f.Save.Coins);
        Assert.Equal(best, f.Save.HighScore);
        Assert.True(best > 10);
        Assert.True(f.IsShown(DeathScreen.GameOverPopUp));
        Assert.True(f.IsShown(DeathScreen.NewHighScorePopUp));
        Assert.Equal("5", f.Death.coinText!.text);
        Assert.True(f.Manager.GetComponent<GameStateDeath>()!.showedGameOverOnce);
        Assert.True(SaveManager.Instance.IsSaveFailing);
        if (kind != SaveFaultKind.DirectoryAtSavePath)
        {
            Assert.Equal(140, f.ReadSaveFile().Coins);
        }

        // Ten seconds more of a disk that stays refused: retries, but no new line and no new message.
        f.RunFrames(600);
        Assert.Equal(before + 5, f.Save.Coins);
        Assert.Equal(1, log.Count(FailureLine));
        Assert.Equal(1, notice.TimesShown);
        Assert.False(f.IsShown(Notices.SaveFailedNotice));

        // The buttons work: another run, another game over, still credited once.
        f.Click(DeathScreen.RetryButton);
        Assert.IsType<GameStateGame>(f.Manager.state);
        RunToGameOver(f, 2);
        f.RunFrames(30);
        Assert.Equal(before + 7, f.Save.Coins);
        f.Click(DeathScreen.MenuButton);
        Assert.IsType<GameStateInit>(f.Manager.state);
        Assert.Equal((1, 1), (log.Count(FailureLine), notice.TimesShown));

        // Once the disk takes writes again, the record reaches it within a retry.
        fault.Remove();
        f.RunSeconds(SaveManager.RetrySeconds + 0.1f);
        SaveState disk = f.ReadSaveFile();
        Assert.Equal((before + 7, Math.Max(best, f.Save.HighScore)), (disk.Coins, disk.HighScore));
        Assert.False(SaveManager.Instance.IsSaveFailing);
        Assert.Equal(1, log.Count("Progress saved to"));
    }

    [Fact]
    public void The_message_that_progress_cannot_be_saved_shows_once_and_goes_by_itself()
    {
        using GameSceneFixture f = SceneWith(Record(140, 10));
        using SaveFault fault = SaveFault.Apply(SaveFaultKind.BlockedTemporaryPath);
        SaveFailureNotice notice = f.Host.Scene!.FindFirst<SaveFailureNotice>(true)!;
        Assert.False(f.IsShown(Notices.SaveFailedNotice));

        SaveManager.Instance.Save();
        f.RunFrame();
        Assert.True(f.IsShown(Notices.SaveFailedNotice));
        Assert.Equal(SaveFailureNotice.Message, notice.messageText!.text);
        SaveManager.Instance.Save();
        f.RunSeconds(notice.showSeconds + 0.1f);
        Assert.False(f.IsShown(Notices.SaveFailedNotice));
        Assert.Equal(1, notice.TimesShown);
    }

    [Theory]
    [InlineData("pilot-highscore-name-damaged.af")]
    [InlineData("pilot-unlocked-name-damaged.af")]
    public void A_damaged_record_is_kept_aside_whole_while_the_new_one_is_played_and_saved(string fixture)
    {
        byte[] damaged = SaveFiles.FixtureBytes(fixture);
        using var log = new LogRecorder();
        using var f = new GameSceneFixture(beforeLoad: () => File.WriteAllBytes(SaveManager.SaveFilePath, damaged));

        Assert.Equal((0, 0), (f.Save.HighScore, f.Save.Coins));
        Assert.Single(log.Warnings, w => w.Contains("kept as", StringComparison.Ordinal));
        f.StartRun();
        f.FlyClear(0.5f);
        f.CrashToDeathScreen();
        Assert.True(f.RunUntil(() => f.Death.showedGameOverOnce, 1f));

        Assert.True(f.ReadSaveFile().HighScore > 0);
        // The player's 1,119 and their planes are still there to be recovered.
        Assert.Equal(damaged, File.ReadAllBytes(SaveManager.SaveFilePath + ".bad"));
    }
}
