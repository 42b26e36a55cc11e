/*
 * Drives the real game scene through magnet, speed-up and score multiplier pickups, and checks
 * that the effects start, extend, run out and are undone. A typical test starts a run with
 * Running, takes a pickup with TakePickup, which returns the game time of the taking, then flies
 * on and measures later moments from that time. State is read from two sides: Running and Bar ask
 * the manager and its UI, while EffectOn reads the colliders, the plane's motion and the score, so
 * an effect that outlives its flag is noticed. The fixture holds the scene, and the test that made
 * it must dispose it.
 */
using System.Globalization;
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Audio;
using Skylane.Game.Collectibles;
using Skylane.Game.Flight;
using Skylane.Game.Flow;
using Skylane.Game.Prefabs;
using Skylane.Game.Progress;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Progress;
using Skylane.Game.Tests.Scenes;
using static Skylane.Game.Tests.Collectibles.CollectiblesScene;

namespace Skylane.Game.Tests.Collectibles;

/// <summary>The three power-ups picked up in the real scene: their effects, timers, extensions and bars, and how they end.</summary>
public sealed class PowerUpTests
{
    /// <summary>
    /// Length of one frame in seconds; the timing checks allow two of these, about 0.033 s, because
    /// a pickup or an ending is noticed at a frame and not between frames.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Indexed by casting a PowerUpType to int, so the order here has to follow the enum's numeric
    /// values.
    /// </summary>
    private static readonly string[] BarNames = ["MagnetPowerUp", "SpeedPowerUp", "TimesScorePowerUp"];

    /// <summary>
    /// The caller owns the returned fixture and disposes it with using. The overload that takes a
    /// kind is unrelated: it asks whether that kind is counting down.
    /// </summary>
    private static GameSceneFixture Running()
    {
        GameSceneFixture f = With(_ => [Runway]);
        f.StartRun();
        return f;
    }

    /// <summary>Fly into a pickup of <paramref name="type"/> placed just ahead; returns the game time it was taken at.</summary>
    private static float TakePickup(GameSceneFixture f, PowerUpType type, float ahead = 3f)
    {
        // The pickup going inactive is the sign that it was taken. The 2 s limit must cover the
        // flight over the given distance, so a much larger distance would fail here.
        GameObject pickup = PickupAhead(f, Kind(Kinds(f), type), ahead);
        Assert.True(FlyUntil(f, () => !pickup.ActiveSelf, 2f), $"the {type} pickup was not taken");
        return Time.GameTime;
    }

    /// <summary>
    /// The slider whose fill shows the time left, from 1 at full to 0; Icon gives the object that
    /// is shown, hidden and moved.
    /// </summary>
    private static Image Bar(GameSceneFixture f, PowerUpType type)
    {
        PowerUpUI ui = f.Manager.powerUpManager!.powerUpUI!;
        return type switch
        {
            PowerUpType.MAGNET => ui.magnetPowerUpSlider!,
            PowerUpType.SPEEDUP => ui.speedPowerUpSlider!,
            _ => ui.timesScorePowerUpSlider!,
        };
    }

    /// <summary>Whether the kind's effect is on, read where it acts: the plane's colliders, its motion, the score.</summary>
    private static bool EffectOn(GameSceneFixture f, PowerUpType type)
    {
        // Reads the current plane, so after a change of plane this says nothing about the one
        // flown before; tests that switch planes keep their own reference.
        PlayerInput plane = f.Plane;
        switch (type)
        {
            case PowerUpType.MAGNET:
                bool sphere = plane.GameObject.GetComponent<SphereCollider>()!.Enabled;
                bool detector = plane.Transform.Find(Planes.MagnetDetectorName)!.GameObject.GetComponent<BoxCollider>()!.Enabled;
                // The two colliders must agree whether the magnet is on or off, so a half-applied
                // magnet fails even where the caller expects false.
                Assert.Equal(sphere, detector);
                return sphere;
            case PowerUpType.SPEEDUP:
                SpeedPowerUp speed = Kind<SpeedPowerUp>(Kinds(f));
                // An exact float comparison: the speed is either the regular one or that plus one
                // speedUp. Anything between, or a bonus added twice, fails on the next line.
                bool faster = plane.baseFlySpeed == plane.regularSpeed + speed.speedUp;
                Assert.True(faster || plane.baseFlySpeed == plane.regularSpeed);
                // Terminal velocity and gravity must rise by 10 and 2 together with the speed and
                // fall back with it, and the trails must follow too.
                Assert.Equal(faster ? plane.baseTerminalVelocity + 10f : plane.baseTerminalVelocity, plane.terminalVelocity);
                Assert.Equal(faster ? plane.baseGravity + 2f : plane.baseGravity, plane.gravity);
                Assert.Equal(faster, plane.trails!.ActiveSelf);
                return faster;
            default:
                TimesScorePowerUp times = Kind<TimesScorePowerUp>(Kinds(f));
                GameStats stats = f.Stats;
                bool multiplied = stats.timeScoreBy == times.timeScoreBy;
                // While on, the modifier equals timeScoreBy itself and is not multiplied by it;
                // while off, it is the base value and the stats' timeScoreBy is 0.
                Assert.Equal(multiplied ? times.timeScoreBy : stats.baseDistanceModifier, stats.distanceModifier);
                Assert.Equal(multiplied ? times.timeScoreBy : 0f, stats.timeScoreBy);
                return multiplied;
        }
    }

