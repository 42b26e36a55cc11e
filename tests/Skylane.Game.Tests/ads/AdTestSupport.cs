using System.Collections.Concurrent;
using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Flow;
using Skylane.Game.Platform.Desktop;
using Skylane.Game.Progress;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Scenes;

namespace Skylane.Game.Tests.Ads;

/// <summary>The game scene with ads, driven like a player: its ad components, the card, and waits capped in frames.</summary>
internal sealed class AdScene : IDisposable
{
    private readonly LogLines _log = new();

    public AdScene(AdSettings settings, int seed = 1, Action<AdScene>? beforeStart = null)
    {
        F = new GameSceneFixture(seed, ads: settings, afterLoad: scene =>
        {
            Scene = scene;
            beforeStart?.Invoke(this);
        });
    }

    public GameSceneFixture F { get; }

    /// <summary>The scene as built, also while <c>beforeStart</c> runs.</summary>
    public Scene? Scene { get; private set; }

    public AdManager Ads => Find<AdManager>();

    public AdmobController Admob => Find<AdmobController>();

    public KivragonAdsController Portal => Find<KivragonAdsController>();

    public DesktopMobileAds MobileNet => Find<DesktopMobileAds>();

    public DesktopPortalAds PortalNet => Find<DesktopPortalAds>();

    public AdCardView Card => Find<AdCardView>();

    public GameManager Manager => F.Manager;

    public SaveState Save => F.Save;

    public LogLines Log => _log;

    /// <summary>Reliable networks for tests that are about the policy: always fill, no errors, fixed waits.</summary>
    public static AdSettings Settings(
        InterstitialAdConfiguration[]? interstitials = null,
        RewardedAdType[]? rewarded = null,
        bool offLoop = false,
        float mobileFill = 1f,
        float portalFill = 1f,
        float loadSeconds = 0.5f,
        BannerAdType banner = BannerAdType.NONE) => new()
        {
            BannerAdType = banner,
            Interstitials = [.. interstitials ?? []],
            Rewarded = [.. rewarded ?? []],
            MobileStandIn =
        {
            FillRate = mobileFill,
            LoadErrorRate = 0f,
            ShowErrorRate = 0f,
            MinLoadSeconds = loadSeconds,
            MaxLoadSeconds = loadSeconds,
            InterstitialSeconds = 5f,
            RewardedSeconds = 10f,
            CallbacksOffFrameLoop = offLoop,
        },
            PortalStandIn =
        {
            FillRate = portalFill,
            ErrorRate = 0f,
            MinStartSeconds = 0.2f,
            MaxStartSeconds = 0.2f,
            MidgameSeconds = 5f,
            RewardedSeconds = 10f,
            CallbacksOffFrameLoop = offLoop,
        },
        };

    public static InterstitialAdConfiguration Every(int count, AllGameStates phase, params InterstitialAdType[] networks) => new()
    {
        inGameStateForShowingAd = phase,
        inGameStateCountForShowingAd = count,
        listInterstitialAdType = [.. networks],
    };

