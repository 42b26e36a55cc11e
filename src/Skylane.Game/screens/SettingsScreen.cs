/*
 * Builds the settings canvas, hidden, and a separate toast canvas above it, and wires both to the
 * objects that run them. Build first copies the links into GameStateSettings and ShareManager,
 * then lays the card out from top to bottom, giving each button a handler from GameStateSettings.
 * VolumeRow, VolumeSlider, Divider and FooterLink make the repeated pieces, and BuildToast makes
 * the one toast that both objects share. The handlers, and whatever shows the canvas, belong to
 * those objects; the code here only creates and connects.
 */
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Content;
using Skylane.Game.Flow;
using Skylane.Game.Scenes;
using static Skylane.Game.Screens.UiKit;

namespace Skylane.Game.Screens;

/// <summary>The settings screen and the share toast, laid out on the 1080×1920 portrait reference.</summary>
public static class SettingsScreen
{
    // The names the bot and the tests find these objects by.
    public const string SettingsCanvas = "SettingsCanvas";
    public const string CloseButton = "CloseButton";
    public const string MusicToggleButton = "MusicToggleButton";
    public const string MusicIconOn = "MusicIconOn";
    public const string MusicIconOff = "MusicIconOff";
    public const string SoundToggleButton = "SoundToggleButton";
    public const string SoundIconOn = "SoundIconOn";
    public const string SoundIconOff = "SoundIconOff";
    public const string ScreenshotButton = "ScreenshotButton";
    public const string ShareButton = "ShareButton";
    public const string RateButton = "RateButton";
    public const string MoreGamesButton = "MoreGamesButton";
    public const string IconAndroid = "IconAndroid";
    public const string AppStoreButton = "AppStoreButton";
    public const string TikTokButton = "TikTokButton";
    public const string InstagramButton = "InstagramButton";
    public const string DiscordButton = "DiscordButton";
    public const string PrivacyButton = "PrivacyButton";
    public const string TermsButton = "TermsButton";
    public const string ContactButton = "ContactButton";
    public const string ToastCanvas = "ToastCanvas";

    private static readonly Color Track = new(1f, 1f, 1f, 0.22f);
    private static readonly Color SocialButton = Color.FromHex("#457B9D");
    private static readonly Color PlayGreen = Color.FromHex("#34A853");

