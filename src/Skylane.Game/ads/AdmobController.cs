using System.Collections;
using System.Globalization;
using Skylane.Engine;
using Skylane.Game.Flow;

namespace Skylane.Game.Ads;

/// <summary>
/// The game's adapter to the mobile ad network: keeps at most one loaded interstitial and one loaded rewarded
/// ad, shows them when the ad policy asks, reloads them after use, logs every SDK event with a fixed line and
/// reports the outcome of a rewarded ad to the ad policy. It decides nothing about when ads appear.
/// </summary>
/// <remarks>
/// The SDK may answer loads and raise ad events on threads of its own. Handles are published with a volatile
/// write after their handlers are attached, so the frame loop never shows an ad whose events nobody hears;
/// outcomes reach the ad policy only through its report, which it takes on the frame loop.
/// A rewarded show must always end: when no loaded ad can be shown at show time, or the SDK fails to show
/// it, the controller's own failure lines say the player is rewarded anyway, and that is what it reports.
/// </remarks>
public class AdmobController : Behaviour
{
    // Placeholders of the right form; a deployment sets the ad units of its own account.
    public const string DefaultBannerId = "ca-app-pub-0000000000000000/1000000001";
    public const string DefaultInterstitialId = "ca-app-pub-0000000000000000/1000000002";
    public const string DefaultRewardedId = "ca-app-pub-0000000000000000/1000000003";
    public const string DefaultKeyword = "casual-flying-game";

    private const string FailedToShowMessage =
        "Oops, we don`t have ads for you... but we still want to reward you anyway. (failed to show)";

    private const string FailedToLoadMessage =
        "Oops, we don`t have ads for you... but we still want to reward you anyway. (failed to load)";

    private const string PaidFormat = "{0} (currency: {1}, value: {2}";
    private static readonly System.Text.CompositeFormat PaidComposite = System.Text.CompositeFormat.Parse(PaidFormat);

    public string androidBannerId = DefaultBannerId;
    public AdPosition bannerPosition = AdPosition.Bottom;
    public string androidInterstitialAdId = DefaultInterstitialId;
    public string androidRewardedAdId = DefaultRewardedId;
    public string? rewardedAdId;
    public IMobileBannerAd? bannerView;
    public IMobileInterstitialAd? interstitialAd;
    public IMobileRewardedAd? rewardedAd;
    public volatile bool isCompletedRewardedVideo;

    /// <summary>The one keyword every request carries (a deployment setting).</summary>
    public string keyword = DefaultKeyword;

    /// <summary>The SDK behind the controller, set in the scene before the controller's object is activated.</summary>
    public IMobileAdsSdk? sdk;

    // The loaded rewarded ad with the number of the show it was shown for (published before the ad itself).
    private RewardedSlot? _rewardedSlot;
    private RewardedSlot? _shownSlot;
    private readonly Action<IMobileInterstitialAd?, LoadAdError?> _onInterstitialLoaded;
    private readonly Action<IMobileRewardedAd?, LoadAdError?> _onRewardedLoaded;
    private readonly Action<AdReward> _onEarnedReward;

    public AdmobController()
    {
        _onInterstitialLoaded = OnInterstitialLoaded;
        _onRewardedLoaded = OnRewardedLoaded;
        _onEarnedReward = _ => HandleUserEarnedReward();
    }

    private IMobileAdsSdk Sdk => sdk ?? throw new InvalidOperationException("AdmobController.sdk is not set");

    protected override void Awake()
    {
        Sdk.SetIosAppPauseOnBackground(true);
        Sdk.Initialize(() => Sdk.RunOnFrameLoop(static () => Log.Info("Initialization completed.")));
    }

    public AdRequest CreateAdRequest() => new(keyword);

