using Skylane.Engine;
using Skylane.Game.Flow;
using Skylane.Game.Progress;
using Skylane.Game.Scenes;

namespace Skylane.Game.Tests.Scenes;

public sealed class GameSceneSmokeTests
{
    [Fact]
    public void Autopilot_plays_several_runs_without_faults()
    {
        using var f = new GameSceneFixture();
        var bot = new AutoPilot(f.Host.Input);
        for (int i = 0; i < 60 * 240; i++)
        {
            bot.BeforeFrame();
            f.Host.RunFrame();
        }
        Assert.True(bot.Runs >= 2, $"runs {bot.Runs}");
        Assert.True(bot.Deaths >= 1, $"deaths {bot.Deaths}");
        Assert.True(SaveManager.instance!.save!.HighScore > 0);
    }
}
