using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Collectibles;
using Skylane.Game.Content;
using Skylane.Game.Flight;
using Skylane.Game.World;

namespace Skylane.Game.Prefabs;

/// <summary>
/// The authored course sections. Every section is 40 units long; its obstacles stand in the back half
/// (local z 18..36), so the sections laid from the start position leave the plane a clear runway.
/// Lanes are at x = −3, 0, +3.
/// </summary>
/// <remarks>
/// Coins float at <see cref="CoinHeight"/>, between the plane's starting height (3) and the height one climb
/// takes it to (about 5.2), and their reach covers both: whether the plane has climbed over its first hurdle
/// yet or not, every coin line is one it can fly through. Rows run along a lane, lines cross from one lane to
/// the next along the path a lane change takes (6 units forward per lane at the base speed), and arcs rise
/// over the crate hurdle. Every coin can be taken without touching an obstacle, with real lane changes and
/// climbs from the starting height (a test flies every section to show it). Between local z 33.5 and the end,
/// only the outer lanes carry coins or pickups: the first section is laid with that stretch around the spot
/// where the plane waits before a run, and nothing must be taken there while the plane stands still.
/// </remarks>
internal static class Course
{
    public const float ChunkLength = 40f;
    public const float Lane = 3f;
    public const float CoinHeight = 4.1f;

    /// <summary>Radius of a coin's trigger in the world (its look is a little smaller: 0.6).</summary>
    public const float CoinReach = 0.95f;

    /// <summary>Forward distance a one-lane change takes at the base speed: 3 units across at 10 units/s, 20 forward.</summary>
    private const float LaneChangeLength = 6f;

    private const float TallHeight = 70f;

    public static List<Prefab> Templates(AllPowerUps powerUps) => new()
    {
        Section("ChunkTowers", root =>
        {
            Tower(root, -1, 20f);
            Tower(root, 1, 34f);
            CoinRow(root, 0, 4f, 32f);
            CoinRow(root, 1, 8f, 24f);
            PowerUpSpot(root, powerUps, -1, 30f);
        }),
        Section("ChunkWallGapLeft", root =>
        {
            Wall(root, 0, 24f);
            Wall(root, 1, 24f);
            CoinLine(root, 1, 0, 4f);
            CoinLine(root, 0, -1, 10f);
            CoinRow(root, -1, 20f, 36f);
            PowerUpSpot(root, powerUps, -1, 38f);
        }),
        Section("ChunkWallGapRight", root =>
        {
            Wall(root, -1, 24f);
            Wall(root, 0, 24f);
            CoinLine(root, -1, 0, 4f);
            CoinLine(root, 0, 1, 10f);
            CoinRow(root, 1, 20f, 36f);
        }),
        Section("ChunkGate", root =>
        {
            GatePost(root, -1, 26f);
            GatePost(root, 1, 26f);
            Deco(root, "Banner", Models.GateBanner, new Vector3(0f, 24f, 26f));
            CoinLine(root, 1, 0, 0f);
            CoinRow(root, 0, 10f, 30f);
        }),
        Section("ChunkRocks", root =>
        {
            Rock(root, 0, 19f);
            Rock(root, -1, 33f);
            CoinRow(root, 1, 4f, 36f);
            CoinRow(root, 0, 25f, 33f);
            PowerUpSpot(root, powerUps, -1, 10f);
        }),
        Section("ChunkHurdle", root =>
        {
            Hurdle(root, 26f);
            CoinArc(root, 0, 17f, 33f, 9, 1.5f);
            CoinRow(root, -1, 2f, 10f);
            CoinRow(root, 1, 2f, 10f);
            PowerUpSpot(root, powerUps, -1, 36f);
        }),
        Section("ChunkBalloons", root =>
        {
            Balloon(root, 0, 30f, 3f);
            Balloon(root, 1, 36f, 3.4f);
            CoinRow(root, -1, 2f, 14f);
            CoinRow(root, -1, 26f, 38f);
            PowerUpSpot(root, powerUps, -1, 20f);
        }),
        Section("ChunkSlalom", root =>
        {
            // The middle tower slides up and down its lane, once there and back every eight seconds. It keeps to its
            // lane so that the coins beside it can always be reached: a tower sweeping across every lane could close
            // the way whenever the plane arrives.
            LoopMovement slide = Tower(root, 0, 18f).AddComponent<LoopMovement>();
            slide.onXLanes = false;
            slide.onZLanes = true;
            slide.startZ = 13f;
            slide.endZ = 22f;
            slide.speed = 0.25f;
            Rock(root, 1, 32f);
            Rock(root, -1, 32f);
            CoinRow(root, 1, 2f, 12f, 5f);
            CoinLine(root, 1, 0, 25f);
            CoinRow(root, 0, 30f, 33f, 3f);
            PowerUpSpot(root, powerUps, -1, 6f);
        }),
    };

