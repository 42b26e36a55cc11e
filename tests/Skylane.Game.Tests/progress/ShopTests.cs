/*
 * Plays the shop in a complete game scene, mostly by clicking its buttons, and checks what it
 * shows against the record in memory (f.Save) and the one on disk (f.ReadSaveFile). Each test
 * builds its scene from a starting record, opens the shop, clicks to a plane and then buys, rents,
 * selects or leaves. The two records are compared separately because they differ by design: buying
 * and renting write the file, while browsing and selecting change only memory until the next save.
 * Payments and rental timers need frames to run before their labels settle.
 */
using System.Globalization;
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Collectibles;
using Skylane.Game.Flow;
using Skylane.Game.Progress;
using Skylane.Game.Scenes;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Scenes;
using static Skylane.Game.Tests.Progress.ShopKit;

namespace Skylane.Game.Tests.Progress;

/// <summary>The shop through its buttons: browsing, buying with coins, renting with an ad, selecting and leaving.</summary>
public sealed class ShopTests
{
    [Fact]
    public void Browsing_wraps_around_both_ways_and_shows_one_plane_at_a_time()
    {
        using GameSceneFixture f = SceneWith(Record());
        GameStateShop shop = f.OpenShop();
        // Opening the shop must leave its own camera rig as the only active one.
        Assert.Equal([GameScene.ShopCameraRig], f.Manager.cameras.Where(c => c.ActiveSelf).Select(c => c.Name));
        Assert.Equal((0, "Classic"), (shop.index, shop.nameText!.text));

        // Left from the first plane wraps to the last, and right from there wraps back to the
        // first.
        f.Click(ShopScreen.ShopLeftButton);
        Assert.Equal((Racer, "Racer"), (shop.index, shop.nameText.text));
        Assert.Equal([Racer], f.ShownPlanes());

        f.Click(ShopScreen.ShopRightButton);
        Assert.Equal(Classic, shop.index);
        var seen = new List<string>();
        // One click for each plane makes a full circle, so the list ends with the plane it started
        // from.
        for (int i = 0; i < Names.Length; i++)
        {
            f.Click(ShopScreen.ShopRightButton);
            seen.Add(shop.nameText.text!);
            Assert.Equal([shop.index], f.ShownPlanes());
            // The camera has to follow the browsed plane, or it would keep looking at one that is
            // hidden.
            Assert.Same(f.Characters().characters[shop.index].Transform, shop.shopCamera!.LookAt);
        }
        Assert.Equal(["Biplane", "Jet", "Seaplane", "Racer", "Classic"], seen);
    }

    [Fact]
    public void The_browsed_plane_turns_and_faces_ahead_again_once_it_is_put_away()
    {
        using GameSceneFixture f = SceneWith(Record());
        f.OpenShop();
        GameObject classic = f.Characters().characters[Classic];
        System.Numerics.Quaternion before = classic.Transform.Rotation;
        f.RunSeconds(1f);
        // The browsed plane turns with time, so its rotation must be reset on the way out or it
        // would start a run facing sideways.
        Assert.NotEqual(before, classic.Transform.Rotation);

        f.Click(ShopScreen.ShopRightButton);
        // Both ways of putting a plane away reset it: browsing on to the next one here, and
        // leaving the shop below.
        Assert.Equal(System.Numerics.Quaternion.Identity, classic.Transform.Rotation);
        f.Click(ShopScreen.ShopBackButton);
        Assert.Equal(System.Numerics.Quaternion.Identity, f.Characters().characters[Biplane].Transform.Rotation);
    }

