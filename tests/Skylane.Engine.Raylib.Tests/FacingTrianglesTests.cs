using System.Numerics;
using Skylane.Engine;

namespace Skylane.Engine.Raylib.Tests;

/// <summary>
/// The triangles the renderer hands the driver: a box baked through a transform, seen from a point, keeps exactly the
/// faces whose outward side is towards that point (the ones the driver would not cull), and a face seen edge-on is
/// kept for the driver to decide. The expected faces follow from where the point is, not from the winding.
/// </summary>
public sealed class FacingTrianglesTests
{
    private static readonly Mesh UnitBox = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, Color.White).ToMesh("box");

    public static TheoryData<string, Vector3, Vector3, float, Vector3, int> Views => new()
    {
        // name, position, scale, turn about y (degrees), eye, faces seen
        { "on an axis", Vector3.Zero, Vector3.One, 0f, new Vector3(5f, 0f, 0f), 1 },
        { "from behind", Vector3.Zero, Vector3.One, 0f, new Vector3(0f, 0f, -5f), 1 },
        { "over an edge", Vector3.Zero, Vector3.One, 0f, new Vector3(5f, 5f, 0f), 2 },
        { "over a corner", Vector3.Zero, Vector3.One, 0f, new Vector3(5f, 5f, 5f), 3 },
        { "moved past the eye", new Vector3(10f, 0f, 0f), Vector3.One, 0f, new Vector3(5f, 0f, 0f), 1 },
        { "turned to show an edge", Vector3.Zero, Vector3.One, 45f, new Vector3(5f, 0f, 0f), 2 },
        { "mirrored", Vector3.Zero, new Vector3(-1f, 1f, 1f), 0f, new Vector3(5f, 5f, 5f), 3 },
        { "mirrored and stretched", Vector3.Zero, new Vector3(-2f, 3f, 1f), 0f, new Vector3(-5f, 0f, 0f), 1 },
        // In the plane of the +x face: that face is edge-on and stays, with the +z face in front.
        { "a face edge-on", Vector3.Zero, Vector3.One, 0f, new Vector3(0.5f, 0f, 5f), 2 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void KeepsTheFacesTurnedTowardsTheEye(string name, Vector3 position, Vector3 scale, float turn, Vector3 eye, int faces)
    {
        Matrix4x4 world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(turn * MathF.PI / 180f) * Matrix4x4.CreateTranslation(position);
        GpuVertex[] baked = Array.Empty<GpuVertex>();
        BakedSurface.Bake(UnitBox, new Material(Color.White), world, ref baked);
        int count = UnitBox.Triangles.Length;
        var kept = new GpuVertex[count];

        int n = SceneRenderer.FacingTriangles(baked.AsSpan(0, count), kept, eye);

        Assert.True(n == faces * 6, $"{name}: {n / 3} triangles kept, expected {faces * 2}");
        // Each kept triangle's own normal (baked from the mesh's normals, not from its winding) is towards the eye
        // or edge-on.
        for (int i = 0; i < n; i += 3)
        {
            Vector3 normal = Unpack(kept[i].Normal);
            Assert.True(Vector3.Dot(normal, eye - kept[i].Position) > -1e-3f, $"{name}: a kept triangle faces away");
        }
    }

    public static TheoryData<string, Vector4[], int, int> Planes => new()
    {
        // name, inward planes (normal, distance), triangles wholly inside, triangles reaching out; the eye is over the
        // corner (+x, +y, +z) of the unit box at the origin, which sees its +x, +y and +z faces.
        { "no plane", [], 6, 0 },
        { "a plane the box is inside", [new Vector4(1f, 0f, 0f, 2f)], 6, 0 },
        // x >= 0.25: the +x face (at x = 0.5) is inside; the +y and +z faces reach back to x = -0.5.
        { "a plane through the box", [new Vector4(1f, 0f, 0f, -0.25f)], 2, 4 },
        // ... and z <= 0.25 as well: every triangle of the three faces has a corner at x = -0.5 or at z = 0.5.
        { "two planes through the box", [new Vector4(1f, 0f, 0f, -0.25f), new Vector4(0f, 0f, -1f, 0.25f)], 0, 6 },
        // A plane the box touches at its +x face: corners on the plane are inside.
        { "a plane along a face", [new Vector4(-1f, 0f, 0f, 0.5f)], 6, 0 },
    };

    [Theory]
    [MemberData(nameof(Planes))]
    public void PutsTheTrianglesReachingOutOfTheViewAside(string name, Vector4[] planes, int inside, int reaching)
    {
        GpuVertex[] baked = Array.Empty<GpuVertex>();
        BakedSurface.Bake(UnitBox, new Material(Color.White), Matrix4x4.Identity, ref baked);
        int count = UnitBox.Triangles.Length;
        var eye = new Vector3(5f, 5f, 5f);
        var all = new GpuVertex[count];
        int facing = SceneRenderer.FacingTriangles(baked.AsSpan(0, count), all, eye);
        var kept = new GpuVertex[count];
        var aside = new GpuVertex[count];

        int n = SceneRenderer.FacingTriangles(baked.AsSpan(0, count), kept, eye, planes, aside, out int reached);

        Assert.True(n == inside * 3 && reached == reaching * 3, $"{name}: {n / 3} inside and {reached / 3} reaching, expected {inside} and {reaching}");
        // The same triangles as without planes, each once, each part in its first order.
        Assert.Equal(facing, n + reached);
        var whole = Triangles(all.AsSpan(0, facing));
        var inPart = Triangles(kept.AsSpan(0, n));
        var asidePart = Triangles(aside.AsSpan(0, reached));
        Assert.Equal(whole.Where(inPart.Contains), inPart);
        Assert.Equal(whole.Where(asidePart.Contains), asidePart);
        Assert.Empty(inPart.Intersect(asidePart));
    }

    private static List<(Vector3, Vector3, Vector3)> Triangles(ReadOnlySpan<GpuVertex> v)
    {
        var list = new List<(Vector3, Vector3, Vector3)>();
        for (int i = 0; i + 2 < v.Length; i += 3)
        {
            list.Add((v[i].Position, v[i + 1].Position, v[i + 2].Position));
        }
        return list;
    }

    private static Vector3 Unpack(uint packed) =>
        new((sbyte)(packed & 0xff) / 127f, (sbyte)((packed >> 8) & 0xff) / 127f, (sbyte)((packed >> 16) & 0xff) / 127f);
}
