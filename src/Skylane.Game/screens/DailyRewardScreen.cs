using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Content;
using Skylane.Game.Flow;
using Skylane.Game.Rewards;
using Skylane.Game.Scenes;
using static Skylane.Game.Screens.UiKit;

namespace Skylane.Game.Screens;

/// <summary>The daily-reward panel over the main menu, its day-cell template and the calendar's coins.</summary>
public static class DailyRewardScreen
{
    // The names the bot and the tests find these objects by.
    public const string DailyRewardPanel = "DailyRewardPanel";
    public const string CloseDailyRewardButton = "CloseDailyRewardButton";
    public const string ClaimButton = "ClaimButton";
    public const string FreeCoinsButton = "FreeCoinsButton";

    private static readonly Color CellColor = Color.FromHex("#2E4A75");
    private static readonly Color Claimed = Color.FromHex("#52B788");
    private static readonly Color ClaimedShade = Color.FromHex("#1B2C47").WithAlpha(0.96f);
    private static readonly Vector2 CellSize = new(200f, 254f);

    /// <summary>A week of rewards that grows day by day, with a big last day to come back for.</summary>
    public static DailyRewardItemConfiguration[] Calendar() =>
    [
        new(DayItem.DAY_1, 25),
        new(DayItem.DAY_2, 40),
        new(DayItem.DAY_3, 60),
        new(DayItem.DAY_4, 80),
        new(DayItem.DAY_5, 100),
        new(DayItem.DAY_6, 150),
        new(DayItem.DAY_7, 300),
    ];

    public static readonly Prefab<DailyRewardItemController> Cell = new("DailyRewardItem", BuildCell, rect: true);

    internal static DailyRewardViewController Build(Transform parent, GameStateInit menu)
    {
        GameObject panel = Stretch(DailyRewardPanel, parent);
        DailyRewardViewController view = panel.AddComponent<DailyRewardViewController>();
        view.dailyRewardItemControllerPrefab = Cell;
        WindowShade("DailyRewardShade", panel.Transform, Palette.UiShade.WithAlpha(0.25f));

        // Below the title and the totals row, which stay in sight; the bottom bar has slid out of its way.
        Image card = Card("DailyRewardCard", panel.Transform, Center, new Vector2(0f, -280f), new Vector2(980f, 1240f), 1f);
        Transform c = card.Transform;
        Image("DailyRewardTitleIcon", c, Top, new Vector2(-365f, -82f), new Vector2(100f), Palette.UiGold, Icons.Gift);
        Label("DailyRewardTitle", c, Top, new Vector2(10f, -82f), new Vector2(640f, 116f), "DAILY REWARDS", 74f, Palette.UiText);
        Label("DailyRewardSubtitle", c, Top, new Vector2(0f, -162f), new Vector2(880f, 60f), "A gift every day. The longer you keep coming, the bigger.", 36f,
            Palette.UiText.WithAlpha(0.85f), bold: false).bestFit = true;
        Button close = Button(CloseDailyRewardButton, c, TopRight, new Vector2(-78f, -78f), new Vector2(112f, 112f), "",
            Palette.UiButtonAlt, menu.CloseDailyRewardButton, Icons.Close);

        GameObject items = Node("DailyRewardItems", c, Top, new Vector2(0f, -462f), new Vector2(920f, 530f));
        GridLayoutGroup grid = items.AddComponent<GridLayoutGroup>();
        grid.cellSize = CellSize;
        grid.spacing = new Vector2(18f, 22f);
        grid.constraintCount = 4;
        view.dailyRewardItemsViewTrans = items.RectTransform;

        // What comes next: the coins of the day to claim, and how long until it can be claimed.
        Image info = Image("NextRewardInfo", c, Top, new Vector2(0f, -812f), new Vector2(880f, 140f), Palette.UiText.WithAlpha(0.08f), null, 40f);
        Label("NextRewardCaption", info.Transform, new Vector2(0f, 0.5f), new Vector2(215f, 32f), new Vector2(380f, 56f), "NEXT REWARD", 36f, Palette.UiGold);
        Image("NextRewardCoinIcon", info.Transform, new Vector2(0f, 0.5f), new Vector2(140f, -28f), new Vector2(60f), Palette.UiGold, Icons.Coin);
        view.nextRewardCoinTxt = Label("NextRewardCoinTxt", info.Transform, new Vector2(0f, 0.5f), new Vector2(275f, -28f), new Vector2(200f, 70f), "0", 56f,
            Palette.UiText, TextAnchor.MiddleLeft);
        Label("NextRewardCountCaption", info.Transform, new Vector2(1f, 0.5f), new Vector2(-215f, 32f), new Vector2(380f, 56f), "NEXT DAY IN", 36f, Palette.UiGold);
        view.nextRewardCountTxt = Label("NextRewardCountTxt", info.Transform, new Vector2(1f, 0.5f), new Vector2(-215f, -28f), new Vector2(380f, 70f), "0:0:0", 56f,
            Palette.UiText);

        view.claimBtn = Button(ClaimButton, c, Bottom, new Vector2(0f, 250f),
            new Vector2(620f, 160f), "CLAIM", Palette.UiButton, view.ClaimBtn, Icons.Gift, 76f);
        view.freeCoinsBtn = Button(FreeCoinsButton, c, Bottom, new Vector2(0f, 90f), new Vector2(620f, 116f), "FREE COINS", Palette.UiButtonAlt,
            view.FreeCoinsBtn, Icons.Play, 56f);
        // Without the free-coins offer its band goes: the card ends below the claim button.
        FootBand band = card.GameObject.AddComponent<FootBand>();
        band.optional = view.freeCoinsBtn.GameObject;
        band.lower = view.claimBtn.RectTransform;
        band.lowerBy = 90f;
        band.shrinkBy = 90f;
        ScreenKeysKit.Declare(panel, view.claimBtn, close);

        panel.SetActive(false);
        Wiring.Check(view);
        return view;
    }