    /// <summary>
    /// Pairs at the price and one coin below it, to pin the comparison: 150 coins buy the biplane
    /// and 149 don't.
    /// </summary>
    public static TheoryData<int, int, bool> Prices() => new()
    {
        // coins, plane, affordable
        { 150, Biplane, true },
        { 149, Biplane, false },
        { 400, Jet, true },
        { 399, Jet, false },
        // The free plane is bought like any other, for nothing.
        { 0, Classic, true },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void A_plane_costs_exactly_its_price(int coins, int plane, bool affordable)
    {
        using GameSceneFixture f = SceneWith(Record(coins));
        GameStateShop shop = f.OpenShop();
        // Right clicks visit each plane in turn, so this ends for any valid plane index.
        while (shop.index != plane)
        {
            f.Click(ShopScreen.ShopRightButton);
        }
        // Read from the plane itself, so the expected label and the remaining total follow the
        // scene's price.
        int price = f.Characters().ControllerAt(plane).price;

        Assert.True(f.IsShown(ShopScreen.BuyGroup));
        Assert.False(f.IsShown(ShopScreen.SelectText));
        // Formatted with the current culture, as the shop does, so that the test passes whatever
        // the machine's group separator is.
        Assert.Equal(price.ToString("N0", CultureInfo.CurrentCulture), shop.buyText!.text);
        Assert.Equal(affordable ? GameStateShop.PriceAffordable : GameStateShop.PriceTooHigh, shop.buyText.color);
        Assert.Equal(affordable, shop.buyButton!.interactable);
        Assert.Equal(affordable ? "Affordable" : "TooExpensive", shop.Offer);

        var shown = new List<string>();
        // Clicked in the unaffordable cases too, where the button is not interactable and nothing
        // may change.
        f.Click(ShopScreen.BuyButton);
        // The label is read before each frame runs, so the first entry is what it showed right
        // after the click. Ninety frames have to cover both the delay and the whole count.
        for (int i = 0; i < 90; i++)
        {
            shown.Add(shop.coinsText!.text!);
            f.RunFrame();
        }

        SaveState disk = f.ReadSaveFile();
        if (!affordable)
        {
            Assert.All(shown, t => Assert.Equal(coins.ToString("N0", CultureInfo.CurrentCulture), t));
            // The flag is 0 and not missing because browsing to the plane has added it in memory.
            Assert.Equal((coins, 0, 0), (f.Save.Coins, f.Save.CurrentSelectedStyle, Flag(f.Save, plane)));
            Assert.True(f.IsShown(ShopScreen.BuyGroup));
            return;
        }
        // After a quarter of a second the total counts down to what is left, and that is saved.
        List<int> values = shown.Select(t => int.Parse(t, NumberStyles.AllowThousands, CultureInfo.CurrentCulture)).ToList();
        Assert.Equal(coins, values[0]);
        Assert.Equal(coins - price, values[^1]);
        // Compares each value with the next: the label may stand still but not rise. For the free
        // plane it reads 0 throughout, which is why equal values pass.
        Assert.True(values.Zip(values.Skip(1)).All(p => p.Second <= p.First), string.Join(",", values));
        // Buying also selects the plane, and both reach the file together with the new total.
        Assert.Equal((coins - price, plane, 1), (disk.Coins, disk.CurrentSelectedStyle, Flag(disk, plane)));
        Assert.Equal(plane, shop.selectedIndex);
        Assert.True(f.IsShown(ShopScreen.SelectText));
        Assert.False(f.IsShown(ShopScreen.BuyGroup));
        Assert.Equal("Selected", shop.selectText!.text);
    }

    /// <summary>
    /// The biplane takes 150 first. From 500 that leaves 350, too little for the jet's 400; from
    /// 550 it leaves exactly 400.
    /// </summary>
    [Theory]
    [InlineData(500, false)]
    [InlineData(550, true)]
    public void Coins_still_counting_down_for_one_plane_cannot_pay_for_another(int coins, bool bothAffordable)
    {
        using GameSceneFixture f = SceneWith(Record(coins));
        GameStateShop shop = f.OpenShop();
        f.Click(ShopScreen.ShopRightButton);
        f.Click(ShopScreen.BuyButton);
        // Browses on with no wait in between, so the first payment is still counting when the jet
        // comes up.
        f.Click(ShopScreen.ShopRightButton);

        // The biplane's 150 are off the saved total (and the file) at the press; the label is still counting.
        Assert.Equal(Jet, shop.index);
        Assert.True(shop.IsPaying);
        Assert.Equal(coins - 150, f.Save.Coins);
        Assert.Equal(coins - 150, f.ReadSaveFile().Coins);
        // The offer is judged by the saved total, not by the label, which still shows more than
        // there is.
        Assert.Equal(bothAffordable, shop.buyButton!.interactable);
        Assert.Equal(bothAffordable ? GameStateShop.PriceAffordable : GameStateShop.PriceTooHigh, shop.buyText!.color);
        // Called directly and not through the button, so the shop's own check has to refuse the
        // jet when the button is off.
        shop.SelectOrBuy();
        f.WaitForPayment();

        SaveState disk = f.ReadSaveFile();
        // With 500 coins the file ends at 350 and a jet flag of 0; with 550 it ends at 0 and a
        // flag of 1. Math.Max turns the -1 of a missing entry into 0.
        int jetFlag = bothAffordable ? 1 : 0;
        // A jet never bought is locked on disk: no entry (nothing has saved since it was browsed) or 0.
        Assert.Equal((coins - 150 - (400 * jetFlag), 1, jetFlag), (disk.Coins, Flag(disk, Biplane), Math.Max(0, Flag(disk, Jet))));
        // After the count the label must agree with the file, even when two payments ran into each
        // other.
        Assert.Equal(disk.Coins.ToString("N0", CultureInfo.CurrentCulture), shop.coinsText!.text);
    }

    [Fact]
    public void Browsing_a_plane_never_seen_adds_its_flag_in_memory_only()
    {
        using GameSceneFixture f = SceneWith(Record());
        f.OpenShop();
        // Flag gives -1 for a plane with no entry, 0 for a locked one and 1 for an owned one.
        // Opening the shop has already added the entry of the plane it shows.
        Assert.Equal(0, Flag(f.Save, Classic));
        Assert.Equal(-1, Flag(f.Save, Biplane));

        f.Click(ShopScreen.ShopRightButton);
        Assert.Equal(0, Flag(f.Save, Biplane));
        // Browsing doesn't save, so the file has no entry for the biplane yet.
        Assert.Equal(-1, Flag(f.ReadSaveFile(), Biplane));
    }

    [Fact]
    public void Selecting_an_owned_plane_reaches_the_file_with_the_next_save_and_the_menu_flies_it()
    {
        using GameSceneFixture f = SceneWith(Record(10, 0, Classic, ("biplaneUnlocked", 1)));
        // The biplane starts out owned but not selected, so the shop offers "Select" and no price.
        GameStateShop shop = f.OpenShop();
        f.Click(ShopScreen.ShopRightButton);
        Assert.Equal(("Select", "Owned"), (shop.selectText!.text, shop.Offer));

        // The same button buys or selects, depending on whether the browsed plane is owned.
        f.Click(ShopScreen.BuyButton);
        Assert.Equal("Selected", shop.selectText.text);
        Assert.Equal(Biplane, f.Save.CurrentSelectedStyle);
        // Selecting changes the record in memory only; the file keeps the old choice until
        // something saves.
        Assert.Equal(Classic, f.ReadSaveFile().CurrentSelectedStyle);
        Assert.Equal(10, f.Save.Coins);

        f.Click(ShopScreen.ShopBackButton);
        Assert.IsType<GameStateInit>(f.Manager.state);
        Assert.Equal([Biplane], f.ShownPlanes());
        // The menu must hand over the selected plane's input, or the run below would steer another
        // plane.
        Assert.Same(f.Characters().characters[Biplane].GetComponent<Skylane.Game.Flight.PlayerInput>(), f.Plane);

        f.StartRun();
        float z = f.PlanePosition.Z;
        f.FlyClear(0.5f);
        // More than 5 units in half a second shows that the selected plane really flies, while the
        // classic one stays at the spawn point.
        Assert.True(f.PlanePosition.Z > z + 5f);
        Assert.Equal(CharacterManager.SpawnPosition, f.Characters().characters[Classic].Transform.Position);
        f.CrashToDeathScreen();
        Assert.True(f.RunUntil(() => f.Death.showedGameOverOnce, 1f));
        // The end of the run brings the save that finally carries the selection to the file.
        Assert.Equal(Biplane, f.ReadSaveFile().CurrentSelectedStyle);
    }

    [Fact]
    public void Leaving_the_shop_puts_the_browsed_plane_away_and_waits_for_a_game()
    {
        using GameSceneFixture f = SceneWith(Record());
        f.OpenShop();
        f.Click(ShopScreen.ShopRightButton);
        f.Click(ShopScreen.ShopRightButton);

        f.Click(ShopScreen.ShopBackButton);
        Assert.IsType<GameStateInit>(f.Manager.state);
        Assert.Equal(AllGameStates.WaitingForGame, f.Manager.AllGameStates);
        Assert.False(f.IsShown(ShopScreen.ShopCanvas));
        Assert.True(f.IsShown(MenuScreen.MainMenuCanvas));
        // The jet was only browsed, not selected, so the menu goes back to the plane in the
        // record.
        Assert.Equal([Classic], f.ShownPlanes());
    }

    [Fact]
    public void Without_an_ad_to_show_the_rent_button_is_off_and_asks_for_nothing()
    {
        // A build with ads whose network has nothing right now (a build without ads has no rent button at all).
        using GameSceneFixture f = SceneWith(Record(1000), adSettings: EmptyMobileAds);
        GameStateShop shop = f.OpenShop();
        // Two steps left from the first plane: past the racer to the seaplane, which is offered
        // for an ad and not for coins.
        f.Click(ShopScreen.ShopLeftButton);
        f.Click(ShopScreen.ShopLeftButton);

        Assert.Equal(Seaplane, shop.index);
        Assert.True(f.IsShown(ShopScreen.ShopWatchAdButton));
        Assert.False(f.IsShown(ShopScreen.BuyGroup));
        Assert.False(f.IsShown(ShopScreen.SelectText));
        Assert.False(f.FindButton(ShopScreen.ShopWatchAdButton)!.interactable);
        Assert.Equal(GameStateShop.NoAdHint, shop.watchAdHint!.text);

        // Called directly, past the disabled button: the method itself must refuse, or the game
        // would wait in UnlockSkin for an ad that doesn't come.
        shop.WatchAd();
        Assert.Equal(AllGameStates.WaitingForGame, f.Manager.AllGameStates);
        Assert.False(f.Manager.adManager!.watchingRewardedAd);
    }

    [Fact]
    public void Renting_a_plane_with_an_ad_selects_it_saves_and_starts_its_24_hours()
    {
        // Set before the scene is built so that all of it runs on this clock. Disposal goes in
        // reverse order, so the scene is gone before the clock is put back.
        using var clock = new ClockScope(new DateTime(2024, 5, 1, 10, 0, 0, DateTimeKind.Local));
        using GameSceneFixture f = SceneWith(Record(0), ads: true);
        GameStateShop shop = f.OpenShop();
        f.Click(ShopScreen.ShopLeftButton);
        f.Click(ShopScreen.ShopLeftButton);
        Assert.True(f.FindButton(ShopScreen.ShopWatchAdButton)!.interactable);
        Assert.Equal(GameStateShop.RentHint, shop.watchAdHint!.text);

        f.Click(ShopScreen.ShopWatchAdButton);
        // The game state is UnlockSkin only while the ad plays. Afterwards it returns to
        // WaitingForGame with the shop still open.
        Assert.Equal(AllGameStates.UnlockSkin, f.Manager.AllGameStates);
        Assert.True(f.Manager.adManager!.watchingRewardedAd);
        f.WatchAdToTheEnd();
        Assert.Equal(AllGameStates.WaitingForGame, f.Manager.AllGameStates);
        Assert.IsType<GameStateShop>(f.Manager.state);

        clock.Clock.Advance(TimeSpan.FromSeconds(1));
        f.RunFrame();
        Assert.True(f.IsShown(ShopScreen.Timer));
        Assert.False(f.IsShown(ShopScreen.ShopWatchAdButton));
        // 24 hours less the one second just advanced.
        Assert.Equal("23:59:59", shop.timeText!.text);
        Assert.Equal("Selected", shop.selectText!.text);
        // The start of the rent is stored as year, month, day, hour, minute and second, without
        // leading zeros.
        Assert.Equal("2024:5:1:10:0:0", PreferenceStore.GetString(UnlockTimeKey(Seaplane)));
        SaveState disk = f.ReadSaveFile();
        // A rented plane is flagged 1 like a bought one, so the stored start time is what tells of
        // its 24 hours. No coins are taken.
        Assert.Equal((Seaplane, 1, 0), (disk.CurrentSelectedStyle, Flag(disk, Seaplane), disk.Coins));

        // Together with the first second this makes exactly one hour, leaving 23 hours. The timer
        // doesn't pad its parts, hence "23:0:0".
        clock.Clock.Advance(TimeSpan.FromMinutes(59) + TimeSpan.FromSeconds(59));
        f.RunFrame();
        Assert.Equal("23:0:0", shop.timeText.text);
    }

    [Theory]
    [InlineData("coin")]
    [InlineData("pickup")]
    public void Coins_and_pickups_between_the_shop_camera_and_the_plane_are_hidden_while_the_shop_is_open(string kind)
    {
        using GameSceneFixture f = SceneWith(Record());
        Vector3 plane = f.Characters().characters[Classic].Transform.Position;
        VirtualCamera rig = f.Manager.cameras.Single(c => c.Name == GameScene.ShopCameraRig).GetComponent<VirtualCamera>()!;
        // Where the shop camera will stand: the rig's offset from the plane it follows. Worked out
        // before the shop opens, because the things must be in place by then.
        Vector3 lens = plane + rig.followOffset;
        // The course's own copies: coins, or the power-up pickups (which carry no coin component).
        List<GameObject> things = kind == "coin"
            ? f.Host.Scene!.FindAll<Coin>(false).Select(c => c.GameObject).ToList()
            : f.Host.Scene!.FindAll<PowerUp>(true).Select(p => p.GameObject).ToList();
        // The test needs one thing to block the view and another to leave alone.
        Assert.True(things.Count >= 2, $"{things.Count} {kind}s in the scene");
        // One right in front of the lens, one well beside the line.
        GameObject inView = things[0], aside = things[1];
        inView.SetActive(true);
        aside.SetActive(true);
        // Four fifths of the way from the plane to the lens: with an offset 10 units long it would
        // be 8 from the plane and 2 from the lens.
        inView.Transform.Position = Vector3.Lerp(plane, lens, 0.8f);
        aside.Transform.Position = lens + new Vector3(12f, 0f, 0f);
        // Counted after both were switched on, so the one about to be hidden is included.
        int shownBefore = things.Count(t => t.ActiveSelf);

        f.OpenShop();
        Assert.False(inView.ActiveSelf);
        Assert.True(aside.ActiveSelf);
        f.Click(ShopScreen.ShopRightButton);
        // Browsing to another plane must not bring the hidden thing back while the shop is still
        // open.
        Assert.False(inView.ActiveSelf);

        f.Click(ShopScreen.ShopBackButton);
        Assert.IsNotType<GameStateShop>(f.Manager.state);
        // Leaving restores what the shop hid. The count covers all things of this kind, so one
        // left hidden or switched on by mistake shows up too.
        Assert.Equal(shownBefore, things.Count(t => t.ActiveSelf));
    }
}
