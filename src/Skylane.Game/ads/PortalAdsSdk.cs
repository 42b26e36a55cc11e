using Skylane.Engine;

namespace Skylane.Game.Ads;

// What the web-portal ad controller needs from the portal's SDK. The web build wraps the portal's page script
// behind these; the desktop build has the stand-in of DesktopPortalAds.

public enum AdBreakKind
{
    /// <summary>A break between two parts of play (used for interstitials).</summary>
    Midgame = 0,

    /// <summary>A break that grants a reward when it completes.</summary>
    Rewarded = 1,
}

public interface IPortalAdsSdk
{
    /// <summary>
    /// Begin an ad break. When it ends, exactly one of <paramref name="completed"/> and <paramref name="failed"/> is
    /// called; <paramref name="started"/>, when given, is called first if an ad actually comes on screen.
    /// </summary>
    void RequestAdBreak(AdBreakKind kind, Action completed, Action failed, Action? started = null);

    /// <summary>
    /// Let go of the breaks of this kind asked for that have not come on screen yet: none of them comes up and
    /// none of their callbacks is called. True when no break of the kind can come up any more; false when one is
    /// on screen, or the portal cannot call off a break it has begun (then that one ends as breaks do).
    /// </summary>
    bool TryWithdrawAdBreaks(AdBreakKind kind);

    /// <summary>Lay the page's banners out again after their visibility changed.</summary>
    void RefreshBanners();
}

/// <summary>The portal's banner placed in the scene; its object is active while the banner may show.</summary>
public class PortalBanner : Behaviour
{
    /// <summary>The banner's own visibility flag, which the portal reads when it refreshes its banners.</summary>
    public bool visible;
}
