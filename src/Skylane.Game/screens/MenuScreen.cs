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
        Label("Tagline", root, Top, new Vector2(0f, -330f), new Vector2(1000f, 80f), "fly far, dodge everything", 54f, Palette.UiText, bold: false);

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
        menu.controlsPanel = BuildControls(root);
    }

    /// <summary>The controls help: the touch gestures, and on the other tabs the keys and the gamepad.</summary>
    private static GameObject BuildControls(Transform parent)
    {
        GameObject panel = Stretch(ControlsPanel, parent);
        ControlsPanel controls = panel.AddComponent<ControlsPanel>();
        controls.backGround = WindowShade(ControlsBackground, panel.Transform, Palette.UiShade).GameObject;

        // Below the title, which stays in sight, and above the bottom bar.
        Image card = Card("ControlsCard", panel.Transform, Center, new Vector2(0f, -30f), new Vector2(940f, 1180f), 1f);
        Transform c = card.Transform;
        Label("ControlsTitle", c, Top, new Vector2(0f, -105f), new Vector2(760f, 120f), "HOW TO FLY", 92f, Palette.UiText);
        Button close = Button(CloseControlsButton, c, TopRight, new Vector2(-85f, -85f), new Vector2(120f, 120f), "",
            Palette.UiButtonAlt, controls.CloseBtn, Icons.Close);

        var tabSize = new Vector2(270f, 110f);
        Button touch = Button(TouchTab, c, Top, new Vector2(-290f, -250f), tabSize, "TOUCH", Color.White, controls.MobileTabBtn, null, 46f);
        Button keys = Button(KeysTab, c, Top, new Vector2(0f, -250f), tabSize, "KEYBOARD", Color.White, controls.ComputerTabBtn, null, 46f);
        Button pad = Button(GamepadTab, c, Top, new Vector2(290f, -250f), tabSize, "GAMEPAD", Color.White, controls.GamepadTabBtn, null, 46f);
        controls.mobileTab = touch.GetRequiredComponent<Image>();
        controls.computerTab = keys.GetRequiredComponent<Image>();
        controls.gamepadTab = pad.GetRequiredComponent<Image>();
        controls.selectedTabColor = Palette.UiButton;
        controls.tabColor = Palette.UiText.WithAlpha(0.16f);

        GameObject mobile = Node(MobileControls, c, Center, new Vector2(0f, -70f), new Vector2(860f, 660f));
        HelpRow(mobile.Transform, 0, Icons.ArrowRight, "Swipe left or right", "change lane");
        HelpRow(mobile.Transform, 1, Icons.ArrowUp, "Swipe up", "climb over what is low");
        HelpRow(mobile.Transform, 2, Icons.Pause, "Tap pause", "take a break");
        Label("MouseHint", mobile.Transform, Bottom, new Vector2(0f, 40f), new Vector2(840f, 70f), "With a mouse, drag to swipe.", 40f, Palette.UiGold, bold: false);
        controls.mobilePanel = mobile;

        // Four rows to a tab here: the keys that steer, and the two that work every screen.
        GameObject computer = Node(ComputerControls, c, Center, new Vector2(0f, -70f), new Vector2(860f, 660f));
        CompactRow(computer.Transform, 0, Icons.ArrowRight, "A / D  or  \u2190 / \u2192", "change lane");
        CompactRow(computer.Transform, 1, Icons.ArrowUp, "W  or  \u2191", "climb over what is low");
        CompactRow(computer.Transform, 2, Icons.Pause, "Esc", "pause, close a panel, go back");
        CompactRow(computer.Transform, 3, Icons.Play, "Enter", "press the button ringed in gold");
        Label("FullScreenHint", computer.Transform, Bottom, new Vector2(0f, 44f), new Vector2(840f, 50f), "F11 toggles full screen.", 38f, Palette.UiGold, bold: false);
        controls.computerPanel = computer;

        GameObject gamepad = Node(GamepadControls, c, Center, new Vector2(0f, -70f), new Vector2(860f, 660f));
        CompactRow(gamepad.Transform, 0, Icons.ArrowRight, "Stick or d-pad  \u2190 / \u2192", "change lane");
        CompactRow(gamepad.Transform, 1, Icons.ArrowUp, "Stick \u2191,  d-pad \u2191  or  A", "climb over what is low");
        CompactRow(gamepad.Transform, 2, Icons.Pause, "Start", "pause and resume");
        CompactRow(gamepad.Transform, 3, Icons.Play, "A  /  B", "press the ringed button  /  go back");
        Label("GamepadHint", gamepad.Transform, Bottom, new Vector2(0f, 44f), new Vector2(840f, 50f), "Keys, mouse and touch keep working beside it.", 38f, Palette.UiGold, bold: false)
            .bestFit = true;
        gamepad.SetActive(false);
        controls.gamepadPanel = gamepad;

        Button gotIt = Button(GotItButton, c, Bottom, new Vector2(0f, 110f), new Vector2(520f, 150f), "GOT IT", Palette.UiButton, controls.CloseBtn, null, 64f);
        ScreenKeysKit.Declare(panel, gotIt, close);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A help row a little lower than <see cref="HelpRow"/>, for a tab of four.</summary>
    private static void CompactRow(Transform parent, int row, UiIcon icon, string gesture, string effect)
    {
        GameObject line = Node("HelpRow" + row, parent, Top, new Vector2(0f, -75f - row * 146f), new Vector2(860f, 136f));
        Image(line.Name + "Back", line.Transform, Center, Vector2.Zero, new Vector2(860f, 136f), Palette.UiText.WithAlpha(0.08f), null, 36f);
        Image(line.Name + "Icon", line.Transform, new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(84f), Palette.UiGold, icon);
        Text what = Label(line.Name + "Gesture", line.Transform, new Vector2(0f, 0.5f), new Vector2(520f, 24f), new Vector2(640f, 70f), gesture, 50f, Palette.UiText, TextAnchor.MiddleLeft);
        what.bestFit = true;
        what.wordWrap = false;
        Text does = Label(line.Name + "Effect", line.Transform, new Vector2(0f, 0.5f), new Vector2(520f, -34f), new Vector2(640f, 54f), effect, 38f, Palette.UiText.WithAlpha(0.8f), TextAnchor.MiddleLeft, bold: false);
        does.bestFit = true;
        does.wordWrap = false;
    }

    private static void HelpRow(Transform parent, int row, UiIcon icon, string gesture, string effect)
    {
        GameObject line = Node("HelpRow" + row, parent, Top, new Vector2(0f, -95f - row * 190f), new Vector2(860f, 170f));
        Image(line.Name + "Back", line.Transform, Center, Vector2.Zero, new Vector2(860f, 170f), Palette.UiText.WithAlpha(0.08f), null, 40f);
        Image(line.Name + "Icon", line.Transform, new Vector2(0f, 0.5f), new Vector2(95f, 0f), new Vector2(100f), Palette.UiGold, icon);
        Text what = Label(line.Name + "Gesture", line.Transform, new Vector2(0f, 0.5f), new Vector2(520f, 30f), new Vector2(640f, 80f), gesture, 54f, Palette.UiText, TextAnchor.MiddleLeft);
        what.bestFit = true;
        what.wordWrap = false;
        Label(line.Name + "Effect", line.Transform, new Vector2(0f, 0.5f), new Vector2(520f, -40f), new Vector2(640f, 60f), effect, 42f, Palette.UiText.WithAlpha(0.8f), TextAnchor.MiddleLeft, bold: false);
    }
}
