/*
 * Plays the real game scene through its buttons and frames to check which plane is shown, steered,
 * followed by the camera and written to the save. Each test loads a scene from a record, then
 * compares the live save with the file on disk where both matter. The rental tests rent through
 * the shop, move a test clock and reopen the menu, because a finished rental is locked there and
 * not at the moment its time runs out. The material cases skip the shop: they write the unlock
 * time and flag themselves and call SetPlayerMaterial directly.
 */
using Skylane.Engine;
using Skylane.Game.Flight;
using Skylane.Game.Flow;
using Skylane.Game.Progress;
using Skylane.Game.Scenes;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Scenes;
using static Skylane.Game.Tests.Progress.ShopKit;

namespace Skylane.Game.Tests.Progress;

/// <summary>Which plane flies: the copies made at start-up, the selection, and the end of a 24-hour rental.</summary>
public sealed class CharacterTests
{
    /// <summary>
    /// Start of the test clock and the point unlock times are counted back from, so a rental begun
    /// 25 hours before it is one hour over.
    /// </summary>
    private static readonly DateTime Ten = new(2024, 5, 1, 10, 0, 0, DateTimeKind.Local);

    /// <summary>Rent the seaplane in the shop with an ad, as the ad policy grants it, and go back to the menu.</summary>
    private static void RentSeaplane(GameSceneFixture f)
    {
        GameStateShop shop = f.OpenShop();
        // Steps with the button as a player would; the loop ends only because stepping right
        // reaches the seaplane.
        while (shop.index != Seaplane)
        {
            f.Click(ShopScreen.ShopRightButton);
        }
        f.Click(ShopScreen.ShopWatchAdButton);
        f.WatchAdToTheEnd();
        // Checked before leaving the shop, so an ad that granted nothing fails here and not later
        // as a wrong plane.
        Assert.Equal(1, Flag(f.Save, Seaplane));
        f.Click(ShopScreen.ShopBackButton);
    }

    /// <summary>Fly a short run into a crash and leave the game-over panel for the menu: the menu opens again.</summary>
    private static void RunAndBackToMenu(GameSceneFixture f)
    {
        f.StartRun();
        f.FlyClear(0.3f);
        f.CrashToDeathScreen();
        // A revive is on offer for five seconds first while an ad is ready.
        Assert.True(f.RunUntil(() => f.Death.showedGameOverOnce, 6f));
        f.Click(DeathScreen.MenuButton);
        // Callers rely on this state being entered anew: opening the menu is what locks a finished
        // rental.
        Assert.IsType<GameStateInit>(f.Manager.state);
    }

    [Fact]
    public void First_start_copies_every_plane_and_shows_and_flies_only_the_default_one()
    {
        // Opened ahead of the scene so that messages logged during start-up are counted too.
        using var log = new LogRecorder();
        using GameSceneFixture f = SceneWith(Record());
        List<GameObject> copies = f.Characters().characters;

        // Order matters as well as names: the saved selection is used as an index into this list.
        Assert.Equal(Names.Select(n => n + "(Clone)"), copies.Select(c => c.Name));
        Assert.All(copies, c => Assert.Equal(CharacterManager.SpawnPosition, c.Transform.Position));
        Assert.All(copies, c => Assert.Same(f.Host.Scene!.Find(GameScene.CharactersContainer)!.Transform, c.Transform.Parent));
        Assert.Equal([Classic], f.ShownPlanes());
        Assert.Same(copies[Classic].GetComponent<PlayerInput>(), f.Plane);
        Assert.Same(copies[Classic].Transform, f.Manager.initCamera!.Follow);
        Assert.Equal(0, log.Count("assigned playerTransform"));

        f.StartRun();
        f.FlyClear(1f);
        Assert.True(f.PlanePosition.Z > 15f);
        Assert.Equal([Classic], f.ShownPlanes());
    }

