/*
 * Builds the demo scene entirely in code: `Build` sets the sky, fog and light, places the objects
 * and ends with the user interface and the camera rig. Nearly every visible object comes from
 * `Solid`, which gives it a material of its own, so later changes to one object's glow leave the
 * others alone. Shapes put together here are fetched through `Mesh.Shared` under a string key.
 * After the build, motion comes from `Spinner` and `Hover`, which update their own transforms each
 * frame. `RenderBench` also calls `Build` and `Solid`, so changes here shift its figures.
 */
using System.Numerics;
using Skylane.Engine;

namespace Skylane.Desktop;

/// <summary>
/// A small lit showcase of what the engine draws: ground and runway, coloured primitives, low-poly trees and a
/// spinning propeller plane, a glass bubble, a glowing ring and a looping burst of sparks.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>
    /// Ties the name to the builder, so the scene can be loaded by `Name`; nothing is built yet.
    /// </summary>
    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene)
    {
        // Must come first: it clears what an earlier scene set, and would wipe the values below if
        // it ran after them.
        RenderSettings.Reset();
        RenderSettings.SkyTopColor = Color.FromHex("#3D7BD9");
        RenderSettings.SkyHorizonColor = Color.FromHex("#CFE6F5");
        RenderSettings.SkyBottomColor = Color.FromHex("#A9CBB0");
        RenderSettings.FogColor = Color.FromHex("#CFE6F5");
        // Seen from the rig at z -9, the mountains at z 160 to 185 lie 169 to 194 units ahead,
        // near the far end of this range, so they fade towards the horizon colour, which the fog
        // shares.
        RenderSettings.FogStart = 40f;
        RenderSettings.FogEnd = 210f;
        RenderSettings.AmbientSkyColor = new Color(0.42f, 0.47f, 0.58f);
        RenderSettings.AmbientGroundColor = new Color(0.26f, 0.24f, 0.2f);

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Mathf.Euler(50f, -35f, 0f);
        Light light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.95f, 0.85f);
        light.intensity = 0.72f;

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        // Reaches well past the mountains, the farthest things in the scene.
        cameraObject.AddComponent<Camera>().farClipPlane = 400f;

        // `Solid` first applies a scale of 1, which is then replaced by the uneven one.
        Solid("Ground", Mesh.Plane, new Vector3(0f, 0f, 40f), Color.FromHex("#6DAE4C")).Transform.LocalScale = new Vector3(30f, 1f, 30f);
        for (int lane = -1; lane <= 1; lane++)
        {
            // Lanes at x -3, 0 and 3 are 2.2 wide, which leaves 0.8 of grass between them. Each
            // slab is 0.04 high and centred at 0.02, so its top lies just above the ground and
            // doesn't flicker against it.
            Solid("Lane", Mesh.Cube, new Vector3(lane * 3f, 0.02f, 40f), Color.FromHex("#A39C90")).Transform.LocalScale = new Vector3(2.2f, 0.04f, 140f);
        }

        // For the cubes and spheres, y is half the scale, which sets them on the ground: scale 2
        // at y 1, scale 3 at y 1.5. Keep the two in step when resizing. The yellow and teal ones
        // follow the same rule.
        Solid("Red Box", Mesh.Cube, new Vector3(-6f, 1f, 6f), Color.FromHex("#E4572E"), scale: 2f);
        Solid("Blue Box", Mesh.Cube, new Vector3(7f, 1.5f, 12f), Color.FromHex("#3C78D8"), Mathf.Euler(0f, 30f, 0f), 3f);
        Solid("Yellow Box", Mesh.Cube, new Vector3(-3.5f, 0.6f, 14f), Color.FromHex("#F3C623"), Mathf.Euler(0f, -20f, 0f), 1.2f);
        Solid("Purple Sphere", Mesh.Sphere, new Vector3(5f, 1.2f, 3.5f), Color.FromHex("#9B5DE5"), scale: 2.4f);
        Solid("Teal Sphere", Mesh.Sphere, new Vector3(-8f, 0.8f, 16f), Color.FromHex("#00BBA7"), scale: 1.6f);
        Solid("Orange Tower", Mesh.Cylinder, new Vector3(-9f, 3f, 26f), Color.FromHex("#F08A24"), scale: new Vector3(2f, 3f, 2f));
        Solid("White Tower", Mesh.Cylinder, new Vector3(10f, 4f, 30f), Color.FromHex("#F2F2F2"), scale: new Vector3(2.5f, 4f, 2.5f));
        Solid("Cone", Mesh.Cone, new Vector3(3.5f, 1f, 9f), Color.FromHex("#FF5D8F"), scale: 2f);
        Solid("Pill", Mesh.Capsule, new Vector3(-5f, 1f, 3f), Color.FromHex("#4CC9F0"), Mathf.Euler(0f, 0f, 70f), 1f);

        Mesh tree = Tree();
        (float x, float z)[] trees = { (-12f, 8f), (-14f, 20f), (13f, 18f), (15f, 6f), (-11f, 38f), (12f, 44f), (-16f, 55f), (17f, 60f), (-7f, 70f), (8f, 78f) };
        foreach ((float x, float z) in trees)
        {
            // Turn and size are derived from the position, so the trees vary but come out the same
            // each time: z 8 leaves remainder 2 and scale 1.4, z 18 leaves 0 and scale 1. The
            // colours are in the mesh, hence the white material.
            Solid("Tree", tree, new Vector3(x, 0f, z), Color.White, Mathf.Euler(0f, x * 37f, 0f), 1f + MathF.Abs(z % 3f) * 0.2f);
        }

        Mesh mountain = Mesh.Shared("demo-mountain", static () => new MeshBuilder()
            .AddCone(Vector3.Zero, 1f, 1f, Color.FromHex("#5F8A6E"), 7).Facet().ToMesh("Mountain"));
        (float x, float z, float r, float h)[] mountains = { (-70f, 160f, 34f, 22f), (-20f, 185f, 40f, 32f), (35f, 170f, 36f, 26f), (85f, 160f, 30f, 20f) };
        foreach ((float x, float z, float r, float h) in mountains)
        {
            // The mesh is a cone of radius 1 and height 1 about its centre, so the scale gives the
            // real size. Height 22 puts the centre at y 10 and the base at -1, sunk so that no
            // edge shows above the ground.
            Solid("Mountain", mountain, new Vector3(x, h * 0.5f - 1f, z), Color.White, new Vector3(r, h, r), Mathf.Euler(0f, x, 0f));
        }
        Mesh cloud = Mesh.Shared("demo-cloud", static () => new MeshBuilder()
            .AddSphere(Vector3.Zero, 2.2f, Color.White, 9, 6)
            .AddSphere(new Vector3(2.3f, -0.5f, 0.3f), 1.6f, Color.White, 8, 5)
            .AddSphere(new Vector3(-2.2f, -0.6f, -0.2f), 1.5f, Color.White, 8, 5)
            .AddSphere(new Vector3(0.7f, 1f, 0f), 1.4f, Color.White, 8, 5)
            .Facet()
            .ToMesh("Cloud"));
        (float x, float y, float z, float s)[] clouds = { (-16f, 22f, 60f, 1.4f), (15f, 27f, 85f, 1.8f), (-4f, 31f, 115f, 2.2f), (26f, 20f, 55f, 1.1f) };
        foreach ((float x, float y, float z, float size) in clouds)
        {
            GameObject c = Solid("Cloud", cloud, new Vector3(x, y, z), Color.White, new Vector3(size, size * 0.7f, size));
            // The null-forgiving marks rely on `Solid`, which has just added the renderer and set
            // its material.
            c.GetComponent<MeshRenderer>()!.material!.Emission = new Color(0.3f, 0.3f, 0.32f);
        }

        // The pivot holds the place and the slow turn, one lap in 9 seconds, because `Hover`
        // overwrites the plane's local position and rotation each frame. With both on one object,
        // the turn would be lost.
        var pivot = new GameObject("Plane Pivot");
        pivot.Transform.Position = new Vector3(0f, 3.2f, 8f);
        pivot.AddComponent<Spinner>().degreesPerSecond = new Vector3(0f, 40f, 0f);
        GameObject plane = Solid("Plane", AirplaneMesh(), Vector3.Zero, Color.White);
        plane.Transform.SetParent(pivot.Transform, false);
        plane.AddComponent<Hover>();
        // Parented to the plane, so it bobs and banks along with it. Its offset of 2.05 lies
        // within the nose cone, which spans z 1.7 to 2.2.
        GameObject propeller = Solid("Propeller", Mesh.Shared("demo-propeller", () =>
            new MeshBuilder().AddBox(Vector3.Zero, new Vector3(2.2f, 0.22f, 0.06f), Color.FromHex("#333333")).AddBox(Vector3.Zero, new Vector3(0.22f, 2.2f, 0.06f), Color.FromHex("#333333")).ToMesh("Propeller")),
            new Vector3(0f, 0f, 2.05f), Color.White);
        propeller.Transform.SetParent(plane.Transform, false);
        propeller.AddComponent<Spinner>().degreesPerSecond = new Vector3(0f, 0f, 900f);

        // Shares the pivot's centre, so the plane turns inside the ring while the ring goes slowly
        // the other way.
        GameObject ring = Solid("Glow Ring", Mesh.Shared("demo-ring", () => new MeshBuilder().AddTorus(Vector3.Zero, 4.2f, 0.12f, Color.White, 40, 8).ToMesh("Ring")),
            new Vector3(0f, 3.2f, 8f), Color.FromHex("#FFD23F"));
        ring.GetComponent<MeshRenderer>()!.material!.Emission = new Color(0.5f, 0.35f, 0.05f);
        ring.AddComponent<Spinner>().degreesPerSecond = new Vector3(0f, -25f, 0f);

        GameObject bubble = Solid("Glass Bubble", Mesh.Sphere, new Vector3(-2.2f, 1.4f, 4f), new Color(0.7f, 0.9f, 1f, 0.45f), scale: 2.2f);
        bubble.GetComponent<MeshRenderer>()!.material!.Emission = new Color(0.05f, 0.08f, 0.1f);

        Fountain(new Vector3(3f, 0.1f, 5.5f));
        DemoUi.Build();

        var rig = new GameObject("Demo Rig");
        rig.Transform.Position = new Vector3(0f, 6.5f, -9f);
        VirtualCamera vcam = rig.AddComponent<VirtualCamera>();
        // Aims at the pivot and not at the plane, so the view doesn't bob with `Hover`. With the
        // offset the aim is y 3.2 - 0.8 = 2.4 at z 8, the same position and target that
        // `RenderBench` uses for its boxes scene.
        vcam.LookAt = pivot.Transform;
        vcam.lookAtOffset = new Vector3(0f, -0.8f, 0f);
        vcam.fieldOfView = 62f;
    }

    /// <summary>A solid object with its own material.</summary>
    public static GameObject Solid(string name, Mesh mesh, Vector3 position, Color color, Quaternion? rotation = null, float scale = 1f) =>
        Solid(name, mesh, position, color, new Vector3(scale), rotation);

    /// <summary>
    /// Position, rotation and scale are written as local values, so a caller that parents the
    /// object afterwards has given them relative to that parent. A null rotation means none. The
    /// `float` overload ends up here with an equal scale on each axis.
    /// </summary>
    public static GameObject Solid(string name, Mesh mesh, Vector3 position, Color color, Vector3 scale, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        go.Transform.LocalScale = scale;
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material(color, name);
        return go;
    }

    /// <summary>
    /// Parts are placed by their centres: the trunk fills y 0 to 1.2, the lower cone 1.0 to 3.2 and
    /// the upper one 2.35 to 4.05. The overlaps hide the joints, and the base at 0 lets trees stand
    /// at ground level.
    /// </summary>
    private static Mesh Tree() => Mesh.Shared("demo-tree", static () => new MeshBuilder()
        .AddCylinder(new Vector3(0f, 0.6f, 0f), 0.25f, 1.2f, Color.FromHex("#7A4E2D"), 6)
        .AddCone(new Vector3(0f, 2.1f, 0f), 1.3f, 2.2f, Color.FromHex("#2E8B57"), 7)
        .AddCone(new Vector3(0f, 3.2f, 0f), 0.95f, 1.7f, Color.FromHex("#3FA36B"), 7)
        .Facet()
        .ToMesh("Tree"));

    /// <summary>A low-poly propeller plane, nose along +z, about 5 units wide.</summary>
    public static Mesh AirplaneMesh() => Mesh.Shared("demo-airplane", static () =>
    {
        // The body ends at z 0.1 + 1.6 = 1.7, where the nose cone begins; the cone is turned 90
        // degrees about x to lie along z. The wing tips are 1.12 deep against the wing's 1.1, so
        // their faces don't coincide.
        Color body = Color.FromHex("#E63946");
        Color wing = Color.FromHex("#F1FAEE");
        Color trim = Color.FromHex("#1D3557");
        return new MeshBuilder()
            .AddBox(new Vector3(0f, 0f, 0.1f), new Vector3(0.9f, 0.9f, 3.2f), body)
            .AddCone(new Vector3(0f, 0f, 1.95f), 0.55f, 0.5f, trim, 8, Mathf.Euler(90f, 0f, 0f))
            .AddBox(new Vector3(0f, -0.15f, 0.4f), new Vector3(5.2f, 0.14f, 1.1f), wing)
            .AddBox(new Vector3(0f, 0.1f, -1.35f), new Vector3(2f, 0.1f, 0.6f), wing)
            .AddBox(new Vector3(0f, 0.55f, -1.35f), new Vector3(0.1f, 0.9f, 0.6f), body)
            .AddBox(new Vector3(0f, 0.5f, 0.35f), new Vector3(0.6f, 0.3f, 0.7f), new Color(0.6f, 0.85f, 1f))
            .AddBox(new Vector3(-2.4f, -0.1f, 0.4f), new Vector3(0.3f, 0.2f, 1.12f), trim)
            .AddBox(new Vector3(2.4f, -0.1f, 0.4f), new Vector3(0.3f, 0.2f, 1.12f), trim)
            .ToMesh("Airplane");
    });

    private static void Fountain(Vector3 position)
    {
        var go = new GameObject("Spark Fountain");
        go.Transform.Position = position;
        // Turns the object's local +z straight up.
        go.Transform.Rotation = Mathf.Euler(-90f, 0f, 0f);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.looping = true;
        ps.duration = 1.2f;
        ps.rateOverTime = 12f;
        // A loop emits 40 sparks at once plus 12 * 1.2, about 54 in all. With lifetimes around 1.6
        // seconds, only a couple of loops overlap, far below the cap of 400.
        ps.bursts = new[] { new ParticleBurst(0f, 40) };
        ps.startLifetime = 1.6f;
        ps.startRandomness = 0.4f;
        ps.startSpeed = 7f;
        ps.startSize = 0.35f;
        ps.startColor = Color.FromHex("#FFD23F");
        ps.startColorAlt = Color.FromHex("#FF8C42");
        ps.gravityModifier = 0.8f;
        ps.shape = ParticleShape.Cone;
        ps.shapeRadius = 0.2f;
        ps.coneAngle = 22f;
        ps.simulationSpace = ParticleSimulationSpace.World;
        // Zero alpha at the end of life makes sparks fade out instead of vanishing at once.
        ps.endColor = new Color(1f, 1f, 1f, 0f);
        ps.endSizeScale = 0.4f;
        ps.maxParticles = 400;
        Solid("Fountain Base", Mesh.Cylinder, position + new Vector3(0f, 0.05f, 0f), Color.FromHex("#5C677D"), new Vector3(1.2f, 0.1f, 1.2f));
    }
}

