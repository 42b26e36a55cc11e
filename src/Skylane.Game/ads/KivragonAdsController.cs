using System.Collections;
using Skylane.Engine;
using Skylane.Game.Flow;

namespace Skylane.Game.Ads;

/// <summary>
/// The game's adapter to the web portal's ads: starts ad breaks after a short real-time delay, turns the
/// portal banner on and off, and reports the end of every rewarded break to the ad policy. There is no
/// readiness test: the portal is treated as always ready, and a break that fails ends as not rewarded.
/// </summary>
/// <remarks>
/// A mid-game break (an interstitial) reports nothing to the ad policy: its end is no rewarded outcome, so it
/// can neither pay a rewarded offer waiting for its own ad nor end that offer's wait.
/// </remarks>
public class KivragonAdsController : Behaviour
{
    public PortalBanner banner;
    public bool requestedRewardedAd;

    /// <summary>The portal SDK behind the controller, set in the scene.</summary>
    public IPortalAdsSdk? sdk;

    // The callbacks handed to every break, made once, on the first break that needs them.
    private Action? _success;
    private Action? _error;
    private Action? _midgameEnded;
    private Action? _midgameFailed;

    private IPortalAdsSdk Sdk => sdk ?? throw new InvalidOperationException("KivragonAdsController.sdk is not set");

    public void MarkBannerVisible(bool visible)
    {
        banner.GameObject.SetActive(visible);
        banner.visible = visible;
        Sdk.RefreshBanners();
    }

    public void ShowRewardedVideo(float delay) => StartCoroutine(CRShowRewardedVideoAd(delay));

    public IEnumerator CRShowRewardedVideoAd(float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        if (GameManager.instance?.adManager is not { } ads)
        {
            ShowRewardedAdKivragon(_success ??= SuccessCallback, _error ??= AdError);
            yield break;
        }
        // The show may have ended or been called off during the delay (its screen was left): then no break begins.
        int show = ads.BeginRewardedHandOff();
        if (show == 0)
        {
            yield break;
        }
        // Each break reports for the show it was begun for, so a break of a show that has ended grants nothing.
        var rewardedBreak = new RewardedBreak(show);
        Sdk.RequestAdBreak(AdBreakKind.Rewarded, rewardedBreak.Completed, rewardedBreak.Failed, rewardedBreak.Started);
    }

    public void ShowRewardedAdKivragon(Action completedCallback, Action errorCallback) =>
        Sdk.RequestAdBreak(AdBreakKind.Rewarded, completedCallback, errorCallback, static () => GameManager.instance?.adManager?.OnRewardedVideoOpened());

    /// <summary>
    /// Let go of the rewarded break asked for if it has not come on screen yet, so that it never does: true when
    /// no rewarded break can come up any more.
    /// </summary>
    public bool TryWithdrawRewardedAd() => Sdk.TryWithdrawAdBreaks(AdBreakKind.Rewarded);

    public void ShowInterstitial(float delay) => StartCoroutine(CRShowInterstitialAd(delay));

    public IEnumerator CRShowInterstitialAd(float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        ShowInterstitialAdKivragon(_midgameEnded ??= MidgameEnded, _midgameFailed ??= MidgameFailed);
    }

    public void ShowInterstitialAdKivragon(Action completedCallback, Action errorCallback) =>
        Sdk.RequestAdBreak(AdBreakKind.Midgame, completedCallback, errorCallback);

    /// <summary>End of a rewarded break begun outside the ad policy's shows: a rewarded outcome for the show under way.</summary>
    public void SuccessCallback() => GameManager.instance?.adManager?.OnRewardedVideoClosed(true);

    public void AdError()
    {
        Log.Warning("Ad has not been displayed");
        GameManager.instance?.adManager?.OnRewardedVideoClosed(false);
    }

    private static void MidgameEnded() => Log.Debug("Portal ad break: the mid-game break has ended");

    private static void MidgameFailed() => Log.Warning("Ad has not been displayed");

    private sealed class RewardedBreak
    {
        public readonly Action Completed;
        public readonly Action Failed;
        public readonly Action Started;

        public RewardedBreak(int show)
        {
            Completed = () => GameManager.instance?.adManager?.OnRewardedVideoClosed(show, true);
            Failed = () =>
            {
                Log.Warning("Ad has not been displayed");
                GameManager.instance?.adManager?.OnRewardedVideoClosed(show, false);
            };
            // A break on screen: the show waiting on it is not cut short by the ad policy's time limit.
            Started = () => GameManager.instance?.adManager?.OnRewardedVideoOpened(show);
        }
    }
}
