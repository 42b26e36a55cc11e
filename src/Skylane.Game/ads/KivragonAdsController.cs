using System.Collections;
using Skylane.Engine;
using Skylane.Game.Flow;

namespace Skylane.Game.Ads;

/// <summary>
/// The game's adapter to the web portal's ads: starts ad breaks after a short real-time delay, turns the
/// portal banner on and off, and reports the end of every break to the ad policy. There is no readiness test:
/// the portal is treated as always ready, and a break that fails ends as not rewarded.
/// </summary>
public class KivragonAdsController : Behaviour
{
    public PortalBanner? banner;
    public bool requestedRewardedAd;

    /// <summary>The portal SDK behind the controller, set in the scene.</summary>
    public IPortalAdsSdk? sdk;

    private Action? _success;
    private Action? _error;
    private Action? _started;

    protected override void Awake()
    {
        _success = SuccessCallback;
        _error = AdError;
        _started = BreakStarted;
    }

    public void MarkBannerVisible(bool visible)
    {
        banner!.GameObject.SetActive(visible);
        banner.visible = visible;
        sdk!.RefreshBanners();
    }

    public void ShowRewardedVideo(float delay) => StartCoroutine(CRShowRewardedVideoAd(delay));

    public IEnumerator CRShowRewardedVideoAd(float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        ShowRewardedAdKivragon(_success!, _error!);
    }

    public void ShowRewardedAdKivragon(Action completedCallback, Action errorCallback) =>
        sdk!.RequestAdBreak(AdBreakKind.Rewarded, completedCallback, errorCallback, _started);

    public void ShowInterstitial(float delay) => StartCoroutine(CRShowInterstitialAd(delay));

    public IEnumerator CRShowInterstitialAd(float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        ShowInterstitialAdKivragon(_success!, _error!);
    }

    public void ShowInterstitialAdKivragon(Action completedCallback, Action errorCallback) =>
        sdk!.RequestAdBreak(AdBreakKind.Midgame, completedCallback, errorCallback, _started);

    public void SuccessCallback() => GameManager.instance?.adManager?.OnRewardedVideoClosed(true);

    public void AdError()
    {
        Log.Warning("Ad has not been displayed");
        GameManager.instance?.adManager?.OnRewardedVideoClosed(false);
    }

    // A break on screen: a rewarded show waiting on it is not cut short by the ad policy's time limit.
    private void BreakStarted() => GameManager.instance?.adManager?.OnRewardedVideoOpened();
}
