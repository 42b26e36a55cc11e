/*
 * Describes the course and its roadside scenery as lists of prefabs whose build callbacks place
 * meshes, colliders and movement scripts under a section root. Templates gives the sections with
 * obstacles, and SideTemplates gives the decoration beside them. Both pass through Section, which
 * adds the Chunk and its length before the callback fills the root. Obstacles are made by Deadly,
 * which takes a plain Deco object and adds the tag and the box collider. Positions are local to
 * the section, so a section can be laid anywhere along z.
 */
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Content;
using Skylane.Game.Flight;
using Skylane.Game.World;

namespace Skylane.Game.Scenes;

/// <summary>
/// The authored course sections. Every section is 40 units long; its obstacles stand in the back half
/// (local z 18..36), so the sections laid from the start position leave the plane a clear runway.
/// Lanes are at x = −3, 0, +3.
/// </summary>
internal static class Course
{
    public const float ChunkLength = 40f;
    public const float Lane = 3f;
    /// <summary>
    /// Shared by mesh and collider of towers, rocks and walls, so what is seen and what is hit keep
    /// the same height.
    /// </summary>
    private const float TallHeight = 70f;

    /// <summary>
    /// Makes new Prefab objects on each call, so a caller should keep the list it gets: a template
    /// built from one list is not the one in another.
    /// </summary>
    public static List<Prefab> Templates() => new()
    {
        Section("ChunkTowers", root =>
        {
            Tower(root, -1, 20f);
            Tower(root, 1, 34f);
        }),
        Section("ChunkWallGapLeft", root =>
        {
            // Lanes 0 and 1 put 3-wide boxes at x = 0 and 3, which cover −1.5 to 4.5 and leave the
            // lane at −3 open.
            Wall(root, 0, 24f);
            Wall(root, 1, 24f);
        }),
        Section("ChunkWallGapRight", root =>
        {
            Wall(root, -1, 24f);
            Wall(root, 0, 24f);
        }),
        Section("ChunkGate", root =>
        {
            // The 2-wide posts cover x from −4 to −2 and from 2 to 4, so the middle lane is the
            // way through. The banner comes from Deco and has no collider.
            GatePost(root, -1, 26f);
            GatePost(root, 1, 26f);
            Deco(root, "Banner", Models.GateBanner, new Vector3(0f, 24f, 26f));
        }),
        Section("ChunkRocks", root =>
        {
            Rock(root, 0, 19f);
            Rock(root, -1, 33f);
        }),
        Section("ChunkHurdle", root => Hurdle(root, 26f)),
        Section("ChunkBalloons", root =>
        {
            Balloon(root, 0, 30f, 3f);
            Balloon(root, 1, 36f, 3.4f);
        }),
        Section("ChunkSlalom", root =>
        {
            // The middle tower sweeps across the three lanes, once there and back every five seconds.
            Tower(root, 0, 18f).AddComponent<LoopMovement>().speed = 0.4f;
            Rock(root, 1, 32f);
            Rock(root, -1, 32f);
        }),
    };

    public static List<Prefab> SideTemplates() => new()
    {
        Section("SideForest", root =>
        {
            // Steps of 5 put the left trees at z 2.5 to 37.5 and the right ones, 2 further on, at
            // 4.5 to 39.5, so the rows stay inside the 40-unit section. The remainders by 3 vary
            // size and distance: the left trees stand at x = −11, −14, −17 and then start over.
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

    private static Prefab Section(string name, Action<GameObject> fill) => new(name, root =>
    {
        // Takes the same constant for course and side sections, so both kinds have equal length.
        root.AddComponent<Chunk>().chunkLength = ChunkLength;
        fill(root);
    });

    // Clouds glow a little so their undersides stay white instead of going grey in the shade.
    private static readonly Material CloudMaterial = new(Color.White, "Cloud") { Emission = new Color(0.45f, 0.47f, 0.5f) };

    /// <summary>
    /// Parents first and then sets the local position, so the coordinates are relative to the
    /// section. The name is more than a label here: "Cloud" selects the glowing material, and
    /// renaming a cloud would lose it.
    /// </summary>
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

    /// <summary>
    /// The collider centre is relative to the object, whose origin is at the foot for standing
    /// obstacles. A box 70 high therefore needs its centre at y = 35 to reach from 0 to 70.
    /// </summary>
    private static GameObject Deadly(GameObject root, string name, Mesh mesh, Vector3 position, Vector3 colliderSize, Vector3 colliderCenter)
    {
        GameObject go = Deco(root, name, mesh, position);
        go.Tag = "Obstacle";
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.size = colliderSize;
        box.center = colliderCenter;
        return go;
    }

    /// <summary>
    /// Returns the object, unlike the other lane helpers, because the slalom section adds a
    /// LoopMovement to it.
    /// </summary>
    private static GameObject Tower(GameObject root, int lane, float z) =>
        Deadly(root, "Tower", Models.Tower(TallHeight), new Vector3(lane * Lane, 0f, z), new Vector3(2.2f, TallHeight, 2.2f), new Vector3(0f, TallHeight * 0.5f, 0f));

    private static void Rock(GameObject root, int lane, float z) =>
        Deadly(root, "Rock", Models.RockPillar(TallHeight), new Vector3(lane * Lane, 0f, z), new Vector3(2.3f, TallHeight, 2.3f), new Vector3(0f, TallHeight * 0.5f, 0f));

    private static void Wall(GameObject root, int lane, float z) =>
        Deadly(root, "Wall", Models.WallSection(TallHeight), new Vector3(lane * Lane, 0f, z), new Vector3(3f, TallHeight, 1f), new Vector3(0f, TallHeight * 0.5f, 0f));

    private static void GatePost(GameObject root, int lane, float z) =>
        Deadly(root, "GatePost", Models.GatePost(25f), new Vector3(lane * Lane, 0f, z), new Vector3(2f, 25f, 2f), new Vector3(0f, 12.5f, 0f));

    /// <summary>
    /// The 9.2-wide box covers x from −4.6 to 4.6, which takes in the three lanes, and reaches from
    /// y = 0 to 4, so the way past is above it.
    /// </summary>
    private static void Hurdle(GameObject root, float z) =>
        Deadly(root, "Hurdle", Models.Hurdle, new Vector3(0f, 0f, z), new Vector3(9.2f, 4f, 1.6f), new Vector3(0f, 2f, 0f));

    /// <summary>A balloon drifting towards the plane; it goes back to its place each time the section is shown.</summary>
    private static void Balloon(GameObject root, int lane, float z, float y)
    {
        GameObject go = Deadly(root, "Balloon", Models.Balloon, new Vector3(lane * Lane, y, z), new Vector3(2.4f, 3.6f, 2.4f), new Vector3(0f, -0.3f, 0f));
        // Must come after Deadly has placed the balloon, as home is read from its local position.
        go.AddComponent<ObstacleHome>().home = go.Transform.LocalPosition;
        go.AddComponent<Obstacle>().speed = 6f;
        // It bobs as it drifts; turning would swing its drift, which follows its own axes.
        ObjectBounce bob = go.AddComponent<ObjectBounce>();
        (bob.bounceSpeed, bob.bounceAmplitude, bob.rotationSpeed) = (2.5f, 0.35f, 0f);
    }
}

/// <summary>Puts a moving obstacle back where the section's author placed it each time its section is shown.</summary>
public class ObstacleHome : Behaviour
{
    public Vector3 home;

    /// <summary>
    /// Resets the local position, so the obstacle returns to its place in the section wherever the
    /// section now lies.
    /// </summary>
    public void OnShowChunk() => Transform.LocalPosition = home;
}
