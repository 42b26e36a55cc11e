using System.Globalization;
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Flight;
using Skylane.Game.Flow;
using Skylane.Game.Platform.Desktop;
using Skylane.Game.Progress;
using Skylane.Game.Rewards;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Rewards;
using Skylane.Game.Tests.Scenes;

namespace Skylane.Game.Tests.Progress;

/// <summary>Something a player does on the real scene, from the menu back to the menu.</summary>
public enum PlayerAct
{
    Buy,
    Rent,
    RentThenBack,
    Select,
    Claim,
    ClaimTwiceInOneFrame,
    FreeCoins,
    FreeCoinsThenPlay,
    Run,
    RunAndDouble,
    RunAndRevive,
    DoubleThenRetry,
    ClockForward,
    ClockBack,
}

/// <param name="Act">What the player does.</param>
/// <param name="Plane">Which plane a shop act is about; how many coins a run collects.</param>
/// <param name="Hours">How far a clock act moves the local clock.</param>
public sealed record PlayerStep(PlayerAct Act, int Plane, int Hours)
{
    public override string ToString() => Act switch
    {
        PlayerAct.ClockForward or PlayerAct.ClockBack => $"{Act} {Hours}h",
        _ => $"{Act} {Plane}",
    };
}

/// <summary>One start of the game: some steps, then a quit, or a kill once the life has run that many frames.</summary>
public sealed record Life(PlayerStep[] Steps, int? KillAtFrame)
{
    public override string ToString() =>
        $"[{string.Join(", ", Steps.Select(s => s.ToString()))}] then {(KillAtFrame is int k ? $"kill at frame {k}" : "quit")}";
}

/// <summary>What the files hold of what the player owns, as the game reads them at a start.</summary>
internal sealed record Holdings(
    int Coins,
    string Owned,
    string Rentals,
    string ClaimedDays,
    int LastDayClaimed,
    int FreeCoinsUsed)
{
    public override string ToString() =>
        $"coins {Coins}; owned {Owned}; rentals {Rentals}; claimed {ClaimedDays}; last {LastDayClaimed}; free coins used {FreeCoinsUsed}";
}

/// <summary>The process was stopped outright at the chosen frame.</summary>
internal sealed class KilledException : Exception
{
}

/// <summary>
/// A player's lives on one data folder: each life a fresh game scene over the files the last one left, each
/// ended by a quit or by a kill at a frame (the files then stay exactly as the disk had them at that frame).
/// The test's own book of what the player earned and paid is checked against the files after every start.
/// </summary>
internal sealed class LedgerWorld : IDisposable
{
    public const int StartCoins = 300;
    public const int FreeCoins = 100;
    private const string AdWatchedKey = PlayerPrefsKeys.PPK_DAILY_REWARD_AD_BEEN_WATCHED;

    private readonly ManualClock _clock = new(new DateTime(2026, 5, 4, 10, 0, 0, DateTimeKind.Local));
    private readonly List<string> _journal = new();
    private GameSceneFixture? _f;
    private int _framesLeft = int.MaxValue;

    // The book: what the player has now (as the test reckons it), and what a trade under way would make it.
    private Holdings _book = null!;
    private Holdings? _underWay;

    // Plane facts from the scene's own plane list.
    private int[] _prices = [];
    private bool[] _lifetime = [];
    private string[] _names = [];
    private int[] _dayCoins = [];

    // The player's own engine context: the clock set here (and kept by every host of this player) is nobody else's,
    // though players are tried side by side.
    private readonly EngineContext.Scope _own = EngineContext.CreateChild().Enter();

    public LedgerWorld()
    {
        Clock.Source = _clock;
    }

    private GameSceneFixture F => _f!;

    private GameManager Manager => F.Manager;

