using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Content;
using Skylane.Game.Flow;
using static Skylane.Game.Screens.UiKit;

namespace Skylane.Game.Screens;

/// <summary>
/// The main menu on the 1080×1920 portrait reference: the title and the saved totals at the top, the plane in
/// the middle (the menu camera frames it there), Play below it, the daily gift with its badge between the
/// totals and the bar of the other screens along the bottom. The daily rewards and the controls help open over it.
/// </summary>
public static class MenuScreen
{
    // The names the bot and the tests find these objects by.
    public const string MainMenuCanvas = "MainMenuCanvas";
    public const string DailyRewardsButton = "DailyRewardsButton";
    public const string WarningSign = "WarningSign";
    public const string PlayButton = "PlayButton";
    public const string BottomBar = "BottomBar";
    public const string ShopButton = "ShopButton";
    public const string LeaderBoardButton = "LeaderBoardButton";
    public const string ControlsButton = "ControlsButton";
    public const string SettingsButton = "SettingsButton";
    public const string ControlsPanel = "ControlsPanel";
    public const string ControlsBackground = "ControlsBackground";
    public const string CloseControlsButton = "CloseControlsButton";
    public const string TouchTab = "TouchTab";
    public const string KeysTab = "KeysTab";
    public const string GamepadTab = "GamepadTab";
    public const string MobileControls = "MobileControls";
    public const string ComputerControls = "ComputerControls";
    public const string GamepadControls = "GamepadControls";
    public const string GotItButton = "GotItButton";

    private static readonly Color Alert = Color.FromHex("#E63946");

    internal static void Build(GameStateInit menu, GameManager gm)
    {
        Canvas canvas = Canvas(MainMenuCanvas, 10, active: false);
        Transform root = canvas.Transform;
        menu.mainMenuCanvas = canvas;

        Label("Title", root, Top, new Vector2(0f, -200f), new Vector2(1000f, 200f), "SKYLANE", 170f, Palette.UiText)
            .outlineWidth = 6f;
        // Over the land below the horizon, which in a wide window is bright fields: outlined as the title is.
        Label("Tagline", root, Top, new Vector2(0f, -330f), new Vector2(1000f, 80f), "fly far, dodge everything", 54f, Palette.UiText, bold: false)
            .outlineWidth = 4f;

        Image coinsCard = Card("CoinsCard", root, TopLeft, new Vector2(250f, -490f), new Vector2(400f, 130f));
        Image("CoinsIcon", coinsCard.Transform, new Vector2(0f, 0.5f), new Vector2(80f, 0f), new Vector2(86f), Palette.UiGold, Icons.Coin);
        menu.totalCoins = Label("TotalCoins", coinsCard.Transform, new Vector2(0f, 0.5f), new Vector2(250f, 0f), new Vector2(250f, 110f), "0", 64f, Palette.UiText, TextAnchor.MiddleLeft);
        menu.totalCoins.bestFit = true;
        menu.totalCoins.wordWrap = false;

        Image bestCard = Card("BestCard", root, TopRight, new Vector2(-250f, -490f), new Vector2(400f, 130f));
        Image("BestIcon", bestCard.Transform, new Vector2(0f, 0.5f), new Vector2(80f, 0f), new Vector2(80f), Palette.UiGold, Icons.Trophy);
        menu.highScore = Label("HighScore", bestCard.Transform, new Vector2(0f, 0.5f), new Vector2(250f, 0f), new Vector2(250f, 110f), "0", 64f, Palette.UiText, TextAnchor.MiddleLeft);
        menu.highScore.bestFit = true;
        menu.highScore.wordWrap = false;

        // The daily gift sits between the two totals, above the panel it opens, so its badge stays in sight.
        Button daily = TileButton(DailyRewardsButton, root, Top, new Vector2(0f, -490f), new Vector2(168f, 168f),
            Icons.Gift, "DAILY", Palette.UiButtonAlt, menu.DailyRewards, 34f);
        GameObject badge = Badge(WarningSign, daily.Transform, new Vector2(1f, 1f), new Vector2(-10f, -10f), 70f, Alert);
        badge.AddComponent<Pulse>();
        badge.SetActive(false);
        menu.warningSign = badge;

        Button play = Button(PlayButton, root, Bottom, new Vector2(0f, 480f), new Vector2(640f, 210f), "PLAY",
            Palette.UiButton, menu.Play, Icons.Play, 96f);
        play.GameObject.AddComponent<Pulse>().amplitude = 0.025f;
        ScreenKeysKit.Declare(canvas.GameObject, play);

        // The bar rests with its centre 125 units above the bottom edge and slides to 350 below it.
        Image bar = Card(BottomBar, root, Bottom, new Vector2(0f, GameStateInit.BottomBarShownY), new Vector2(1040f, 230f), 0.8f);
        menu.bottomBarTrans = bar.RectTransform;
        var tileSize = new Vector2(228f, 190f);
        TileButton(ShopButton, bar.Transform, Center, new Vector2(-375f, 0f), tileSize, Icons.Cart, "SHOP", Palette.UiButton, menu.Shop);
        TileButton(LeaderBoardButton, bar.Transform, Center, new Vector2(-125f, 0f), tileSize, Icons.Trophy, "RANKING", Palette.UiButton, menu.LeaderBoard);
        TileButton(ControlsButton, bar.Transform, Center, new Vector2(125f, 0f), tileSize, null, "CONTROLS", Palette.UiButton, menu.Controls, glyph: "?");
        TileButton(SettingsButton, bar.Transform, Center, new Vector2(375f, 0f), tileSize, Icons.Gear, "SETTINGS", Palette.UiButton, menu.Settings);

        gm.dailyRewardManager.dailyRewardItemConfigurations = DailyRewardScreen.Calendar();
        menu.dailyRewardViewController = DailyRewardScreen.Build(root, menu);
        menu.controlsPanel = ControlsScreen.Build(root);
    }
}
