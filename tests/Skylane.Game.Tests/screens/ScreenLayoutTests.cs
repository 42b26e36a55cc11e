using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Flow;
using Skylane.Game.Rewards;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Scenes;

namespace Skylane.Game.Tests.Screens;

/// <summary>What the screens show where: messages clear of the buttons, the daily card's cells and its foot.</summary>
public sealed class ScreenLayoutTests
{
    public enum Screen
    {
        Menu,
        Settings,
        Shop,
        LeaderBoard,
        Run,
        PausePanel,
        GameOver,
        ControlsHelp,
    }

    /// <summary>The object holding the screen's own buttons (what is below a screen's backdrop is out of reach).</summary>
    private static string RootOf(Screen screen) => screen switch
    {
        Screen.Menu => MenuScreen.MainMenuCanvas,
        Screen.Settings => SettingsScreen.SettingsCanvas,
        Screen.Shop => ShopScreen.ShopCanvas,
        Screen.LeaderBoard => LeaderBoardScreen.LeaderBoardCanvas,
        Screen.Run => GameScreen.GameCanvas,
        Screen.PausePanel => GameScreen.PausePanel,
        Screen.GameOver => DeathScreen.DeathCanvas,
        _ => MenuScreen.ControlsPanel,
    };

    private static void Open(GameSceneFixture f, Screen screen)
    {
        switch (screen)
        {
            case Screen.Settings:
                f.Click(MenuScreen.SettingsButton);
                break;
            case Screen.Shop:
                f.Click(MenuScreen.ShopButton);
                break;
            case Screen.LeaderBoard:
                f.Click(MenuScreen.LeaderBoardButton);
                break;
            case Screen.ControlsHelp:
                f.Click(MenuScreen.ControlsButton);
                break;
            case Screen.Run:
                f.StartRun();
                f.FlyClear(0.3f);
                break;
            case Screen.PausePanel:
                f.StartRun();
                f.FlyClear(0.3f);
                f.Click(GameScreen.PauseButton);
                break;
            case Screen.GameOver:
                f.StartRun();
                f.FlyClear(0.3f);
                f.CrashToDeathScreen();
                Assert.True(f.RunUntil(() => f.Death.showedGameOverOnce, 1f), "the game-over panel never opened");
                break;
        }
        f.RunSeconds(1f);
    }

    private static UiRect DrawnRect(GameObject widget)
    {
        Graphic g = widget.GetComponent<Graphic>()!;
        Canvas canvas = widget.GetComponentInParent<Canvas>()!;
        var elements = new List<UiElement>();
        UiLayout.Collect(canvas, elements);
        UiElement e = elements.Single(x => ReferenceEquals(x.Graphic, g));
        Vector2 a = Vector2.Transform(e.Rect.Min, e.ToCanvas), b = Vector2.Transform(e.Rect.Max, e.ToCanvas);
        return UiRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static bool Overlap(UiRect a, UiRect b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.XMin, b.XMin) > 0.5f && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.YMin, b.YMin) > 0.5f;

    [Theory]
    [InlineData(Screen.Menu)]
    [InlineData(Screen.Settings)]
    [InlineData(Screen.Shop)]
    [InlineData(Screen.LeaderBoard)]
    [InlineData(Screen.Run)]
    [InlineData(Screen.PausePanel)]
    [InlineData(Screen.GameOver)]
    [InlineData(Screen.ControlsHelp)]
    public void The_share_message_covers_no_button_of_the_screen_it_shows_over(Screen screen)
    {
        using var f = new GameSceneFixture();
        Open(f, screen);
        ShareToast toast = f.Host.Scene!.FindFirst<ShareToast>(true)!;
        toast.Show("Message and link copied to the clipboard.\nScreenshot saved in ~/Pictures\nas Skylane-2027-01-01-120000.png");
        f.RunSeconds(0.5f);
        Assert.True(toast.IsShowing);

        UiRect message = DrawnRect(toast.panel);
        var covered = new List<string>();
        GameObject root = f.Host.Scene!.Find(RootOf(screen))!;
        Assert.True(root.ActiveInHierarchy);
        var buttons = new List<Button>();
        root.GetComponentsInChildren(buttons);
        Assert.NotEmpty(buttons);
        foreach (Button b in buttons)
        {
            if (b.GameObject.ActiveInHierarchy && b.targetGraphic is { IsActiveAndEnabled: true } && Overlap(message, DrawnRect(b.targetGraphic.GameObject)))
            {
                covered.Add(b.GameObject.Name);
            }
        }
        Assert.Empty(covered);
    }

    [Fact]
    public void A_claimed_day_leaves_its_amount_in_sight_and_the_card_closes_up_without_the_free_coins_offer()
    {
        using var f = new GameSceneFixture();
        f.Click(MenuScreen.DailyRewardsButton);
        DailyRewardViewController view = f.Host.Scene!.FindFirst<DailyRewardViewController>(true)!;
        Assert.True(f.RunUntil(() => view.GameObject.ActiveInHierarchy && view.claimBtn.IsInteractable, 3f), "the daily card never opened");
        f.RunFrame();
        // No ad network in this scene: the free-coins offer is not there.
        Assert.False(view.freeCoinsBtn.GameObject.ActiveSelf);
        GameObject card = f.Host.Scene.Find("DailyRewardCard")!;
        UiRect cardRect = DrawnRect(card);

        UiRect claimRect = DrawnRect(view.claimBtn.GameObject);
        // No band where the offer was: the card ends as far below the claim button as below the offer when it is there.
        Assert.Equal(80f, claimRect.YMin - cardRect.YMin, 1f);

        f.Click(DailyRewardScreen.ClaimButton);
        f.RunFrame();
        DailyRewardItemController first = f.Host.Scene.FindAll<DailyRewardItemController>(false).First();
        Assert.True(first.claimedPanel.ActiveInHierarchy);
        UiRect amount = DrawnRect(first.rewardedCoinTxt!.GameObject);
        Assert.False(Overlap(amount, DrawnRect(first.claimedPanel)), "the claimed mark lies over the day's amount");
        Assert.Equal(cardRect.YMin, DrawnRect(card).YMin, 0.5f);
    }
}
