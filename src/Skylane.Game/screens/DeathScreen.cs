/*
 * Builds the canvas for the end of a run and hands its pieces to the GameStateDeath passed in,
 * whose fields receive the objects and whose methods the buttons call. The canvas, the game-over
 * pop-up and the high-score pop-up are left inactive, while the crash title and the revive ring
 * are active inside it and appear as soon as the canvas does. Showing, hiding and filling in the
 * values is left to the code that holds those references.
 */
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Content;
using Skylane.Game.Flow;
using Skylane.Game.Scenes;
using static Skylane.Game.Screens.UiKit;

namespace Skylane.Game.Screens;

/// <summary>The death screen: the crash title, the revive offer, the game-over card with its coin panel, and the new high score.</summary>
public static class DeathScreen
{
    // The names the bot and the tests find these objects by.
    public const string DeathCanvas = "DeathCanvas";
    public const string GameOverText = "GameOverText";
    public const string ContinueAdImage = "ContinueAdImage";
    public const string WatchAdButton = "WatchAdButton";
    public const string GameOverPopUp = "GameOverPopUp";
    public const string RetryButton = "RetryButton";
    public const string MenuButton = "MenuButton";
    public const string NewHighScorePopUp = "NewHighScorePopUp";

    internal static void Build(GameStateDeath death, SoundBank sounds)
    {
        // Order 20 lies between the in-game canvas at 10 and the pause canvas at 40, so a pause
        // panel can still cover this screen.
        Canvas canvas = Canvas(DeathCanvas, 20, active: false);
        Transform root = canvas.Transform;
        death.deathCanvas = canvas.GameObject;

        death.gameOverText = Label(GameOverText, root, Top, new Vector2(0f, -330f), new Vector2(1000f, 180f), "CRASHED!", 140f, Palette.UiText);
        death.gameOverText.outlineWidth = 6f;

        // The revive offer: a ring that empties while the offer lasts, and the button that watches an ad.
        Image ring = Image(ContinueAdImage, root, Center, new Vector2(0f, 220f), new Vector2(420f, 420f), Palette.UiButton, null, 210f);
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = FillOrigin.Top;
        // Starts full. The corner radius of 210 is half the 420 size, which makes the image a
        // disc, and the 340 disc laid over it leaves a rim of (420 - 340) / 2 = 40 units to be
        // seen emptying.
        ring.fillAmount = 1f;
        Image("WatchAdBack", ring.Transform, Center, Vector2.Zero, new Vector2(340f), Palette.UiPanel, null, 170f);
        Button watchAd = Button(WatchAdButton, ring.Transform, Center, Vector2.Zero, new Vector2(300f, 300f), "", Palette.UiButtonAlt, death.WatchAd, Icons.Play);
        Label("ReviveCaption", ring.Transform, Bottom, new Vector2(0f, -70f), new Vector2(600f, 90f), "Revive?", 64f, Palette.UiText);
        death.continueAdImage = ring;
        // The offer has no button to decline it, so the SkipRevive method itself is passed where
        // other panels pass their close or menu button.
        ScreenKeysKit.Declare(ring.GameObject, watchAd, death.SkipRevive);

        GameObject popUp = Stretch(GameOverPopUp, root);
        WindowShade("Dim", popUp.Transform, Palette.UiShade);
        Image card = Card("GameOverCard", popUp.Transform, Center, new Vector2(0f, -290f), new Vector2(880f, 940f), 0.95f);
        Label("GameOverTitle", card.Transform, Top, new Vector2(0f, -105f), new Vector2(820f, 140f), "GAME OVER", 110f, Palette.UiText);
        Label("ScoreCaption", card.Transform, Top, new Vector2(0f, -235f), new Vector2(820f, 70f), "SCORE", 52f, Palette.UiGold);
        death.scoreText = Label("ScoreText", card.Transform, Top, new Vector2(0f, -325f), new Vector2(820f, 130f), "0", 120f, Palette.UiText);
        Image("CoinIcon", card.Transform, Top, new Vector2(-90f, -455f), new Vector2(90f), Palette.UiGold, Icons.Coin);
        death.coinText = Label("CoinText", card.Transform, Top, new Vector2(145f, -455f), new Vector2(260f, 100f), "0", 76f, Palette.UiText, TextAnchor.MiddleLeft);
        Button retry = Button(RetryButton, card.Transform, Bottom, new Vector2(0f, 290f), new Vector2(620f, 180f), "RETRY", Palette.UiButton, death.Retry, Icons.Play, 80f);
        Button menu = Button(MenuButton, card.Transform, Bottom, new Vector2(0f, 110f), new Vector2(620f, 140f), "MENU", Palette.UiButtonAlt, death.ToMenu, Icons.ArrowLeft, 64f);
        ScreenKeysKit.Declare(popUp, retry, menu);
        // Built under the pop-up, so the coin panel shows and hides together with the game-over
        // card.
        death.multiplyCoinsByTwo = CoinPanel.Build(popUp.Transform);
        popUp.SetActive(false);
        death.gameOverPopUp = popUp;

        // A child of the canvas root and not of the game-over pop-up, so it can be shown without
        // the card. It covers 50 to 450 units below the top edge and the crash title 240 to 420,
        // so the two overlap if both are active.
        GameObject congrats = Node(NewHighScorePopUp, root, Top, new Vector2(0f, -250f), new Vector2(1000f, 400f));
        Image glow = Image("ImageEffect", congrats.Transform, Center, new Vector2(0f, 10f), new Vector2(360f), Palette.UiGold.WithAlpha(0.35f), Icons.Star);
        Image sparkles = Image("Sparkles", congrats.Transform, Top, new Vector2(0f, 30f), new Vector2(110f, 110f), Palette.UiGold.WithAlpha(0.9f), Icons.Star);
        Label("NewHighScoreTitle", congrats.Transform, Center, new Vector2(0f, 60f), new Vector2(980f, 120f), "NEW HIGH SCORE!", 92f, Palette.UiGold)
            .outlineWidth = 5f;
        death.newHighScoreText = Label("NewHighScoreText", congrats.Transform, Center, new Vector2(0f, -70f), new Vector2(800f, 120f), "0", 100f, Palette.UiText);
        NewHighScore anim = congrats.AddComponent<NewHighScore>();
        anim.imageEffect = glow;
        anim.sparkles = sparkles;
        anim.congratsAudio = sounds.Congratulations;
        congrats.SetActive(false);
        death.newHighScoreCongratsPopUp = congrats;
        // Runs after the image and sound fields are assigned, so the check sees the finished
        // component.
        Wiring.Check(anim);
    }
}
