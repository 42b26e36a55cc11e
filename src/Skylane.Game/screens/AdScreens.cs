/*
 * Builds the advert side of the UI at start-up and hands back the AdManager that ties it together.
 * Build first makes the hidden-or-shown views (the full-screen card on one canvas, the banner
 * strips on another), then gives them to the two desktop SDK components, gives those to the
 * network controllers, and gives the controllers to the manager. The order matters: settings must
 * be applied before the AdMob controller's object is switched on, and the wiring checks come last.
 * The class keeps no state of its own; everything it makes lives in the scene objects.
 */
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Content;
using Skylane.Game.Platform.Desktop;
using Skylane.Game.Scenes;
using static Skylane.Game.Screens.UiKit;

namespace Skylane.Game.Screens;

/// <summary>
/// The ad policy, the two network controllers with the desktop stand-ins of their SDKs, the full-screen ad card
/// and the banner strips, laid out on the 1080×1920 portrait reference.
/// </summary>
public static class AdScreens
{
    // The names the bot and the tests find these objects by.
    public const string AdCardCanvas = "AdCardCanvas";
    public const string AdCard = "AdCard";
    public const string AdCloseButton = "AdCloseButton";
    public const string AdSkipButton = "AdSkipButton";
    public const string AdCreative = "AdCreative";
    public const string AdCallToAction = "AdCallToAction";
    public const string AdBannerCanvas = "AdBannerCanvas";
    public const string MobileBanner = "MobileBanner";
    public const string MobileBannerTop = "MobileBannerTop";
    public const string PortalBanner = "PortalBanner";

    /// <summary>
    /// Kept higher than BannerSortOrder so that the full-screen card ranks over the strips; a new
    /// ad canvas has to be placed relative to both numbers.
    /// </summary>
    public const int CardSortOrder = 1000;
    public const int BannerSortOrder = 900;

    /// <summary>
    /// Also fills the middle of the countdown ring, which makes the ring look hollow against the
    /// card, so the two uses have to stay the same colour.
    /// </summary>
    private static readonly Color Backdrop = Color.FromHex("#0E1B2E");
    private static readonly Color Strip = Color.FromHex("#13243B").WithAlpha(0.96f);

    /// <summary>
    /// Call once per scene build: each call creates a fresh set of named objects. The views come
    /// first because the SDK components hold direct references to them.
    /// </summary>
    internal static AdManager Build(AdSettings settings)
    {
        AdCardView card = BuildCard();
        (GameObject mobileBottom, GameObject mobileTop, PortalBanner portalBanner, Text portalText, Button[] mobileStrips) = BuildBanners();

        DesktopMobileAds mobile = new GameObject("DesktopMobileAds").AddComponent<DesktopMobileAds>();
        mobile.card = card;
        mobile.bannerStrip = mobileBottom;
        mobile.bannerStripTop = mobileTop;
        // The top and bottom strips share one handler, so a click is reported the same way
        // whichever of them is showing.
        foreach (Button strip in mobileStrips)
        {
            strip.onClick.AddListener(mobile.BannerClicked);
        }

        DesktopPortalAds portal = new GameObject("DesktopPortalAds").AddComponent<DesktopPortalAds>();
        portal.card = card;
        portal.banner = portalBanner;
        portal.bannerText = portalText;
        // The first line is also the text BuildBanners gives the portal strip. Wiring.Check does
        // not look at arrays, so a forgotten assignment here would not be reported by it.
        portal.bannerLines =
        [
            "New planes in the Skylane hangar",
            "Free coins every day in Skylane",
            "Top the Skylane online board",
        ];

        // The controllers start their SDKs when they wake, so their objects wake only once the SDKs are set.
        var admobObject = new GameObject("AdmobController");
        // Must come before AddComponent: on an active object the controller could wake while its
        // sdk field is still null.
        admobObject.SetActive(false);
        AdmobController admob = admobObject.AddComponent<AdmobController>();
        admob.sdk = mobile;
        var kivragonObject = new GameObject("KivragonAdsController");
        KivragonAdsController kivragon = kivragonObject.AddComponent<KivragonAdsController>();
        kivragon.sdk = portal;
        kivragon.banner = portalBanner;

        AdManager ads = new GameObject("AdManager").AddComponent<AdManager>();
        ads.admobController = admob;
        ads.kivragonAdController = kivragon;
        // Runs while the AdMob object is still inactive, so the controller already has its
        // settings, as well as its SDK, when the next line wakes it.
        settings.ApplyTo(ads, admob, mobile, portal);
        admobObject.SetActive(true);
        // Each check throws InvalidOperationException naming the unset fields, so a missed
        // assignment stops the build here and not at the first advert. Only non-nullable public
        // fields of the types listed in Wiring.IsWiredType count, so the card's arrays are outside
        // it.
        Wiring.Check(card);
        Wiring.Check(mobile);
        Wiring.Check(portal);
        Wiring.Check(kivragon);
        Wiring.Check(ads);
        return ads;
    }

