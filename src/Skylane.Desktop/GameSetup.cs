using Skylane.Autoplay;
using Skylane.Engine;
using Skylane.Engine.Raylib;
using Skylane.Engine.Raylib.Ui;
using Skylane.Game.Content;
using Skylane.Game.Progress;
using Skylane.Game.World;

namespace Skylane.Desktop;

/// <summary>Puts the game into a host: its sounds, the interface drawing, the autoplay bot and its report keys.</summary>
internal sealed class GameSetup : IDisposable
{
    private readonly AutoPilot? _bot;
    private readonly ScreenTour? _tour;
    private readonly UiRenderer? _ui;
    private readonly RaylibHost? _window;
    private readonly TaskCompletionSource _firstFrameShown = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public GameSetup(GameHost host, CommandLine options)
    {
        if (host is RaylibHost window)
        {
            _window = window;
            // Sounds are made (or read from the cache) once the first frame is shown when a device plays them, and not
            // at all when none does.
            SoundBank.Shared = window.AudioAvailable
                ? SoundBank.StartInBackground(_firstFrameShown.Task, () => Paths.TemporaryCachePath)
                : SoundBank.Silent();
            // The faces are rasterised beside the scene's building; their textures are made at the first draw.
            _ui = new UiRenderer();
            _ui.Fonts.Prefetch();
            window.DrawUi = _ui.Draw;
            window.UiCoversWindow = _ui.Prepare;
        }
        else
        {
            SoundBank.Shared = SoundBank.Silent();
        }
        if (options.InputProbe)
        {
            var probe = new InputProbe();
            host.BeforeStep = _ => probe.BeforeStep();
            host.FrameShown = () => probe.FrameShown(host.LastFrameMs);
        }
        else if (options.Autoplay)
        {
            _bot = new AutoPilot(host.Input);
            if (options.Capture is { } dir)
            {
                _tour = new ScreenTour(dir);
            }
            host.BeforeStep = BeforeStep;
        }
    }

    private void BeforeStep(GameLoop loop)
    {
        _bot!.BeforeFrame();
        _tour?.OnFrame();
    }

    /// <summary>The first frame is on screen: what waited for it (the sounds) begins.</summary>
    public void FirstFrameShown() => _firstFrameShown.TrySetResult();

    public void AddToReport(RunReport report)
    {
        if (_window is { } w && w.Renderer.Totals is { Frames: > 0 } t)
        {
            double f = t.Frames;
            double ms = 1000.0 / System.Diagnostics.Stopwatch.Frequency / f;
            report.Set("trianglesMean", t.Triangles / f);
            report.Set("reachingTrianglesMean", t.ReachingTriangles / f);
            report.Set("renderersMean", t.Renderers / f);
            report.Set("particlesMean", t.Particles / f);
            report.Set("bakedVerticesMean", RenderTotals.BakedVertices / f);
            report.Set("collectMsMean", t.CollectTicks * ms);
            report.Set("worldMsMean", t.WorldTicks * ms);
            report.Set("particleMsMean", t.ParticleTicks * ms);
            report.Set("uiMsMean", t.UiTicks * ms);
            report.Set("presentMsMean", t.PresentTicks * ms);
        }
        if (_bot is null)
        {
            return;
        }
        report.Set("runs", _bot.Runs);
        report.Set("deaths", _bot.Deaths);
        report.Set("bestScore", SaveManager.instance?.save?.HighScore ?? 0);
        report.Set("coinsCollected", _bot.CoinsCollected);
        report.Set("planesOwned", _bot.PlanesOwned);
        report.Set("powerUpsTaken", _bot.PowerUpsTaken);
        report.Set("chunksShown", Chunk.ShownCount);
        report.Set("coinsBanked", SaveManager.instance?.save?.Coins ?? 0);
        report.Set("rewardsClaimed", _bot.RewardsClaimed);
        report.Set("leaderboardRows", _bot.LeaderboardRows);
        report.Set("uploads", _bot.Uploads);
        report.Set("adsShown", _bot.AdsShown);
        report.Set("adRewards", _bot.AdRewards);
    }

    public void Dispose() => _ui?.Dispose();
}