    public static List<Prefab> SideTemplates() => new()
    {
        Section("SideForest", root =>
        {
            for (int i = 0; i < 8; i++)
            {
                float z = 2.5f + i * 5f;
                Deco(root, "TreeL", Models.Tree(1.4f + 0.3f * (i % 3)), new Vector3(-11f - 3f * (i % 3), 0f, z));
                Deco(root, "TreeR", Models.Tree(1.6f + 0.25f * ((i + 1) % 3)), new Vector3(12f + 3.5f * ((i + 2) % 3), 0f, z + 2f));
            }
            Deco(root, "Cloud", Models.Cloud, new Vector3(-24f, 26f, 14f));
        }),
        Section("SideVillage", root =>
        {
            Deco(root, "HouseL", Models.House, new Vector3(-13f, 0f, 8f), Mathf.Euler(0f, 90f, 0f));
            Deco(root, "HouseR", Models.House, new Vector3(14f, 0f, 26f), Mathf.Euler(0f, -90f, 0f));
            Deco(root, "TreeL", Models.Tree(1.5f), new Vector3(-12f, 0f, 24f));
            Deco(root, "TreeR", Models.Tree(1.8f), new Vector3(13f, 0f, 6f));
            Deco(root, "HillL", Models.Hill(9f), new Vector3(-34f, -3f, 20f));
            Deco(root, "Cloud", Models.Cloud, new Vector3(26f, 30f, 30f));
        }),
        Section("SideHills", root =>
        {
            Deco(root, "HillL", Models.Hill(12f), new Vector3(-30f, -4f, 10f));
            Deco(root, "HillR", Models.Hill(10f), new Vector3(28f, -3f, 30f));
            Deco(root, "TreeL", Models.Tree(2f), new Vector3(-14f, 0f, 30f));
            Deco(root, "TreeR", Models.Tree(1.4f), new Vector3(12f, 0f, 12f));
            Deco(root, "Cloud", Models.Cloud, new Vector3(-18f, 34f, 4f));
        }),
    };

    internal static Prefab Section(string name, Action<GameObject> fill) => new(name, root =>
    {
        root.AddComponent<Chunk>().chunkLength = ChunkLength;
        fill(root);
    });

    // Clouds glow a little so their undersides stay white instead of going grey in the shade.
    private static readonly Material CloudMaterial = new(Color.White, "Cloud") { Emission = new Color(0.45f, 0.47f, 0.5f) };

    private static GameObject Deco(GameObject root, string name, Mesh mesh, Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        MeshRenderer renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        if (name == "Cloud")
        {
            renderer.material = CloudMaterial;
        }
        return go;
    }

    private static GameObject Deadly(GameObject root, string name, Mesh mesh, Vector3 position, Vector3 colliderSize, Vector3 colliderCenter)
    {
        GameObject go = Deco(root, name, mesh, position);
        go.Tag = "Obstacle";
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.size = colliderSize;
        box.center = colliderCenter;
        return go;
    }

