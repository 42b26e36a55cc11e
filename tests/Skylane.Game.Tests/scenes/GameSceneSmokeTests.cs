/*
 * Lets a bot play the scene for ten simulated minutes, then decodes the save file separately from
 * the running game and checks that it holds the same best score as the record in memory.
 */
using Skylane.Autoplay;
using Skylane.Engine;
using Skylane.Game.Progress;

namespace Skylane.Game.Tests.Scenes;

public sealed class GameSceneSmokeTests
{
    [Fact]
    public void Ten_minutes_of_autoplay_end_in_game_overs_and_a_saved_best_score()
    {
        using var f = new GameSceneFixture();
        var bot = new AutoPilot(f.Host.Input);
        // 60 * 600 = 36,000 frames of 1/60 s; the bot queues its input before the frame that reads
        // it.
        for (int i = 0; i < 60 * 600; i++)
        {
            bot.BeforeFrame();
            f.Host.RunFrame();
        }
        Assert.True(bot.Runs >= 2, $"runs {bot.Runs}");
        Assert.True(bot.Deaths >= 1, $"deaths {bot.Deaths}");
        int best = SaveManager.instance!.save!.HighScore;
        Assert.True(best > 0);

        // What a later start would read: the file on disk, decoded on its own.
        Assert.StartsWith(f.DataDir, SaveManager.SaveFilePath, StringComparison.Ordinal);
        using FileStream file = File.OpenRead(SaveManager.SaveFilePath);
        SaveState onDisk = new SaveStateSerializer().Deserialize(file);
        Assert.Equal(best, onDisk.HighScore);
    }
}
