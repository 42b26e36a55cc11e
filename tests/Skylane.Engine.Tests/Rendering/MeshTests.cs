/*
 * Tests the mesh builder, the rules a mesh must meet, and how renderers use meshes in a scene. The
 * shape tests build a mesh, check its bounds and normals where they matter, and hand it to
 * AssertOutwardWinding, which compares each triangle's winding with its vertex normals. That
 * helper is only as good as the normals, so the tests of primitives and placed meshes check those
 * separately. The last two tests need a host, because world bounds, registration and cache release
 * depend on live scene objects.
 */
using System.Numerics;
using Skylane.Engine;

namespace Skylane.Engine.Tests.Rendering;

public sealed class MeshTests
{
    public static TheoryData<string> Primitives => new() { "box", "plane", "sphere", "cylinder", "cone", "capsule" };

    /// <summary>
    /// Pairs each mesh with the size its arguments should give: a radius counts twice, so the
    /// sphere of 1.5 measures 3, and the capsule's height of 3 includes its round ends. The last
    /// arm takes any name without one of its own, so a new primitive needs an arm here as well as
    /// an entry in Primitives.
    /// </summary>
    private static (Mesh mesh, Vector3 size) Make(string kind) => kind switch
    {
        "box" => (new MeshBuilder().AddBox(Vector3.Zero, new Vector3(2f, 3f, 4f), Color.White).ToMesh(kind), new Vector3(2f, 3f, 4f)),
        "plane" => (new MeshBuilder().AddPlane(Vector3.Zero, new Vector2(6f, 8f), Color.White).ToMesh(kind), new Vector3(6f, 0f, 8f)),
        "sphere" => (new MeshBuilder().AddSphere(Vector3.Zero, 1.5f, Color.White).ToMesh(kind), new Vector3(3f, 3f, 3f)),
        "cylinder" => (new MeshBuilder().AddCylinder(Vector3.Zero, 1f, 5f, Color.White).ToMesh(kind), new Vector3(2f, 5f, 2f)),
        "cone" => (new MeshBuilder().AddCone(Vector3.Zero, 1f, 2f, Color.White).ToMesh(kind), new Vector3(2f, 2f, 2f)),
        _ => (new MeshBuilder().AddCapsule(Vector3.Zero, 0.5f, 3f, Color.White).ToMesh(kind), new Vector3(1f, 3f, 1f)),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_have_the_requested_bounds_unit_normals_and_outward_faces(string kind)
    {
        (Mesh mesh, Vector3 size) = Make(kind);

        Assert.True(Mathf.Approximately(mesh.Bounds.Center, Vector3.Zero, 1e-3f), $"centre {mesh.Bounds.Center}");
        Assert.True(Mathf.Approximately(mesh.Bounds.Size, size, 1e-3f), $"size {mesh.Bounds.Size}");
        Assert.True(mesh.TriangleCount > 0);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Assert.Equal(1f, mesh.Normals[i].Length(), 3);
            // The plane passes through the origin, so its normals are at right angles to its
            // vertex positions and the dot product is 0. The other shapes are solids around the
            // origin, where an outward normal has a positive dot product with its position.
            if (kind != "plane")
            {
                Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Vertices[i]) > 0f, $"{kind} normal {i} points inwards");
            }
        }
        AssertOutwardWinding(mesh);
    }

    /// <summary>
    /// The width is twice the ring radius plus the tube radius, 2 * (2 + 0.5) = 5, and the height
    /// is the tube's diameter, 1. Normals on the inner side of the ring point towards the centre,
    /// so they can't be tested against the position as the solids' are.
    /// </summary>
    [Fact]
    public void A_torus_winds_outwards_around_its_tube()
    {
        Mesh torus = new MeshBuilder().AddTorus(Vector3.Zero, 2f, 0.5f, Color.White, segments: 24, sides: 12).ToMesh("torus");
        Assert.True(Mathf.Approximately(torus.Bounds.Size, new Vector3(5f, 1f, 5f), 1e-3f), $"size {torus.Bounds.Size}");
        AssertOutwardWinding(torus);
    }

    /// <summary>
    /// Each limit of the bounds comes from a known part: the blue box gives x from -3 to 3 and the
    /// top at 0.5 + 0.1 = 0.6, the red box gives the bottom at -0.5 and the back at -2. The cone,
    /// turned to lie along z, spans 2 to 3 and gives the front.
    /// </summary>
    [Fact]
    public void Parts_keep_their_own_placement_and_colour_in_an_assembled_mesh()
    {
        var red = new Color(1f, 0f, 0f);
        var blue = new Color(0f, 0f, 1f);
        Mesh plane = new MeshBuilder()
            .AddBox(new Vector3(0f, 0f, 0f), new Vector3(1f, 1f, 4f), red)
            .AddBox(new Vector3(0f, 0.5f, 0f), new Vector3(6f, 0.2f, 1f), blue)
            .AddCone(new Vector3(0f, 0f, 2.5f), 0.5f, 1f, Color.White, rotation: Mathf.Euler(90f, 0f, 0f))
            .ToMesh("plane");

        Assert.True(Mathf.Approximately(plane.Bounds.Min, new Vector3(-3f, -0.5f, -2f), 1e-3f));
        Assert.True(Mathf.Approximately(plane.Bounds.Max, new Vector3(3f, 0.6f, 3f), 1e-3f));
        Assert.Contains(red, plane.Colors);
        Assert.Contains(blue, plane.Colors);
        AssertOutwardWinding(plane);
    }

    /// <summary>
    /// The second and third rows have an odd number of negative factors, which mirrors the mesh.
    /// Mirroring reverses the winding of a triangle unless its index order is swapped too.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(-1f, 1f, 1f)]
    [InlineData(2f, -3f, 0.5f)]
    public void Adding_a_mesh_with_a_mirroring_or_stretching_placement_keeps_faces_outward(float sx, float sy, float sz)
    {
        var builder = new MeshBuilder();
        builder.AddMesh(Mesh.Sphere, new Vector3(5f, 0f, 0f), Mathf.Euler(0f, 45f, 0f), new Vector3(sx, sy, sz), new Color(0.5f, 0.5f, 0.5f));
        Mesh mesh = builder.ToMesh("placed");

        Assert.True(Mathf.Approximately(mesh.Bounds.Center, new Vector3(5f, 0f, 0f), 1e-2f));
        Assert.All(mesh.Colors, c => Assert.Equal(0.5f, c.R, 3));
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            // Measured from the placed centre. Only the sign counts, because on a stretched sphere
            // an outward normal is no longer parallel to the line from the centre.
            Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Vertices[i] - new Vector3(5f, 0f, 0f)) > 0f);
        }
        AssertOutwardWinding(mesh);
    }

    /// <summary>
    /// Flat shading needs vertices that are not shared, so there are exactly three per triangle,
    /// and triangle t owns the normals from t * 3 to t * 3 + 2.
    /// </summary>
    [Fact]
    public void Faceting_gives_each_triangle_its_own_face_normal()
    {
        Mesh mesh = new MeshBuilder().AddSphere(Vector3.Zero, 1f, Color.White, 8, 6).Facet().ToMesh("faceted");

        Assert.Equal(mesh.TriangleCount * 3, mesh.VertexCount);
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            Vector3 n = mesh.Normals[t * 3];
            Assert.Equal(n, mesh.Normals[t * 3 + 1]);
            Assert.Equal(n, mesh.Normals[t * 3 + 2]);
        }
        AssertOutwardWinding(mesh);
    }

    /// <summary>
    /// The second call has a different factory under the same key, and that factory must not run.
    /// The count of 1 also needs a key that nothing has used before this test.
    /// </summary>
    [Fact]
    public void Shared_meshes_are_built_once_and_reused()
    {
        int builds = 0;
        Mesh a = Mesh.Shared("test-shared", () => { builds++; return Mesh.Cube; });
        Mesh b = Mesh.Shared("test-shared", () => { builds++; return Mesh.Sphere; });
        Assert.Same(a, b);
        Assert.Equal(1, builds);
        Assert.Same(Mesh.Cube, Mesh.Cube);
    }

    /// <summary>
    /// Three ways to break the rules: index 3 where the last vertex is 2, an index count that is
    /// not a multiple of three, and one colour for three vertices.
    /// </summary>
    [Fact]
    public void A_mesh_with_an_index_outside_its_vertices_is_refused()
    {
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var n = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        var c = new[] { Color.White, Color.White, Color.White };
        Assert.Throws<ArgumentException>(() => new Mesh("bad", v, n, c, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", v, n, c, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", v, n, new[] { Color.White }, new[] { 0, 1, 2 }));
    }

    /// <summary>
    /// The parent's scale of 2 doubles both the child's offset and its unit cube, so the centre
    /// moves from (1, 0, 0) to (2, 10, 0) and the size becomes 2.
    /// </summary>
    [Fact]
    public void Renderer_world_bounds_follow_the_transform_and_its_parents()
    {
        using var host = new HeadlessHost();
        MeshRenderer renderer = null!;
        GameObject parent = null!;
        host.LoadScene("bounds", _ =>
        {
            parent = new GameObject("parent");
            var child = new GameObject("child");
            child.Transform.SetParent(parent.Transform, false);
            child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
            renderer = child.AddComponent<MeshRenderer>();
            renderer.mesh = Mesh.Cube;
        });
        Assert.Contains(renderer, host.Scene!.Registry<Renderer>().Items);
        Assert.True(Mathf.Approximately(renderer.WorldBounds.Center, new Vector3(1f, 0f, 0f)));

        parent.Transform.Position = new Vector3(0f, 10f, 0f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        Assert.True(Mathf.Approximately(renderer.WorldBounds.Center, new Vector3(2f, 10f, 0f)));
        Assert.True(Mathf.Approximately(renderer.WorldBounds.Size, new Vector3(2f, 2f, 2f)));

        parent.Transform.Rotation = Mathf.Euler(0f, 45f, 0f);
        // The world box stays aligned to the axes, so a square of side 2 turned by 45 degrees is
        // as wide as its diagonal, about 2.83.
        Assert.Equal(2f * MathF.Sqrt(2f), renderer.WorldBounds.Size.X, 3);

        renderer.Enabled = false;
        Assert.DoesNotContain(renderer, host.Scene!.Registry<Renderer>().Items);
    }

    /// <summary>
    /// The three ways out act at different levels: on the component, on a parent being hidden, and
    /// on a parent being destroyed. The renderer without a cache leaves the same way, to show that
    /// it causes no release.
    /// </summary>
    [Theory]
    [InlineData("disable")]
    [InlineData("hide")]
    [InlineData("destroy")]
    public void A_renderer_leaving_the_scene_hands_its_backend_cache_back_once(string how)
    {
        var released = new List<Renderer>();
        using var host = new HeadlessHost();
        MeshRenderer cached = null!, uncached = null!;
        GameObject root = null!;
        host.LoadScene("release", _ =>
        {
            root = new GameObject("root");
            cached = new GameObject("cached").AddComponent<MeshRenderer>();
            cached.Transform.SetParent(root.Transform, false);
            cached.BackendCache = new RecordingCache(released);
            uncached = new GameObject("uncached").AddComponent<MeshRenderer>();
            uncached.Transform.SetParent(root.Transform, false);
        });
        switch (how)
        {
            case "disable":
                cached.Enabled = false;
                uncached.Enabled = false;
                break;
            case "hide":
                root.SetActive(false);
                break;
            default:
                EngineObject.Destroy(root);
                // Runs a frame so that the destruction has taken effect before the list is
                // checked.
                host.RunFrame();
                break;
        }
        // Compares the whole list, so a missing, repeated or extra release fails.
        Assert.Equal(new Renderer[] { cached }, released);
    }

    /// <summary>
    /// Records each call without filtering, so that a second release of the same renderer shows up
    /// in the list.
    /// </summary>
    private sealed class RecordingCache(List<Renderer> released) : IRendererCache
    {
        public void Release(Renderer renderer) => released.Add(renderer);
    }

    /// <summary>
    /// The cross product of two edges gives the side a triangle faces, and it must agree with the
    /// sum of the three vertex normals. For corners at 0, X and Y it points along +Z, so the
    /// normals must lean that way too.
    /// </summary>
    private static void AssertOutwardWinding(Mesh mesh)
    {
        int[] t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = mesh.Vertices[t[i]], b = mesh.Vertices[t[i + 1]], c = mesh.Vertices[t[i + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area, such as one with two corners in the same place, has
            // no usable direction, so it is passed over.
            if (face.LengthSquared() < 1e-12f)
            {
                continue;
            }
            Vector3 normals = mesh.Normals[t[i]] + mesh.Normals[t[i + 1]] + mesh.Normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, normals) > 0f, $"{mesh.Name}: triangle {i / 3} winds inwards");
        }
    }
}
