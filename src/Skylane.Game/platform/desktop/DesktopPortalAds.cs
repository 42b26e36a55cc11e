using Skylane.Engine;
using Skylane.Game.Ads;

namespace Skylane.Game.Platform.Desktop;

/// <summary>
/// The web portal's ads on a desktop: a stand-in that behaves like the portal. An ad break first asks for an ad
/// (a short real-time wait), then either fails (no fill or an error: the error callback) or shows the full-screen
/// <see cref="AdCardView"/>; a mid-game break completes when its card is closed, a rewarded break only when it
/// was watched to its end (skipped early, it ends in the error callback). The page banner is a strip whose
/// visibility follows the banner component's flag at each refresh. Times and dice as in <see cref="DesktopMobileAds"/>.
/// </summary>
public sealed class DesktopPortalAds : Behaviour, IPortalAdsSdk
{
    private const double BannerRotationSeconds = 30d;

    public float fillRate = 0.9f;
    public float errorRate = 0.03f;
    public float minStartSeconds = 0.2f;
    public float maxStartSeconds = 1f;
    public float midgameSeconds = 5f;
    public float rewardedSeconds = 10f;

    /// <summary>Call back on a pool thread rather than on the frame loop (a web page has one thread; this tests the other case).</summary>
    public bool callbacksOffFrameLoop;

    public AdCardView card;
    public PortalBanner? banner;
    public Text? bannerText;
    public string[] bannerLines = [];
    public Random? random;

    private readonly object _gate = new();
    private readonly List<AdBreak> _requested = new();
    private readonly List<AdBreak> _waiting = new();

    // Breaks handed to the card and not ended yet: waiting for it, or on screen.
    private readonly List<AdBreak> _presented = new();
    private readonly OffLoopCallbacks _offLoop = new();
    private double _bannerShownAt = double.NegativeInfinity;
    private int _bannerLine = -1;

    /// <summary>Breaks asked for that have not come on screen or failed yet.</summary>
    public int PendingBreaks
    {
        get
        {
            lock (_gate)
            {
                return _requested.Count + _waiting.Count;
            }
        }
    }

    public int PendingCallbacks => _offLoop.Pending;

    /// <summary>Times the page's banners were laid out again.</summary>
    public int BannerRefreshes { get; private set; }

    /// <summary>What the page shows: the banner strip is up.</summary>
    public bool IsBannerShown => banner is { visible: true } && banner.GameObject.ActiveInHierarchy;

    private Random Dice => random ?? GameRandom.Source;

    public void RequestAdBreak(AdBreakKind kind, Action completed, Action failed, Action? started = null)
    {
        lock (_gate)
        {
            _requested.Add(new AdBreak(this, kind, completed, failed, started));
        }
    }

    public bool TryWithdrawAdBreaks(AdBreakKind kind)
    {
        bool allWithdrawn = true;
        lock (_gate)
        {
            WithdrawFrom(_requested, kind);
            WithdrawFrom(_waiting, kind);
            for (int i = _presented.Count - 1; i >= 0; i--)
            {
                AdBreak b = _presented[i];
                if (b.Kind != kind)
                {
                    continue;
                }
                if (b.TryWithdraw())
                {
                    _presented.RemoveAt(i);
                }
                else
                {
                    allWithdrawn = false;
                }
            }
        }
        return allWithdrawn;
    }

    private static void WithdrawFrom(List<AdBreak> breaks, AdBreakKind kind)
    {
        for (int i = breaks.Count - 1; i >= 0; i--)
        {
            if (breaks[i].Kind == kind)
            {
                breaks[i].TryWithdraw();
                breaks.RemoveAt(i);
            }
        }
    }

    public void RefreshBanners()
    {
        BannerRefreshes++;
        if (banner is null || !banner.visible || bannerText is null || bannerLines.Length == 0)
        {
            return;
        }
        // Refreshed every frame by the ad policy: the strip changes its line only now and then.
        double now = Time.RealtimeSinceStartup;
        if (now - _bannerShownAt >= BannerRotationSeconds)
        {
            _bannerShownAt = now;
            _bannerLine = (_bannerLine + 1) % bannerLines.Length;
            bannerText.text = bannerLines[_bannerLine];
        }
    }

    protected override void Update()
    {
        double now = Time.RealtimeSinceStartup;
        AdBreak? due = null;
        lock (_gate)
        {
            foreach (AdBreak b in _requested)
            {
                // The dice are thrown on the frame loop only.
                b.StartsAt = now + minStartSeconds + Dice.NextDouble() * Math.Max(0f, maxStartSeconds - minStartSeconds);
                double roll = Dice.NextDouble();
                b.Fails = roll < errorRate || roll >= errorRate + (1d - errorRate) * fillRate;
                _waiting.Add(b);
            }
            _requested.Clear();
            for (int i = 0; i < _waiting.Count; i++)
            {
                if (now >= _waiting[i].StartsAt)
                {
                    due = _waiting[i];
                    _waiting.RemoveAt(i);
                    break;
                }
            }
        }
        if (due is null)
        {
            return;
        }
        if (due.Fails)
        {
            Log.Debug("Portal ad break: no ad was available");
            Raise(due.Error);
            return;
        }
        bool rewarded = due.Kind == AdBreakKind.Rewarded;
        lock (_gate)
        {
            _presented.Add(due);
        }
        card.Present(rewarded ? AdCardKind.Rewarded : AdCardKind.Interstitial, rewarded ? rewardedSeconds : midgameSeconds,
            rewarded ? "Skylane · rewarded ad break" : "Skylane · ad break", due);
    }

    private void Raise(Action? callback)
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

    private sealed class AdBreak(DesktopPortalAds portal, AdBreakKind kind, Action completed, Action error, Action? started) : IAdCardListener
    {
        public AdBreakKind Kind { get; } = kind;

        public Action Error { get; } = error;

        public double StartsAt;
        public bool Fails;
        private bool _ended;
        private bool _opened;

        public bool IsWithdrawn { get; private set; }

        /// <summary>Called under the portal's lock on the frame loop, where the card opens: withdrawn or opened, never both.</summary>
        public bool TryWithdraw()
        {
            if (_opened && !_ended)
            {
                return false;
            }
            IsWithdrawn = !_opened;
            return true;
        }

        public void OnCardOpened()
        {
            _opened = true;
            portal.Raise(started);
        }

        public void OnCardClicked()
        {
        }

        public void OnCardRewardEarned()
        {
        }

        public void OnCardClosed(bool watchedToEnd)
        {
            if (_ended)
            {
                return;
            }
            _ended = true;
            lock (portal._gate)
            {
                portal._presented.Remove(this);
            }
            portal.Raise(Kind == AdBreakKind.Midgame || watchedToEnd ? completed : Error);
        }
    }
}
