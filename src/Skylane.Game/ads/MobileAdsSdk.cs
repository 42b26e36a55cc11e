namespace Skylane.Game.Ads;

// What the mobile ad network controller needs from a mobile advertising SDK, and nothing more. A device build
// wraps the vendor's SDK behind these; the desktop build has the stand-in network of DesktopMobileAds.
//
// Threading: loads answer and ads raise their events on whatever thread the SDK uses, which need not be the
// frame loop. Everything here may be called from any thread.

/// <summary>Where a banner is anchored on the screen.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
}

/// <summary>A banner's size in density-independent pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The network's standard phone banner.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

/// <summary>What an ad request carries: one keyword, no other targeting.</summary>
public readonly record struct AdRequest(string Keyword);

/// <summary>An error the SDK reports when an ad fails to show.</summary>
public class AdError
{
    public AdError(int code, string message, string domain = "skylane.ads")
    {
        Code = code;
        Message = message;
        Domain = domain;
    }

    public int Code { get; }

    public string Domain { get; }

    private string Message { get; }

    public string GetMessage() => Message;

    public override string ToString() => $"Code: {Code}, Message: {Message}, Domain: {Domain}";
}

/// <summary>An error the SDK reports when an ad fails to load; its text form carries the network's answer too.</summary>
public sealed class LoadAdError : AdError
{
    public LoadAdError(int code, string message, string responseInfo, string domain = "skylane.ads")
        : base(code, message, domain) => ResponseInfo = responseInfo;

    /// <summary>What the network answered, for the log.</summary>
    public string ResponseInfo { get; }

    public override string ToString() => $"{base.ToString()}, Response: {ResponseInfo}";
}

/// <summary>What an impression earned: a currency code and a value in millionths of that currency.</summary>
public readonly record struct AdValue(string CurrencyCode, long Value);

/// <summary>The reward a rewarded ad grants once watched to its end.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>Events shared by interstitial and rewarded ads, raised in this order: opened, impression, paid, clicked, closed.</summary>
public interface IMobileFullScreenAd
{
    event Action? Opened;

    event Action? Closed;

    event Action? ImpressionRecorded;

    event Action? Clicked;

    event Action<AdError>? FailedToShow;

    event Action<AdValue>? Paid;

    /// <summary>Loaded, not yet shown, not expired, not destroyed.</summary>
    bool CanShowAd();
}

public interface IMobileInterstitialAd : IMobileFullScreenAd
{
    void Show();

    void Destroy();
}

public interface IMobileRewardedAd : IMobileFullScreenAd
{
    /// <param name="earnedReward">Called when the player has watched enough to earn the reward.</param>
    void Show(Action<AdReward> earnedReward);

    /// <summary>
    /// Let go of a show asked for that has not come on screen yet: it never does, and none of its events is
    /// raised. True when nothing of the show can come up any more (also when it was never asked for or has
    /// ended); false when its ad is on screen. A network whose shows come up at once has nothing to withdraw.
    /// </summary>
    bool TryWithdrawShow();
}

public interface IMobileBannerAd
{
    event Action? Loaded;

    event Action<LoadAdError>? LoadFailed;

    event Action? Opened;

    event Action? Closed;

    event Action<AdValue>? Paid;

    /// <summary>Load and, once loaded, display the banner.</summary>
    void LoadAd(AdRequest request);

    void Hide();

    void Destroy();
}

public interface IMobileAdsSdk
{
    /// <summary>On iOS, pause the application while a full-screen ad is up (the SDK's own option).</summary>
    void SetIosAppPauseOnBackground(bool pause);

    void Initialize(Action onInitialized);

    /// <summary>Run an action on the frame loop, at the SDK's next chance.</summary>
    void RunOnFrameLoop(Action action);

    IMobileBannerAd CreateBanner(string adUnitId, AdSize size, AdPosition position);

    /// <summary>Load an interstitial. <paramref name="answer"/> is called once, with an ad or with an error (or with neither).</summary>
    void LoadInterstitial(string adUnitId, AdRequest request, Action<IMobileInterstitialAd?, LoadAdError?> answer);

    /// <summary>Load a rewarded ad. <paramref name="answer"/> is called once, with an ad or with an error (or with neither).</summary>
    void LoadRewarded(string adUnitId, AdRequest request, Action<IMobileRewardedAd?, LoadAdError?> answer);
}
