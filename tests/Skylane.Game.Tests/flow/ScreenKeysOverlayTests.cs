using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Flow;
using Skylane.Game.Platform.Desktop;
using Skylane.Game.Progress;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Scenes;
using static Skylane.Game.Tests.Progress.ShopKit;

namespace Skylane.Game.Tests.Flow;

/// <summary>The keys on the shop, the game-over coin panel and the ad card that comes up over everything.</summary>
public sealed class ScreenKeysOverlayTests
{
    /// <summary>
    /// Seconds to run after a screen opens; it must exceed the quarter second in which a new screen
    /// ignores presses.
    /// </summary>
    private const float Armed = 0.3f;

    private static string[] ShownRings(GameSceneFixture f) =>
        f.Host.Scene!.FindAll<Image>(false)
            .Where(i => i.GameObject.Name == ScreenKeysKit.FocusMark && i.GameObject.ActiveInHierarchy)
            .Select(i => i.Transform.Parent!.GameObject.Name)
            .ToArray();

    private static AdCardView Card(GameSceneFixture f) => f.Host.Scene!.FindFirst<AdCardView>(true)!;

    /// <summary>
    /// Without the wait the first press would fall into the shop's deaf time and the test would see
    /// no reaction.
    /// </summary>
    private static GameStateShop OpenShopArmed(GameSceneFixture f)
    {
        GameStateShop shop = f.OpenShop();
        f.RunSeconds(Armed);
        return shop;
    }

    /// <summary>
    /// One of the two is null in each row, and the test presses whichever is set.
    /// </summary>
    public static TheoryData<Key?, GamepadButton?> Backs => new()
    {
        { Key.Escape, null },
        { null, GamepadButton.ButtonEast },
    };

    [Theory]
    [MemberData(nameof(Backs))]
    public void Back_leaves_the_shop_for_the_menu(Key? key, GamepadButton? button)
    {
        using GameSceneFixture f = SceneWith(Record());
        OpenShopArmed(f);
        if (key is { } k)
        {
            f.Press(k);
        }
        else
        {
            f.PressPad(button!.Value);
        }
        Assert.IsType<GameStateInit>(f.Manager.state);
    }

    /// <summary>Which button Enter would press as the player browses: select, buy, nothing affordable, or rent.</summary>
    public static TheoryData<int, int, bool, string[]> ShopRings => new()
    {
        { 0, Classic, false, [ShopScreen.BuyButton] },
        { 150, Biplane, false, [ShopScreen.BuyButton] },
        { 149, Biplane, false, [] },
        { 0, Seaplane, true, [ShopScreen.ShopWatchAdButton] },
        { 1000, Seaplane, false, [] },
    };

    [Theory]
    [MemberData(nameof(ShopRings))]
    public void The_shop_rings_the_button_in_the_action_place_only_while_it_can_be_pressed(int coins, int plane, bool ads, string[] ringed)
    {
        using GameSceneFixture f = SceneWith(Record(coins), ads: ads);
        GameStateShop shop = OpenShopArmed(f);
        while (shop.index != plane)
        {
            f.Click(ShopScreen.ShopLeftButton);
        }
        f.RunFrame();
        Assert.Equal(ringed, ShownRings(f));
    }

    [Fact]
    public void Enter_buys_the_browsed_plane_the_player_can_afford_and_then_selects_it()
    {
        using GameSceneFixture f = SceneWith(Record(200));
        GameStateShop shop = OpenShopArmed(f);
        f.Click(ShopScreen.ShopRightButton);
        Assert.Equal(Biplane, shop.index);

        f.Press(Key.Enter);
        f.WaitForPayment();

        SaveState disk = f.ReadSaveFile();
        Assert.Equal((50, Biplane, 1), (disk.Coins, disk.CurrentSelectedStyle, Flag(disk, Biplane)));
        Assert.Equal("Selected", shop.selectText!.text);

        f.Press(Key.Enter);
        f.RunSeconds(1f);
        Assert.Equal(50, f.ReadSaveFile().Coins);
    }