    /// <summary>
    /// Creates the card and fills in the view's references as it goes. The texts made with an empty
    /// string here, such as the headline and the body, hold no advert yet; the adverts themselves
    /// are the houseAds list set at the end.
    /// </summary>
    private static AdCardView BuildCard()
    {
        Canvas canvas = Canvas(AdCardCanvas, CardSortOrder);
        // The view sits on the canvas object, one level above the card node it refers to, so
        // switching the card off does not switch the view off with it.
        AdCardView view = canvas.GameObject.AddComponent<AdCardView>();
        // The card takes the whole window, as a full-screen ad does: its corners' controls sit in the window's corners.
        GameObject card = Stretch(AdCard, canvas.Transform);
        card.RectTransform.FillsWindow = true;
        view.card = card;
        Transform root = card.Transform;
        // Added before the other children so that it lies behind them: later siblings are laid
        // over earlier ones.
        Shade("AdBackdrop", root, Backdrop);

        // Offsets run from the anchor to the element's centre, with y pointing up, so a negative y
        // goes down from the top edge. This badge covers x 40 to 160, and the sponsor line next to
        // it 180 to 760.
        Image badge = Image("AdBadge", root, TopLeft, new Vector2(100f, -95f), new Vector2(120f, 72f), Palette.UiGold, null, 18f);
        Label("AdBadgeText", badge.Transform, Center, Vector2.Zero, new Vector2(120f, 72f), "AD", 46f, Palette.UiTextDark);
        view.sponsor = Label("AdSponsor", root, TopLeft, new Vector2(470f, -95f), new Vector2(580f, 72f), "Skylane · ad", 42f,
            Palette.UiText.WithAlpha(0.85f), TextAnchor.MiddleLeft, bold: false);

        // A corner radius of half the size (62 of 124) turns the square into a disc, and the
        // radial fill then cuts it like a clock hand starting at the top.
        Image ring = Image("AdCountdown", root, TopRight, new Vector2(-100f, -100f), new Vector2(124f), Palette.UiButton, null, 62f);
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = FillOrigin.Top;
        // A 98-unit disc over the 124-unit one leaves a visible band of (124 - 98) / 2 = 13 units.
        // The number is created after it so that it is not covered.
        Image("AdCountdownBack", ring.Transform, Center, Vector2.Zero, new Vector2(98f), Backdrop, null, 49f);
        view.countdownRing = ring;
        view.countdownText = Label("AdCountdownText", ring.Transform, Center, Vector2.Zero, new Vector2(124f), "5", 56f, Palette.UiText);

        // Same anchor, position and size as the countdown ring, so both occupy one spot in the
        // corner; move or resize them together.
        Button close = Button(AdCloseButton, root, TopRight, new Vector2(-100f, -100f), new Vector2(124f, 124f), "",
            Palette.UiButtonAlt, view.CloseButton, Icons.Close);
        view.closeButton = close.GameObject;
        // Spans 195 to 425 units from the right edge, which leaves 33 units to the ring and close
        // button, whose left edge is at 162.
        Button skip = Button(AdSkipButton, root, TopRight, new Vector2(-310f, -100f), new Vector2(230f, 100f), "SKIP",
            new Color(1f, 1f, 1f, 0.22f), view.SkipButton, null, 46f);
        view.skipButton = skip.GameObject;
        // Esc and Enter close the card once it may be closed; they never skip a rewarded one and lose its reward.
        ScreenKeysKit.Declare(card, close, close).answersDuringAds = true;

        // The ad itself: clicking anywhere on it counts as a click.
        GameObject creativeNode = Node(AdCreative, root, Center, new Vector2(0f, 60f), new Vector2(920f, 1220f));
        Image creative = creativeNode.AddComponent<Image>();
        creative.cornerRadius = 64f;
        // The image is what receives the pointer for the button on the same node; without this
        // flag a click on the artwork would not reach AdClicked.
        creative.raycastTarget = true;
        Button creativeButton = creativeNode.AddComponent<Button>();
        creativeButton.targetGraphic = creative;
        creativeButton.pressedColor = new Color(0.92f, 0.92f, 0.92f);
        creativeButton.onClick.AddListener(view.AdClicked);
        view.creative = creative;
        Transform art = creativeNode.Transform;

        // The icon and the plane art are both centred in this disc, so they are alternatives: an
        // advert shows one or the other.
        Image glow = Image("AdArtGlow", art, Top, new Vector2(0f, -290f), new Vector2(440f), new Color(1f, 1f, 1f, 0.16f), null, 220f);
        view.icon = Image("AdIcon", glow.Transform, Center, Vector2.Zero, new Vector2(310f), Palette.UiText, Icons.Star);
        view.planeArt = BuildPlaneArt(glow.Transform, out view.planeBodyParts, out view.planeWingParts);

        // Measured from the top of the 1220-unit creative, the disc covers 70 to 510, the headline
        // 530 to 750, the body 760 to 960 and the call to action 1025 to 1175. Growing one of them
        // means shifting those below it.
        view.headline = Label("AdHeadline", art, Center, new Vector2(0f, -30f), new Vector2(840f, 220f), "", 84f, Palette.UiText);
        view.headline.lineSpacing = 0.95f;
        view.body = Label("AdBody", art, Center, new Vector2(0f, -250f), new Vector2(800f, 200f), "", 50f, Palette.UiText, bold: false);
        view.body.lineSpacing = 1.1f;

        GameObject ctaNode = Node(AdCallToAction, art, Bottom, new Vector2(0f, 120f), new Vector2(680f, 150f));
        Image ctaBack = ctaNode.AddComponent<Image>();
        ctaBack.color = Palette.UiTextDark;
        ctaBack.cornerRadius = 60f;
        ctaBack.raycastTarget = true;
        Button cta = ctaNode.AddComponent<Button>();
        cta.targetGraphic = ctaBack;
        // The call to action has its own Button lying over the creative's, so it needs its own
        // listener for a press on it to count as a click.
        cta.onClick.AddListener(view.AdClicked);
        view.callToAction = Label("AdCallToActionCaption", ctaNode.Transform, Center, Vector2.Zero, new Vector2(660f, 150f), "", 52f, Palette.UiText);

        view.rewardHint = Label("AdRewardHint", root, Bottom, new Vector2(0f, 250f), new Vector2(1000f, 80f), "", 44f, Palette.UiText, bold: false);
        Image("AdProgressBack", root, Bottom, new Vector2(0f, 165f), new Vector2(920f, 22f), new Color(1f, 1f, 1f, 0.18f), null, 11f);
        // Has the same rectangle as the track created just before it, and so covers it exactly as
        // it fills from the left. It starts at zero so that no full bar shows before progress is
        // first set.
        Image progress = Image("AdProgress", root, Bottom, new Vector2(0f, 165f), new Vector2(920f, 22f), Palette.UiGold, null, 11f);
        progress.fillMethod = FillMethod.Horizontal;
        progress.fillOrigin = FillOrigin.Left;
        progress.fillAmount = 0f;
        view.progressBar = progress;

        view.houseAds = HouseAds();
        return view;
    }

