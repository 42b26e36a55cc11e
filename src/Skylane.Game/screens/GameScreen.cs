using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Content;
using Skylane.Game.Flow;
using static Skylane.Game.Screens.UiKit;

namespace Skylane.Game.Screens;

/// <summary>The in-game screen: the score, the coins, the power-up bars and the pause button, and the pause panel.</summary>
public static class GameScreen
{
    // The names the bot and the tests find these objects by.
    public const string GameCanvas = "GameCanvas";
    public const string ScoreCard = "ScoreCard";
    public const string PauseButton = "PauseButton";
    public const string PauseCanvas = "PauseCanvas";
    public const string PausePanel = "PausePanel";
    public const string ResumeButton = "ResumeButton";
    public const string PauseMenuButton = "PauseMenuButton";

    internal static void Build(GameStateGame game, GameManager gm)
    {
        Canvas canvas = Canvas(GameCanvas, 10, active: false);
        Transform root = canvas.Transform;
        game.gameCanvas = canvas;

        Image scoreCard = Card(ScoreCard, root, Top, new Vector2(0f, -120f), new Vector2(440f, 130f), 0.55f);
        game.scoreCount = Label("ScoreCount", scoreCard.Transform, Center, Vector2.Zero, new Vector2(420f, 120f), "0000000", 80f, Palette.UiText);
        PowerUpBars.Build(root, gm.powerUpManager);

        Image coinCard = Card("CoinCard", root, TopLeft, new Vector2(170f, -120f), new Vector2(260f, 110f), 0.55f);
        Image("CoinIcon", coinCard.Transform, new Vector2(0f, 0.5f), new Vector2(62f, 0f), new Vector2(72f), Palette.UiGold, Icons.Coin);
        game.coinCount = Label("CoinCount", coinCard.Transform, new Vector2(0f, 0.5f), new Vector2(170f, 0f), new Vector2(150f, 100f), "0", 60f, Palette.UiText, TextAnchor.MiddleLeft);

        Button pause = Button(PauseButton, root, TopRight, new Vector2(-110f, -120f), new Vector2(130f, 130f), "", Palette.UiPanel, game.Pause, Icons.Pause);
        game.pauseButton = pause.GameObject;
        gm.pauseButton = pause.GameObject;
        ScreenKeysKit.Declare(canvas.GameObject, back: pause, startIsBack: true, movesFocus: false);
        HintsOverlay.Build(root);

        // The pause panel has a canvas of its own above every screen: an application pause while the death
        // screen waits for the revive decision shows it too, and it can be resumed from there.
        Canvas pauseCanvas = Canvas(PauseCanvas, 40);
        GameObject panel = Stretch(PausePanel, pauseCanvas.Transform);
        Shade("Dim", panel.Transform, Palette.UiShade);
        Image card = Card("PauseCard", panel.Transform, Center, new Vector2(0f, 60f), new Vector2(760f, 760f), 0.95f);
        Label("PausedTitle", card.Transform, Top, new Vector2(0f, -130f), new Vector2(700f, 140f), "PAUSED", 110f, Palette.UiText);
        Button resume = Button(ResumeButton, card.Transform, Center, new Vector2(0f, 10f), new Vector2(560f, 170f), "RESUME", Palette.UiButton, game.Resume, Icons.Play, 72f);
        Button(PauseMenuButton, card.Transform, Center, new Vector2(0f, -210f), new Vector2(560f, 150f), "MENU", Palette.UiButtonAlt, game.ToMenu, Icons.ArrowLeft, 64f);
        ScreenKeysKit.Declare(panel, resume, resume, startIsBack: true);
        panel.SetActive(false);
        game.pausePanel = panel;
    }
}
