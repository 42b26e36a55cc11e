using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Collectibles;
using Skylane.Game.Flight;
using Skylane.Game.Prefabs;
using Skylane.Game.Tests.Scenes;
using Skylane.Game.World;

namespace Skylane.Game.Tests.Collectibles;

/// <summary>
/// The coins and power-up spots authored into the course sections, flown in the real scene: every one can be
/// taken with the plane's real lane changes and climbs, from the height a run starts at, without a crash.
/// </summary>
public sealed class CourseCollectiblesTests
{
    /// <summary>Where the section under test starts: a runway ahead of the plane gives it room to line up.</summary>
    private const float SectionStart = 24f;

    private static readonly Prefab Runway = new("ChunkRunway", root => root.AddComponent<Chunk>().chunkLength = Course.ChunkLength);

    public static TheoryData<string> Sections()
    {
        var data = new TheoryData<string>();
        foreach (Prefab p in Course.Templates(new AllPowerUps()))
        {
            data.Add(p.Name);
        }
        return data;
    }

    /// <summary>The game scene with an empty course and one copy of <paramref name="section"/> laid at <see cref="SectionStart"/>.</summary>
    private static GameSceneFixture SectionAhead(string section, out GameObject copy)
    {
        GameObject? laid = null;
        var f = new GameSceneFixture(afterLoad: scene =>
        {
            WorldGeneration course = scene.FindFirst<Skylane.Game.Flow.GameManager>(true)!.worldGeneration!;
            Prefab template = course.chunkPrefab.Find(p => p.Name == section)!;
            course.chunkPrefab = [Runway];
            laid = EngineObject.Instantiate(template, new Vector3(0f, 0f, SectionStart), Quaternion.Identity);
        });
        copy = laid!;
        return f;
    }

    /// <summary>The section's coins, then a pickup placed on each of its power-up spots (a score multiplier: it changes no motion).</summary>
    private static List<GameObject> Targets(GameObject section)
    {
        var targets = new List<GameObject>();
        foreach (Coin c in section.GetComponentsInChildren<Coin>(true))
        {
            targets.Add(c.GameObject);
        }
        foreach (RandomPowerUpSpawning spot in section.GetComponentsInChildren<RandomPowerUpSpawning>(true))
        {
            PowerUpBase multiplier = Array.Find(spot.allPowerUps!.powerUps, k => k is TimesScorePowerUp)!;
            spot.allPowerUps = new AllPowerUps { powerUps = [multiplier] };
            spot.RandomPowerUp();
            targets.Add(spot.prevPowerUp!);
        }
        return targets;
    }

    private static FlightPlanner Planner(GameSceneFixture f, GameObject section, List<GameObject> targets)
    {
        PlayerInput plane = f.Plane;
        BoxCollider hull = plane.GameObject.GetComponent<BoxCollider>()!;
        var planner = new FlightPlanner(new FlightPlanner.Motion(
            plane.distanceInBetweenLanes, plane.baseSidewaySpeed, plane.baseFlySpeed, plane.gravity, plane.terminalVelocity,
            plane.GameObject.GetComponent<FlyingUpState>()!.jumpForce, hull.center, hull.size, f.PlanePosition.Z, f.PlanePosition.Y));
        foreach (Collider c in section.GetComponentsInChildren<Collider>(true))
        {
            if (!c.CompareTag("Obstacle"))
            {
                continue;
            }
            Bounds b = c.Bounds;
            if (c.GameObject.GetComponent<Obstacle>() is not null)
            {
                // A drifting obstacle may be anywhere between its place and the start of its section.
                float front = section.Transform.Position.Z;
                b = new Bounds(new Vector3(b.Center.X, b.Center.Y, (front + b.Max.Z) * 0.5f), new Vector3(b.Size.X, b.Size.Y, b.Max.Z - front));
            }
            planner.AddObstacle(b);
        }
        foreach (GameObject t in targets)
        {
            Bounds b = t.GetComponent<SphereCollider>()!.Bounds;
            planner.AddTarget(b.Center, b.Size.X * 0.5f);
        }
        return planner;
    }