    private static void BuildCell(GameObject root)
    {
        root.RectTransform.SetAnchored(Center, Vector2.Zero, CellSize);
        Image back = root.AddComponent<Image>();
        back.color = CellColor;
        back.cornerRadius = 36f;
        back.outlineWidth = 5f;
        back.outlineColor = new Color(1f, 1f, 1f, 0.16f);
        back.raycastTarget = false;
        DailyRewardItemController cell = root.AddComponent<DailyRewardItemController>();
        Transform t = root.Transform;

        // The day to claim next glows gold behind its texts.
        Image mark = Image("CurrentMark", t, Center, Vector2.Zero, CellSize + new Vector2(16f), Palette.UiGold.WithAlpha(0.16f), null, 42f);
        mark.outlineWidth = 9f;
        mark.outlineColor = Palette.UiGold;
        mark.GameObject.AddComponent<Pulse>().amplitude = 0.03f;
        mark.GameObject.SetActive(false);
        cell.currentMark = mark.GameObject;

        cell.rewardDayTxt = Label("RewardDayTxt", t, Top, new Vector2(0f, -40f), new Vector2(190f, 60f), "DAY 1", 42f, Palette.UiText);
        Image("RewardCoinIcon", t, Center, new Vector2(0f, 8f), new Vector2(96f), Palette.UiGold, Icons.Coin);
        cell.rewardedCoinTxt = Label("RewardedCoinTxt", t, Bottom, new Vector2(0f, 44f), new Vector2(190f, 66f), "0", 52f, Palette.UiGold);

        // Over the day and its coin, not over the amount, which stays in sight below it: what the day gave. The mark
        // takes the coin's place and the caption the day's.
        const float amountBand = 80f;
        Image claimed = Image("ClaimedPanel", t, Top, new Vector2(0f, -(CellSize.Y - amountBand) * 0.5f), new Vector2(CellSize.X, CellSize.Y - amountBand),
            ClaimedShade, null, 36f);
        Label("ClaimedCaption", claimed.Transform, Top, new Vector2(0f, -40f), new Vector2(190f, 60f), "CLAIMED", 36f, Palette.UiText);
        Image("ClaimedBadge", claimed.Transform, Center, new Vector2(0f, -32f), new Vector2(96f), Claimed, null, 48f);
        Label("ClaimedTick", claimed.Transform, Center, new Vector2(0f, -30f), new Vector2(96f), "\u2713", 70f, Palette.UiText).shadowOffset = Vector2.Zero;
        claimed.GameObject.SetActive(false);
        cell.claimedPanel = claimed.GameObject;
        Wiring.Check(cell);
    }
}
