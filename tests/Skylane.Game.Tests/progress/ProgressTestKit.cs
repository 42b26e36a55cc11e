using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Platform.Desktop;
using Skylane.Game.Progress;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Scenes;

namespace Skylane.Game.Tests.Progress;

/// <summary>Every log line written while it lives.</summary>
internal sealed class LogRecorder : IDisposable
{
    private readonly Action<LogLevel, string> _handler;

    public LogRecorder()
    {
        _handler = (level, text) => Lines.Add((level, text));
        Log.LineWritten += _handler;
    }

    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public List<string> Warnings => Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text).ToList();

    public int Count(string part) => Lines.Count(l => l.Text.Contains(part, StringComparison.Ordinal));

    public void Dispose() => Log.LineWritten -= _handler;
}

/// <summary>A local clock that stands still until a test moves it; the system clock comes back afterwards.</summary>
internal sealed class ClockScope : IDisposable
{
    public ClockScope(DateTime now)
    {
        Clock = new ManualClock(now);
        Skylane.Engine.Platform.Clock.Source = Clock;
    }

    public ManualClock Clock { get; }

    public void Dispose() => Skylane.Engine.Platform.Clock.UseSystemClock();
}

/// <summary>The shop as a player meets it in the real scene, and save records to start a scene with.</summary>
internal static class ShopKit
{
    /// <summary>The planes' indexes, in shop order.</summary>
    public const int Classic = 0, Biplane = 1, Jet = 2, Seaplane = 3, Racer = 4;

    public static readonly string[] Names = ["Classic", "Biplane", "Jet", "Seaplane", "Racer"];

    public static SaveState Record(int coins = 0, int highScore = 0, int style = 0, params (string Key, int Value)[] flags)
    {
        var save = new SaveState
        {
            Coins = coins,
            HighScore = highScore,
            CurrentSelectedStyle = style,
            LastSaveTime = new DateTime(2024, 3, 7, 9, 5, 0, DateTimeKind.Local),
        };
        foreach ((string key, int value) in flags)
        {
            save.UnlockedCharacters![key] = value;
        }
        return save;
    }

    /// <summary>Rewarded ads from the web portal's stand-in, which always has one: no interstitials.</summary>
    public static AdSettings PortalAds => new()
    {
        Interstitials = [],
        Rewarded = [RewardedAdType.KIVRAGON],
        PortalStandIn = { FillRate = 1f, ErrorRate = 0f },
    };

    /// <summary>Rewarded ads from the mobile network's stand-in, which has none to give.</summary>
    public static AdSettings EmptyMobileAds => new()
    {
        Interstitials = [],
        Rewarded = [RewardedAdType.ADMOB],
        MobileStandIn = { FillRate = 0f, MinLoadSeconds = 0.3f, MaxLoadSeconds = 0.3f },
    };

    /// <summary>A scene that finds <paramref name="record"/> in its save file at start-up; with rewarded ads if asked.</summary>
    public static GameSceneFixture SceneWith(SaveState record, Action? beforeLoad = null, bool ads = false, AdSettings? adSettings = null) =>
        new(beforeLoad: () =>
        {
            File.WriteAllBytes(SaveManager.SaveFilePath, new SaveStateSerializer().Serialize(record));
            beforeLoad?.Invoke();
        }, ads: adSettings ?? (ads ? PortalAds : null));

    /// <summary>The ad card that a watch-ad button brought up, watched to its end and closed: a rewarded outcome.</summary>
    public static void WatchAdToTheEnd(this GameSceneFixture f)
    {
        AdCardView card = f.Host.Scene!.FindFirst<AdCardView>(true)!;
        Assert.True(f.RunUntil(() => card.IsShowing, 3f), "the ad card never came up");
        Assert.True(f.RunUntil(() => card.CanClose, 15f), "the ad card never offered its close button");
        f.Click(AdScreens.AdCloseButton);
        Assert.True(f.RunUntil(() => !f.Manager.adManager!.watchingRewardedAd, 1f), "the ad's outcome was never handled");
    }

    public static GameStateShop Shop(this GameSceneFixture f) => f.State<GameStateShop>();

    public static CharacterManager Characters(this GameSceneFixture f) => f.Manager.characterManager!;

    /// <summary>The menu's Shop button.</summary>
    public static GameStateShop OpenShop(this GameSceneFixture f)
    {
        f.Click(MenuScreen.ShopButton);
        Assert.IsType<GameStateShop>(f.Manager.state);
        return f.Shop();
    }

    /// <summary>The plane copies that are on show.</summary>
    public static List<int> ShownPlanes(this GameSceneFixture f)
    {
        var shown = new List<int>();
        List<GameObject> copies = f.Characters().characters;
        for (int i = 0; i < copies.Count; i++)
        {
            if (copies[i].ActiveInHierarchy)
            {
                shown.Add(i);
            }
        }
        return shown;
    }

    public static int Flag(SaveState save, int plane) =>
        save.UnlockedCharacters!.TryGetValue(Names[plane].ToLowerInvariant() + "Unlocked", out int v) ? v : -1;

    public static string UnlockTimeKey(int plane) => "TIME_" + Names[plane].ToLowerInvariant();

    /// <summary>Wait until the shop's coin count-down has finished and been saved.</summary>
    public static void WaitForPayment(this GameSceneFixture f) => Assert.True(f.RunUntil(() => !f.Shop().IsPaying, 2f), "the payment never ended");
}