    private static GameObject Tower(GameObject root, int lane, float z) =>
        Deadly(root, "Tower", Models.Tower(TallHeight), new Vector3(lane * Lane, 0f, z), new Vector3(2.2f, TallHeight, 2.2f), new Vector3(0f, TallHeight * 0.5f, 0f));

    private static void Rock(GameObject root, int lane, float z) =>
        Deadly(root, "Rock", Models.RockPillar(TallHeight), new Vector3(lane * Lane, 0f, z), new Vector3(2.3f, TallHeight, 2.3f), new Vector3(0f, TallHeight * 0.5f, 0f));

    private static void Wall(GameObject root, int lane, float z) =>
        Deadly(root, "Wall", Models.WallSection(TallHeight), new Vector3(lane * Lane, 0f, z), new Vector3(3f, TallHeight, 1f), new Vector3(0f, TallHeight * 0.5f, 0f));

    private static void GatePost(GameObject root, int lane, float z) =>
        Deadly(root, "GatePost", Models.GatePost(25f), new Vector3(lane * Lane, 0f, z), new Vector3(2f, 25f, 2f), new Vector3(0f, 12.5f, 0f));

    internal static void Hurdle(GameObject root, float z) =>
        Deadly(root, "Hurdle", Models.Hurdle, new Vector3(0f, 0f, z), new Vector3(9.2f, 4f, 1.6f), new Vector3(0f, 2f, 0f));

    /// <summary>A balloon drifting towards the plane; it goes back to its place each time the section is shown.</summary>
    private static void Balloon(GameObject root, int lane, float z, float y)
    {
        GameObject go = Deadly(root, "Balloon", Models.Balloon, new Vector3(lane * Lane, y, z), new Vector3(2.4f, 3.6f, 2.4f), new Vector3(0f, -0.3f, 0f));
        go.AddComponent<ObstacleHome>().home = go.Transform.LocalPosition;
        go.AddComponent<Obstacle>().speed = 6f;
        // It bobs as it drifts; turning would swing its drift, which follows its own axes.
        ObjectBounce bob = go.AddComponent<ObjectBounce>();
        (bob.bounceSpeed, bob.bounceAmplitude, bob.rotationSpeed) = (2.5f, 0.35f, 0f);
    }

    private const float CoinTurnSeconds = 1.6f;

    /// <summary>Coins a few units apart turn a step behind one another, so a row ripples instead of turning edge-on all at once.</summary>
    private const int CoinTurnPhases = 8;

    // Per engine context: two hosts at the same frame count are at different game times.
    private static readonly ContextLocal<CoinTurnCache> CoinTurnCaches = new(static () => new CoinTurnCache());

    // The holder's idle state turns its coin's look about the vertical axis. Only the look turns: the coin and
    // its trigger stay put, so the physics step need not place them anew each frame. The turn follows the game
    // clock, so the few phases are worked out once a frame, not once a coin.
    private static readonly AnimationClip CoinSpin = new CustomClip(static (holder, _) =>
    {
        Transform h = holder.Transform;
        if (h.ChildCount == 0 || h.GetChild(0).ChildCount == 0)
        {
            return;
        }
        CoinTurnCache cache = CoinTurnCaches.Required;
        if (cache.Frame != Time.FrameCount)
        {
            cache.Frame = Time.FrameCount;
            double turns = Time.GameTimeAsDouble / CoinTurnSeconds;
            float turn = (float)(turns - Math.Floor(turns)) * 360f;
            for (int i = 0; i < CoinTurnPhases; i++)
            {
                cache.Turns[i] = Mathf.AngleAxis(turn - i * (180f / CoinTurnPhases), Vector3.UnitY);
            }
        }
        int phase = (int)MathF.Round(h.LocalPosition.Z * 0.25f) & (CoinTurnPhases - 1);
        h.GetChild(0).GetChild(0).LocalRotation = cache.Turns[phase];
    }, duration: CoinTurnSeconds, loop: true);

    private sealed class CoinTurnCache
    {
        public readonly Quaternion[] Turns = new Quaternion[CoinTurnPhases];
        public int Frame = -1;
    }