    /// <summary>
    /// Reads the manager's flag for the kind, not the effect, so a test can assert both and catch
    /// one changing without the other.
    /// </summary>
    private static bool Running(GameSceneFixture f, PowerUpType type)
    {
        PowerUpManager m = f.Manager.powerUpManager!;
        return type switch
        {
            PowerUpType.MAGNET => m.magnetOn,
            PowerUpType.SPEEDUP => m.speedOn,
            _ => m.timesScoreOn,
        };
    }

    [Theory]
    [InlineData(PowerUpType.MAGNET)]
    [InlineData(PowerUpType.SPEEDUP)]
    [InlineData(PowerUpType.TIMESSCORE)]
    public void A_pickup_starts_its_kind_with_a_full_bar_that_drains_and_ends_it_when_the_time_is_used_up(PowerUpType type)
    {
        using GameSceneFixture f = Running();
        PowerUpBase kind = Kind(Kinds(f), type);
        Assert.InRange(kind.duration, 8f, 12f);
        Assert.False(EffectOn(f, type));
        AudioSource sfx = AudioManager.instance!.sfxSource!;
        // Sounds and bursts may have been counted before this pickup, so the counts are kept here
        // and later checked for growth, not for a fixed number.
        int sounds = sfx.OneShotCount;
        int bursts = ActiveCount(EffectManager.instance!.listCollectCoinEffect);

        float taken = TakePickup(f, type);

        Assert.True(Running(f, type));
        Assert.True(EffectOn(f, type));
        Assert.True(f.IsShown(BarNames[(int)type]));
        Assert.Equal(1f, Bar(f, type).fillAmount);
        Assert.True(sfx.OneShotCount > sounds);
        Assert.True(ActiveCount(EffectManager.instance.listCollectCoinEffect) > bursts);
        // Just the bar of the kind taken may be visible; this also catches a bar name wired to the
        // wrong kind.
        foreach (PowerUpType other in Enum.GetValues<PowerUpType>())
        {
            Assert.Equal(other == type, f.IsShown(BarNames[(int)other]));
        }

        // With a duration of 10 s this flies 5 s and expects a fill of 0.5; the tolerance of 0.01
        // then stands for 0.1 s.
        Fly(f, kind.duration / 2f);
        Assert.Equal(0.5f, Bar(f, type).fillAmount, 0.01f);
        Assert.True(EffectOn(f, type));

        // About half the time is left, so a limit of one whole duration leaves room, and the next
        // line does the exact timing.
        Assert.True(FlyUntil(f, () => !Running(f, type), kind.duration));
        Assert.Equal(kind.duration, Time.GameTime - taken, 2f * Frame);
        Assert.False(EffectOn(f, type));
        Assert.False(f.IsShown(BarNames[(int)type]));
        // The hidden bar must be full again, ready for the next start.
        Assert.Equal(1f, Bar(f, type).fillAmount);
    }

