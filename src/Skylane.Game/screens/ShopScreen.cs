using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Content;
using Skylane.Game.Flow;
using Skylane.Game.Progress;
using static Skylane.Game.Screens.UiKit;

namespace Skylane.Game.Screens;

/// <summary>The shop's canvas: the browsed plane turns in the middle, its name above, its price and buttons below.</summary>
public static class ShopScreen
{
    // The names the bot and the tests find these objects by.
    public const string ShopCanvas = "ShopCanvas";
    public const string ShopBackButton = "ShopBackButton";
    public const string ShopLeftButton = "ShopLeftButton";
    public const string ShopRightButton = "ShopRightButton";
    public const string Timer = "Timer";
    public const string BuyButton = "BuyButton";
    public const string SelectText = "SelectText";
    public const string BuyGroup = "BuyGroup";
    public const string UnavailableText = "UnavailableText";
    public const string ShopWatchAdButton = "ShopWatchAdButton";

    private static readonly Vector2 MiddleLeft = new(0f, 0.5f);
    private static readonly Vector2 MiddleRight = new(1f, 0.5f);
    private static readonly Vector2 ActionPosition = new(0f, 330f);
    private static readonly Vector2 ActionSize = new(660f, 190f);

    internal static void Build(GameStateShop shop, GameManager gm)
    {
        Canvas canvas = Canvas(ShopCanvas, 10, active: false);
        Transform root = canvas.Transform;
        shop.shopCanvas = canvas.GameObject;

        Button back = Button(ShopBackButton, root, TopLeft, new Vector2(110f, -120f), new Vector2(130f, 130f), "", Palette.UiPanel, shop.BackButton, Icons.ArrowLeft);
        Label("ShopTitle", root, Top, new Vector2(-20f, -120f), new Vector2(420f, 120f), "HANGAR", 78f, Palette.UiText).outlineWidth = 5f;
        Image coins = Card("ShopCoinsCard", root, TopRight, new Vector2(-175f, -120f), new Vector2(300f, 110f));
        Image("ShopCoinsIcon", coins.Transform, MiddleLeft, new Vector2(62f, 0f), new Vector2(72f), Palette.UiGold, Icons.Coin);
        shop.coinsText = Label("ShopCoinsText", coins.Transform, MiddleLeft, new Vector2(190f, 0f), new Vector2(200f, 100f), "0", 56f, Palette.UiText, TextAnchor.MiddleLeft);

        shop.nameText = Label("PlaneName", root, Top, new Vector2(0f, -300f), new Vector2(900f, 140f), "", 104f, Palette.UiText);
        shop.nameText.outlineWidth = 6f;

        Button(ShopLeftButton, root, MiddleLeft, new Vector2(105f, 120f), new Vector2(150f, 150f), "", Palette.UiPanel.WithAlpha(0.75f), shop.LeftButton, Icons.ArrowLeft);
        Button(ShopRightButton, root, MiddleRight, new Vector2(-105f, 120f), new Vector2(150f, 150f), "", Palette.UiPanel.WithAlpha(0.75f), shop.RightButton, Icons.ArrowRight);

        // A rented plane's time left, above the action button.
        Image timer = Card(Timer, root, Bottom, new Vector2(0f, 545f), new Vector2(520f, 110f));
        Image("TimerIcon", timer.Transform, MiddleLeft, new Vector2(70f, 0f), new Vector2(70f), Palette.UiGold, Icons.Lightning);
        shop.timeText = Label("TimeText", timer.Transform, Center, new Vector2(35f, 0f), new Vector2(400f, 100f), "", 62f, Palette.UiText);
        timer.GameObject.SetActive(false);
        shop.timer = timer.GameObject;

        // One button selects an unlocked plane and buys a locked one: it shows "Select" or the price.
        GameObject action = Node(BuyButton, root, Bottom, ActionPosition, ActionSize);
        Image background = action.AddComponent<Image>();
        background.color = Palette.UiButton;
        background.cornerRadius = 60f;
        background.outlineWidth = 6f;
        background.outlineColor = new Color(0f, 0f, 0f, 0.18f);
        Button buy = action.AddComponent<Button>();
        buy.targetGraphic = background;
        buy.onClick.AddListener(shop.SelectOrBuy);
        shop.buyButton = buy;
        shop.selectText = Label(SelectText, action.Transform, Center, Vector2.Zero, ActionSize, "Select", 80f, Palette.UiText);

        GameObject buyGroup = Node(BuyGroup, action.Transform, Center, Vector2.Zero, ActionSize);
        Label("BuyCaption", buyGroup.Transform, Center, new Vector2(-160f, 0f), new Vector2(220f, 150f), "BUY", 76f, Palette.UiText);
        Image("PriceIcon", buyGroup.Transform, Center, new Vector2(10f, 0f), new Vector2(84f), Palette.UiGold, Icons.Coin);
        shop.buyText = Label("BuyText", buyGroup.Transform, Center, new Vector2(170f, 0f), new Vector2(230f, 150f), "0", 80f, Palette.UiText, TextAnchor.MiddleLeft);
        buyGroup.SetActive(false);
        shop.buyGroup = buyGroup;
        Text unavailable = Label(UnavailableText, action.Transform, Center, Vector2.Zero, ActionSize, "NOT AVAILABLE", 68f, Palette.UiText);
        Caption("UnavailableHint", unavailable.Transform, Bottom, new Vector2(0f, -60f), 860f, 70f, "rented with a video: this version has none", 42f);
        unavailable.GameObject.SetActive(false);
        shop.unavailableText = unavailable.GameObject;

        // Over the action button, in its place: a time-limited plane is rented, not bought.
        Button watchAd = Button(ShopWatchAdButton, root, Bottom, ActionPosition, ActionSize, "WATCH AD", Palette.UiButtonAlt, shop.WatchAd, Icons.Play, 72f);
        // On a dark strip: below the button it stands on the bright ground, where light text alone does not read.
        shop.watchAdHint = Caption("WatchAdHint", watchAd.Transform, Bottom, new Vector2(0f, -60f), 680f, 70f, GameStateShop.RentHint, 42f);
        watchAd.GameObject.SetActive(false);
        shop.watchAdButton = watchAd.GameObject;
        // Enter rents the browsed plane where the watch-ad button stands over the action button, and selects or buys it elsewhere.
        ScreenKeysKit.Declare(canvas.GameObject, [watchAd, buy], back);

        // Framed for portrait: the plane sits between its name and the buttons. Seen from behind along its own lane,
        // which is clear ahead up to the first obstacles far off, so nothing stands between the camera and the plane.
        GameObject shopRig = gm.cameras[(int)GameManager.CameraType.Shop];
        if (shopRig.GetComponent<VirtualCamera>() is { } rig)
        {
            // Far enough back that the widest wings, turned towards the lens, stay clear of the arrows at the sides.
            rig.followOffset = new Vector3(1.1f, 2.5f, -9.8f);
            rig.lookAtOffset = new Vector3(0f, -0.45f, 0f);
            rig.fieldOfView = 50f;
            shop.shopCamera = rig;
        }
    }
}