    /// <summary>The game's plane seen from above, nose to the right, climbing a little.</summary>
    private static GameObject BuildPlaneArt(Transform parent, out Image[] bodyParts, out Image[] wingParts)
    {
        GameObject plane = Node("AdPlaneArt", parent, Center, new Vector2(10f, 0f), new Vector2(600f, 420f));
        // The angle is in radians: 0.3 is about 17 degrees, and a positive turn about Z is
        // counter-clockwise, which lifts the nose on the right.
        plane.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        Transform t = plane.Transform;
        // The parts are created from back to front: tail and wing under the body, then stripe and
        // cockpit on top of it, and the propeller and spinner at the nose.
        Image tail = Image("PlaneTail", t, Center, new Vector2(-215f, 0f), new Vector2(86f, 210f), Palette.PlaneWing, null, 36f);
        Image wing = Image("PlaneWing", t, Center, new Vector2(30f, 0f), new Vector2(150f, 500f), Palette.PlaneWing, null, 60f);
        Image body = Image("PlaneBody", t, Center, Vector2.Zero, new Vector2(540f, 118f), Palette.PlaneBody, null, 59f);
        Image("PlaneStripe", t, Center, new Vector2(-120f, 0f), new Vector2(40f, 118f), Palette.PlaneTrim, null, 8f);
        Image("PlaneCockpit", t, Center, new Vector2(95f, 0f), new Vector2(92f, 80f), Palette.Glass, null, 40f);
        // The body is 540 long and centred, so the nose ends at x = 270; the propeller covers 269
        // to 295 and the spinner is laid over its hub.
        Image("PlanePropeller", t, Center, new Vector2(282f, 0f), new Vector2(26f, 210f), Palette.Propeller, null, 13f);
        Image("PlaneSpinner", t, Center, new Vector2(272f, 0f), new Vector2(50f, 50f), Palette.PlaneTrim, null, 25f);
        // Grouped by the colour they share, so an advert can repaint them with its planeBody and
        // planeWing. The tail goes with the wing; stripe, cockpit, propeller and spinner are not
        // handed out and keep the colours given here.
        bodyParts = [body];
        wingParts = [wing, tail];
        return plane;
    }