    [Fact]
    public void A_second_magnet_adds_its_full_time_and_the_bar_stays_full_until_less_than_one_duration_is_left()
    {
        using GameSceneFixture f = Running();
        MagnetPowerUp magnet = Kind<MagnetPowerUp>(Kinds(f));
        float d = magnet.duration;
        // The second pickup lies where the plane will be four seconds after taking the first.
        GameObject second = PickupAhead(f, magnet, 3f + 4f * f.Plane.baseFlySpeed);
        // The 3 in the second pickup's distance is TakePickup's default distance for the first,
        // which leaves four seconds of flight between them.
        float first = TakePickup(f, PowerUpType.MAGNET);
        Assert.True(FlyUntil(f, () => !second.ActiveSelf, 5f));
        // The magnet's own sphere reaches the second pickup a little before the plane's hull would.
        Assert.InRange(Time.GameTime - first, 3.85f, 4.05f);

        // After the second pickup, time left = 2d − t: the bar is full until it is below d, then drains.
        foreach (float t in new[] { 5f, 9f, 12f, 16f, 19f })
        {
            // The times count from the first pickup, and flying just the remaining difference
            // keeps frame rounding from adding up over the loop.
            Fly(f, first + t - Time.GameTime);
            float left = 2f * d - (Time.GameTime - first);
            // With d = 10, 5 s gives 15 s left and 1.5, clamped to a full bar; 12 s gives 8 s left
            // and 0.8; 19 s gives 0.1.
            Assert.Equal(Math.Clamp(left / d, 0f, 1f), Bar(f, PowerUpType.MAGNET).fillAmount, 0.01f);
            Assert.True(f.Manager.powerUpManager!.magnetOn);
        }
        // The last sample at 19 s and this 2 s limit fit a magnet of roughly 9.5 to 10.5 s;
        // another duration needs other sample times.
        Assert.True(FlyUntil(f, () => !f.Manager.powerUpManager!.magnetOn, 2f));
        Assert.Equal(2f * d, Time.GameTime - first, 2f * Frame);
        Assert.False(EffectOn(f, PowerUpType.MAGNET));
    }

