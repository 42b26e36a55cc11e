using Skylane.Engine;
using Skylane.Engine.Raylib;
using Skylane.Engine.Raylib.Ui;
using Skylane.Game.Online;
using Skylane.Game.Progress;
using Skylane.Game.Scenes;

namespace Skylane.Desktop;

/// <summary>Puts the game into the desktop host: its scenes, the UI drawing, the autoplay bot and the report keys.</summary>
internal static class GameSetup
{
    private static AutoPilot? _bot;
    private static UiRenderer? _ui;

    // SKYLANE_CAPTURE="DIR" makes an autoplay run write one screenshot of each screen it reaches
    // (a second after it opens), for looking at every screen without playing by hand.
    private static readonly string? CaptureDir = Environment.GetEnvironmentVariable("SKYLANE_CAPTURE");
    private static readonly HashSet<string> Captured = new();
    private static string? _lastScreen;
    private static int _framesOnScreen;

    private static void CaptureScreens()
    {
        if (CaptureDir is null || Skylane.Game.Flow.GameManager.instance?.state is not { } state)
        {
            return;
        }
        string screen = state.GetType().Name;
        if (state is Skylane.Game.Flow.GameStateDeath { showedGameOverOnce: true })
        {
            screen += "-GameOver";
        }
        else if (state is Skylane.Game.Flow.GameStateGame { pausePanel.ActiveSelf: true })
        {
            screen += "-Paused";
        }
        else if (Skylane.Game.Flow.GameManager.instance.playerInput?.state is Skylane.Game.Flight.DeathState)
        {
            screen += "-Crash";
        }
        _framesOnScreen = screen == _lastScreen ? _framesOnScreen + 1 : 0;
        _lastScreen = screen;
        if (_framesOnScreen == (screen.EndsWith("-Crash", StringComparison.Ordinal) ? 25 : 60) && Captured.Add(screen))
        {
            Directory.CreateDirectory(CaptureDir);
            ScreenCapture.CaptureScreenshot(Path.Combine(CaptureDir, screen + ".png"));
        }
    }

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
            CaptureScreens();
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