    public void RunFrame()
    {
        F.RunFrame();
        AwaitCallbacks();
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            RunFrame();
        }
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds * 60f - 1e-3f));

    /// <summary>
    /// Run frames until the condition holds, at most <paramref name="maxSeconds"/> of them. SDK callbacks posted to a
    /// pool thread during a frame are let finish before the next frame, as a device's SDK thread would long have.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)(maxSeconds * 60f) + 1;
        for (int i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }
            F.RunFrame();
            AwaitCallbacks();
        }
        return condition();
    }

    /// <summary>Let the SDK callbacks on pool threads finish; frames do not move meanwhile.</summary>
    public void Settle() => AwaitCallbacks();

    public bool CallbacksInFlight => MobileNet.PendingCallbacks > 0 || PortalNet.PendingCallbacks > 0;

    private void AwaitCallbacks()
    {
        if (CallbacksInFlight)
        {
            Assert.True(SpinWait.SpinUntil(() => !CallbacksInFlight, TimeSpan.FromSeconds(10)), "SDK callbacks never finished");
        }
    }

    public bool WaitForCard(float maxSeconds = 3f) => RunUntil(() => Card.IsShowing, maxSeconds);

    /// <summary>Watch the card on screen until its close button comes up, then close it.</summary>
    public void WatchAndClose()
    {
        Assert.True(WaitForCard(), "no ad card came up");
        Assert.True(RunUntil(() => Card.CanClose, 15f), "the ad card never offered its close button");
        F.Click(AdScreens.AdCloseButton);
    }

    public void SkipCard()
    {
        Assert.True(WaitForCard(), "no ad card came up");
        Assert.True(Card.CanSkip);
        F.Click(AdScreens.AdSkipButton);
    }

    /// <summary>Fly a short run from the menu or the game-over panel, crash, and wait for the game-over panel.</summary>
    public void PlayToGameOver()
    {
        if (Manager.state is GameStateDeath)
        {
            F.Click(DeathScreen.RetryButton);
        }
        else
        {
            F.StartRun();
        }
        F.FlyClear(0.3f);
        F.CrashToDeathScreen();
        Assert.True(F.RunUntil(() => F.Death.showedGameOverOnce, 1f), "the game-over panel never opened");
    }

    /// <summary>Fly a run and crash: the death screen is up, its revive offer counting down if an ad is ready.</summary>
    public void CrashWithRevive(float flySeconds = 1f)
    {
        F.StartRun();
        F.FlyClear(flySeconds);
        F.CrashToDeathScreen();
        F.RunFrame();
    }

    private T Find<T>() where T : Component => (Scene ?? F.Host.Scene)!.FindFirst<T>(true)!;

    public void Dispose()
    {
        try
        {
            // No callback of this scene's networks may run into the next test's scene.
            SpinWait.SpinUntil(() => !CallbacksInFlight, TimeSpan.FromSeconds(10));
            F.Dispose();
        }
        finally
        {
            _log.Dispose();
        }
    }
}

/// <summary>Every log line written while it lives, with the thread that wrote it.</summary>
internal sealed class LogLines : IDisposable
{
    private readonly ConcurrentQueue<(string Text, int Thread)> _lines = new();
    private readonly Action<LogLevel, string> _handler;

    public LogLines()
    {
        _handler = (_, text) => _lines.Enqueue((text, Environment.CurrentManagedThreadId));
        Skylane.Engine.Platform.Log.LineWritten += _handler;
    }

    public List<string> Texts => _lines.Select(l => l.Text).ToList();

    /// <summary>The lines that start with one of the prefixes, in order.</summary>
    public List<string> Matching(params string[] prefixes) =>
        _lines.Select(l => l.Text).Where(t => prefixes.Any(p => t.StartsWith(p, StringComparison.Ordinal))).ToList();

    public int Count(string text) => _lines.Count(l => l.Text == text);

    public IEnumerable<int> ThreadsOf(string text) => _lines.Where(l => l.Text == text).Select(l => l.Thread);

    public void Dispose() => Skylane.Engine.Platform.Log.LineWritten -= _handler;
}

/// <summary>A clock that a test can jump ahead and that otherwise follows the frames' real time.</summary>
internal sealed class FrameClock : IDisposable
{
    private readonly Action _onFrame;
    private double _lastReal;

    public FrameClock()
    {
        Clock = new ManualClock(new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Local));
        _lastReal = Time.RealtimeSinceStartup;
        _onFrame = () =>
        {
            double real = Time.RealtimeSinceStartup;
            if (real > _lastReal)
            {
                Clock.Advance(TimeSpan.FromSeconds(real - _lastReal));
            }
            _lastReal = real;
        };
        GameLoop.FrameEnded += _onFrame;
    }

    public ManualClock Clock { get; }

    public void Jump(TimeSpan by) => Clock.Advance(by);

    public void Dispose() => GameLoop.FrameEnded -= _onFrame;
}

/// <summary>A random source whose next values a test sets; it falls back to 0.5.</summary>
internal sealed class ScriptedRandom(params double[] values) : Random
{
    private readonly Queue<double> _values = new(values);

    public override double NextDouble() => _values.Count > 0 ? _values.Dequeue() : 0.5;

    protected override double Sample() => NextDouble();
}
