using Skylane.Engine;
using Skylane.Engine.Raylib;
using Skylane.Engine.Raylib.Ui;
using Skylane.Game.Autoplay;
using Skylane.Game.Online;
using Skylane.Game.Progress;
using Skylane.Game.Scenes;

namespace Skylane.Desktop;

/// <summary>Puts the game into the desktop host: its scenes, the UI drawing, the autoplay bot and the report keys.</summary>
internal static class GameSetup
{
    private static AutoPilot? _bot;
    private static UiRenderer? _ui;

    // SKYLANE_CAPTURE="DIR" makes an autoplay run write one screenshot of each screen it reaches.
    private static readonly ScreenTour? Tour =
        Environment.GetEnvironmentVariable("SKYLANE_CAPTURE") is { Length: > 0 } dir ? new ScreenTour(dir) : null;

    public static void Install()
    {
        GameScene.Register();
        Program.FirstScene = GameScene.Name;
        // Created on first use: fonts need the window's graphics context.
        Program.DrawUi = (scene, width, height) => (_ui ??= new UiRenderer()).Draw(scene, width, height);
        Program.Autoplay = loop =>
        {
            _bot ??= new AutoPilot(loop.Input);
            _bot.BeforeFrame();
            Tour?.OnFrame();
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
            report.Set("powerUpsTaken", _bot.PowerUpsTaken);
            report.Set("chunksShown", Skylane.Game.World.Chunk.ShownCount);
        };
        LeaderboardSettings.Current = LeaderboardSettings.Load(Path.Combine(Paths.ConfigPath, "settings.json"), Environment.GetEnvironmentVariable);
    }
}
