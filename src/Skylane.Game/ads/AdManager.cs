using Skylane.Engine;
using Skylane.Game.Flow;
using Skylane.Game.Progress;
using Skylane.Game.Rewards;

namespace Skylane.Game.Ads;

public enum BannerAdType
{
    NONE = 0,
    BUILTIN = 1,
    ADMOB = 2,
    KIVRAGON = 3,
}

public enum InterstitialAdType
{
    BUILTIN = 0,
    ADMOB = 1,
    KIVRAGON = 2,
}

public enum RewardedAdType
{
    BUILTIN = 0,
    ADMOB = 1,
    KIVRAGON = 2,
}

public enum RewardAdType
{
    General = 0,
    Revive = 1,
    CoinsDoubler = 2,
    DailyReward = 3,
    Skin = 4,
}

/// <summary>One interstitial rule: show an ad after a number of arrivals into a game phase.</summary>
[Serializable]
public sealed class InterstitialAdConfiguration
{
    public AllGameStates inGameStateForShowingAd = AllGameStates.GameOver;
    public int inGameStateCountForShowingAd = 3;
    public float showAdDelay = 0.25f;
    public List<InterstitialAdType> listInterstitialAdType = new();

    public AllGameStates GameStateForShowingAd => inGameStateForShowingAd;

    public int GameStateCountForShowingAd => inGameStateCountForShowingAd;

    public float ShowAdDelay => showAdDelay;

    public List<InterstitialAdType> ListInterstitialAdType => listInterstitialAdType;
}

/// <summary>
/// Decides when ads show and what a watched rewarded ad grants. It owns no network code: it drives the mobile
/// network controller and the web-portal controller, chosen by the ordered lists set in the scene.
/// </summary>
/// <remarks>
/// The network controllers may report outcomes from their SDKs' threads; a report only records the outcome,
/// and the grant, the phase change and the coin counters run in this component's frame step.
/// It starts before the game manager, so its countdowns exist when the menu sets the first phase; its frame
/// step then also runs before the screen state's, which sees a handled outcome in the same frame.
/// <para>A rewarded show remembers what it was started for (the reward its screen's phase named, the screen, the
/// run's coins) and grants that, whatever the phase is when its outcome arrives. Its screen left before its ad is
/// on screen calls it off, and the network lets go of the ad; a show that times out is let go of the same way. An
/// outcome is taken only for the show under way: a late one of a show that has ended grants nothing, and an
/// interstitial reports none.</para>
/// </remarks>
[ExecutionOrder(-150)]
public class AdManager : Behaviour
{
    public enum Ad
    {
        Revive = 0,
        DeathInterstitial = 1,
    }

    public BannerAdType bannerAdType = BannerAdType.NONE;
    public float showingBannerAdDelay = 0.5f;
    public List<InterstitialAdConfiguration> listInterstitialAdConfiguration = new();
    public float showingRewardedVideoAdDelay = 0.25f;
    public float rewardCoinsDelay = 0.5f;
    public int minRewardedCoins = 100;
    public int maxRewardedCoins = 150;
    public List<RewardedAdType> listRewardedAdType = new();
    public AdmobController admobController;
    public KivragonAdsController kivragonAdController;
    public List<int> listShowAdCount = new();
    public RewardedAdType readyAdType = RewardedAdType.BUILTIN;
    public bool isCalledback;
    public bool isRewarded;
    public bool revivedAdWatched;
    public bool watchingRewardedAd;

    /// <summary>The reward the rewarded show under way was started for, remembered from its screen's phase; General when none.</summary>
    public RewardAdType rewardAdType = RewardAdType.General;
    public Ad ad = Ad.Revive;

    /// <summary>
    /// Seconds of real time a rewarded show may go without an outcome before it ends as not rewarded, counted
    /// while no ad of it is on screen: a show that never comes up must not leave a screen waiting for ever.
    /// </summary>
    public float rewardedAdTimeout = 30f;

    // Both outcome flags are written together under this lock, so a reader never sees the report without
    // its value, and a report landing while the frame step takes the previous one is not lost.
    private readonly object _outcomeGate = new();
    private Action<AllGameStates>? _onGameStateChanged;
    private double _rewardedShowStartedAt;
    private volatile bool _rewardedAdOnScreen;

    // The rewarded show under way, as it was asked for: its number (0: none, or one set up from outside without
    // a request), the screen and phase it was started on, the run's coins then, whether a network has been asked
    // for its ad, and which. The reward it was started for is kept in rewardAdType.
    private int _showId;
    private int _lastShowId;
    private GameState? _offerScreen;
    private AllGameStates _offerPhase;
    private int _offerCoins;
    private bool _handedOff;
    private bool _keptAfterScreenChange;
    private RewardedAdType _offerNetwork;
    private int _outcomeShowId;