    [Fact]
    public void A_second_speed_up_adds_time_but_not_speed_and_its_end_brings_back_the_regular_speed_once()
    {
        using GameSceneFixture f = Running();
        SpeedPowerUp speed = Kind<SpeedPowerUp>(Kinds(f));
        // Kept from before the pickup, because regularSpeed itself changes during this test.
        float regular = f.Plane.regularSpeed;
        float first = TakePickup(f, PowerUpType.SPEEDUP);
        Assert.Equal(regular + speed.speedUp, f.Plane.baseFlySpeed);
        Fly(f, 1f);
        TakePickup(f, PowerUpType.SPEEDUP);
        // Same value as after the first pickup: a second bonus on top would give regular + 2 ×
        // speedUp.
        Assert.Equal(regular + speed.speedUp, f.Plane.baseFlySpeed);
        Assert.Equal(f.Plane.baseTerminalVelocity + 10f, f.Plane.terminalVelocity);
        Assert.Equal(f.Plane.baseGravity + 2f, f.Plane.gravity);

        Assert.True(FlyUntil(f, () => !f.Manager.powerUpManager!.speedOn, 2f * speed.duration));
        Assert.Equal(2f * speed.duration, Time.GameTime - first, 2f * Frame);
        // The run's own speed-up came meanwhile, through the speed to return to: it survives the end.
        Assert.True(f.Manager.speededUp);
        // The end has to return to the regular speed of that moment; going back to the speed
        // stored at the pickup would lose these 3.5.
        Assert.Equal(regular + 3.5f, f.Plane.regularSpeed);
        Assert.Equal(f.Plane.regularSpeed, f.Plane.baseFlySpeed);
        // One more second shows that the second pickup left no later ending behind that would take
        // the bonus off again.
        Fly(f, 1f);
        Assert.Equal(f.Plane.regularSpeed, f.Plane.baseFlySpeed);
        Assert.False(f.Plane.trails!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_running_power_up_ends_when_the_run_is_over_and_not_before(bool reviveOnOffer)
    {
        using GameSceneFixture f = Running();
        if (reviveOnOffer)
        {
            // Put in the list before the crash, so that a rewarded ad is there for the death
            // screen to offer a revive with.
            f.Manager.adManager!.listRewardedAdType.Add(RewardedAdType.KIVRAGON);
        }
        foreach (PowerUpType type in Enum.GetValues<PowerUpType>())
        {
            // The kinds are taken one after another, so the first has already used some of its
            // time; it must still outlast the remaining pickups, the crash and the 2 s wait.
            TakePickup(f, type);
        }
        f.CrashToDeathScreen();
        if (reviveOnOffer)
        {
            // The offer does not end the run yet: the power-ups keep counting down while it lasts.
            f.RunSeconds(2f);
            Assert.False(f.Death.showedGameOverOnce);
            foreach (PowerUpType type in Enum.GetValues<PowerUpType>())
            {
                Assert.True(Running(f, type));
                Assert.True(EffectOn(f, type));
            }
        }

        // One limit serves both cases: with the offer, 2 s have already passed and the rest of it
        // must end within these 6 s.
        Assert.True(f.RunUntil(() => f.Death.showedGameOverOnce, 6f));

        Assert.Equal(AllGameStates.GameOver, f.Manager.AllGameStates);
        foreach (PowerUpType type in Enum.GetValues<PowerUpType>())
        {
            Assert.False(Running(f, type));
            Assert.False(EffectOn(f, type));
            Assert.Equal(1f, Bar(f, type).fillAmount);
            Assert.False(f.Manager.powerUpManager!.powerUpUI!.magnetPowerUp!.ActiveSelf);
        }
        Assert.Equal(f.Plane.regularSpeed, f.Plane.baseFlySpeed);

        // And the next run starts without them.
        f.Click(DeathScreen.RetryButton);
        // Half a second of flight gives a leftover timer or bar the chance to show up in the new
        // run.
        Fly(f, 0.5f);
        foreach (PowerUpType type in Enum.GetValues<PowerUpType>())
        {
            Assert.False(Running(f, type));
            Assert.False(f.IsShown(BarNames[(int)type]));
        }
    }

    [Theory]
    [InlineData(PowerUpType.MAGNET)]
    [InlineData(PowerUpType.SPEEDUP)]
    [InlineData(PowerUpType.TIMESSCORE)]
    public void A_power_up_running_when_the_run_is_left_through_the_pause_menu_ends_there_and_the_next_run_starts_without_it(PowerUpType type)
    {
        using GameSceneFixture f = Running();
        PowerUpBase kind = Kind(Kinds(f), type);
        TakePickup(f, type);
        // Leaves most of the time unused, so the ending checked below must come from leaving the
        // run and not from the countdown.
        Fly(f, 2f);
        f.Click(GameScreen.PauseButton);
        f.Click(GameScreen.PauseMenuButton);
        Assert.IsType<GameStateInit>(f.Manager.state);

        PowerUpManager powerUps = f.Manager.powerUpManager!;
        // Checked twice, at once in the menu and again 3 s later, so an effect that comes back or
        // goes on counting there is caught too.
        for (int i = 0; i < 2; i++)
        {
            Assert.False(Running(f, type));
            Assert.False(EffectOn(f, type));
            Assert.Equal(0f, powerUps.TimeLeft(type));
            Assert.False(Icon(f, type).ActiveSelf);
            Assert.Equal(1f, Bar(f, type).fillAmount);
            f.RunSeconds(3f);
        }

        f.Click(MenuScreen.PlayButton);
        Assert.False(f.IsShown(BarNames[(int)type]));
        // A pickup of the new run starts the kind afresh, with its own full time.
        float taken = TakePickup(f, type);
        // Unused time must not carry over: a 10 s kind left after about 2 s would otherwise show
        // some 18 s here.
        Assert.Equal(kind.duration, powerUps.TimeLeft(type), 2f * Frame);
        Assert.Equal(1f, Bar(f, type).fillAmount);
        Assert.True(FlyUntil(f, () => !Running(f, type), kind.duration + 0.5f));
        Assert.Equal(kind.duration, Time.GameTime - taken, 2f * Frame);
        Assert.False(EffectOn(f, type));
        Assert.False(f.IsShown(BarNames[(int)type]));
    }

    [Fact]
    public void A_speed_up_left_behind_in_the_menu_is_undone_on_its_own_plane_when_another_plane_is_chosen()
    {
        using GameSceneFixture f = With(_ => [Runway], beforeLoad: () => File.WriteAllBytes(SaveManager.SaveFilePath,
            new SaveStateSerializer().Serialize(ShopKit.Record(10, 0, ShopKit.Classic, ("biplaneUnlocked", 1)))));
        f.StartRun();
        // Kept because f.Plane refers to another object once the biplane is chosen.
        PlayerInput classic = f.Plane;
        TakePickup(f, PowerUpType.SPEEDUP);
        Fly(f, 1f);
        Assert.Equal(classic.baseTerminalVelocity + 10f, classic.terminalVelocity);
        Assert.True(classic.trails!.ActiveSelf);

        f.Click(GameScreen.PauseButton);
        f.Click(GameScreen.PauseMenuButton);
        PlayerInput biplane = ChoosePlane(f, ShopKit.Biplane, ShopScreen.ShopRightButton);
        Assert.NotSame(classic, biplane);
        // Long enough for the speed-up's time to have run out, wherever it went on counting.
        f.RunSeconds(Kind<SpeedPowerUp>(Kinds(f)).duration);

        // Checked on both planes directly, since EffectOn sees the current one alone; taking the
        // bonus off the wrong plane would leave the classic too fast and the biplane too slow.
        foreach (PlayerInput plane in new[] { classic, biplane })
        {
            Assert.Equal(plane.regularSpeed, plane.baseFlySpeed);
            Assert.Equal(plane.baseTerminalVelocity, plane.terminalVelocity);
            Assert.Equal(plane.baseGravity, plane.gravity);
            Assert.False(plane.trails!.ActiveSelf, $"{plane.GameObject.Name} trails");
        }

        // Later runs, on either plane, fly at their own speeds without trails.
        f.StartRun();
        Fly(f, 1f);
        Assert.False(EffectOn(f, PowerUpType.SPEEDUP));
        f.Click(GameScreen.PauseButton);
        f.Click(GameScreen.PauseMenuButton);
        // Choosing the classic again must bring back the same object, so a leftover change on it
        // would show in the run that follows.
        Assert.Same(classic, ChoosePlane(f, ShopKit.Classic, ShopScreen.ShopLeftButton));
        f.StartRun();
        Fly(f, 1f);
        Assert.False(EffectOn(f, PowerUpType.SPEEDUP));
        // The fixed number guards the base value itself: had the bonus leaked into it, the
        // comparison on the next line would still pass.
        Assert.Equal(20f, classic.baseTerminalVelocity);
        Assert.Equal(classic.baseTerminalVelocity, classic.terminalVelocity);
    }

    [Fact]
    public void Should_another_plane_take_over_while_power_ups_run_they_end_on_the_plane_they_changed()
    {
        using GameSceneFixture f = With(_ => [Runway], beforeLoad: () => File.WriteAllBytes(SaveManager.SaveFilePath,
            new SaveStateSerializer().Serialize(ShopKit.Record(10, 0, ShopKit.Classic, ("biplaneUnlocked", 1)))));
        f.StartRun();
        PlayerInput classic = f.Plane;
        // Fetched before the switch, because afterwards f.Plane leads to the other plane's
        // collider.
        SphereCollider magnetSphere = classic.GameObject.GetComponent<SphereCollider>()!;
        TakePickup(f, PowerUpType.SPEEDUP);
        TakePickup(f, PowerUpType.MAGNET);
        Assert.True(magnetSphere.Enabled);

        // No screen of the game switches planes in the middle of a run; this is the menu's own step.
        f.Save.CurrentSelectedStyle = ShopKit.Biplane;
        f.Manager.characterManager!.SetCharacter();
        // A single frame is all the manager gets to end both power-ups on the old plane.
        f.RunFrame();

        Assert.NotSame(classic, f.Plane);
        Assert.False(f.Manager.powerUpManager!.speedOn);
        Assert.False(f.Manager.powerUpManager.magnetOn);
        Assert.Equal(classic.regularSpeed, classic.baseFlySpeed);
        Assert.Equal(classic.baseTerminalVelocity, classic.terminalVelocity);
        Assert.False(classic.trails!.ActiveSelf);
        Assert.False(magnetSphere.Enabled);
    }

    [Fact]
    public void The_score_multiplier_gives_the_factor_its_name_says_with_no_jump_at_its_start_and_no_drop_at_its_end()
    {
        using GameSceneFixture f = Running();
        TimesScorePowerUp times = Kind<TimesScorePowerUp>(Kinds(f));
        // Takes what follows the last x in the name, so a name ending in x2 gives 2. Invariant
        // culture keeps the parsing independent of the machine's decimal sign.
        float labelled = float.Parse(times.name[(times.name.LastIndexOf('x') + 1)..], CultureInfo.InvariantCulture);
        Assert.Equal(2f, labelled);
        GameStats stats = f.Stats;
        Fly(f, 0.5f);

        // Every frame watched: the score never falls, and no frame gains more than the multiplied pace.
        float lastScore = stats.score, lastZ = f.PlanePosition.Z, steepest = 0f;
        // Compares with the values left by its previous call, so it has to run in every frame
        // flown; that is why the flights from here on go through Pace.
        void Watch()
        {
            float ds = stats.score - lastScore, dz = f.PlanePosition.Z - lastZ;
            Assert.True(ds >= 0f, $"the score fell by {-ds}");
            // Frames with almost no forward motion are left out, as dividing by a tiny distance
            // would give a meaningless slope.
            if (dz > 0.01f)
            {
                steepest = MathF.Max(steepest, ds / dz);
            }
            (lastScore, lastZ) = (stats.score, f.PlanePosition.Z);
        }
        // Points per unit of distance flown until the condition holds.
        float Pace(Func<bool> until, float maxSeconds)
        {
            float startScore = stats.score, startZ = f.PlanePosition.Z;
            Assert.True(FlyUntil(f, () =>
            {
                // Runs before the condition is asked, so the frame that ends the flight is watched
                // as well.
                Watch();
                return until();
            }, maxSeconds));
            return (stats.score - startScore) / (f.PlanePosition.Z - startZ);
        }
        // Counts calls instead of reading the clock: 1 s gives 60 frames, and the condition holds
        // at its 61st call. The extra second in the limit covers that overrun.
        float Over(float seconds)
        {
            int frames = (int)MathF.Round(seconds * 60f), n = 0;
            return Pace(() => n++ >= frames, seconds + 1f);
        }

        float normal = Over(1f);
        // Without a multiplier, the points per unit of distance are the base modifier itself.
        Assert.Equal(stats.baseDistanceModifier, normal, 0.01f);
        GameObject pickup = PickupAhead(f, times, 3f);
        // Flown with Pace and not TakePickup, so the frame of the taking is watched for a jump;
        // the returned pace is not needed.
        Pace(() => !pickup.ActiveSelf, 2f);
        Assert.True(f.Manager.powerUpManager!.timesScoreOn);
        float multiplied = Over(2f);
        Assert.Equal(labelled * normal, multiplied, 0.01f);
        Pace(() => !f.Manager.powerUpManager.timesScoreOn, times.duration);
        Assert.Equal(normal, Over(1f), 0.01f);
        // If the multiplier were applied to the whole score at the start, one frame would gain far
        // more than double the normal pace and push steepest over the upper bound.
        Assert.InRange(steepest, normal, labelled * normal + 0.01f);
    }

    /// <summary>
    /// Starts and ends in the menu. The browse button is clicked once, so the wanted plane must be
    /// next to the one the shop opens on.
    /// </summary>
    private static PlayerInput ChoosePlane(GameSceneFixture f, int plane, string browse)
    {
        Assert.IsType<GameStateInit>(f.Manager.state);
        f.OpenShop();
        f.Click(browse);
        f.Click(ShopScreen.BuyButton);
        Assert.Equal(plane, f.Save.CurrentSelectedStyle);
        f.Click(ShopScreen.ShopBackButton);
        Assert.IsType<GameStateInit>(f.Manager.state);
        return f.Plane;
    }

    /// <summary>
    /// The whole object of a kind's bar, whose active flag and position the tests check; Bar gives
    /// the slider that drains.
    /// </summary>
    private static GameObject Icon(GameSceneFixture f, PowerUpType type)
    {
        PowerUpUI ui = f.Manager.powerUpManager!.powerUpUI!;
        return type switch
        {
            PowerUpType.MAGNET => ui.magnetPowerUp!,
            PowerUpType.SPEEDUP => ui.speedPowerUp!,
            _ => ui.timesScorePowerUp!,
        };
    }

    [Fact]
    public void The_bars_stack_under_the_score_without_gaps_as_power_ups_start_and_end()
    {
        using GameSceneFixture f = Running();
        PowerUpUI ui = f.Manager.powerUpManager!.powerUpUI!;
        // Slots go downwards: slot 0 is firstSlot, and slot 2 lies two spacings below it.
        Vector2 Slot(int i) => ui.firstSlot - new Vector2(0f, i * ui.slotSpacing);
        Vector2 At(GameObject bar) => ((RectTransform)bar.Transform).AnchoredPosition;

        TakePickup(f, PowerUpType.SPEEDUP);
        Assert.Equal(Slot(0), At(ui.speedPowerUp!));
        // The 3 s head start makes the speed-up run out well before the other two, which the last
        // part of the test needs.
        Fly(f, 3f);
        TakePickup(f, PowerUpType.MAGNET);
        TakePickup(f, PowerUpType.TIMESSCORE);
        // The order goes by kind and not by time of taking: the magnet, taken second, gets the top
        // slot and pushes the speed-up down.
        Assert.Equal(Slot(0), At(ui.magnetPowerUp!));
        Assert.Equal(Slot(1), At(ui.speedPowerUp!));
        Assert.Equal(Slot(2), At(ui.timesScorePowerUp!));

        // Under the score card on screen, one below the other, none overlapping.
        float scoreBottom = GameSceneFixture.ScreenCentre(f.Host.Scene!.Find(GameScreen.ScoreCard)!).Y - 20f;
        // Y grows upwards here, so lower cards have smaller values. Each card's centre must be
        // more than 20 below the last value: with the score card at 500, the first must lie under
        // 460.
        float last = scoreBottom;
        foreach (string card in new[] { PowerUpBars.MagnetPowerUpCard, PowerUpBars.SpeedPowerUpCard, PowerUpBars.TimesScorePowerUpCard })
        {
            float y = GameSceneFixture.ScreenCentre(f.Host.Scene.Find(card)!).Y;
            Assert.True(y < last - 20f, $"{card} at {y}, above {last}");
            last = y;
        }

        // The speed-up, taken first, ends first: the bars below it move up.
        Assert.True(FlyUntil(f, () => !f.Manager.powerUpManager.speedOn, 10f));
        // Both remaining bars move up or stay without a gap: the magnet keeps slot 0 and the
        // multiplier goes from slot 2 to slot 1.
        Assert.Equal(Slot(0), At(ui.magnetPowerUp!));
        Assert.Equal(Slot(1), At(ui.timesScorePowerUp!));
        Assert.False(ui.speedPowerUp!.ActiveSelf);
    }

    [Fact]
    public void A_self_timed_pickup_handler_runs_the_kind_it_touches_for_its_duration_apart_from_the_bars()
    {
        // Declared outside because the afterLoad callback fills it while the scene is being set
        // up; it is set by the time With returns.
        GameObject? collector = null;
        using GameSceneFixture f = With(_ => [Runway], afterLoad: _ =>
        {
            // A collector that flies with the plane and sees the pickups it meets.
            collector = new GameObject("PickCollector");
            BoxCollider box = collector.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(2f, 2f, 2f);
            // Kinematic, so that forces do not move it and it stays where the test puts it.
            collector.AddComponent<Rigidbody>().isKinematic = true;
            collector.AddComponent<PowerUpPick>();
        });
        f.StartRun();
        PowerUpPick pick = collector!.GetComponent<PowerUpPick>()!;
        TimesScorePowerUp times = Kind<TimesScorePowerUp>(Kinds(f));
        // Far ahead and in a side lane, so the plane does not reach the pickup in the two frames
        // run below and the collector alone meets it.
        GameObject pickup = PickupAhead(f, times, 30f, lane: 1);
        collector.Transform.Position = pickup.Transform.Position;
        // Physics does not step in every frame, so one frame might pass without the contact being
        // seen; two in a row include a step.
        f.RunFrames(2);

        Assert.True(pick.timesTwoOn);
        Assert.Same(times, pick.powerUp);
        Assert.Same(pickup, pick.otherGameObject);
        Assert.Equal(times.timeScoreBy, f.Stats.timeScoreBy);
        // The manager and its bars know nothing of it.
        Assert.False(f.Manager.powerUpManager!.timesScoreOn);
        Assert.False(f.IsShown(PowerUpBars.TimesScorePowerUp));

        f.RunSeconds(times.duration - 0.5f);
        Assert.True(pick.timesTwoOn);
        // About half a second should be left; the range allows for the two frames already run and
        // for the frame of the contact.
        Assert.InRange(pick.countDown, 0.3f, 0.7f);
        f.RunSeconds(1f);
        Assert.False(pick.timesTwoOn);
        // The handler has to clear the score factor itself, as the manager never started this kind
        // and would not end it.
        Assert.Equal(0f, f.Stats.timeScoreBy);
        Assert.Equal(f.Stats.baseDistanceModifier, f.Stats.distanceModifier);
    }
}
