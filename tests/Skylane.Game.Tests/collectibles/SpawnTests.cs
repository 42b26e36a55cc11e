/*
 * Checks the power-up spots from two sides: in a course whose sections carry a spot and are shown
 * as the plane flies, and on bare spots made by hand and told directly to show or spawn. The state
 * they share is one stored number under CounterKey; a show that finds it equal to the spot's
 * target spawns a pickup and sets it to 0, and another show adds one. The tests therefore read the
 * number right after a show and take 0 to mean that this show spawned. SpotOf leads from a section
 * to its spot, and PickupOn from the spot to the pickup standing on it.
 */
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Collectibles;
using Skylane.Game.Prefabs;
using Skylane.Game.Tests.Scenes;
using Skylane.Game.World;
using static Skylane.Game.Tests.Collectibles.CollectiblesScene;

namespace Skylane.Game.Tests.Collectibles;

/// <summary>Where and when power-up pickups appear: the spots in the sections and their shared count.</summary>
public sealed class SpawnTests
{
    private const string CounterKey = RandomPowerUpSpawning.CounterKey;

    private static RandomPowerUpSpawning SpotOf(Chunk chunk) => chunk.GameObject.GetComponentInChildren<RandomPowerUpSpawning>(true)!;

    /// <summary>The pickup <paramref name="spot"/> shows now, checked to stand on it at its kind's height.</summary>
    private static GameObject? PickupOn(RandomPowerUpSpawning spot)
    {
        // The spot keeps its reference after a pickup is taken or hidden, so an inactive one
        // counts as no pickup here; tests that care about the object itself read prevPowerUp
        // instead.
        GameObject? p = spot.prevPowerUp;
        if (p is null || !p.ActiveSelf)
        {
            return null;
        }
        Assert.Same(spot.Transform, p.Transform.Parent);
        PowerUpBase kind = p.GetComponent<PowerUp>()!.powerUp!;
        Vector3 at = spot.Transform.Position;
        // X and Z come from the spot but the height from the kind, so the spot's own Y has no say
        // in where the pickup stands.
        Assert.True(Same(new Vector3(at.X, kind.TemplateHeight, at.Z), p.Transform.Position));
        Assert.Equal(Quaternion.Identity, p.Transform.Rotation);
        return p;
    }