    public void RequestBannerAd()
    {
        bannerView?.Destroy();
        IMobileBannerAd banner = Sdk.CreateBanner(androidBannerId, AdSize.Banner, bannerPosition);
        banner.Loaded += static () => Log.Info("Banner ad loaded.");
        banner.LoadFailed += static error => Log.Warning("Banner ad failed to load with error: " + error.GetMessage());
        banner.Opened += static () => Log.Info("Banner ad opening.");
        banner.Closed += static () => Log.Info("Banner ad closed.");
        banner.Paid += static value => Log.Info(PaidLine("Banner ad received a paid event.", value));
        Volatile.Write(ref bannerView, banner);
        banner.LoadAd(CreateAdRequest());
    }

    public void LoadAndShowBanner(float delay) => RequestBannerAd();

    public void HideBanner() => Volatile.Read(ref bannerView)?.Hide();

    public void RequestAndLoadInterstitialAd()
    {
        Log.Info("Requesting Interstitial ad.");
        // The destroyed handle stays in the field (it can no longer be shown) until a load succeeds.
        Volatile.Read(ref interstitialAd)?.Destroy();
        Sdk.LoadInterstitial(androidInterstitialAdId, CreateAdRequest(), _onInterstitialLoaded);
    }

    public bool IsInterstitialReady()
    {
        IMobileInterstitialAd? ad = Volatile.Read(ref interstitialAd);
        if (ad is not null && ad.CanShowAd())
        {
            return true;
        }
        RequestAndLoadInterstitialAd();
        return false;
    }

    public void ShowInterstitial(float delay) => StartCoroutine(CRShowInterstitial(delay));

    public IEnumerator CRShowInterstitial(float delay)
    {
        yield return new WaitForSeconds(delay);
        IMobileInterstitialAd? ad = Volatile.Read(ref interstitialAd);
        if (ad is not null && ad.CanShowAd())
        {
            ad.Show();
        }
        else
        {
            RequestAndLoadInterstitialAd();
        }
    }

    public void HandleInterstitialClosed() => RequestAndLoadInterstitialAd();

    public void RequestRewardedVideo()
    {
        rewardedAdId = androidRewardedAdId;
        Sdk.LoadRewarded(rewardedAdId, CreateAdRequest(), _onRewardedLoaded);
    }

    public bool IsRewardedVideoReady()
    {
        IMobileRewardedAd? ad = Volatile.Read(ref rewardedAd);
        if (ad is not null && ad.CanShowAd())
        {
            return true;
        }
        RequestRewardedVideo();
        return false;
    }

    public void ShowRewardedVideo(float delay) => StartCoroutine(CRShowRewardedVideoAd(delay));

    public IEnumerator CRShowRewardedVideoAd(float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        // The show may have ended or been called off during the delay (its screen was left): then nothing is shown.
        int show = 0;
        if (GameManager.instance?.adManager is { } ads && (show = ads.BeginRewardedHandOff()) == 0)
        {
            yield break;
        }
        IMobileRewardedAd? ad = Volatile.Read(ref rewardedAd);
        if (ad is not null && ad.CanShowAd())
        {
            RewardedSlot? slot = Volatile.Read(ref _rewardedSlot);
            if (slot is not null && ReferenceEquals(slot.Ad, ad))
            {
                slot.Show = show;
                Volatile.Write(ref _shownSlot, slot);
            }
            ad.Show(_onEarnedReward);
            yield break;
        }
        RequestRewardedVideo();
        // The ad found ready has expired or been used since: the screen that waits on it must still go on.
        HandleRewardedAdFailedToLoad(this, new LoadAdError(4, "No loaded rewarded ad can be shown now.", "none"));
        ReportRewardedOutcome(show);
    }

    /// <summary>
    /// Let go of the rewarded ad shown last if it has not come on screen yet, so that it never does: true when
    /// nothing of it can come up any more.
    /// </summary>
    public bool TryWithdrawRewardedAd() => Volatile.Read(ref _shownSlot) is not { } slot || slot.Ad.TryWithdrawShow();

    public void HandleUserEarnedReward() => isCompletedRewardedVideo = true;

    public void HandleRewardedAdOpening(object? sender, EventArgs args)
    {
    }

