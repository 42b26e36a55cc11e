/*
 * Flies the real scene over courses built from a few coin rows and compares coins, counters,
 * sounds and effects around single frames. A coin with coinCanMove set jumps onto the plane at a
 * physics step while magnetOn holds, losing its parent, and the plane's collider takes it at a
 * later step. Not every frame has a physics step, so the cases read the plane's position before
 * RunFrame and allow a few frames for a result. Obstacles are hidden during the longer flights so
 * that no crash ends the run.
 */
using System.Globalization;
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Audio;
using Skylane.Game.Collectibles;
using Skylane.Game.Prefabs;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Scenes;
using Skylane.Game.World;
using static Skylane.Game.Tests.Collectibles.CollectiblesScene;

namespace Skylane.Game.Tests.Collectibles;

/// <summary>Coins in the real scene: taken by touch, drawn in by the magnet, brought back with their section.</summary>
public sealed class CoinTests
{
    /// <summary>
    /// World scale of a coin's holder. A coin inside it has local scale one, so a detached coin
    /// needs this value to keep its size.
    /// </summary>
    private static readonly Vector3 HolderScale = new(5f);

    private static List<Coin> CoinsOf(Chunk chunk) => [.. chunk.GameObject.GetComponentsInChildren<Coin>(true)];

    /// <summary>
    /// The section after the one the plane waits over; ElementAt throws if fewer than two sections
    /// are active.
    /// </summary>
    private static Chunk SecondSection(GameSceneFixture f) => f.Course.activeChunks.ElementAt(1);