    /// <summary>Play every life in turn, restarting after each, and check the files after every start.</summary>
    public void Play(Life[] lives)
    {
        Start(files: null);
        _book = Read();
        Assert.Equal(StartCoins, _book.Coins);
        foreach (Life life in lives)
        {
            _framesLeft = life.KillAtFrame ?? int.MaxValue;
            Dictionary<string, byte[]?>? disk = null;
            try
            {
                foreach (PlayerStep step in life.Steps)
                {
                    _journal.Add(step.ToString());
                    Do(step);
                }
                if (life.KillAtFrame is not null)
                {
                    throw new KilledException();
                }
            }
            catch (KilledException)
            {
                _journal.Add("killed");
                disk = DiskImage();
            }
            Restart(disk);
            Holdings found = Read();
            Reconcile(found);
        }
    }

    public void Dispose()
    {
        _f?.Dispose();
        Clock.UseSystemClock();
        _own.Dispose();
    }

    private void Start(Dictionary<string, byte[]?>? files)
    {
        _f = new GameSceneFixture(beforeLoad: () =>
        {
            if (files is null)
            {
                File.WriteAllBytes(SaveManager.SaveFilePath, new SaveStateSerializer().Serialize(ShopKit.Record(StartCoins)));
                return;
            }
            foreach ((string role, byte[]? bytes) in files)
            {
                string path = PathOf(role);
                if (bytes is not null)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    File.WriteAllBytes(path, bytes);
                }
            }
            PreferenceStore.Reload();
        }, ads: Ads);
        _framesLeft = int.MaxValue;
        CharacterManager planes = Manager.characterManager!;
        int n = planes.characters.Count;
        _prices = new int[n];
        _lifetime = new bool[n];
        _names = new string[n];
        for (int i = 0; i < n; i++)
        {
            CharacterController c = planes.ControllerAt(i);
            _prices[i] = c.price;
            _lifetime[i] = c.paymentType == ShopItemPaymentType.LifeTime;
            _names[i] = c.UniqueName;
        }
        DailyRewardItemConfiguration[] days = Manager.dailyRewardManager!.DailyRewardItemConfigurations;
        _dayCoins = days.Select(d => d.GetRewardedCoins).ToArray();
    }

    /// <summary>Rewarded ads that always fill, free coins of exactly <see cref="FreeCoins"/>, no interstitials.</summary>
    private static AdSettings Ads
    {
        get
        {
            AdSettings ads = ShopKit.PortalAds;
            ads.MinRewardedCoins = FreeCoins;
            ads.MaxRewardedCoins = FreeCoins + 1;
            return ads;
        }
    }

    /// <summary>A normal quit (the host's shutdown), or a start over the disk as a kill left it.</summary>
    private void Restart(Dictionary<string, byte[]?>? killedDisk)
    {
        Dictionary<string, byte[]?> files;
        if (killedDisk is null)
        {
            F.Host.Loop.Shutdown();
            PreferenceStore.WaitForPendingWrites();
            files = DiskImage();
        }
        else
        {
            files = killedDisk;
        }
        _f!.Dispose();
        _f = null;
        Start(files);
    }

    /// <summary>The files as a kill at this moment leaves them: what has reached the disk, nothing more.</summary>
    private static Dictionary<string, byte[]?> DiskImage()
    {
        // A write already under way finishes or not; the file is whole either way, so waiting for it is one of the two.
        PreferenceStore.WaitForPendingWrites();
        var files = new Dictionary<string, byte[]?>();
        foreach (string role in Roles)
        {
            string path = PathOf(role);
            files[role] = File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        return files;
    }

    private static readonly string[] Roles = ["save", "preferences", "journal"];

    /// <summary>Where each file lives in the data folder in use now (each life has a folder of its own).</summary>
    private static string PathOf(string role) => role switch
    {
        "save" => SaveManager.SaveFilePath,
        "preferences" => PreferenceStore.FilePath,
        _ => Ledger.JournalPath,
    };

    /// <summary>What the game found at its start, once the first frame has run (a trade left half done is finished then).</summary>
    private Holdings Read()
    {
        SaveState record = F.Save;
        var owned = new List<string>();
        var rentals = new List<string>();
        for (int i = 0; i < _names.Length; i++)
        {
            CharacterController c = Manager.characterManager!.ControllerAt(i);
            if (_lifetime[i])
            {
                if (record.UnlockedCharacters!.TryGetValue(c.UnlockedKey, out int flag) && flag == 1)
                {
                    owned.Add(_names[i]);
                }
            }
            else if (PreferenceStore.HasKey(c.RentalKey))
            {
                rentals.Add($"{_names[i]}@{PreferenceStore.GetString(c.RentalKey)}");
            }
        }
        var claimed = new List<int>();
        for (int d = 1; d <= _dayCoins.Length; d++)
        {
            if (PreferenceStore.GetInt("CLAIMED_DAY_" + d) == 1)
            {
                claimed.Add(d);
            }
        }
        return new Holdings(record.Coins, string.Join(",", owned), string.Join(",", rentals), string.Join(",", claimed),
            PreferenceStore.GetInt(PlayerPrefsKeys.PPK_IS_CLAIMED_LAST_REWARD), PreferenceStore.GetInt(AdWatchedKey));
    }

    /// <summary>
    /// The files after a start must hold the book as it stood before the trade under way, or after it: never half
    /// of it. Two changes the game makes on its own are allowed: the free-coins offer comes back (its flag drops to
    /// 0) once a day's wait is over, and a finished calendar starts over a day after its last claim.
    /// </summary>
    private void Reconcile(Holdings found)
    {
        Holdings? match = null;
        foreach (Holdings candidate in _underWay is null ? [_book] : new[] { _book, _underWay })
        {
            if (Agrees(found, candidate))
            {
                match = candidate;
                break;
            }
        }
        Assert.True(match is not null,
            $"the files hold {found}\nexpected {_book}" + (_underWay is null ? "" : $"\nor {_underWay}") + $"\nafter {string.Join("; ", _journal)}");
        _book = found;
        _underWay = null;
    }

    private static bool Agrees(Holdings found, Holdings book)
    {
        if (found.Coins != book.Coins || found.Owned != book.Owned || found.Rentals != book.Rentals)
        {
            return false;
        }
        // A used offer always has its coins: the flag may come down by itself, never go up without a grant.
        if (found.FreeCoinsUsed == 1 && book.FreeCoinsUsed != 1)
        {
            return false;
        }
        bool newCycle = book.LastDayClaimed == 1 && found.LastDayClaimed == 0 && found.ClaimedDays.Length == 0;
        return newCycle || (found.ClaimedDays == book.ClaimedDays && found.LastDayClaimed == book.LastDayClaimed);
    }

    /// <summary>The trade the next press should make; checked against the save file in the frame it is made.</summary>
    private void Expect(Holdings after) => _underWay = after;

    /// <summary>The trade has been made: the files hold it now, in the frame of the press, whatever the screen shows.</summary>
    private void Settled()
    {
        Holdings now = Read();
        Holdings after = _underWay ?? _book;
        Assert.True(Agrees(now, after), $"in memory {now}\nexpected {after}\nafter {string.Join("; ", _journal)}");
        Assert.False(File.Exists(Ledger.JournalPath), "a trade's journal was left behind");
        Assert.Equal(now.Coins, F.ReadSaveFile().Coins);
        _book = now;
        _underWay = null;
    }

    /// <summary>
    /// Off the offer's screen (through <paramref name="button"/>, where it is up) before the ad is up, then back to
    /// the menu: the show was called off and nothing changed, or the ad came and paid what it was started for.
    /// Either way the offer is not used without its reward.
    /// </summary>
    private void LeaveBeforeTheAd(string button)
    {
        if (F.FindButton(button) is not null)
        {
            Click(button);
        }
        BackToMenu();
        if (Agrees(Read(), _book))
        {
            _underWay = null;
        }
        Settled();
    }

    /// <summary>Where the player is, for a failure's message.</summary>
    private string Situation() =>
        $"\nscreen {Manager.state?.GetType().Name}, phase {Manager.AllGameStates}, watching {Manager.adManager!.watchingRewardedAd}" +
        $"\nafter {string.Join("; ", _journal)}";

    // ---- the player's hands: every frame goes through Frame(), where a kill can fall ----

    private void Frame()
    {
        if (_framesLeft-- <= 0)
        {
            throw new KilledException();
        }
        F.RunFrame();
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Frame();
        }
    }

    private bool Until(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)(maxSeconds / F.Host.FrameTime) + 1;
        for (int i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }
            Frame();
        }
        return condition();
    }

    private bool Shown(string button) => F.FindButton(button) is { IsInteractable: true };

    private void Click(string name)
    {
        Button button = F.FindButton(name) ?? throw new InvalidOperationException($"no active button {name} ({string.Join("; ", _journal)})");
        F.Host.Input.QueueMouseMove(GameSceneFixture.ScreenCentre(button.GameObject));
        F.Host.Input.QueueMouseButton(true);
        Frame();
        F.Host.Input.QueueMouseButton(false);
        Frame();
    }

    /// <summary>A mouse release over a button and Enter in the same frame: two presses of the ringed button at once.</summary>
    private void ClickAndEnter(string name)
    {
        Button button = F.FindButton(name)!;
        F.Host.Input.QueueMouseMove(GameSceneFixture.ScreenCentre(button.GameObject));
        F.Host.Input.QueueMouseButton(true);
        Frame();
        F.Host.Input.QueueMouseButton(false);
        F.Host.Input.QueueKey(Key.Enter, true);
        Frame();
        F.Host.Input.QueueKey(Key.Enter, false);
        Frame();
    }

    private void PressKey(Key key)
    {
        F.Host.Input.QueueKey(key, true);
        Frame();
        F.Host.Input.QueueKey(key, false);
        Frame();
    }

    private void WatchAd()
    {
        AdCardView card = F.Host.Scene!.FindFirst<AdCardView>(true)!;
        Assert.True(Until(() => card.IsShowing, 3f), "the ad card never came up" + Situation());
        Assert.True(Until(() => card.CanClose, 15f), "the ad card never offered its close button" + Situation());
        Click(AdScreens.AdCloseButton);
        Assert.True(Until(() => !Manager.adManager!.watchingRewardedAd, 1f), "the ad's outcome was never handled");
    }

    /// <summary>Whatever is on screen, back to the menu (an ad under way is watched out first).</summary>
    private void BackToMenu()
    {
        AdCardView card = F.Host.Scene!.FindFirst<AdCardView>(true)!;
        if (Manager.adManager!.watchingRewardedAd)
        {
            Until(() => card.IsShowing || !Manager.adManager!.watchingRewardedAd, 3f);
            if (card.IsShowing)
            {
                WatchAd();
            }
        }
        for (int i = 0; i < 12 && Manager.state is not GameStateInit; i++)
        {
            string? back = Manager.state switch
            {
                GameStateDeath d when d.showedGameOverOnce => DeathScreen.MenuButton,
                GameStateShop => ShopScreen.ShopBackButton,
                GameStateGame => F.FindButton(GameScreen.PauseMenuButton) is not null ? GameScreen.PauseMenuButton : GameScreen.PauseButton,
                _ => null,
            };
            if (back is not null && F.FindButton(back) is not null)
            {
                Click(back);
            }
            else
            {
                PressKey(Key.Escape);
            }
            Frames(15);
        }
        Assert.IsType<GameStateInit>(Manager.state);
        if (DailyPanel.IsOpen(F))
        {
            Click(DailyRewardScreen.CloseDailyRewardButton);
        }
        Frames(20);
    }

    // ---- the acts ----

    private void Do(PlayerStep step)
    {
        switch (step.Act)
        {
            case PlayerAct.ClockForward:
                _clock.Advance(TimeSpan.FromHours(step.Hours));
                Frame();
                return;
            case PlayerAct.ClockBack:
                _clock.Advance(-TimeSpan.FromHours(step.Hours));
                Frame();
                return;
            case PlayerAct.Buy:
            case PlayerAct.Rent:
            case PlayerAct.RentThenBack:
            case PlayerAct.Select:
                Shop(step);
                break;
            case PlayerAct.Claim:
            case PlayerAct.ClaimTwiceInOneFrame:
                Claim(step.Act == PlayerAct.ClaimTwiceInOneFrame);
                break;
            case PlayerAct.FreeCoins:
            case PlayerAct.FreeCoinsThenPlay:
                FreeCoinsOffer(step.Act == PlayerAct.FreeCoinsThenPlay);
                break;
            default:
                Run(step);
                break;
        }
        BackToMenu();
    }

    private void Shop(PlayerStep step)
    {
        Click(MenuScreen.ShopButton);
        GameStateShop shop = F.Shop();
        int plane = step.Plane % _names.Length;
        for (int i = 0; i < _names.Length && shop.index != plane; i++)
        {
            Click(ShopScreen.ShopRightButton);
        }
        Assert.Equal(plane, shop.index);
        switch (step.Act)
        {
            case PlayerAct.Buy:
                {
                    bool affordable = _lifetime[plane] && !_book.Owned.Split(',').Contains(_names[plane]) && _book.Coins >= _prices[plane];
                    Assert.Equal(affordable ? "Affordable" : "not", shop.Offer == "Affordable" ? "Affordable" : "not");
                    if (affordable)
                    {
                        Expect(_book with { Coins = _book.Coins - _prices[plane], Owned = OwnedWith(_names[plane]) });
                        Click(ShopScreen.BuyButton);
                        Settled();
                    }
                    break;
                }
            case PlayerAct.Rent:
            case PlayerAct.RentThenBack:
                if (!_lifetime[plane] && Shown(ShopScreen.ShopWatchAdButton))
                {
                    string stamp = StoredDateTime.Now();
                    Expect(_book with { Rentals = RentalsWith(_names[plane], stamp) });
                    Click(ShopScreen.ShopWatchAdButton);
                    if (step.Act == PlayerAct.RentThenBack)
                    {
                        LeaveBeforeTheAd(ShopScreen.ShopBackButton);
                        return;
                    }
                    WatchAd();
                    Settled();
                }
                break;
            case PlayerAct.Select:
                // Choosing a plane already had is no trade: nothing the player owns changes.
                if (shop.Offer == "Owned")
                {
                    Click(ShopScreen.BuyButton);
                }
                break;
        }
    }

    private string OwnedWith(string name)
    {
        var owned = _book.Owned.Length == 0 ? new List<string>() : _book.Owned.Split(',').ToList();
        owned.Add(name);
        return string.Join(",", _names.Where(owned.Contains));
    }

    private string RentalsWith(string name, string stamp)
    {
        var rentals = new List<string>();
        foreach (string n in _names)
        {
            if (n == name)
            {
                rentals.Add($"{n}@{stamp}");
            }
            else if (_book.Rentals.Split(',').FirstOrDefault(r => r.StartsWith(n + "@", StringComparison.Ordinal)) is { } kept)
            {
                rentals.Add(kept);
            }
        }
        return string.Join(",", rentals);
    }

    private void OpenDaily()
    {
        Click(MenuScreen.DailyRewardsButton);
        Assert.True(Until(() => DailyPanel.IsOpen(F), 1f), "the daily rewards never opened");
        Frame();
    }

    private void Claim(bool twiceInOneFrame)
    {
        OpenDaily();
        DailyRewardViewController view = DailyPanel.View(F);
        int index = view.currentIndex;
        if (index < 0 || !Shown(DailyRewardScreen.ClaimButton))
        {
            return;
        }
        // The day's wait, as the files have it: the first day never waits, the others 24 hours from their stamp.
        int day = index + 1;
        if (day > 1)
        {
            Assert.True(StoredDateTime.TryParse(PreferenceStore.GetString("TIME_DAY_" + day), out DateTime stamp));
            Assert.True(Clock.Now - stamp >= TimeSpan.FromHours(24), $"day {day} was offered {Clock.Now - stamp} after its stamp");
        }
        string claimed = _book.ClaimedDays.Length == 0 ? day.ToString(CultureInfo.InvariantCulture) : $"{_book.ClaimedDays},{day}";
        Expect(_book with
        {
            Coins = _book.Coins + _dayCoins[index],
            ClaimedDays = claimed,
            LastDayClaimed = day == _dayCoins.Length ? 1 : _book.LastDayClaimed,
        });
        if (twiceInOneFrame)
        {
            ClickAndEnter(DailyRewardScreen.ClaimButton);
        }
        else
        {
            Click(DailyRewardScreen.ClaimButton);
        }
        Settled();
    }

    private void FreeCoinsOffer(bool thenPlay)
    {
        OpenDaily();
        if (!Shown(DailyRewardScreen.FreeCoinsButton))
        {
            return;
        }
        Expect(_book with { Coins = _book.Coins + FreeCoins, FreeCoinsUsed = 1 });
        Click(DailyRewardScreen.FreeCoinsButton);
        if (thenPlay)
        {
            // Closed and off to a run before the ad is up: the coins come with the ad, or the offer is not used.
            Click(DailyRewardScreen.CloseDailyRewardButton);
            LeaveBeforeTheAd(MenuScreen.PlayButton);
            return;
        }
        WatchAd();
        Settled();
    }

    private void Run(PlayerStep step)
    {
        int coins = step.Plane % 7;
        Click(MenuScreen.PlayButton);
        Assert.IsType<GameStateGame>(Manager.state);
        FlyClear(0.3f);
        for (int i = 0; i < coins; i++)
        {
            F.Stats.CollectCoin();
        }
        // The run's coins are the player's the moment the game-over panel opens, which can be the first frame of
        // the death screen (no revive on offer).
        Expect(_book with { Coins = _book.Coins + coins });
        Crash();
        Assert.True(Until(() => Manager.state is GameStateDeath, 2f), "the death screen never opened");
        // The death screen decides in its first frame whether a revive is on offer (one between two retries).
        Frame();
        if (step.Act == PlayerAct.RunAndRevive && Until(() => !F.Death.showedGameOverOnce && F.IsShown(DeathScreen.WatchAdButton), 0.2f))
        {
            Click(DeathScreen.WatchAdButton);
            WatchAd();
            Assert.True(Until(() => Manager.state is GameStateGame, 1f), "the run never continued");
            FlyClear(2.5f);
            F.Stats.CollectCoin();
            coins++;
            Expect(_book with { Coins = _book.Coins + coins });
            Crash();
            Assert.True(Until(() => Manager.state is GameStateDeath, 2f), "the death screen never opened");
        }
        if (!F.Death.showedGameOverOnce)
        {
            PressKey(Key.Escape);
        }
        Assert.True(Until(() => F.Death.showedGameOverOnce, 6f), "the game-over panel never opened");
        Settled();
        if (step.Act is PlayerAct.RunAndDouble or PlayerAct.DoubleThenRetry && coins > 0 && Until(() => Shown(CoinPanel.DoubleCoinsButton), 0.5f))
        {
            Expect(_book with { Coins = _book.Coins + coins });
            Click(CoinPanel.DoubleCoinsButton);
            if (step.Act == PlayerAct.DoubleThenRetry)
            {
                // A new run before the ad is up: the doubling comes with the ad, or not at all.
                LeaveBeforeTheAd(DeathScreen.RetryButton);
                return;
            }
            WatchAd();
            Settled();
        }
    }

    private void FlyClear(float seconds)
    {
        int frames = F.Host.FramesFor(seconds);
        for (int i = 0; i < frames; i++)
        {
            F.ClearObstacles();
            Frame();
        }
    }

    private void Crash()
    {
        F.ClearObstacles();
        F.PlaceWall(4f);
        Assert.True(Until(() => F.Plane.state is DeathState, 2f), "the plane never hit the wall");
    }
}