/// <summary>Turns its object at a steady rate, degrees per second about each local axis.</summary>
public sealed class Spinner : Behaviour
{
    public Vector3 degreesPerSecond = new(0f, 90f, 0f);

    /// <summary>
    /// Scaling by the frame time keeps the speed independent of the frame rate: 900 degrees a
    /// second is 15 degrees in a 1/60 second frame.
    /// </summary>
    protected override void Update() => Transform.Rotate(degreesPerSecond * Time.DeltaTime);
}

/// <summary>Bobs its object gently up and down and banks it, like a plane riding the air.</summary>
public sealed class Hover : Behaviour
{
    public float amplitude = 0.35f;
    public float speed = 1.6f;

    protected override void Update()
    {
        // The pose is computed afresh from the game clock, not added up, so it can't drift;
        // objects with equal `speed` move in step. At 1.6 one bob takes 2π / 1.6, about 3.9
        // seconds.
        float t = Time.GameTime * speed;
        Transform.LocalPosition = new Vector3(0f, MathF.Sin(t) * amplitude, 0f);
        // Cosine against the height's sine makes the bank strongest, 14 degrees, as the object
        // passes its middle height, and level at the top and bottom. The pitch, up to 6 degrees,
        // runs at 0.7 of the rate, so the motion doesn't repeat with every bob.
        Transform.LocalRotation = Mathf.Euler(MathF.Sin(t * 0.7f) * 6f, 0f, MathF.Cos(t) * 14f);
    }
}