    /// <summary>Fly the presses with the keyboard; returns whether the plane crashed.</summary>
    private static bool Fly(GameSceneFixture f, Steer[] presses)
    {
        Key held = Key.None;
        foreach (Steer steer in presses)
        {
            if (held != Key.None)
            {
                f.Host.Input.QueueKey(held, false);
                held = Key.None;
            }
            held = steer switch
            {
                Steer.Left => Key.A,
                Steer.Right => Key.D,
                Steer.Climb => Key.W,
                _ => Key.None,
            };
            if (held != Key.None)
            {
                f.Host.Input.QueueKey(held, true);
            }
            f.RunFrame();
            if (f.Plane.state is DeathState)
            {
                return true;
            }
        }
        return false;
    }

    private static string Describe(GameObject target) =>
        $"{target.Name} at {target.Transform.Position.X:0.#}, {target.Transform.Position.Y:0.##}, {target.Transform.Position.Z - SectionStart:0.#}";

    [Theory]
    [MemberData(nameof(Sections))]
    public void Every_coin_and_power_up_spot_can_be_taken_from_the_starting_height_without_a_crash(string section)
    {
        float end = SectionStart + Course.ChunkLength + 2f;
        List<Steer[]?> plans;
        var left = new HashSet<int>();
        int count;
        using (GameSceneFixture f = SectionAhead(section, out GameObject copy))
        {
            List<GameObject> targets = Targets(copy);
            count = targets.Count;
            Assert.True(targets.Count(t => t.GetComponent<Coin>() is not null) >= 8, $"{section} has few coins");
            f.StartRun();
            Assert.IsType<FlyingState>(f.Plane.state);
            Assert.Equal(new Vector2(0f, 3f), new Vector2(f.PlanePosition.X, f.PlanePosition.Y));
            plans = Planner(f, copy, targets).Plan(end, maxHeight: 7.5f);
            for (int i = 0; i < targets.Count; i++)
            {
                Assert.True(plans[i] is not null, $"{section}: no safe flight takes the {Describe(targets[i])}");
                left.Add(i);
            }
        }

        // Fly the flights in the real scene, each in a fresh one, until every target has been taken by one.
        while (left.Count > 0)
        {
            int aim = left.First();
            using GameSceneFixture f = SectionAhead(section, out GameObject copy);
            List<GameObject> targets = Targets(copy);
            Assert.Equal(count, targets.Count);
            f.StartRun();
            bool crashed = Fly(f, plans[aim]!);
            Assert.False(crashed, $"{section}: the flight for the {Describe(targets[aim])} crashed at z {f.PlanePosition.Z - SectionStart:0.#}");
            Assert.True(f.PlanePosition.Z >= end - 1f);
            Assert.False(targets[aim].ActiveSelf, $"{section}: the flight for the {Describe(targets[aim])} missed it");
            for (int i = 0; i < targets.Count; i++)
            {
                if (!targets[i].ActiveSelf)
                {
                    left.Remove(i);
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Sections))]
    public void Nothing_is_taken_while_the_plane_waits_over_the_first_section(string section)
    {
        using var f = new GameSceneFixture(afterLoad: scene =>
        {
            WorldGeneration course = scene.FindFirst<Skylane.Game.Flow.GameManager>(true)!.worldGeneration!;
            course.chunkPrefab = course.chunkPrefab.FindAll(p => p.Name == section);
        });
        Chunk first = f.Course.activeChunks.Peek();
        Assert.True(first.Transform.Position.Z < f.PlanePosition.Z && f.PlanePosition.Z < first.Transform.Position.Z + first.chunkLength);
        // A pickup on every spot of the section under the plane, as if it had been its turn.
        foreach (RandomPowerUpSpawning spot in first.GameObject.GetComponentsInChildren<RandomPowerUpSpawning>(true))
        {
            spot.RandomPowerUp();
        }

        f.RunSeconds(5f);

        Assert.Equal(0, f.Stats.coinCollectedThisSession);
        PowerUpManager powerUps = f.Manager.powerUpManager!;
        Assert.Equal(0, powerUps.Started);
    }
}
