using System.Collections.Concurrent;
using Skylane.Engine;
using Skylane.Game.Ads;

namespace Skylane.Game.Platform.Desktop;

/// <summary>
/// The mobile ad network on a desktop, which has none: a stand-in that behaves like the real network. Loads
/// answer after a delay with an ad, no fill or an error; a loaded ad expires; a shown ad comes up as the
/// full-screen <see cref="AdCardView"/> and raises its events in the network's order (opened, impression,
/// paid, clicked when clicked, closed), optionally on a pool thread as the real SDK does; a banner is a strip
/// at the edge of the window. Times come from <see cref="clock"/> (the frame loop's real time when none is
/// set) and the dice from <see cref="random"/> (the game's random source when none is set).
/// </summary>
public sealed class DesktopMobileAds : Behaviour, IMobileAdsSdk
{
    public float fillRate = 0.9f;
    public float loadErrorRate = 0.05f;
    public float showErrorRate = 0.02f;
    public float minLoadSeconds = 0.3f;
    public float maxLoadSeconds = 2f;

    /// <summary>Seconds a loaded ad stays showable.</summary>
    public float expirySeconds = 3600f;

    public float interstitialSeconds = 5f;
    public float rewardedSeconds = 10f;

    /// <summary>Answer loads and raise ad events on a pool thread rather than on the frame loop.</summary>
    public bool callbacksOffFrameLoop = true;

    public string currencyCode = "USD";
    public AdCardView card;
    public GameObject? bannerStrip;
    public GameObject? bannerStripTop;
    public IClock? clock;
    public Random? random;

    // The network's two load failures: the same every time, so made once.
    private static readonly LoadAdError ServerUnreachable = new(0, "Internal error: the ad server could not be reached.", "no response");
    private static readonly LoadAdError NoFill = new(3, "No fill.", "the network had no ad for this request");

    private readonly object _gate = new();
    private readonly List<PendingLoad> _pending = new();
    private readonly List<PendingLoad> _due = new();
    private readonly Stack<PendingLoad> _free = new();
    private readonly ConcurrentQueue<Action> _onFrameLoop = new();
    private readonly OffLoopCallbacks _offLoop = new();
    private DateTime _clockOrigin;
    private bool _clockOriginSet;
    private int _frameThread;
    private volatile StandInBanner? _shownBanner;

    /// <summary>Loads asked for and not yet answered.</summary>
    public int PendingLoads
    {
        get
        {
            lock (_gate)
            {
                return _pending.Count;
            }
        }
    }

    /// <summary>Callbacks posted to the pool thread and not yet run.</summary>
    public int PendingCallbacks => _offLoop.Pending;

    /// <summary>The banner strip is on screen.</summary>
    public bool IsBannerShown => _shownBanner is { IsShowing: true };

    /// <summary>Seconds on this network's clock.</summary>
    public double Now
    {
        get
        {
            if (clock is null)
            {
                return Time.RealtimeSinceStartup;
            }
            DateTime now = clock.Now;
            if (!_clockOriginSet)
            {
                _clockOrigin = now;
                _clockOriginSet = true;
            }
            return (now - _clockOrigin).TotalSeconds;
        }
    }

    private bool OnFrameThread => Environment.CurrentManagedThreadId == _frameThread;

    private Random Dice => random ?? GameRandom.Source;

    protected override void Awake() => _frameThread = Environment.CurrentManagedThreadId;

    public void SetIosAppPauseOnBackground(bool pause)
    {
        // A desktop has no background state of the kind: the card pauses a run itself.
    }

    public void Initialize(Action onInitialized) => Raise(onInitialized);

    public void RunOnFrameLoop(Action action) => _onFrameLoop.Enqueue(action);

