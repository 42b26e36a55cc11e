using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Flight;
using Skylane.Game.Flow;
using Skylane.Game.Platform.Desktop;
using Skylane.Game.Progress;

namespace Skylane.Autoplay;

/// <summary>
/// Writes one screenshot of each screen the game reaches (a second after it opens, a crash sooner, while the
/// plane is still tumbling), for looking at every screen without playing by hand. Call once per frame, before it runs.
/// </summary>
public sealed class ScreenTour
{
    private readonly string _folder;
    private readonly HashSet<string> _captured = new();
    private string? _lastScreen;
    private int _framesOnScreen;

    public ScreenTour(string folder) => _folder = folder;

    public void OnFrame()
    {
        if (GameManager.instance?.state is not { } state)
        {
            return;
        }
        string screen = ScreenName(GameManager.instance, state);
        _framesOnScreen = screen == _lastScreen ? _framesOnScreen + 1 : 0;
        _lastScreen = screen;
        if (_framesOnScreen == (screen.EndsWith("-Crash", StringComparison.Ordinal) ? 25 : 60) && _captured.Add(screen))
        {
            Directory.CreateDirectory(_folder);
            ScreenCapture.CaptureScreenshot(Path.Combine(_folder, screen + ".png"));
        }
    }

    /// <summary>The screen state's name, with what is shown over it when that makes another picture.</summary>
    private static string ScreenName(GameManager gm, GameState state)
    {
        string screen = state.GetType().Name;
        if (SceneManager.ActiveScene?.FindFirst<AdCardView>(false) is { IsShowing: true } card)
        {
            return screen + "-Ad" + card.Kind;
        }
        if (state is GameStateDeath { showedGameOverOnce: true })
        {
            return screen + "-GameOver";
        }
        if (state is GameStateShop shop)
        {
            return screen + "-" + shop.Offer;
        }
        if (state is GameStateInit { dailyRewardViewController.GameObject.ActiveInHierarchy: true })
        {
            return screen + "-DailyRewards";
        }
        if (state is GameStateGame { pausePanel.ActiveSelf: true })
        {
            return screen + "-Paused";
        }
        if (gm.playerInput?.state is DeathState)
        {
            return screen + "-Crash";
        }
        if (state is GameStateGame && gm.powerUpManager is { } p && (p.magnetOn || p.speedOn || p.timesScoreOn))
        {
            return screen + "-PowerUp";
        }
        return screen;
    }
}
