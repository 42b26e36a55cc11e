using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Flow;
using Skylane.Game.Progress;
using Skylane.Game.Rewards;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Scenes;

namespace Skylane.Game.Tests.Rewards;

/// <summary>The local clock stands still at a chosen time until the test moves it; the real clock is back afterwards.</summary>
internal sealed class TestClock : IDisposable
{
    public TestClock(DateTime start)
    {
        Clock = new ManualClock(start);
        Skylane.Engine.Platform.Clock.Source = Clock;
    }

    public ManualClock Clock { get; }

    public DateTime Now => Clock.Now;

    public void Advance(TimeSpan by) => Clock.Advance(by);

    public void Dispose() => Skylane.Engine.Platform.Clock.UseSystemClock();
}

/// <summary>The menu and its daily-reward panel, seen and pressed the way a player does.</summary>
internal static class DailyPanel
{
    public static DailyRewardViewController View(GameSceneFixture f) => f.Menu.dailyRewardViewController!;

    public static bool IsOpen(GameSceneFixture f) => View(f).GameObject.ActiveInHierarchy;

    /// <summary>Press the menu's daily gift and wait for the panel (the bar slides out first).</summary>
    public static void Open(GameSceneFixture f)
    {
        f.Click(MenuScreen.DailyRewardsButton);
        Assert.True(f.RunUntil(() => IsOpen(f), 1f), "the daily rewards never opened");
        f.RunFrame();
    }

    public static void Close(GameSceneFixture f)
    {
        f.Click(DailyRewardScreen.CloseDailyRewardButton);
        Assert.False(IsOpen(f));
    }

    /// <summary>Press Claim and wait for the coins to be counted onto the saved total.</summary>
    public static void Claim(GameSceneFixture f)
    {
        int before = SaveManager.instance!.save!.Coins;
        int index = View(f).currentIndex;
        f.Click(DailyRewardScreen.ClaimButton);
        Assert.NotEqual(index, View(f).currentIndex);
        // Credited and saved in the press's own frame; the menu's label then counts up to them.
        Assert.NotEqual(before, SaveManager.instance!.save!.Coins);
        string total = SaveManager.instance!.save!.Coins.ToString("N0", System.Globalization.CultureInfo.CurrentCulture);
        Assert.True(f.RunUntil(() => f.Menu.totalCoins!.text == total, 1.5f), "the claimed coins were never shown");
    }

    public static string Countdown(GameSceneFixture f) => View(f).nextRewardCountTxt!.text!;

    public static string NextCoins(GameSceneFixture f) => View(f).nextRewardCoinTxt!.text!;

    public static bool CanClaim(GameSceneFixture f) => View(f).claimBtn!.IsInteractable;

    public static DailyRewardItemController Cell(GameSceneFixture f, int index) => View(f).listDailyRewardItemController[index];

    public static bool IsClaimedShown(GameSceneFixture f, int index) => Cell(f, index).claimedPanel!.ActiveSelf;

    public static void MakeAdReady(GameSceneFixture f) => f.Manager.adManager!.listRewardedAdType.Add(RewardedAdType.KIVRAGON);

    /// <summary>For a scene being built: a rewarded ad is ready from its first frame on.</summary>
    public static void MakeAdReady(Scene scene) => scene.FindFirst<AdManager>(true)!.listRewardedAdType.Add(RewardedAdType.KIVRAGON);
}

/// <summary>A second start of the game on the files the first one left: save file and preferences.</summary>
internal static class Restart
{
    public static GameSceneFixture From(GameSceneFixture old, Action<Scene>? afterLoad = null)
    {
        PreferenceStore.Save();
        return Over(old, afterLoad);
    }

    /// <summary>
    /// The process killed outright at this frame, then started again: the files as they are on disk now, with
    /// nothing written on the way out (a preferences write already under way is let finish, as it is whole either
    /// way).
    /// </summary>
    public static GameSceneFixture AfterKill(GameSceneFixture old, Action<Scene>? afterLoad = null)
    {
        PreferenceStore.WaitForPendingWrites();
        return Over(old, afterLoad);
    }

    private static GameSceneFixture Over(GameSceneFixture old, Action<Scene>? afterLoad)
    {
        byte[]? save = ReadIfThere(SaveManager.SaveFilePath);
        byte[]? prefs = ReadIfThere(PreferenceStore.FilePath);
        byte[]? trade = ReadIfThere(Ledger.JournalPath);
        old.Dispose();
        return new GameSceneFixture(beforeLoad: () =>
        {
            WriteIfThere(SaveManager.SaveFilePath, save);
            WriteIfThere(PreferenceStore.FilePath, prefs);
            WriteIfThere(Ledger.JournalPath, trade);
            PreferenceStore.Reload();
        }, afterLoad: afterLoad);
    }

    private static byte[]? ReadIfThere(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    private static void WriteIfThere(string path, byte[]? bytes)
    {
        if (bytes is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }
}

/// <summary>How many one-shot sounds the effects source plays right now (a click lasts a few frames).</summary>
internal static class Sounds
{
    public static int OneShots => Skylane.Game.Audio.AudioManager.instance!.sfxSource!.OneShotCount;
}