    internal static void Build(GameStateSettings settings, ShareManager share, LinkSettings links)
    {
        settings.androidStoreUrl = links.AndroidStoreUrl;
        settings.appleStoreUrl = links.AppleStoreUrl;
        settings.links = links;
        share.appUrl = links.AppUrl;

        // Order 25 keeps this canvas under the toast's 50, so a message raised from the settings
        // is drawn over the card.
        Canvas canvas = Canvas(SettingsCanvas, 25, active: false);
        settings.settingsCanvas = canvas.GameObject;
        WindowShade("Dim", canvas.Transform, Palette.UiShade);
        // On the 1080×1920 reference this leaves 60 free at each side, 120 above and 100 below.
        // The negative heights used from here on count down from the card's top edge, so moving
        // one row means shifting those under it too.
        Image card = Card("SettingsCard", canvas.Transform, Center, new Vector2(0f, -10f), new Vector2(960f, 1700f), 0.95f);
        Transform c = card.Transform;

        Label("SettingsTitle", c, Top, new Vector2(0f, -115f), new Vector2(700f, 140f), "SETTINGS", 104f, Palette.UiText);
        Button close = Button(CloseButton, c, TopRight, new Vector2(-100f, -100f), new Vector2(124f, 124f), "", Palette.UiButton, settings.CloseBtn, Icons.Close);
        // Only a back button is declared: Esc and the gamepad's B click the close button, while
        // Enter is given no default button and no focus ring is made here.
        ScreenKeysKit.Declare(canvas.GameObject, back: close);

        // Volumes: the round button beside each slider shows the sound's state and mutes or unmutes it.
        VolumeRow(c, "Music", MusicToggleButton, MusicIconOn, MusicIconOff, -300f, settings.ToggleMusicBtn, Icons.MusicOn, Icons.MusicOff,
            out settings.iconMusicOn, out settings.iconMusicOff, out settings.musicSlider);
        // Must follow VolumeRow, which creates the slider and puts it in settings.musicSlider
        // through its out parameter; the sound row below keeps the same order.
        settings.musicSlider.onValueChanged.AddListener(settings.SliderMusic);
        VolumeRow(c, "Sound", SoundToggleButton, SoundIconOn, SoundIconOff, -480f, settings.ToggleSoundBtn, Icons.SoundOn, Icons.SoundOff,
            out settings.iconSoundOn, out settings.iconSoundOff, out settings.soundSlider);
        settings.soundSlider.onValueChanged.AddListener(settings.SliderSound);

        Divider(c, -610f);
        // Two columns of 404 centred at -212 and 212 run from -414 to -10 and from 10 to 414. With
        // the gap of 20 they span 828, the width of the rate button and the dividers, so the edges
        // line up.
        Button(ScreenshotButton, c, Top, new Vector2(-212f, -720f), new Vector2(404f, 140f), "SCREENSHOT", Palette.UiButtonAlt, settings.ScreenshotBtn, fontSize: 52f);
        Button(ShareButton, c, Top, new Vector2(212f, -720f), new Vector2(404f, 140f), "SHARE", Palette.UiButtonAlt, settings.ShareBtn, fontSize: 56f);
        Button(RateButton, c, Top, new Vector2(0f, -890f), new Vector2(828f, 140f), "RATE SKYLANE", Palette.UiButton, settings.RateBtn, Icons.Star, 56f);

        Divider(c, -1010f);
        Label("MoreGamesCaption", c, Top, new Vector2(0f, -1075f), new Vector2(828f, 70f), "MORE GAMES", 46f, Palette.UiGold);
        // Made with no caption of its own, because the icon takes the left end and the text is
        // added separately, 32 right of centre to make room for it. The icon is also handed to the
        // settings as an object, so it can be switched without touching the button.
        Button more = Button(MoreGamesButton, c, Top, new Vector2(-212f, -1185f), new Vector2(404f, 124f), "", SocialButton, settings.MoreGamesBtn);
        Image android = Image(IconAndroid, more.Transform, new Vector2(0f, 0.5f), new Vector2(58f, 0f), new Vector2(56f), PlayGreen, Icons.Play);
        settings.iconAndroid = android.GameObject;
        Label("MoreGamesButtonCaption", more.Transform, Center, new Vector2(32f, 0f), new Vector2(300f, 110f), "GOOGLE PLAY", 40f, Palette.UiText);
        Button(AppStoreButton, c, Top, new Vector2(212f, -1185f), new Vector2(404f, 124f), "APP STORE", SocialButton, settings.MoreGamesAppleBtn, fontSize: 40f);

        Label("FollowCaption", c, Top, new Vector2(0f, -1295f), new Vector2(828f, 70f), "FOLLOW US", 46f, Palette.UiGold);
        // Three columns of 264 at a step of 282 leave gaps of 18 and reach the same outer edges,
        // -414 and 414, as the rows above.
        Button(TikTokButton, c, Top, new Vector2(-282f, -1400f), new Vector2(264f, 116f), "TIKTOK", SocialButton, settings.TikTokBtn, fontSize: 42f);
        Button(InstagramButton, c, Top, new Vector2(0f, -1400f), new Vector2(264f, 116f), "INSTAGRAM", SocialButton, settings.InstagramBtn, fontSize: 40f);
        Button(DiscordButton, c, Top, new Vector2(282f, -1400f), new Vector2(264f, 116f), "DISCORD", SocialButton, settings.DiscordBtn, fontSize: 42f);

        Divider(c, -1505f);
        // These hang from the card's bottom edge, not its top: their centres lie 95 above it,
        // which is 1605 down on a card 1700 tall, clear of the divider at 1505.
        FooterLink(PrivacyButton, c, -290f, "Privacy", settings.OpenPrivacyBtn);
        FooterLink(TermsButton, c, 0f, "Terms", settings.OpenTermsBtn);
        FooterLink(ContactButton, c, 290f, "Contact", settings.ContactUsBtn);

        ShareToast toast = BuildToast();
        // One toast serves both owners, so a message from either appears in the same panel.
        share.toast = toast;
        settings.toast = toast;
    }

    /// <summary>
    /// Makes one volume row around the height y and returns its parts through the out parameters,
    /// so the caller can store them straight in the settings' fields. The button is centred on y,
    /// the caption 45 above it and the slider 25 below: for y = -300 they land at -300, -255 and
    /// -325.
    /// </summary>
    private static void VolumeRow(Transform card, string name, string buttonName, string iconOnName, string iconOffName, float y, Action toggle, UiIcon on, UiIcon off,
        out GameObject iconOn, out GameObject iconOff, out Slider slider)
    {
        GameObject button = Node(buttonName, card, Top, new Vector2(-330f, y), new Vector2(150f, 150f));
        Image round = button.AddComponent<Image>();
        round.color = Palette.UiButtonAlt;
        // Half of the 150 side, which turns the square into a circle; change the two together.
        round.cornerRadius = 75f;
        round.outlineWidth = 6f;
        round.outlineColor = new Color(0f, 0f, 0f, 0.18f);
        Button b = button.AddComponent<Button>();
        b.targetGraphic = round;
        b.onClick.AddListener(toggle);
        iconOn = Image(iconOnName, button.Transform, Center, Vector2.Zero, new Vector2(92f), Palette.UiText, on).GameObject;
        iconOff = Image(iconOffName, button.Transform, Center, Vector2.Zero, new Vector2(92f), Palette.UiText.WithAlpha(0.7f), off).GameObject;
        // Both icons occupy the same spot, so just one should be active at a time. The row starts
        // in the "on" look, and whatever applies the stored state has to switch the pair.
        iconOff.SetActive(false);

        Label(name + "Caption", card, Top, new Vector2(90f, y + 45f), new Vector2(560f, 60f), name.ToUpperInvariant(), 42f,
            Palette.UiText, TextAnchor.MiddleLeft);
        slider = VolumeSlider(name + "Slider", card, new Vector2(90f, y - 25f), new Vector2(560f, 90f));
    }

