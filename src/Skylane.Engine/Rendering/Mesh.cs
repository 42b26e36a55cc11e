using System.Numerics;

namespace Skylane.Engine.Rendering;

/// <summary>
/// Triangles with per-vertex normals and colours. Front faces wind so that (b − a) × (c − a) points out of
/// the surface. Meshes are shared: many renderers may draw one mesh, and the backend uploads it once.
/// After editing the arrays in place, call <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    private static readonly Dictionary<string, Mesh> SharedMeshes = new(StringComparer.Ordinal);

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Color[] colors, int[] triangles)
    {
        if (normals.Length != vertices.Length || colors.Length != vertices.Length)
        {
            throw new ArgumentException($"mesh {name}: normals and colours must match the {vertices.Length} vertices");
        }
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"mesh {name}: the index count {triangles.Length} is not a multiple of 3");
        }
        for (int i = 0; i < triangles.Length; i++)
        {
            if ((uint)triangles[i] >= (uint)vertices.Length)
            {
                throw new ArgumentException($"mesh {name}: index {triangles[i]} is outside the {vertices.Length} vertices");
            }
        }
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Colors = colors;
        Triangles = triangles;
        Bounds = ComputeBounds(vertices);
    }

    public string Name { get; }

    public Vector3[] Vertices { get; }

    public Vector3[] Normals { get; }

    public Color[] Colors { get; }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles { get; }

    public int VertexCount => Vertices.Length;

    public int TriangleCount => Triangles.Length / 3;

    /// <summary>Axis-aligned bounds of the vertices, in the mesh's own space.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; backends re-upload a mesh whose version moved.</summary>
    public int Version { get; private set; }

    /// <summary>The arrays were edited in place: recompute the bounds and let renderers refresh.</summary>
    public void MarkChanged()
    {
        Bounds = ComputeBounds(Vertices);
        Version++;
    }

    /// <summary>The mesh cached under <paramref name="key"/>, built by <paramref name="create"/> the first time.</summary>
    public static Mesh Shared(string key, Func<Mesh> create)
    {
        lock (SharedMeshes)
        {
            if (!SharedMeshes.TryGetValue(key, out Mesh? mesh))
            {
                mesh = create();
                SharedMeshes[key] = mesh;
            }
            return mesh;
        }
    }

    /// <summary>Unit cube centred on the origin.</summary>
    public static Mesh Cube => Shared("cube", static () => new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, Color.White).ToMesh("Cube"));

    /// <summary>Sphere of diameter 1 centred on the origin.</summary>
    public static Mesh Sphere => Shared("sphere", static () => new MeshBuilder().AddSphere(Vector3.Zero, 0.5f, Color.White).ToMesh("Sphere"));

    /// <summary>Cylinder of diameter 1 and height 2 along y, centred on the origin.</summary>
    public static Mesh Cylinder => Shared("cylinder", static () => new MeshBuilder().AddCylinder(Vector3.Zero, 0.5f, 2f, Color.White).ToMesh("Cylinder"));

    /// <summary>Cone of base diameter 1 and height 1 along y, centred on the origin, tip up.</summary>
    public static Mesh Cone => Shared("cone", static () => new MeshBuilder().AddCone(Vector3.Zero, 0.5f, 1f, Color.White).ToMesh("Cone"));

    /// <summary>10 × 10 square facing up, centred on the origin.</summary>
    public static Mesh Plane => Shared("plane", static () => new MeshBuilder().AddPlane(Vector3.Zero, new Vector2(10f, 10f), Color.White).ToMesh("Plane"));

    /// <summary>Capsule of diameter 1 and height 2 along y, centred on the origin.</summary>
    public static Mesh Capsule => Shared("capsule", static () => new MeshBuilder().AddCapsule(Vector3.Zero, 0.5f, 2f, Color.White).ToMesh("Capsule"));

    private static Bounds ComputeBounds(Vector3[] vertices)
    {
        if (vertices.Length == 0)
        {
            return new Bounds(Vector3.Zero, Vector3.Zero);
        }
        Vector3 min = vertices[0];
        Vector3 max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        return new Bounds((min + max) * 0.5f, max - min);
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