    /// <summary>
    /// The stored number must not carry over from an earlier run. If it did, a left-over 4 would
    /// make the first section spawn, and a left-over 3 the second, instead of the fifth in both
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(3)]
    [InlineData(4)]
    public void With_a_spot_in_every_section_pickups_appear_on_the_5th_10th_15th_and_20th_section_shown(int? leftOver)
    {
        using GameSceneFixture f = With(
            kinds => [Course.Section("ChunkSpot", root => Course.PowerUpSpot(root, kinds, -1, 20f))],
            beforeLoad: () =>
            {
                if (leftOver is { } n)
                {
                    PreferenceStore.SetInt(CounterKey, n);
                }
            });
        var shows = new List<bool>();
        // The sections already on the course when it loads are the first shows, in order, so they
        // are recorded before the run starts.
        foreach (Chunk c in f.Course.activeChunks)
        {
            shows.Add(PickupOn(SpotOf(c)) is not null);
        }
        f.StartRun();
        Chunk newest = f.Course.activeChunks.Last();
        var had = new Dictionary<RandomPowerUpSpawning, GameObject?>();
        while (shows.Count < 21)
        {
            // The pickups are noted before the frame runs, because a section shown during the
            // frame may replace what its spot holds. A spot copied during that frame is missing
            // from the notes and so counts as having held null.
            foreach (RandomPowerUpSpawning s in f.Host.Scene!.FindAll<RandomPowerUpSpawning>(true))
            {
                had[s] = s.prevPowerUp;
            }
            HideObstacles(f);
            f.RunFrame();
            // A new last section is the sign that one was shown. This counts one show per frame,
            // so the number read below belongs to that section.
            if (f.Course.activeChunks.Last() == newest)
            {
                continue;
            }
            newest = f.Course.activeChunks.Last();
            RandomPowerUpSpawning spot = SpotOf(newest);
            bool spawned = PreferenceStore.GetInt(CounterKey) == 0;
            if (spawned)
            {
                Assert.NotNull(PickupOn(spot));
            }
            else
            {
                // A section shown again keeps the pickup its spot made last time, taken or not.
                Assert.Same(had.GetValueOrDefault(spot), spot.prevPowerUp);
            }
            shows.Add(spawned);
        }

        // Positions count from 1 while the list counts from 0: true at indexes 4, 9, 14 and 19
        // gives 5, 10, 15 and 20. The 21st show is there to catch a spawn straight after the last
        // one.
        int[] at = [.. Enumerable.Range(1, shows.Count).Where(i => shows[i - 1])];
        Assert.Equal([5, 10, 15, 20], at);
        // The sections copied for the first time in the run (the seventh on) did not start the count again.
        Assert.True(f.Course.chunkPool.Concat(f.Course.activeChunks).Distinct().Count() > 6);
    }

    /// <summary>
    /// Each letter is one show, and the numbers are the 1-based shows that spawn. In ABAAAAA, A
    /// finds 0 and leaves 1, B finds its 1 and spawns, four more A shows raise the number from 0 to
    /// 4, and the seventh finds 4 and spawns.
    /// </summary>
    public static TheoryData<string, int[]> SharedCounts => new()
    {
        // Spot A waits for the count to reach 4, spot B for 1; both count on the same shared number.
        { "AAAAA", [5] },
        { "ABAAAAA", [2, 7] },
        { "AAAAABB", [5, 7] },
        // B comes when the count is already past its target: it never matches, and A's count is overtaken too.
        { "AABBBAAAA", [] },
    };

    [Theory]
    [MemberData(nameof(SharedCounts))]
    public void Spots_count_on_one_shared_number_and_spawn_only_when_it_equals_their_own_target(string order, int[] expected)
    {
        RandomPowerUpSpawning? a = null, b = null;
        using GameSceneFixture f = With(_ => [Runway], afterLoad: _ =>
        {
            a = new GameObject("SpotA").AddComponent<RandomPowerUpSpawning>();
            b = new GameObject("SpotB").AddComponent<RandomPowerUpSpawning>();
            // Spot A keeps its default target, which the AAAAA row pins at 4: the shows find 0, 1,
            // 2, 3 and then 4.
            b.timesToShowPowerUp = 1;
        });
        AllPowerUps kinds = Kinds(f);
        // Kinds needs the fixture, which exists only once With has returned, so the spots get
        // their kinds here and not in the callback. It has to happen before the first show that
        // spawns.
        a!.allPowerUps = b!.allPowerUps = kinds;
        var spawned = new List<int>();
        for (int i = 0; i < order.Length; i++)
        {
            RandomPowerUpSpawning spot = order[i] == 'A' ? a : b;
            // No frame runs between these messages, so the shows follow exactly the order of the
            // letters.
            spot.GameObject.SendMessage("OnShowChunk");
            if (PreferenceStore.GetInt(CounterKey) == 0)
            {
                Assert.NotNull(PickupOn(spot));
                spawned.Add(i + 1);
            }
        }
        Assert.Equal(expected, spawned);
    }

    [Fact]
    public void A_spot_that_spawns_again_replaces_its_pickup_and_reuses_the_copies_it_replaced()
    {
        RandomPowerUpSpawning? spot = null;
        using GameSceneFixture f = With(_ => [Runway], afterLoad: _ =>
        {
            spot = new GameObject("Spot").AddComponent<RandomPowerUpSpawning>();
            spot.Transform.Position = new Vector3(-3f, 0f, 50f);
        });
        spot!.allPowerUps = Kinds(f);
        var copies = new HashSet<GameObject>();
        var kindsSeen = new HashSet<PowerUpType>();
        for (int i = 0; i < 40; i++)
        {
            // Calling the spawn directly skips the count, so each of the forty rounds must leave a
            // pickup.
            spot.RandomPowerUp();
            GameObject shown = PickupOn(spot)!;
            copies.Add(shown);
            kindsSeen.Add(shown.GetComponent<PowerUp>()!.powerUp!.powerUpType);
            // Replaced copies may stay as children of the spot, so the active children are
            // counted, not the children.
            int onSpot = 0;
            for (int c = 0; c < spot.Transform.ChildCount; c++)
            {
                onSpot += spot.Transform.GetChild(c).GameObject.ActiveSelf ? 1 : 0;
            }
            Assert.Equal(1, onSpot);
        }
        Assert.Equal(3, kindsSeen.Count);
        // One copy per kind at most: a replaced pickup waits for the next spawn of its kind.
        Assert.InRange(copies.Count, 3, 4);
        // The whole scene holds no more pickups than those seen on the spot, so no copy was made
        // and then lost.
        Assert.Equal(copies.Count, f.Host.Scene!.FindAll<PowerUp>(true).Count);
    }

    [Fact]
    public void A_pickup_taken_stays_gone_when_its_section_comes_round_again_unless_its_spot_spawns_anew()
    {
        using GameSceneFixture f = With(kinds => [Course.Section("ChunkSpotInLane", root => Course.PowerUpSpot(root, kinds, 0, 20f))]);
        // With a target of 4 the fifth section is the first to spawn, so its pickup is there
        // before the run starts.
        Chunk fifth = f.Course.activeChunks.ElementAt(4);
        GameObject pickup = PickupOn(SpotOf(fifth))!;
        f.StartRun();
        Assert.True(FlyUntil(f, () => !pickup.ActiveSelf, 10f));
        // One started power-up shows that the pickup went because it was taken, not because its
        // section was hidden.
        Assert.Equal(1, f.Manager.powerUpManager!.Started);

        // The two waits must come in this order: the section is still showing at first, so waiting
        // for it to show would end at once.
        Assert.True(FlyUntil(f, () => !fifth.GameObject.ActiveSelf, 10f));
        Assert.True(FlyUntil(f, () => fifth.GameObject.ActiveSelf, 10f));
        // Whether this return spawns depends on where the shared number stands by then, so both
        // outcomes are checked. A fresh pickup may be the same object reused, which is why the
        // first branch asks only that one is showing.
        if (PreferenceStore.GetInt(CounterKey) == 0)
        {
            Assert.NotNull(PickupOn(SpotOf(fifth)));
        }
        else
        {
            Assert.Same(pickup, SpotOf(fifth).prevPowerUp);
            Assert.False(pickup.ActiveSelf);
        }
    }
}
