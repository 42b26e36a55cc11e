using Skylane.Engine;
using Skylane.Engine.Raylib;
using Skylane.Game.Online;
using Skylane.Game.Progress;
using Skylane.Game.Scenes;

namespace Skylane.Desktop;

/// <summary>Puts the game into the desktop host: its scenes, the UI drawing, the autoplay bot and the report keys.</summary>
internal static class GameSetup
{
    private static AutoPilot? _bot;

    public static void Install()
    {
        GameScene.Register();
        Program.FirstScene = GameScene.Name;
        // UI drawing wired once the renderer lands
        Program.Autoplay = loop =>
        {
            _bot ??= new AutoPilot(loop.Input);
            _bot.BeforeFrame();
        };
        Program.ReportWriting += report =>
        {
            if (_bot is null)
            {
                return;
            }
            report.Set("runs", _bot.Runs);
            report.Set("deaths", _bot.Deaths);
            report.Set("bestScore", SaveManager.instance?.save?.HighScore ?? 0);
            report.Set("coinsCollected", _bot.CoinsCollected);
            report.Set("chunksShown", Skylane.Game.World.Chunk.ShownCount);
        };
        LeaderboardSettings.Current = LeaderboardSettings.Load(Path.Combine(Paths.ConfigPath, "settings.json"), Environment.GetEnvironmentVariable);
    }
}