    /// <summary>
    /// An advert either sets an icon or sets showsPlane with two plane colours, because both
    /// pictures take the same place on the card. The accent is given in each case.
    /// </summary>
    private static HouseAd[] HouseAds() =>
    [
        new HouseAd
        {
            headline = "NEW PLANES IN THE HANGAR",
            body = "Rent a plane for 24 hours with one short ad, or buy it for good with your coins.",
            callToAction = "VISIT THE SHOP",
            clickedCaption = "SEE YOU IN THE SHOP!",
            accent = Color.FromHex("#E76F51"),
            showsPlane = true,
            planeBody = Palette.PlaneBody,
            planeWing = Palette.PlaneWing,
        },
        new HouseAd
        {
            headline = "DAILY REWARDS",
            body = "Come back every day for coins, and grab free coins while you wait for the next day.",
            callToAction = "CLAIM TODAY",
            clickedCaption = "SEE YOU TOMORROW!",
            icon = Icons.Gift,
            accent = Color.FromHex("#2A9D8F"),
        },
        new HouseAd
        {
            headline = "MAGNET POWER-UP",
            body = "Grab the magnet and every coin near your lanes flies straight to you.",
            callToAction = "FLY NOW",
            clickedCaption = "HAPPY FLYING!",
            icon = Icons.Magnet,
            accent = Color.FromHex("#6D597A"),
        },
        new HouseAd
        {
            headline = "DOUBLE YOUR COINS",
            body = "After a run, watch one short ad and the coins you collected count twice.",
            callToAction = "FLY NOW",
            clickedCaption = "HAPPY FLYING!",
            icon = Icons.X2,
            accent = Color.FromHex("#457B9D"),
        },
        new HouseAd
        {
            headline = "CLIMB THE LEADERBOARD",
            body = "Beat your best score and see your name on the online board.",
            callToAction = "SEE THE BOARD",
            clickedCaption = "GOOD LUCK UP THERE!",
            icon = Icons.Trophy,
            accent = Color.FromHex("#3A8D5C"),
        },
        new HouseAd
        {
            headline = "CATCH THE LIGHTNING",
            body = "The speed-up power-up sends your plane racing ahead for a burst of distance.",
            callToAction = "FLY NOW",
            clickedCaption = "HAPPY FLYING!",
            icon = Icons.Lightning,
            accent = Color.FromHex("#C8553D"),
        },
    ];