    /// <summary>A thick track with a gold fill and a round handle; the whole row's height takes the pointer.</summary>
    private static Slider VolumeSlider(string name, Transform parent, Vector2 position, Vector2 size)
    {
        GameObject go = Node(name, parent, Top, position, size);
        // An invisible image as large as the whole slider catches the pointer, so a press above or
        // below the 30 high track still counts: the area is 90 high. The fill and handle turn
        // their own raycasts off to leave the pointer to it.
        Image hitArea = go.AddComponent<Image>();
        hitArea.color = Color.Clear;
        hitArea.raycastTarget = true;
        Slider slider = go.AddComponent<Slider>();

        Image track = Image(name + "Track", go.Transform, Center, Vector2.Zero, new Vector2(size.X, 30f), Track, null, 15f);
        // A child of the track rather than of the slider, so that it stretches to the track's
        // height of 30 and not to the full 90.
        Image fill = Stretch(name + "Fill", track.Transform).AddComponent<Image>();
        fill.color = Palette.UiGold;
        fill.cornerRadius = 15f;
        fill.raycastTarget = false;
        slider.fillRect = fill.RectTransform;

        Image handle = Stretch(name + "Handle", go.Transform).AddComponent<Image>();
        // On stretched anchors the size is added to the parent's. In height that gives 90 + (74 -
        // 90) = 74, whatever size.Y is. The plain 74 in width counts on the slider bringing the
        // handle's left and right anchors together at the current value. The corner radius of 37
        // then makes it round.
        handle.RectTransform.SizeDelta = new Vector2(74f, 74f - size.Y);
        handle.color = Palette.UiText;
        handle.cornerRadius = 37f;
        handle.outlineWidth = 6f;
        handle.outlineColor = Palette.UiButton;
        handle.raycastTarget = false;
        slider.handleRect = handle.RectTransform;
        slider.targetGraphic = handle;
        return slider;
    }

    /// <summary>
    /// Every divider gets the same object name, so a search by name can't tell them apart.
    /// </summary>
    private static void Divider(Transform card, float y) =>
        Image("Divider", card, Top, new Vector2(0f, y), new Vector2(828f, 4f), new Color(1f, 1f, 1f, 0.16f), null, 2f);

    /// <summary>A quiet text link along the bottom of the card.</summary>
    private static void FooterLink(string name, Transform card, float x, string caption, Action onClick)
    {
        GameObject go = Node(name, card, Bottom, new Vector2(x, 95f), new Vector2(250f, 96f));
        Image back = go.AddComponent<Image>();
        back.color = new Color(1f, 1f, 1f, 0.08f);
        // Half of the 96 height, giving fully rounded ends.
        back.cornerRadius = 48f;
        Button button = go.AddComponent<Button>();
        button.targetGraphic = back;
        button.onClick.AddListener(onClick);
        Label(name + "Caption", go.Transform, Center, Vector2.Zero, new Vector2(250f, 96f), caption, 44f, Palette.UiText.WithAlpha(0.85f), bold: false);
    }

    /// <summary>
    /// Heights a message over the screens may take, best first: the foot, the very top (above the settings card's close
    /// button), then between.
    /// </summary>
    internal static readonly float[] ToastSlots = [170f, 1842f, 1540f, 380f, 960f];

    /// <summary>The toast sits above every screen and lets every click through.</summary>
    private static ShareToast BuildToast()
    {
        Canvas canvas = Canvas(ToastCanvas, 50);
        // The component sits on the canvas object, which stays active, and not on the panel, which
        // is hidden below: components on a hidden object do not start.
        ShareToast toast = canvas.GameObject.AddComponent<ShareToast>();
        // The starting height of 170 equals the first entry of ToastSlots; keep them in step.
        GameObject panel = Node("Toast", canvas.Transform, Bottom, new Vector2(0f, 170f), new Vector2(1000f, 160f));
        // Where it covers no button of the screen below: the foot of most screens, the top over the settings card.
        panel.AddComponent<ClearOfButtons>().slots = ToastSlots;
        toast.group = panel.AddComponent<CanvasGroup>();
        // Set on the group so that it covers the label as well as the background, leaving the
        // buttons under a visible toast clickable.
        toast.group.blocksRaycasts = false;
        Image back = panel.AddComponent<Image>();
        back.color = new Color(0.07f, 0.1f, 0.16f, 0.92f);
        back.cornerRadius = 44f;
        back.outlineWidth = 5f;
        back.outlineColor = Palette.UiGold.WithAlpha(0.6f);
        back.raycastTarget = false;
        toast.message = Label("ToastMessage", panel.Transform, Center, Vector2.Zero, new Vector2(950f, 150f), "", 40f, Palette.UiText, bold: false);
        // Long messages shrink from 40 down to 28 at the smallest to fit the 950×150 box.
        toast.message.bestFit = true;
        toast.message.minFontSize = 28f;
        panel.SetActive(false);
        toast.panel = panel;
        // Runs after the group, message and panel are assigned, so the check sees the finished
        // toast.
        Wiring.Check(toast);
        return toast;
    }
}