    public IMobileBannerAd CreateBanner(string adUnitId, AdSize size, AdPosition position) => new StandInBanner(this, position);

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IMobileInterstitialAd?, LoadAdError?> answer) =>
        Queue(answer, null, null);

    public void LoadRewarded(string adUnitId, AdRequest request, Action<IMobileRewardedAd?, LoadAdError?> answer) =>
        Queue(null, answer, null);

    protected override void Update()
    {
        while (_onFrameLoop.TryDequeue(out Action? action))
        {
            action();
        }
        AnswerDueLoads();
        StandInBanner? banner = _shownBanner;
        bannerStrip?.SetActive(banner is { IsShowing: true, Position: AdPosition.Bottom });
        bannerStripTop?.SetActive(banner is { IsShowing: true, Position: AdPosition.Top });
    }

    /// <summary>The banner strip's button.</summary>
    public void BannerClicked() => _shownBanner?.Click();

    private void Queue(Action<IMobileInterstitialAd?, LoadAdError?>? interstitial,
        Action<IMobileRewardedAd?, LoadAdError?>? rewarded, StandInBanner? banner)
    {
        double now = Now;
        lock (_gate)
        {
            // Records are reused: a screen that asks for an ad every frame starts a load every frame.
            PendingLoad load = _free.Count > 0 ? _free.Pop() : new PendingLoad(this);
            load.InterstitialAnswer = interstitial;
            load.RewardedAnswer = rewarded;
            load.Banner = banner;
            load.RequestedAt = now;
            load.Scheduled = false;
            _pending.Add(load);
        }
    }

    private void AnswerDueLoads()
    {
        double now = Now;
        lock (_gate)
        {
            for (int i = _pending.Count - 1; i >= 0; i--)
            {
                PendingLoad load = _pending[i];
                if (!load.Scheduled)
                {
                    // The dice are thrown on the frame loop only: the random source is not shared with other threads.
                    load.Scheduled = true;
                    load.DueAt = load.RequestedAt + minLoadSeconds + Dice.NextDouble() * Math.Max(0f, maxLoadSeconds - minLoadSeconds);
                    double roll = Dice.NextDouble();
                    load.Outcome = roll < loadErrorRate ? LoadOutcome.Error
                        : roll < loadErrorRate + (1d - loadErrorRate) * (1d - fillRate) ? LoadOutcome.NoFill
                        : LoadOutcome.Filled;
                }
                if (now >= load.DueAt)
                {
                    _pending.RemoveAt(i);
                    _due.Add(load);
                }
            }
        }
        // In the order they were asked for, so of two loads answering together the later one is the one kept.
        for (int i = _due.Count - 1; i >= 0; i--)
        {
            PendingLoad load = _due[i];
            if (callbacksOffFrameLoop && load.Banner is null)
            {
                // The network makes its answer (the ad, the callback) on its own thread, as the real one does: the
                // frame only hands the record over, so an answer landing in the middle of a run costs the frame nothing.
                load.AnsweredAt = now;
                _offLoop.Post(load.AnswerOffLoop);
                continue;
            }
            Answer(load, now);
            Free(load);
        }
        _due.Clear();
    }

    private void AnswerAndFree(PendingLoad load)
    {
        try
        {
            Answer(load, load.AnsweredAt);
        }
        finally
        {
            Free(load);
        }
    }

    private void Free(PendingLoad load)
    {
        lock (_gate)
        {
            load.InterstitialAnswer = null;
            load.RewardedAnswer = null;
            load.Banner = null;
            _free.Push(load);
        }
    }

    // Runs where the answer is due: on the pool thread for off-loop callbacks, else on the frame loop.
    private void Answer(PendingLoad load, double now)
    {
        LoadAdError? error = load.Outcome switch
        {
            LoadOutcome.Error => ServerUnreachable,
            LoadOutcome.NoFill => NoFill,
            _ => null,
        };
        if (load.Banner is { } banner)
        {
            banner.Answer(error);
            return;
        }
        if (load.InterstitialAnswer is { } interstitialAnswer)
        {
            interstitialAnswer(error is null ? new StandInFullScreenAd(this, AdCardKind.Interstitial, now) : null, error);
        }
        else if (load.RewardedAnswer is { } rewardedAnswer)
        {
            rewardedAnswer(error is null ? new StandInFullScreenAd(this, AdCardKind.Rewarded, now) : null, error);
        }
    }

    /// <summary>Run an SDK callback where the real SDK would: on a pool thread, or here on the frame loop.</summary>
    internal void Raise(Action? callback)
    {
        if (callback is null)
        {
            return;
        }
        if (callbacksOffFrameLoop)
        {
            _offLoop.Post(callback);
        }
        else
        {
            callback();
        }
    }

    private enum LoadOutcome
    {
        Filled,
        NoFill,
        Error,
    }

    private sealed class PendingLoad
    {
        public Action<IMobileInterstitialAd?, LoadAdError?>? InterstitialAnswer;
        public Action<IMobileRewardedAd?, LoadAdError?>? RewardedAnswer;
        public StandInBanner? Banner;
        public double RequestedAt;
        public double DueAt;
        public double AnsweredAt;

        /// <summary>This load's answer as a pool-thread callback, made once per record (records are reused).</summary>
        public readonly Action AnswerOffLoop;

        public PendingLoad(DesktopMobileAds network) => AnswerOffLoop = () => network.AnswerAndFree(this);
        public bool Scheduled;
        public LoadOutcome Outcome;
    }

    /// <summary>One loaded interstitial or rewarded ad.</summary>
    private sealed class StandInFullScreenAd : IMobileInterstitialAd, IMobileRewardedAd, IAdCardListener
    {
        private readonly DesktopMobileAds _network;
        private readonly AdCardKind _kind;
        private readonly double _loadedAt;
        private volatile bool _shown;
        private volatile bool _destroyed;
        private volatile bool _opened;
        private volatile bool _withdrawn;
        private Action<AdReward>? _earnedReward;

        public StandInFullScreenAd(DesktopMobileAds network, AdCardKind kind, double loadedAt)
        {
            _network = network;
            _kind = kind;
            _loadedAt = loadedAt;
        }

        public event Action? Opened;

        public event Action? Closed;

        public event Action? ImpressionRecorded;

        public event Action? Clicked;

        public event Action<AdError>? FailedToShow;

        public event Action<AdValue>? Paid;

        public bool CanShowAd() => !_shown && !_destroyed && !_withdrawn && _network.Now - _loadedAt < _network.expirySeconds;

        public void Show() => Show(null);

        public void Show(Action<AdReward>? earnedReward)
        {
            if (!_network.OnFrameThread)
            {
                // The card and the dice belong to the frame loop.
                _network.RunOnFrameLoop(() => Show(earnedReward));
                return;
            }
            if (_withdrawn)
            {
                return;
            }
            if (!CanShowAd())
            {
                Fail(new AdError(2, _destroyed ? "The ad has been destroyed." : _shown ? "The ad has already been shown." : "The ad has expired."));
                return;
            }
            _shown = true;
            if (_network.Dice.NextDouble() < _network.showErrorRate)
            {
                Fail(new AdError(1, "The ad could not be shown: its content failed to open."));
                return;
            }
            _earnedReward = earnedReward;
            float seconds = _kind == AdCardKind.Rewarded ? _network.rewardedSeconds : _network.interstitialSeconds;
            _network.card.Present(_kind, seconds, _kind == AdCardKind.Rewarded ? "Skylane · rewarded ad" : "Skylane · ad", this);
        }

        public void Destroy() => _destroyed = true;

        public bool IsWithdrawn => _withdrawn;

        // Called on the frame loop, as the card opens there: an ad is either withdrawn or opened, never both.
        public bool TryWithdrawShow()
        {
            if (_opened)
            {
                return false;
            }
            _withdrawn = true;
            return true;
        }

        public void OnCardOpened()
        {
            _opened = true;
            long micros = 800 + (long)(_network.Dice.NextDouble() * 4200d);
            string currency = _network.currencyCode;
            _network.Raise(Opened);
            _network.Raise(ImpressionRecorded);
            if (Paid is { } paid)
            {
                _network.Raise(() => paid(new AdValue(currency, micros)));
            }
        }

        public void OnCardClicked() => _network.Raise(Clicked);

        public void OnCardRewardEarned()
        {
            if (_earnedReward is { } earned)
            {
                _network.Raise(() => earned(new AdReward("coins", 1d)));
            }
        }

        public void OnCardClosed(bool watchedToEnd) => _network.Raise(Closed);

        private void Fail(AdError error)
        {
            if (FailedToShow is { } failed)
            {
                _network.Raise(() => failed(error));
            }
        }
    }

    private sealed class StandInBanner : IMobileBannerAd
    {
        private readonly DesktopMobileAds _network;
        private volatile bool _loaded;
        private volatile bool _hidden;
        private volatile bool _destroyed;

        public StandInBanner(DesktopMobileAds network, AdPosition position)
        {
            _network = network;
            Position = position;
        }

        public event Action? Loaded;

        public event Action<LoadAdError>? LoadFailed;

        public event Action? Opened;

        public event Action? Closed;

        public event Action<AdValue>? Paid;

        public AdPosition Position { get; }

        public bool IsShowing => _loaded && !_hidden && !_destroyed;

        public void LoadAd(AdRequest request)
        {
            _hidden = false;
            _network.Queue(null, null, this);
        }

        public void Hide() => _hidden = true;

        public void Destroy()
        {
            _destroyed = true;
            if (_network._shownBanner == this)
            {
                _network._shownBanner = null;
            }
        }

        public void Answer(LoadAdError? error)
        {
            if (_destroyed)
            {
                return;
            }
            if (error is not null)
            {
                if (LoadFailed is { } failed)
                {
                    _network.Raise(() => failed(error));
                }
                return;
            }
            _loaded = true;
            _network._shownBanner = this;
            _network.Raise(Loaded);
            if (Paid is { } paid)
            {
                string currency = _network.currencyCode;
                long micros = 50 + (long)(_network.Dice.NextDouble() * 250d);
                _network.Raise(() => paid(new AdValue(currency, micros)));
            }
        }

        /// <summary>A click on the banner opens its landing content over the game, which the player then closes.</summary>
        public void Click()
        {
            if (!IsShowing)
            {
                return;
            }
            _network.Raise(Opened);
            _network.Raise(Closed);
        }
    }
}