    /// <summary>
    /// The record selects the jet without an unlock entry. Flag still reads -1 after the start, so
    /// the selection was accepted and no entry was made up for it.
    /// </summary>
    [Fact]
    public void A_plane_bought_for_good_flies_whatever_its_flag_says()
    {
        using GameSceneFixture f = SceneWith(Record(0, 0, Jet));
        Assert.Equal([Jet], f.ShownPlanes());
        Assert.Same(f.Characters().characters[Jet].GetComponent<PlayerInput>(), f.Plane);
        Assert.Equal(-1, Flag(f.Save, Jet));
    }

    /// <summary>
    /// Index 9 falls back to plane 0, and the selection in the save is corrected too, not just the
    /// plane on show.
    /// </summary>
    [Fact]
    public void A_save_that_selects_a_plane_that_does_not_exist_flies_the_default_one()
    {
        using var log = new LogRecorder();
        using GameSceneFixture f = SceneWith(Record(0, 0, 9));
        Assert.Equal([Classic], f.ShownPlanes());
        Assert.Equal(0, f.Save.CurrentSelectedStyle);
        Assert.Contains(log.Warnings, w => w.Contains("plane 9", StringComparison.Ordinal));
    }

    /// <summary>
    /// The flag says unlocked but no unlock time is stored, which the menu treats as a finished
    /// rental. SetPlayerMaterial differs: it keeps a flagged style that has no time.
    /// </summary>
    [Fact]
    public void A_rented_plane_whose_unlock_time_is_gone_is_locked_again_when_the_menu_opens()
    {
        using GameSceneFixture f = SceneWith(Record(0, 0, Seaplane, ("seaplaneUnlocked", 1)));

        Assert.Equal([Classic], f.ShownPlanes());
        Assert.Same(f.Characters().characters[Classic].GetComponent<PlayerInput>(), f.Plane);
        SaveState disk = f.ReadSaveFile();
        Assert.Equal((0, 0), (disk.CurrentSelectedStyle, Flag(disk, Seaplane)));
    }

    /// <summary>
    /// The limit itself counts as over: 23.99 hours leave 36 seconds, 24.0 leave none.
    /// </summary>
    public static TheoryData<double, bool> HoursAfterRenting() => new()
    {
        { 1.0, true },
        { 23.99, true },
        { 24.0, false },
        { 30.0, false },
        // A clock turned back leaves more than 24 hours.
        { -2.0, true },
    };

    [Theory]
    [MemberData(nameof(HoursAfterRenting))]
    public void A_rented_plane_flies_for_24_hours_and_the_next_menu_after_them_locks_it(double hours, bool stillRented)
    {
        using var clock = new ClockScope(Ten);
        using GameSceneFixture f = SceneWith(Record(), ads: true);
        RentSeaplane(f);
        Assert.Equal([Seaplane], f.ShownPlanes());
        Assert.Same(f.Characters().characters[Seaplane].GetComponent<PlayerInput>(), f.Plane);

        clock.Clock.Advance(TimeSpan.FromHours(hours));
        // After 30 hours the difference is -21,600 seconds and is held at 0; with the clock two
        // hours back it is 93,600, more than a full rental.
        double expectedLeft = Math.Max(0.0, (24.0 - hours) * 3600.0);
        Assert.Equal(expectedLeft, f.Characters().ControllerAt(Seaplane).TimeRemains(), 3);
        // The selection holds until the menu opens again.
        Assert.Equal(Seaplane, f.Save.CurrentSelectedStyle);

        // Time alone changes nothing in the save, so a run and a return are needed to make the
        // menu look at the rental again.
        RunAndBackToMenu(f);

        int plane = stillRented ? Seaplane : Classic;
        Assert.Equal([plane], f.ShownPlanes());
        Assert.Same(f.Characters().characters[plane].GetComponent<PlayerInput>(), f.Plane);
        Assert.Same(f.Characters().characters[plane].Transform, f.Manager.gameCamera!.Follow);
        SaveState disk = f.ReadSaveFile();
        // Selection and flag must change together on disk: a locked plane left selected, or a flag
        // left at 1, would bring the rental back at the next start.
        Assert.Equal((plane, stillRented ? 1 : 0), (disk.CurrentSelectedStyle, Flag(disk, Seaplane)));
    }