    public void HandleRewardedAdFailedToLoad(object? sender, LoadAdError args)
    {
        Log.Warning(FailedToLoadMessage);
        Log.Warning(args.ToString());
    }

    public void HandleRewardedAdFailedToShow(AdError error)
    {
        Log.Warning(FailedToShowMessage);
        Log.Warning(error.GetMessage());
    }

    public void HandleRewardedClosed() => HandleRewardedClosed(0);

    private void HandleRewardedClosed(int show)
    {
        // Closing always earns the reward, however much of the ad was watched.
        ReportRewardedOutcome(show);
        isCompletedRewardedVideo = false;
        RequestRewardedVideo();
    }

    public string CheckRewardTypeAndroid()
    {
        Log.Info("ADMOBB TYPE");
        return "";
    }

    public string CheckRewardTypeIOS() => "";

    private static void ReportRewardedOutcome(int show) => GameManager.instance?.adManager?.OnRewardedVideoClosed(show, true);

    private void OnInterstitialLoaded(IMobileInterstitialAd? ad, LoadAdError? error)
    {
        if (error is not null)
        {
            Log.Warning("Interstitial ad failed to load with error: " + error.GetMessage());
            return;
        }
        if (ad is null)
        {
            Log.Warning("Interstitial ad failed to load.");
            return;
        }
        Log.Info("Interstitial ad loaded.");
        ad.Opened += static () => Log.Info("Interstitial ad opening.");
        ad.Closed += () =>
        {
            Log.Info("Interstitial ad closed.");
            HandleInterstitialClosed();
        };
        ad.ImpressionRecorded += static () => Log.Info("Interstitial ad recorded an impression.");
        ad.Clicked += static () => Log.Info("Interstitial ad recorded a click.");
        ad.FailedToShow += static error => Log.Warning("Interstitial ad failed to show with error: " + error.GetMessage());
        ad.Paid += static value => Log.Info(PaidLine("Interstitial ad received a paid event.", value));
        Volatile.Write(ref interstitialAd, ad);
    }

    private void OnRewardedLoaded(IMobileRewardedAd? ad, LoadAdError? error)
    {
        if (error is not null)
        {
            Log.Warning("Rewarded ad failed to load with error: " + error.GetMessage());
            return;
        }
        if (ad is null)
        {
            Log.Warning("Rewarded ad failed to load.");
            return;
        }
        Log.Info("Rewarded ad loaded.");
        // The events report for the show this ad was shown for, so an ad of a show that has ended grants nothing.
        var slot = new RewardedSlot(ad);
        ad.Opened += () =>
        {
            Log.Info("Rewarded ad opening.");
            GameManager.instance?.adManager?.OnRewardedVideoOpened(slot.Show);
        };
        ad.Closed += () =>
        {
            Log.Info("Rewarded ad closed.");
            HandleRewardedClosed(slot.Show);
        };
        ad.ImpressionRecorded += static () => Log.Info("Rewarded ad recorded an impression.");
        ad.Clicked += static () => Log.Info("Rewarded ad recorded a click.");
        ad.FailedToShow += error =>
        {
            Log.Warning("Rewarded ad failed to show with error: " + error.GetMessage());
            HandleRewardedAdFailedToShow(error);
            ReportRewardedOutcome(slot.Show);
        };
        ad.Paid += static value => Log.Info(PaidLine("Rewarded ad received a paid event.", value));
        Volatile.Write(ref _rewardedSlot, slot);
        Volatile.Write(ref rewardedAd, ad);
    }

    private sealed class RewardedSlot(IMobileRewardedAd ad)
    {
        public IMobileRewardedAd Ad { get; } = ad;

        /// <summary>The number of the show the ad was shown for; 0 for one shown from outside the ad policy.</summary>
        public volatile int Show;
    }

    private static string PaidLine(string what, AdValue value) =>
        string.Format(CultureInfo.InvariantCulture, PaidComposite, what, value.CurrencyCode, value.Value);
}