    [Fact]
    public void A_on_a_rented_plane_watches_the_ad_and_the_card_then_takes_the_keys()
    {
        using GameSceneFixture f = SceneWith(Record(0), ads: true);
        GameStateShop shop = OpenShopArmed(f);
        f.Click(ShopScreen.ShopLeftButton);
        f.Click(ShopScreen.ShopLeftButton);
        Assert.Equal(Seaplane, shop.index);

        f.PressPad(GamepadButton.ButtonSouth);
        Assert.Equal(AllGameStates.UnlockSkin, f.Manager.AllGameStates);
        Assert.True(f.RunUntil(() => Card(f).IsShowing, 3f), "the ad card never came up");

        // Back while it counts down neither skips it nor leaves the shop under it.
        f.RunSeconds(Armed);
        f.Press(Key.Escape);
        f.PressPad(GamepadButton.ButtonEast);
        Assert.True(Card(f).IsShowing);
        Assert.IsType<GameStateShop>(f.Manager.state);

        Assert.True(f.RunUntil(() => Card(f).CanClose, 15f), "the card never offered its close button");
        f.RunFrame();
        Assert.Equal([AdScreens.AdCloseButton], ShownRings(f));
        f.Press(Key.Enter);
        Assert.False(Card(f).IsShowing);
        Assert.True(f.RunUntil(() => !f.Manager.adManager!.watchingRewardedAd, 1f), "the ad's outcome was never handled");

        Assert.IsType<GameStateShop>(f.Manager.state);
        Assert.Equal(1, Flag(f.ReadSaveFile(), Seaplane));
    }

    /// <summary>A run with coins to double ends: the coin panel is up over the game-over panel.</summary>
    private static GameSceneFixture AtCoinPanel(int coins)
    {
        GameSceneFixture f = SceneWith(Record(1000), ads: true);
        f.StartRun();
        for (int i = 0; i < coins; i++)
        {
            f.Stats.CollectCoin();
        }
        f.FlyClear(0.5f);
        f.CrashToDeathScreen();
        Assert.True(f.RunUntil(() => f.Death.showedGameOverOnce, 6f), "the game-over panel never opened");
        f.RunSeconds(Armed);
        Assert.True(f.IsShown(CoinPanel.MultiplyCoinsByTwo));
        return f;
    }

    public static TheoryData<Key> ClaimKeys => new() { Key.Enter, Key.Escape };

    [Theory]
    [MemberData(nameof(ClaimKeys))]
    public void Enter_or_Esc_on_the_coin_panel_claims_the_coins_and_only_then_does_the_game_over_panel_answer(Key key)
    {
        using GameSceneFixture f = AtCoinPanel(20);
        Assert.Equal([CoinPanel.ClaimCoinsButton], ShownRings(f));

        f.Press(key);

        Assert.IsType<GameStateDeath>(f.Manager.state);
        Assert.False(f.IsShown(CoinPanel.ClaimCoinsButton));
        Assert.True(f.RunUntil(() => !f.IsShown(CoinPanel.MultiplyCoinsByTwo), 2f), "the panel stayed open after claiming");
        Assert.Equal(1020, f.ReadSaveFile().Coins);
        f.RunSeconds(Armed);
        Assert.Equal([DeathScreen.RetryButton], ShownRings(f));
        f.Press(Key.Enter);
        Assert.IsType<GameStateGame>(f.Manager.state);
        Assert.Equal(1020, f.ReadSaveFile().Coins);
    }

    [Fact]
    public void Keys_during_the_doubling_ad_reach_neither_the_panel_nor_the_game_over_card()
    {
        using GameSceneFixture f = AtCoinPanel(20);
        f.Click(CoinPanel.DoubleCoinsButton);
        Assert.True(f.Manager.adManager!.watchingRewardedAd);
        f.Press(Key.Escape);
        f.Press(Key.Enter);
        Assert.IsType<GameStateDeath>(f.Manager.state);

        Assert.True(f.RunUntil(() => Card(f).IsShowing, 3f), "the ad card never came up");
        Assert.True(f.RunUntil(() => Card(f).CanClose, 15f), "the card never offered its close button");
        f.RunSeconds(Armed);
        f.Press(Key.Escape);
        Assert.False(Card(f).IsShowing);
        Assert.True(f.RunUntil(() => f.ReadSaveFile().Coins == 1040, 3f), "the doubled coins never reached the save");
        Assert.IsType<GameStateDeath>(f.Manager.state);
    }
}
