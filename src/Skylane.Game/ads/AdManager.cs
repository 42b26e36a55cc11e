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
    public AdmobController? admobController;
    public KivragonAdsController? kivragonAdController;
    public List<int> listShowAdCount = new();
    public RewardedAdType readyAdType = RewardedAdType.BUILTIN;
    public bool isCalledback;
    public bool isRewarded;
    public bool revivedAdWatched;
    public bool watchingRewardedAd;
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
            admobController!.RequestBannerAd();
        }
        else if (bannerAdType == BannerAdType.KIVRAGON)
        {
            kivragonAdController!.MarkBannerVisible(true);
        }
        foreach (InterstitialAdConfiguration c in listInterstitialAdConfiguration)
        {
            foreach (InterstitialAdType type in c.listInterstitialAdType)
            {
                if (type == InterstitialAdType.ADMOB)
                {
                    admobController!.RequestAndLoadInterstitialAd();
                }
            }
        }
        foreach (RewardedAdType type in listRewardedAdType)
        {
            if (type == RewardedAdType.ADMOB)
            {
                admobController!.RequestRewardedVideo();
            }
        }
    }

    protected override void Update()
    {
        HandleOutcome();
        if (bannerAdType == BannerAdType.KIVRAGON && GameManager.instance is { } gm)
        {
            kivragonAdController!.MarkBannerVisible(!gm.IsInGamePlay());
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
                    if (admobController!.IsRewardedVideoReady())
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
        switch (readyAdType)
        {
            case RewardedAdType.KIVRAGON:
                kivragonAdController!.StartCoroutine(kivragonAdController.CRShowRewardedVideoAd(showingRewardedVideoAdDelay));
                break;
            case RewardedAdType.ADMOB:
                admobController!.StartCoroutine(admobController.CRShowRewardedVideoAd(showingRewardedVideoAdDelay));
                break;
            default:
                // No readiness query has found a network: nothing can come on screen, so the show ends at once.
                Log.Warning("Rewarded ad: no ad network has been found ready; the show ends without a reward");
                OnRewardedVideoClosed(false);
                break;
        }
    }

    /// <summary>An outcome from a network controller; any thread. Two reports before one frame count once, with the later value.</summary>
    public void OnRewardedVideoClosed(bool isFinishedVideo)
    {
        lock (_outcomeGate)
        {
            isRewarded = isFinishedVideo;
            isCalledback = true;
        }
    }

    /// <summary>A network controller reports that the rewarded ad it was asked for is on screen now; any thread.</summary>
    public void OnRewardedVideoOpened() => _rewardedAdOnScreen = true;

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
                if (networks[i] == InterstitialAdType.ADMOB && admobController!.IsInterstitialReady())
                {
                    admobController.StartCoroutine(admobController.CRShowInterstitial(config.showAdDelay));
                    break;
                }
                if (networks[i] == InterstitialAdType.KIVRAGON)
                {
                    kivragonAdController!.StartCoroutine(kivragonAdController.CRShowInterstitialAd(config.showAdDelay));
                    break;
                }
            }
        }
    }

    private void HandleOutcome()
    {
        bool rewarded;
        if (Volatile.Read(ref isCalledback))
        {
            lock (_outcomeGate)
            {
                rewarded = isRewarded;
                isCalledback = false;
            }
        }
        else if (watchingRewardedAd && !_rewardedAdOnScreen
            && Time.RealtimeSinceStartup - _rewardedShowStartedAt > rewardedAdTimeout)
        {
            Log.Warning("Rewarded ad: no ad came on screen and no outcome arrived in time; the show ends without a reward");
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
        watchingRewardedAd = false;
        _rewardedAdOnScreen = false;
    }

    private void Grant()
    {
        GameManager gm = GameManager.instance!;
        switch (gm.allGameStates)
        {
            case AllGameStates.Revive:
                gm.isRevived = true;
                break;
            case AllGameStates.DailyRewards:
            {
                int coins = GameRandom.Range(minRewardedCoins, maxRewardedCoins) / 5 * 5;
                RewardCoinManager counters = gm.rewardCoinManager!;
                counters.StartCoroutine(counters.CRRewardingTotalCoins(coins, rewardCoinsDelay));
                break;
            }
            case AllGameStates.CoinsReward:
            {
                RewardCoinManager counters = gm.rewardCoinManager!;
                counters.StartCoroutine(counters.CRRewardingCollectedCoins(GameStats.instance!.coinCollectedThisSession, rewardCoinsDelay));
                gm.AllGameStates = AllGameStates.GameOver;
                break;
            }
            case AllGameStates.UnlockSkin:
                gm.AllGameStates = AllGameStates.WaitingForGame;
                gm.GameObject.GetComponent<GameStateShop>()!.UnlockSkin(true);
                break;
        }
    }
}