    /// <summary>Run frames up to and including the next one with a physics step; returns the plane's place at that step.</summary>
    private static Vector3 StepPhysicsOnce(GameSceneFixture f)
    {
        // FixedTime changes only in a frame that steps physics. The position is read before each
        // frame because the step sees the plane where the previous frame left it.
        float stepped = Time.FixedTime;
        for (int i = 0; i < 3; i++)
        {
            Vector3 at = f.PlanePosition;
            f.RunFrame();
            if (Time.FixedTime != stepped)
            {
                return at;
            }
        }
        throw new InvalidOperationException("no physics step in three frames");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_coin_the_plane_flies_through_counts_once_and_goes_with_its_sound_and_burst(bool magnet)
    {
        // Coins 8 apart in the plane's lane: 0.4 s between two, longer than the pickup sound.
        using GameSceneFixture f = With(_ => [Course.Section("ChunkLaneCoins", root => Course.CoinRow(root, 0, 8f, 32f, 8f))]);
        // Counted apart from the stats, so a coin that raised the event twice or not at all shows
        // up in the final comparison.
        int raised = 0;
        f.Stats.OnCollectCoin += _ => raised++;
        f.StartRun();
        if (magnet)
        {
            // The hull and the magnet's own sphere then touch each coin at once.
            PickupAhead(f, Kind(Kinds(f), PowerUpType.MAGNET), 2f);
        }
        AudioSource sfx = AudioManager.instance!.sfxSource!;
        List<ParticleSystem> bursts = EffectManager.instance!.listCollectCoinEffect;
        List<Coin> coins = CoinsOf(SecondSection(f));

        // Two seconds at 60 frames each, enough to pass the four coins at 8, 16, 24 and 32 in the
        // second section.
        for (int frame = 0; frame < 60 * 2; frame++)
        {
            Vector3 at = f.PlanePosition;
            int before = f.Stats.coinCollectedThisSession;
            int sounds = sfx.OneShotCount;
            HideObstacles(f);
            f.RunFrame();
            int now = f.Stats.coinCollectedThisSession;
            if (now == before)
            {
                continue;
            }
            // Exactly one more: a coin touched by two colliders in the same step must not count
            // twice.
            Assert.Equal(before + 1, now);
            if (!magnet)
            {
                Assert.Equal(sounds + 1, sfx.OneShotCount);
            }
            // The burst shows where the plane was at the physics step that took the coin.
            Assert.Contains(bursts, b => b.GameObject.ActiveSelf && Same(b.Transform.Position, at) && b.Transform.LocalScale == new Vector3(7f));
        }

        Assert.Equal(magnet, f.Manager.powerUpManager!.magnetOn);
        Assert.All(coins, c => Assert.False(c.GameObject.ActiveSelf));
        // ActiveSelf is the coin's own flag, so untaken coins in a hidden section are not counted
        // as gone. The stats, the event and the label must all agree with this number.
        int gone = f.Host.Scene!.FindAll<Coin>(true).Count(c => !c.GameObject.ActiveSelf);
        Assert.Equal(gone, f.Stats.coinCollectedThisSession);
        Assert.Equal(gone, raised);
        Assert.Equal(gone.ToString(CultureInfo.CurrentCulture), f.Game.coinCount!.text);
    }

    [Fact]
    public void Taken_moved_and_untouched_coins_are_all_back_in_place_when_the_section_is_shown_again()
    {
        using GameSceneFixture f = With(_ => [Course.Section("ChunkMixed", root =>
        {
            // Four coins in three lanes: two in the plane's own at 8 and 16, one on the left at 12
            // and one on the right at 20.
            Course.CoinRow(root, 0, 8f, 16f, 8f);
            Course.CoinRow(root, -1, 12f, 12f);
            Course.CoinRow(root, 1, 20f, 20f);
        })]);
        f.StartRun();
        Chunk section = SecondSection(f);
        List<Coin> coins = CoinsOf(section);
        Coin pulledAway = coins.Single(c => c.Transform.Position.X < -1f);

        // The plane takes the coins of its own lane; one coin of the next lane is drawn in by the magnet and taken;
        // one is left where a pull put it, away from its holder.
        Coin drawnIn = coins.Single(c => c.Transform.Position.X > 1f);
        // Set by hand in place of the detector's touch. The first physics step then pulls the coin
        // onto the plane and the second lets the hull take it.
        drawnIn.coinCanMove = true;
        f.Manager.powerUpManager!.magnetOn = true;
        StepPhysicsOnce(f);
        StepPhysicsOnce(f);
        f.Manager.powerUpManager.magnetOn = false;
        Assert.False(drawnIn.GameObject.ActiveSelf);
        // Detached with its world place kept, then moved up and behind the plane so that it can't
        // be taken. Showing the section again has to give it back its parent as well as its
        // position and scale.
        pulledAway.Transform.SetParent(null, true);
        pulledAway.Transform.Position += new Vector3(0f, 9f, -30f);
        pulledAway.Transform.LocalScale = HolderScale;
        Fly(f, 1.5f);
        // Two coins from the plane's lane plus the one drawn in; the coin pulled away stays
        // uncounted.
        Assert.Equal(3, f.Stats.coinCollectedThisSession);

        // Leaving the run through the pause panel lays the course again from its parked sections.
        f.Click(GameScreen.PauseButton);
        f.Click(GameScreen.PauseMenuButton);
        Assert.True(section.GameObject.ActiveSelf, "the section was not shown again");
        // Checks each coin through its holder, since a detached coin would not be found among the
        // section's children.
        foreach (Chunk shown in f.Course.activeChunks)
        {
            foreach (CoinCollectAfterMath holder in shown.GameObject.GetComponentsInChildren<CoinCollectAfterMath>(true))
            {
                Assert.Equal(HolderScale, holder.Transform.LocalScale);
                Assert.Same(holder.Transform, holder.coin!.Transform.Parent);
                Assert.True(holder.coin.ActiveSelf);
                Assert.Equal(Vector3.Zero, holder.coin.Transform.LocalPosition);
                Assert.Equal(Vector3.One, holder.coin.Transform.LocalScale);
                Assert.True(holder.anim!.Enabled);
                Assert.Equal(CoinCollectAfterMath.IdleTrigger, holder.anim.CurrentState);
            }
        }
        Assert.Equal(0, f.Stats.coinCollectedThisSession);
    }

    [Fact]
    public void The_magnet_draws_the_coins_of_the_other_lanes_onto_the_plane_while_it_runs()
    {
        using GameSceneFixture f = With(_ => [Course.Section("ChunkSideCoins", root =>
        {
            Course.CoinRow(root, -1, 0f, 36f);
            Course.CoinRow(root, 1, 0f, 36f);
        })]);
        f.StartRun();
        MagnetPowerUp magnet = Kind<MagnetPowerUp>(Kinds(f));
        PickupAhead(f, magnet, 3f);
        PowerUpManager powerUps = f.Manager.powerUpManager!;
        // drawn remembers each coin ever seen detached, so its pull is checked once; pulled holds
        // those not yet taken, with the frame of their pull.
        var drawn = new HashSet<Coin>();
        var pulled = new Dictionary<Coin, int>();
        int takenWhileOn = 0;
        int frames = 0;
        // Long enough for the magnet to run out, so the frames after it are tested too.
        while (frames++ < 60 * 14)
        {
            Vector3 planeBefore = f.PlanePosition;
            bool on = powerUps.magnetOn;
            int before = f.Stats.coinCollectedThisSession;
            HideObstacles(f);
            f.RunFrame();
            foreach (Coin c in pulled.Keys.ToList())
            {
                // The plane's collider takes a pulled coin at the next physics step.
                if (!c.GameObject.ActiveSelf)
                {
                    pulled.Remove(c);
                }
                else
                {
                    // A coin pulled in frame 100 may still be there in 101 and 102, as a frame can
                    // pass without a physics step, but not in 103.
                    Assert.True(frames - pulled[c] <= 2, "a pulled coin was not taken");
                }
            }
            foreach (Coin c in f.Host.Scene!.FindAll<Coin>(false))
            {
                // A coin in its section has a holder as parent, so an active coin without one has
                // been pulled.
                if (c.Transform.Parent is not null || !drawn.Add(c))
                {
                    continue;
                }
                pulled[c] = frames;
                // Pulled at this frame's physics step: onto the plane as it was then, at the holder's scale.
                Assert.True(on);
                Assert.True(Same(planeBefore, c.Transform.Position));
                Assert.Equal(c.parentScale, c.Transform.LocalScale);
                Assert.Equal(Coin.MagnetCollectorTrigger, c.animator!.LastTrigger);
            }
            if (on)
            {
                takenWhileOn += f.Stats.coinCollectedThisSession - before;
            }
            else if (takenWhileOn > 0)
            {
                // Once it has ended, the coins of the other lanes fly past.
                Assert.Equal(before, f.Stats.coinCollectedThisSession);
            }
        }

        Assert.False(powerUps.magnetOn);
        Assert.True(takenWhileOn >= 20, $"{takenWhileOn} coins drawn in");
        Assert.Empty(pulled);
        // Both rows lie outside the plane's lane, so each coin taken must first have been drawn
        // in.
        Assert.Equal(drawn.Count, f.Stats.coinCollectedThisSession);
    }

    [Fact]
    public void A_coin_the_detector_touches_before_the_magnet_runs_is_drawn_in_once_it_does()
    {
        using GameSceneFixture f = With(_ => [Course.Section("ChunkSideCoins", root => Course.CoinRow(root, 1, 4f, 36f))]);
        f.StartRun();
        BoxCollider detector = f.Plane.GameObject.Transform.Find(Planes.MagnetDetectorName)!.GameObject.GetComponent<BoxCollider>()!;
        // Only the detector is switched on, not the magnet: coins it touches are marked but must
        // stay where they are.
        detector.Enabled = true;
        Assert.True(FlyUntil(f, () => f.Host.Scene!.FindAll<Coin>(false).Any(c => c.coinCanMove), 2f));
        // Off again before the list is made, so no further coin is marked and the final count can
        // be compared with it.
        detector.Enabled = false;
        List<Coin> marked = f.Host.Scene!.FindAll<Coin>(false).Where(c => c.coinCanMove).ToList();
        var places = marked.ToDictionary(c => c, c => c.Transform.Position);

        f.RunFrames(3);
        foreach (Coin c in marked)
        {
            Assert.True(c.coinCanMove);
            Assert.NotNull(c.Transform.Parent);
            Assert.Equal(places[c], c.Transform.Position);
        }

        f.Manager.powerUpManager!.magnetOn = true;
        Vector3 plane = StepPhysicsOnce(f);
        foreach (Coin c in marked)
        {
            Assert.False(c.coinCanMove);
            Assert.Null(c.Transform.Parent);
            Assert.True(Same(plane, c.Transform.Position));
        }
        f.RunFrames(2);
        Assert.Equal(marked.Count, f.Stats.coinCollectedThisSession);
    }

    [Fact]
    public void Something_the_magnet_attracts_glides_to_where_the_plane_was_over_half_a_second()
    {
        GameObject? gem = null;
        using GameSceneFixture f = With(_ => [Runway], afterLoad: _ =>
        {
            gem = new GameObject("Attractable");
            gem.Transform.Position = new Vector3(3f, 4f, 12f);
            SphereCollider c = gem.AddComponent<SphereCollider>();
            c.isTrigger = true;
            gem.AddComponent<MagnetCollider>();
        });
        f.StartRun();
        f.Plane.GameObject.Transform.Find(Planes.MagnetDetectorName)!.GameObject.GetComponent<BoxCollider>()!.Enabled = true;
        // The gem does not move with the course, so any change of position means the glide has
        // begun.
        Vector3 from = gem!.Transform.Position;
        // The glide starts in the frame the detector touches it, towards the plane as it is then.
        Assert.True(FlyUntil(f, () => gem.Transform.Position != from, 1f));
        Vector3 to = f.PlanePosition;
        Assert.False(gem.GetComponent<MagnetCollider>()!.coinCanMove);

        // Sine ease-out: at a quarter second, sin(pi / 4) of the way.
        f.RunSeconds(0.25f - 1f / 60f);
        Assert.Equal(0f, Vector3.Distance(Vector3.Lerp(from, to, MathF.Sin(MathF.PI / 4f)), gem.Transform.Position), 0.15f);
        // Now about 0.55 s in, past the end of the glide. The gem rests at the point fixed at the
        // start, though the plane has flown on.
        f.RunSeconds(0.3f);
        Assert.True(Same(to, gem.Transform.Position));
    }

    [Fact]
    public void A_coin_counter_label_shows_plain_digits_and_changes_only_with_the_count()
    {
        Text? label = null;
        using GameSceneFixture f = new(afterLoad: _ =>
        {
            var go = new GameObject("CoinCountLabel", rect: true);
            label = go.AddComponent<Text>();
            label.text = "";
            go.AddComponent<CoinCounting>().coinCountText = label;
        });
        // The count is static and outlives the scene, so it is put back in the finally block even
        // when an assertion fails.
        int start = CoinCounting.coinCount;
        try
        {
            CoinCounting.coinCount = 0;
            f.RunFrame();
            Assert.Equal("0", label!.text);
            string shown = label.text!;
            f.RunFrames(3);
            // Compares the string object, not its digits: assigning a newly built equal text would
            // fail.
            Assert.Same(shown, label.text);
            for (int i = 0; i < 1234; i++)
            {
                CoinCounting.CoinCollected();
            }
            f.RunFrame();
            // Four digits, so that a group separator, as in 1,234, would be noticed.
            Assert.Equal("1234", label.text);
        }
        finally
        {
            CoinCounting.coinCount = start;
        }
    }
}
