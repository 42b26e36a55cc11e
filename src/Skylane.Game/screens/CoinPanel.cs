using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Content;
using Skylane.Game.Rewards;
using Skylane.Game.Scenes;
using static Skylane.Game.Screens.UiKit;

namespace Skylane.Game.Screens;

/// <summary>The game-over screen's coin panel: the run's coins, the total, and the double and claim buttons.</summary>
public static class CoinPanel
{
    // The names the bot and the tests find these objects by.
    public const string MultiplyCoinsByTwo = "MultiplyCoinsByTwo";
    public const string DoubleCoinsButton = "DoubleCoinsButton";
    public const string ClaimCoinsButton = "ClaimCoinsButton";

    /// <summary>Build the panel above the game-over card; it opens with the card and shows only when it has an offer.</summary>
    internal static GameObject Build(Transform parent)
    {
        Image panel = Card(MultiplyCoinsByTwo, parent, Center, new Vector2(0f, 372f), new Vector2(820f, 300f), 0.95f);
        panel.outlineColor = Palette.UiGold.WithAlpha(0.7f);
        Transform p = panel.Transform;
        CollectedCoinsViewController view = panel.GameObject.AddComponent<CollectedCoinsViewController>();

        Label("DoubleTitle", p, Top, new Vector2(0f, -50f), new Vector2(780f, 70f), "DOUBLE YOUR COINS?", 52f, Palette.UiGold);
        Image("CollectedCoinsIcon", p, new Vector2(0f, 1f), new Vector2(95f, -150f), new Vector2(84f), Palette.UiGold, Icons.Coin);
        view.collectedCoinsTxt = Label("CollectedCoinsText", p, new Vector2(0f, 1f), new Vector2(265f, -150f), new Vector2(240f, 100f), "0", 84f,
            Palette.UiText, TextAnchor.MiddleLeft);
        Label("TotalCaption", p, new Vector2(0f, 1f), new Vector2(125f, -240f), new Vector2(180f, 60f), "TOTAL", 40f, Palette.UiGold, TextAnchor.MiddleLeft, bold: false);
        view.totalCoinsTxt = Label("TotalCoinsText", p, new Vector2(0f, 1f), new Vector2(300f, -240f), new Vector2(200f, 60f), "0", 44f,
            Palette.UiText, TextAnchor.MiddleLeft);

        Button doubleButton = Button(DoubleCoinsButton, p, new Vector2(1f, 1f), new Vector2(-205f, -130f), new Vector2(350f, 100f), "DOUBLE",
            Palette.UiButtonAlt, view.DoubleCoinsBtn, Icons.X2, 56f);
        view.doubleCoinsBtnTrans = doubleButton.GameObject.RectTransform;
        Button claim = Button(ClaimCoinsButton, p, new Vector2(1f, 1f), new Vector2(-205f, -240f), new Vector2(350f, 84f), "CLAIM",
            Palette.UiButton, view.ClaimBtn, null, 46f);
        view.claimButton = claim.GameObject;
        // Over the game-over card while it is up; Esc takes the coins as they are, as Claim does.
        ScreenKeysKit.Declare(panel.GameObject, claim, claim);
        Wiring.Check(view);
        return panel.GameObject;
    }
}
