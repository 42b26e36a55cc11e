using Skylane.Engine;
using Skylane.Game.Flow;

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
/// Decides when ads show and what a watched rewarded ad grants. The ad networks are plugged in through the
/// rewarded list set in the scene; with an empty list no rewarded ad is ever ready.
/// </summary>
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
    public List<int> listShowAdCount = new();
    public RewardedAdType readyAdType = RewardedAdType.BUILTIN;
    public bool isCalledback;
    public bool isRewarded;
    public bool revivedAdWatched;
    public bool watchingRewardedAd;
    public RewardAdType rewardAdType = RewardAdType.General;
    public Ad ad = Ad.Revive;

    protected override void Start()
    {
        rewardAdType = RewardAdType.General;
        foreach (InterstitialAdConfiguration c in listInterstitialAdConfiguration)
        {
            listShowAdCount.Add(c.inGameStateCountForShowingAd);
        }
    }

    public bool IsRewardedVideoAdReady()
    {
        for (int i = 0; i < listRewardedAdType.Count; i++)
        {
            switch (listRewardedAdType[i])
            {
                case RewardedAdType.KIVRAGON:
                    readyAdType = RewardedAdType.KIVRAGON;
                    return true;
                default:
                    // The platform's own network has no controller, and the mobile network controller is
                    // not part of this build yet: neither is ever ready.
                    continue;
            }
        }
        return false;
    }

    public void ShowRewardedVideoAd() => watchingRewardedAd = true;

    public void OnRewardedVideoClosed(bool isFinishedVideo)
    {
        isCalledback = true;
        isRewarded = isFinishedVideo;
    }
}