    /// <summary>
    /// The menu has not reopened since the time ran out, so the seaplane is still selected and the
    /// shop opens on it.
    /// </summary>
    [Fact]
    public void An_expired_rental_can_still_be_chosen_in_the_shop_and_reads_no_time_left()
    {
        using var clock = new ClockScope(Ten);
        using GameSceneFixture f = SceneWith(Record(), ads: true);
        RentSeaplane(f);
        clock.Clock.Advance(TimeSpan.FromHours(25));

        GameStateShop shop = f.OpenShop();
        f.RunFrame();
        Assert.Equal(Seaplane, shop.index);
        Assert.True(f.IsShown(ShopScreen.SelectText));
        Assert.True(f.IsShown(ShopScreen.Timer));
        Assert.Equal("0:0:0", shop.timeText!.text);

        // Browsing on to a plane for sale puts the timer away: it belongs to the rented plane.
        f.Click(ShopScreen.ShopRightButton);
        Assert.False(f.IsShown(ShopScreen.Timer));
        // Going back opens the menu, which now locks the seaplane; the plane merely browsed to is
        // not selected.
        f.Click(ShopScreen.ShopBackButton);
        Assert.Equal([Classic], f.ShownPlanes());
    }

    /// <summary>
    /// Only a flagged style whose time is over loses the selection. Without the flag the same 25
    /// hours leave both selection and material alone.
    /// </summary>
    public static TheoryData<string, int, double?, bool, int, string> MaterialCases() => new()
    {
        // label, style, hours since its unlock (null: no unlock time), flag entry, selection after, material
        { "bought for good", 1, null, true, 1, "DuskPaint" },
        { "rented, no unlock time", 2, null, true, 2, "GoldPaint" },
        { "rented, time left", 2, 1.0, true, 2, "GoldPaint" },
        { "rented, time over", 2, 25.0, true, 0, "FactoryPaint" },
        { "rented, time over, no flag", 2, 25.0, false, 2, "Unchanged" },
    };

    [Theory]
    [MemberData(nameof(MaterialCases))]
    public void The_material_style_follows_the_selection_and_its_rental(string label, int style, double? hours, bool flag, int selectionAfter, string material)
    {
        using var clock = new ClockScope(Ten);
        using GameSceneFixture f = SceneWith(Record());
        GameManager gm = f.Manager;
        CharacterMaterialStyle s = gm.characterMaterialStyle[style];
        // With 1.0 the stored time leaves 23 hours of rental; null stores nothing, which is how a
        // style bought for good looks.
        if (hours is { } h)
        {
            PreferenceStore.SetString("TIME_" + s.styleName, StoredDateTime.ToText(Ten.AddHours(-h)));
        }
        if (flag)
        {
            f.Save.UnlockedCharacters![s.UnlockedKey] = 1;
        }
        f.Save.CurrentSelectedStyle = style;
        // A marker no style uses, so a call that assigns nothing can be told from one that assigns
        // the default paint.
        var unchanged = new Material(Color.White, "Unchanged");
        gm.playerRenderer!.material = unchanged;

        gm.SetPlayerMaterial();

        Assert.True(gm.playerRenderer.material!.Name == material, $"{label}: {gm.playerRenderer.material.Name}");
        Assert.Equal(selectionAfter, f.Save.CurrentSelectedStyle);
        // Only the finished rental gets here; its reset selection and cleared flag must have
        // reached the file, not just memory.
        if (selectionAfter != style)
        {
            Assert.Equal((0, 0), (f.ReadSaveFile().CurrentSelectedStyle, f.ReadSaveFile().UnlockedCharacters![s.UnlockedKey]));
        }
    }
}