    /// <summary>
    /// The portal strip has the same anchor and position as the bottom mobile one, so showing both
    /// at once would stack them. All three are hidden before they are returned and stay so until
    /// something switches them on.
    /// </summary>
    private static (GameObject MobileBottom, GameObject MobileTop, PortalBanner Portal, Text PortalText, Button[] MobileStrips) BuildBanners()
    {
        Canvas canvas = Canvas(AdBannerCanvas, BannerSortOrder);
        Transform root = canvas.Transform;
        (GameObject bottom, _, Button bottomButton) = BannerStrip(MobileBanner, root, Bottom, new Vector2(0f, 75f),
            "Rent a new Skylane plane for a day", Icons.Cart);
        (GameObject top, _, Button topButton) = BannerStrip(MobileBannerTop, root, Top, new Vector2(0f, -75f),
            "Rent a new Skylane plane for a day", Icons.Cart);
        bottom.SetActive(false);
        top.SetActive(false);

        (GameObject portalStrip, Text portalText, _) = BannerStrip(PortalBanner, root, Bottom, new Vector2(0f, 75f),
            "New planes in the Skylane hangar", Icons.Star);
        PortalBanner banner = portalStrip.AddComponent<PortalBanner>();
        portalStrip.SetActive(false);
        return (bottom, top, banner, portalText, [bottomButton, topButton]);
    }

    /// <summary>
    /// Callers pass a y of plus or minus 75, half the strip's height, which sets it flush with the
    /// screen edge. Child names are built from the name argument, so it must differ between strips
    /// for them to be told apart.
    /// </summary>
    private static (GameObject Strip, Text Line, Button Button) BannerStrip(string name, Transform parent, Vector2 anchor, Vector2 position,
        string line, UiIcon icon)
    {
        GameObject strip = Node(name, parent, anchor, position, new Vector2(1080f, 150f));
        Image back = strip.AddComponent<Image>();
        back.color = Strip;
        // Makes the whole strip take the pointer, not just the badge or the text, so that its
        // Button can be pressed anywhere along it.
        back.raycastTarget = true;
        Button button = strip.AddComponent<Button>();
        button.targetGraphic = back;
        Image badge = Image(name + "Badge", strip.Transform, new Vector2(0f, 0.5f), new Vector2(80f, 0f), new Vector2(90f, 56f), Palette.UiGold, null, 14f);
        Label(name + "BadgeText", badge.Transform, Center, Vector2.Zero, new Vector2(90f, 56f), "AD", 36f, Palette.UiTextDark);
        Image(name + "Icon", strip.Transform, new Vector2(0f, 0.5f), new Vector2(180f, 0f), new Vector2(76f), Palette.UiGold, icon);
        // Centred at 650 and 780 wide, the line runs from 260 to 1040: clear of the icon, which
        // ends at 218, and 40 short of the strip's right end.
        Text text = Label(name + "Line", strip.Transform, new Vector2(0f, 0.5f), new Vector2(650f, 0f), new Vector2(780f, 130f), line, 42f,
            Palette.UiText, TextAnchor.MiddleLeft, bold: false);
        return (strip, text, button);
    }
}
