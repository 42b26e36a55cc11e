using Skylane.Autoplay;
using Skylane.Game.Progress;
using Skylane.Game.Scenes;
using Skylane.Game.Tests.Online;

namespace Skylane.Game.Tests.Autoplay;

/// <summary>The bot from a fresh data folder: the name form, the runs, and the leaderboard between them.</summary>
[Collection(ProcessEnvironment.Name)]
public sealed class BotOnlineTests
{
    [Fact]
    public void On_a_fresh_folder_the_bot_types_a_name_plays_uploads_and_looks_at_the_board()
    {
        using var board = new TestBoard(TestBoard.Entries(25));
        using var f = new WelcomeSceneFixture(board);
        var bot = new AutoPilot(f.Host.Input);

        for (int i = 0; i < 60 * 600; i++)
        {
            bot.BeforeFrame();
            f.Host.RunFrame();
        }

        Assert.Equal(GameScene.Name, f.SceneName);
        Assert.Matches(@"^[A-Za-z]+ [A-Za-z]+ \d+$", bot.TypedName);
        Assert.Equal(bot.TypedName, SaveManager.instance!.save!.PlayerName);
        Assert.True(bot.Runs >= 2, $"runs {bot.Runs}");
        Assert.True(bot.LeaderboardVisits >= 1, $"board visits {bot.LeaderboardVisits}");
        Assert.Equal(10, bot.LeaderboardRows);
        Assert.True(bot.Uploads >= 1, $"uploads {bot.Uploads}");
        // The last upload may still be on its way back when the time is up.
        Assert.InRange(board.UploadedNames.Count, bot.Uploads, bot.Uploads + 1);
        Assert.All(board.UploadedNames, name => Assert.Equal(bot.TypedName, name));
    }
}