    /// <summary>
    /// Some network serves rewarded ads in this build. Without one (a build without ads) no rewarded ad can ever
    /// come, and a screen leaves its offer out altogether rather than showing one that never works.
    /// </summary>
    public bool HasRewardedNetwork
    {
        get
        {
            for (int i = 0; i < listRewardedAdType.Count; i++)
            {
                if (listRewardedAdType[i] != RewardedAdType.BUILTIN)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>A rewarded show is waiting on a network that has put its ad on screen.</summary>
    public bool IsRewardedAdOnScreen => watchingRewardedAd && _rewardedAdOnScreen;

    /// <summary>The reward a phase names when a screen sets it before asking for a rewarded ad; General for the others.</summary>
    public static RewardAdType RewardFor(AllGameStates phase) => phase switch
    {
        AllGameStates.Revive => RewardAdType.Revive,
        AllGameStates.CoinsReward => RewardAdType.CoinsDoubler,
        AllGameStates.DailyRewards => RewardAdType.DailyReward,
        AllGameStates.UnlockSkin => RewardAdType.Skin,
        _ => RewardAdType.General,
    };

    protected override void OnEnable()
    {
        _onGameStateChanged ??= GameStateChanged;
        GameManager.GameStateChanged += _onGameStateChanged;
    }

    protected override void OnDisable()
    {
        if (_onGameStateChanged is not null)
        {
            GameManager.GameStateChanged -= _onGameStateChanged;
        }
    }

    protected override void Start()
    {
        rewardAdType = RewardAdType.General;
        foreach (InterstitialAdConfiguration c in listInterstitialAdConfiguration)
        {
            listShowAdCount.Add(c.inGameStateCountForShowingAd);
        }
        if (bannerAdType == BannerAdType.ADMOB)
        {
            admobController.RequestBannerAd();
        }
        else if (bannerAdType == BannerAdType.KIVRAGON)
        {
            kivragonAdController.MarkBannerVisible(true);
        }
        foreach (InterstitialAdConfiguration c in listInterstitialAdConfiguration)
        {
            foreach (InterstitialAdType type in c.listInterstitialAdType)
            {
                if (type == InterstitialAdType.ADMOB)
                {
                    admobController.RequestAndLoadInterstitialAd();
                }
            }
        }
        foreach (RewardedAdType type in listRewardedAdType)
        {
            if (type == RewardedAdType.ADMOB)
            {
                admobController.RequestRewardedVideo();
            }
        }
    }

    protected override void Update()
    {
        RememberOffer();
        HandleOutcome();
        CallOffOnScreenChange();
        if (bannerAdType == BannerAdType.KIVRAGON && GameManager.instance is { } gm)
        {
            kivragonAdController.MarkBannerVisible(!gm.IsInGamePlay());
        }
    }

    public bool IsRewardedVideoAdReady()
    {
        List<RewardedAdType> list = listRewardedAdType;
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case RewardedAdType.ADMOB:
                    if (admobController.IsRewardedVideoReady())
                    {
                        readyAdType = RewardedAdType.ADMOB;
                        return true;
                    }
                    break;
                case RewardedAdType.KIVRAGON:
                    readyAdType = RewardedAdType.KIVRAGON;
                    return true;
            }
        }
        return false;
    }

    public void ShowRewardedVideoAd()
    {
        if (watchingRewardedAd)
        {
            // A second press of an offer before its ad has come up (or ended) would queue a second ad whose
            // outcome lands on whatever screen is current by then.
            Log.Debug("Rewarded ad: a show is already under way; this request is ignored");
            return;
        }
        watchingRewardedAd = true;
        _rewardedAdOnScreen = false;
        _rewardedShowStartedAt = Time.RealtimeSinceStartup;
        Volatile.Write(ref _showId, ++_lastShowId);
        _offerScreen = GameManager.instance?.state;
        _offerNetwork = readyAdType;
        _handedOff = false;
        _keptAfterScreenChange = false;
        rewardAdType = RewardAdType.General;
        // Most screens set the phase that names their reward first; one sets it right after this call, and its
        // offer is remembered on the next frame step.
        RememberOffer();
        switch (readyAdType)
        {
            case RewardedAdType.KIVRAGON:
                kivragonAdController.StartCoroutine(kivragonAdController.CRShowRewardedVideoAd(showingRewardedVideoAdDelay));
                break;
            case RewardedAdType.ADMOB:
                admobController.StartCoroutine(admobController.CRShowRewardedVideoAd(showingRewardedVideoAdDelay));
                break;
            default:
                // No readiness query has found a network: nothing can come on screen, so the show ends at once.
                Log.Warning("Rewarded ad: no ad network has been found ready; the show ends without a reward");
                OnRewardedVideoClosed(false);
                break;
        }
    }

    /// <summary>An outcome of the rewarded show under way; any thread. Two reports before one frame count once, with the later value.</summary>
    public void OnRewardedVideoClosed(bool isFinishedVideo) => OnRewardedVideoClosed(0, isFinishedVideo);

    /// <summary>
    /// An outcome of the show numbered <paramref name="showId"/> (as <see cref="BeginRewardedHandOff"/> gave it), or of
    /// the show under way for 0; any thread. The outcome of a show that has ended already (timed out or called off)
    /// is dropped when it is handled.
    /// </summary>
    public void OnRewardedVideoClosed(int showId, bool isFinishedVideo)
    {
        lock (_outcomeGate)
        {
            isRewarded = isFinishedVideo;
            _outcomeShowId = showId;
            isCalledback = true;
        }
    }

    /// <summary>A network controller reports that the rewarded ad it was asked for is on screen now; any thread.</summary>
    public void OnRewardedVideoOpened() => OnRewardedVideoOpened(0);

    /// <summary>The ad of the show numbered <paramref name="showId"/> (0: the one under way) is on screen now; any thread.</summary>
    public void OnRewardedVideoOpened(int showId)
    {
        if (showId == 0 || showId == Volatile.Read(ref _showId))
        {
            _rewardedAdOnScreen = true;
        }
    }

    /// <summary>
    /// A network controller, its show delay over, is about to ask its SDK for the ad of the rewarded show under
    /// way: the show's number to report its outcome with, or 0 when the show has ended meanwhile or is called off
    /// now (its screen was left, or it was started for no reward), and then nothing may be asked of the SDK.
    /// Frame loop only.
    /// </summary>
    public int BeginRewardedHandOff()
    {
        if (!watchingRewardedAd || _showId == 0)
        {
            return 0;
        }
        RememberOffer();
        if (rewardAdType == RewardAdType.General)
        {
            CallOff("Rewarded ad: the show was started for no reward; no ad is asked for");
            return 0;
        }
        if (ScreenChanged())
        {
            CallOff(ScreenChangedLine);
            return 0;
        }
        _handedOff = true;
        return _showId;
    }

    public void GameStateChanged(AllGameStates obj)
    {
        for (int k = 0; k < listShowAdCount.Count && k < listInterstitialAdConfiguration.Count; k++)
        {
            InterstitialAdConfiguration config = listInterstitialAdConfiguration[k];
            if (config.inGameStateForShowingAd != obj)
            {
                continue;
            }
            listShowAdCount[k]--;
            if (listShowAdCount[k] > 0)
            {
                continue;
            }
            listShowAdCount[k] = config.inGameStateCountForShowingAd;
            List<InterstitialAdType> networks = config.listInterstitialAdType;
            for (int i = 0; i < networks.Count; i++)
            {
                if (networks[i] == InterstitialAdType.ADMOB && admobController.IsInterstitialReady())
                {
                    admobController.StartCoroutine(admobController.CRShowInterstitial(config.showAdDelay));
                    break;
                }
                if (networks[i] == InterstitialAdType.KIVRAGON)
                {
                    kivragonAdController.StartCoroutine(kivragonAdController.CRShowInterstitialAd(config.showAdDelay));
                    break;
                }
            }
        }
    }

    private const string ScreenChangedLine = "Rewarded ad: the screen changed before the ad came up; the show is called off";

    private void HandleOutcome()
    {
        bool rewarded;
        if (Volatile.Read(ref isCalledback))
        {
            int showId;
            lock (_outcomeGate)
            {
                rewarded = isRewarded;
                showId = _outcomeShowId;
                isCalledback = false;
            }
            if (!watchingRewardedAd || (showId != 0 && showId != _showId))
            {
                // The end of a show that is over already (timed out or called off): it grants nothing now.
                Log.Debug("Rewarded ad: an outcome arrived for a show that has ended; it is dropped");
                return;
            }
        }
        else if (watchingRewardedAd && !_rewardedAdOnScreen
            && Time.RealtimeSinceStartup - _rewardedShowStartedAt > rewardedAdTimeout)
        {
            Log.Warning("Rewarded ad: no ad came on screen and no outcome arrived in time; the show ends without a reward");
            // Ended for good: the network lets go of the ad it was asked for, which must not come up later over
            // another screen; an outcome it still reports is dropped.
            WithdrawFromNetwork();
            rewarded = false;
        }
        else
        {
            return;
        }
        if (rewarded)
        {
            Grant();
        }
        EndShow();
    }

    /// <summary>Remember what the show under way was started for, from the phase its screen has set, once that names a reward.</summary>
    private void RememberOffer()
    {
        if (!watchingRewardedAd || rewardAdType != RewardAdType.General || GameManager.instance is not { } gm)
        {
            return;
        }
        RewardAdType reward = RewardFor(gm.allGameStates);
        if (reward == RewardAdType.General)
        {
            return;
        }
        rewardAdType = reward;
        _offerPhase = gm.allGameStates;
        _offerScreen ??= gm.state;
        _offerCoins = GameStats.instance?.coinCollectedThisSession ?? 0;
    }

    /// <summary>The screen the show was started on has been left, or its phase changed, since the request.</summary>
    private bool ScreenChanged()
    {
        GameManager? gm = GameManager.instance;
        return gm is not null && (!ReferenceEquals(gm.state, _offerScreen)
            || (rewardAdType != RewardAdType.General && gm.allGameStates != _offerPhase));
    }

    /// <summary>
    /// A screen change before the ad is on screen calls the show off: no ad comes up and nothing is granted. Once a
    /// network has been asked for the ad it is withdrawn from it; a network that cannot withdraw it any more shows
    /// it, and it grants what it was started for.
    /// </summary>
    private void CallOffOnScreenChange()
    {
        if (!watchingRewardedAd || _showId == 0 || _rewardedAdOnScreen || _keptAfterScreenChange || !ScreenChanged())
        {
            return;
        }
        if (_handedOff && !WithdrawFromNetwork())
        {
            _keptAfterScreenChange = true;
            Log.Info("Rewarded ad: the screen changed while the ad was on its way; it grants what it was started for");
            return;
        }
        CallOff(ScreenChangedLine);
    }

    private bool WithdrawFromNetwork()
    {
        if (!_handedOff)
        {
            return true;
        }
        return _offerNetwork switch
        {
            RewardedAdType.KIVRAGON => kivragonAdController.TryWithdrawRewardedAd(),
            RewardedAdType.ADMOB => admobController.TryWithdrawRewardedAd(),
            _ => true,
        };
    }

    private void CallOff(string line)
    {
        Log.Warning(line);
        EndShow();
    }

    private void EndShow()
    {
        watchingRewardedAd = false;
        _rewardedAdOnScreen = false;
        Volatile.Write(ref _showId, 0);
        _offerScreen = null;
        _handedOff = false;
        _keptAfterScreenChange = false;
        rewardAdType = RewardAdType.General;
    }

    /// <summary>What a rewarded show grants: the reward it was started for, whatever the phase is by now.</summary>
    private void Grant()
    {
        GameManager gm = GameManager.Instance;
        switch (rewardAdType)
        {
            case RewardAdType.Revive:
                gm.isRevived = true;
                break;
            case RewardAdType.DailyReward:
                {
                    int coins = GameRandom.Range(minRewardedCoins, maxRewardedCoins) / 5 * 5;
                    // The coins and the offer marked used change hands together.
                    if (gm.GameObject.GetComponent<GameStateInit>()?.dailyRewardViewController is { } daily)
                    {
                        daily.GrantFreeCoins(coins, rewardCoinsDelay);
                    }
                    else
                    {
                        RewardCoinManager counters = gm.rewardCoinManager;
                        counters.StartCoroutine(counters.CRRewardingTotalCoins(coins, rewardCoinsDelay));
                    }
                    break;
                }
            case RewardAdType.CoinsDoubler:
                {
                    RewardCoinManager counters = gm.rewardCoinManager;
                    if (ReferenceEquals(gm.state, _offerScreen))
                    {
                        counters.StartCoroutine(counters.CRRewardingCollectedCoins(_offerCoins, rewardCoinsDelay));
                    }
                    else
                    {
                        // The run whose coins were doubled is over: they go to the total, not into the next run's count.
                        counters.StartCoroutine(counters.CRRewardingTotalCoins(_offerCoins, rewardCoinsDelay));
                    }
                    RestorePhase(gm, AllGameStates.CoinsReward, AllGameStates.GameOver);
                    break;
                }
            case RewardAdType.Skin:
                RestorePhase(gm, AllGameStates.UnlockSkin, AllGameStates.WaitingForGame);
                gm.GameObject.GetRequiredComponent<GameStateShop>().UnlockSkin(true);
                break;
        }
    }

    // The phase goes back only from the one the offer set: a screen that has set another since keeps it.
    private static void RestorePhase(GameManager gm, AllGameStates offered, AllGameStates after)
    {
        if (gm.allGameStates == offered)
        {
            gm.AllGameStates = after;
        }
    }
}