    private static readonly Material CoinMaterial = new(Color.White, "Coin") { Emission = new Color(0.24f, 0.17f, 0.02f) };

    /// <summary>One coin under its holder, at a point of the section.</summary>
    internal static void PlaceCoin(GameObject root, float x, float y, float z)
    {
        var holder = new GameObject("CoinHolder");
        holder.Transform.SetParent(root.Transform, false);
        holder.Transform.LocalPosition = new Vector3(x, y, z);
        holder.Transform.LocalScale = CoinCollectAfterMath.HolderScale;
        // The pull's "MagnetCollector" reaches this animator too (the coin has none of its own); it has no clip:
        // a pulled coin is taken at the next physics step, too soon for anything to be seen.
        Animator anim = holder.AddComponent<Animator>();
        anim.Bind(CoinCollectAfterMath.IdleTrigger, CoinSpin);

        var coin = new GameObject("Coin") { Tag = "Coin" };
        coin.Transform.SetParent(holder.Transform, false);
        SphereCollider trigger = coin.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = CoinReach / CoinCollectAfterMath.HolderScale.X;
        Coin component = coin.AddComponent<Coin>();
        component.coinCollectSfx = SoundBank.Shared.CoinPickup;
        component.parentScale = CoinCollectAfterMath.HolderScale;

        var look = new GameObject("CoinLook");
        look.Transform.SetParent(coin.Transform, false);
        MeshRenderer renderer = look.AddComponent<MeshRenderer>();
        renderer.mesh = CollectibleModels.Coin;
        renderer.material = CoinMaterial;

        CoinCollectAfterMath afterMath = holder.AddComponent<CoinCollectAfterMath>();
        afterMath.coin = coin;
        afterMath.anim = anim;
    }

    /// <summary>Coins along a lane from <paramref name="zFrom"/> to <paramref name="zTo"/>, <paramref name="step"/> apart.</summary>
    internal static void CoinRow(GameObject root, int lane, float zFrom, float zTo, float step = 4f)
    {
        for (float z = zFrom; z <= zTo + 0.01f; z += step)
        {
            PlaceCoin(root, lane * Lane, CoinHeight, z);
        }
    }

    /// <summary>A line of coins across from one lane to the next, on the path a lane change started at <paramref name="zStart"/> takes.</summary>
    private static void CoinLine(GameObject root, int fromLane, int toLane, float zStart)
    {
        const int coins = 4;
        for (int i = 0; i < coins; i++)
        {
            float f = i / (float)(coins - 1);
            PlaceCoin(root, Mathf.LerpUnclamped(fromLane, toLane, f) * Lane, CoinHeight, zStart + f * LaneChangeLength);
        }
    }

    /// <summary>An arc of coins along a lane, rising by <paramref name="rise"/> in its middle.</summary>
    private static void CoinArc(GameObject root, int lane, float zFrom, float zTo, int coins, float rise)
    {
        for (int i = 0; i < coins; i++)
        {
            float f = i / (float)(coins - 1);
            PlaceCoin(root, lane * Lane, CoinHeight + rise * MathF.Sin(MathF.PI * f), Mathf.LerpUnclamped(zFrom, zTo, f));
        }
    }

    /// <summary>A spot where now and then a power-up pickup appears.</summary>
    internal static void PowerUpSpot(GameObject root, AllPowerUps powerUps, int lane, float z)
    {
        var spot = new GameObject("PowerUpSpawner");
        spot.Transform.SetParent(root.Transform, false);
        spot.Transform.LocalPosition = new Vector3(lane * Lane, 0f, z);
        spot.AddComponent<RandomPowerUpSpawning>().allPowerUps = powerUps;
    }
}

/// <summary>Puts a moving obstacle back where the section's author placed it each time its section is shown.</summary>
public class ObstacleHome : Behaviour
{
    public Vector3 home;

    public void OnShowChunk() => Transform.LocalPosition = home;
}
