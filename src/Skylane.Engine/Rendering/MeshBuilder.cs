/*
 * Collects simple solids and copies of other meshes in shared vertex and index lists, then copies
 * those lists into a Mesh. Each Add method notes the current vertex count, appends its part around
 * the origin, and has Place or ApplyMatrix move just the vertices from that count onwards.
 * Generated triangles pass through AddTriangle, which orients them by their vertex normals, so
 * those normals must be set first. Add methods and Facet return the builder for chaining, and
 * Facet changes only what was added before it.
 */
using System.Numerics;

namespace Skylane.Engine.Rendering;

/// <summary>
/// Assembles a <see cref="Mesh"/> from primitive parts, each with its own placement and colour: a plane is a
/// box body, box wings and a cone nose added to one builder. Every part is built so that its triangles wind
/// outwards (see <see cref="Mesh"/>).
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Positions, normals and colours are parallel: one index describes one vertex in all three, so
    /// they must always have equal counts.
    /// </summary>
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    /// <summary>
    /// Three entries per triangle, each an index into the vertex lists. A part's triangles come
    /// after those of earlier parts, an order FirstIndexOf depends on.
    /// </summary>
    private readonly List<int> _indices = new();

    public int VertexCount => _positions.Count;

    public int TriangleCount => _indices.Count / 3;

    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
    {
        int start = _positions.Count;
        Vector3 h = size * 0.5f;
        // Each face gets four vertices of its own, because a corner shared by three faces could
        // not hold three flat normals. That makes 24 vertices and 12 triangles. The order of the
        // two half-edges does not matter, as AddTriangle turns the winding to match the normal.
        AddQuadFace(new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), new Vector3(0, 0, h.Z), Vector3.UnitX, color);
        AddQuadFace(new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0), new Vector3(0, 0, h.Z), -Vector3.UnitX, color);
        AddQuadFace(new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), Vector3.UnitY, color);
        AddQuadFace(new Vector3(0, -h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), -Vector3.UnitY, color);
        AddQuadFace(new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), Vector3.UnitZ, color);
        AddQuadFace(new Vector3(0, 0, -h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), -Vector3.UnitZ, color);
        Place(start, center, rotation);
        return this;
    }

    /// <summary>Square of <paramref name="size"/> (x by z) facing up.</summary>
    public MeshBuilder AddPlane(Vector3 center, Vector2 size, Color color, Quaternion? rotation = null)
    {
        int start = _positions.Count;
        // The second component of size runs along z. The square has one side only: its two
        // triangles wind towards +y.
        AddQuadFace(Vector3.Zero, new Vector3(size.X * 0.5f, 0, 0), new Vector3(0, 0, size.Y * 0.5f), Vector3.UnitY, color);
        Place(start, center, rotation);
        return this;
    }

    public MeshBuilder AddSphere(Vector3 center, float radius, Color color, int segments = 16, int rings = 10, Quaternion? rotation = null)
    {
        int start = _positions.Count;
        // Fewer than three segments or two rings would enclose no volume, so lower values are
        // raised. The defaults, 16 and 10, give 17 × 11 = 187 vertices and 288 triangles.
        AddLatLong(radius, 0f, Math.Max(3, segments), Math.Max(2, rings), color);
        Place(start, center, rotation);
        return this;
    }

    /// <summary>Capsule along y: total <paramref name="height"/> including both round ends.</summary>
    public MeshBuilder AddCapsule(Vector3 center, float radius, float height, Color color, int segments = 16, int rings = 10, Quaternion? rotation = null)
    {
        int start = _positions.Count;
        int r = Math.Max(2, rings);
        // The stretch is half the length of the straight middle: radius 0.5 and height 2 give 0.5,
        // so the ends reach ±1. A height below twice the radius gives 0, a plain sphere of that
        // radius. Rings are rounded up to an even number, 5 to 6, because AddLatLong needs a row
        // exactly on the equator to double; without it the triangles would index a missing row.
        AddLatLong(radius, MathF.Max(0f, height * 0.5f - radius), Math.Max(3, segments), r + (r & 1), color);
        Place(start, center, rotation);
        return this;
    }

    /// <summary>Cylinder along y with flat caps.</summary>
    public MeshBuilder AddCylinder(Vector3 center, float radius, float height, Color color, int segments = 16, Quaternion? rotation = null)
    {
        int start = _positions.Count;
        int n = Math.Max(3, segments);
        float hy = height * 0.5f;
        int side = _positions.Count;
        // Runs to n inclusive, so the first column is repeated at the end and the last quad needs
        // no wrap-around. Each step adds a bottom vertex, then a top one, hence the stride of 2
        // below.
        for (int i = 0; i <= n; i++)
        {
            (float s, float c) = MathF.SinCos(i * MathF.Tau / n);
            var radial = new Vector3(c, 0, s);
            AddVertex(radial * radius + new Vector3(0, -hy, 0), radial, color);
            AddVertex(radial * radius + new Vector3(0, hy, 0), radial, color);
        }
        for (int i = 0; i < n; i++)
        {
            int a = side + i * 2;
            AddQuad(a, a + 2, a + 3, a + 1);
        }
        // The caps have rim vertices of their own, since the side's vertices carry radial normals
        // and sharing them would shade the edge as round.
        AddDisc(hy, radius, n, Vector3.UnitY, color);
        AddDisc(-hy, radius, n, -Vector3.UnitY, color);
        Place(start, center, rotation);
        return this;
    }

    /// <summary>Cone along y: base of <paramref name="radius"/> at −height/2, tip at +height/2.</summary>
    public MeshBuilder AddCone(Vector3 center, float radius, float height, Color color, int segments = 16, Quaternion? rotation = null)
    {
        int start = _positions.Count;
        int n = Math.Max(3, segments);
        float hy = height * 0.5f;
        // The side's normal leans up by radius over height for each unit outwards: radius 1 and
        // height 2 give 0.5. A zero height would divide by zero, so it uses 0.
        float slope = height == 0f ? 0f : radius / height;
        for (int i = 0; i < n; i++)
        {
            (float s0, float c0) = MathF.SinCos(i * MathF.Tau / n);
            (float s1, float c1) = MathF.SinCos((i + 1) * MathF.Tau / n);
            (float sm, float cm) = MathF.SinCos((i + 0.5f) * MathF.Tau / n);
            int a = AddVertex(new Vector3(c0 * radius, -hy, s0 * radius), Vector3.Normalize(new Vector3(c0, slope, s0)), color);
            int b = AddVertex(new Vector3(c1 * radius, -hy, s1 * radius), Vector3.Normalize(new Vector3(c1, slope, s1)), color);
            // The tip has no single normal, so each side triangle has its own tip vertex, facing
            // the middle of its segment. The base corners use the normals at their own angles,
            // which neighbouring triangles repeat, so the side still shades smoothly.
            int t = AddVertex(new Vector3(0, hy, 0), Vector3.Normalize(new Vector3(cm, slope, sm)), color);
            AddTriangle(a, b, t);
        }
        AddDisc(-hy, radius, n, -Vector3.UnitY, color);
        Place(start, center, rotation);
        return this;
    }

    /// <summary>Ring about the y axis: <paramref name="radius"/> to the tube's centre, <paramref name="tube"/> its thickness.</summary>
    public MeshBuilder AddTorus(Vector3 center, float radius, float tube, Color color, int segments = 24, int sides = 10, Quaternion? rotation = null)
    {
        int start = _positions.Count;
        int n = Math.Max(3, segments);
        int m = Math.Max(3, sides);
        for (int i = 0; i <= n; i++)
        {
            (float s, float c) = MathF.SinCos(i * MathF.Tau / n);
            var radial = new Vector3(c, 0, s);
            for (int j = 0; j <= m; j++)
            {
                (float sj, float cj) = MathF.SinCos(j * MathF.Tau / m);
                Vector3 normal = radial * cj + Vector3.UnitY * sj;
                // The tube value is the distance from the tube's centre line to its surface:
                // radius 2 and tube 0.5 span 1.5 to 2.5 from the axis.
                AddVertex(radial * radius + normal * tube, normal, color);
            }
        }
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < m; j++)
            {
                // Each ring holds m + 1 vertices, the last repeating the first, so b is the same
                // point on the next ring; with 10 sides that is 11 further on.
                int a = start + i * (m + 1) + j;
                int b = a + m + 1;
                AddQuad(a, b, b + 1, a + 1);
            }
        }
        Place(start, center, rotation);
        return this;
    }

    /// <summary>Another mesh placed by <paramref name="transform"/>, its colours multiplied by <paramref name="tint"/>.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        int start = _positions.Count;
        Color k = tint ?? Color.White;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            AddVertex(mesh.Vertices[i], mesh.Normals[i], mesh.Colors[i] * k);
        }
        int[] tris = mesh.Triangles;
        for (int i = 0; i < tris.Length; i++)
        {
            // The copied indices count from 0, so they are shifted past the vertices already here.
            // They skip AddTriangle and keep the source mesh's winding.
            _indices.Add(start + tris[i]);
        }
        ApplyMatrix(start, transform);
        return this;
    }

    /// <summary>
    /// With row vectors the leftmost matrix applies first: scale, then rotate, then move. Another
    /// order would scale or turn the offset too.
    /// </summary>
    public MeshBuilder AddMesh(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color? tint = null) =>
        AddMesh(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), tint);

    /// <summary>Give every triangle its own vertices and face normal: the faceted low-poly look.</summary>
    public MeshBuilder Facet()
    {
        // Built in separate lists because several triangles may still read the same old vertex.
        // The vertex count becomes the index count: a sphere of 288 triangles ends with 864
        // vertices.
        var positions = new List<Vector3>(_indices.Count);
        var normals = new List<Vector3>(_indices.Count);
        var colors = new List<Color>(_indices.Count);
        for (int i = 0; i < _indices.Count; i += 3)
        {
            Vector3 a = _positions[_indices[i]];
            Vector3 b = _positions[_indices[i + 1]];
            Vector3 c = _positions[_indices[i + 2]];
            Vector3 n = Vector3.Cross(b - a, c - a);
            // The cross product follows the winding, so the normal points outwards only if the
            // winding does. A triangle with almost no area has no usable direction and keeps its
            // first corner's normal.
            n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : _normals[_indices[i]];
            for (int k = 0; k < 3; k++)
            {
                positions.Add(_positions[_indices[i + k]]);
                normals.Add(n);
                colors.Add(_colors[_indices[i + k]]);
            }
        }
        _positions.Clear();
        _positions.AddRange(positions);
        _normals.Clear();
        _normals.AddRange(normals);
        _colors.Clear();
        _colors.AddRange(colors);
        for (int i = 0; i < _indices.Count; i++)
        {
            _indices[i] = i;
        }
        return this;
    }

    /// <summary>
    /// The arrays are copies, so adding more parts afterwards does not alter a mesh already made.
    /// </summary>
    public Mesh ToMesh(string name) => new(name, _positions.ToArray(), _normals.ToArray(), _colors.ToArray(), _indices.ToArray());

    private int AddVertex(Vector3 position, Vector3 normal, Color color)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _colors.Add(color);
        return _positions.Count - 1;
    }

    /// <summary>One triangle, its winding turned outwards: towards the side its vertex normals face.</summary>
    private void AddTriangle(int a, int b, int c)
    {
        Vector3 pa = _positions[a];
        Vector3 face = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
        Vector3 normals = _normals[a] + _normals[b] + _normals[c];
        // A negative dot product means the face looks against its normals, and swapping two
        // corners reverses it. The first corner stays in place.
        if (Vector3.Dot(face, normals) < 0f)
        {
            (b, c) = (c, b);
        }
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>
    /// Corners must go round the edge in order, either way; the quad is split along a to c.
    /// </summary>
    private void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>A flat square face: <paramref name="center"/> ± <paramref name="u"/> ± <paramref name="v"/>.</summary>
    private void AddQuadFace(Vector3 center, Vector3 u, Vector3 v, Vector3 normal, Color color)
    {
        int a = AddVertex(center - u - v, normal, color);
        int b = AddVertex(center + u - v, normal, color);
        int c = AddVertex(center + u + v, normal, color);
        int d = AddVertex(center - u + v, normal, color);
        AddQuad(a, b, c, d);
    }

    // A fan from the first rim corner: two triangles fewer than one from the centre, and the same flat face.
    private void AddDisc(float y, float radius, int n, Vector3 normal, Color color)
    {
        int rim = _positions.Count;
        for (int i = 0; i < n; i++)
        {
            (float s, float c) = MathF.SinCos(i * MathF.Tau / n);
            AddVertex(new Vector3(c * radius, y, s * radius), normal, color);
        }
        // With n = 16 this makes 14 triangles. AddTriangle orients them by the given normal, so
        // the same loop serves upper and lower caps.
        for (int i = 1; i + 1 < n; i++)
        {
            AddTriangle(rim, rim + i, rim + i + 1);
        }
    }

    /// <summary>Sphere rows; with <paramref name="stretch"/> the two halves move apart by ±stretch (a capsule).</summary>
    private void AddLatLong(float radius, float stretch, int segments, int rings, Color color)
    {
        int start = _positions.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = r * MathF.PI / rings;
            (float sp, float cp) = MathF.SinCos(phi);
            // With 10 rings, rows 0 to 4 move up, 6 to 10 move down, and row 5 is handled below.
            // Comparing integers finds the middle exactly.
            float shift = r * 2 < rings ? stretch : r * 2 > rings ? -stretch : 0f;
            for (int s = 0; s <= segments; s++)
            {
                (float st, float ct) = MathF.SinCos(s * MathF.Tau / segments);
                var normal = new Vector3(sp * ct, cp, sp * st);
                AddVertex(normal * radius + new Vector3(0, shift, 0), normal, color);
            }
            if (stretch > 0f && r * 2 == rings)
            {
                // The equator row twice, once per half, so the straight middle gets its own band.
                int row = _positions.Count - (segments + 1);
                for (int s = 0; s <= segments; s++)
                {
                    // The row was added without a shift, so it is raised first; the copy taken 2 ×
                    // stretch lower then lies at −stretch.
                    _positions[row + s] += new Vector3(0, stretch, 0);
                    AddVertex(_positions[row + s] - new Vector3(0, 2 * stretch, 0), _normals[row + s], color);
                }
            }
        }
        // Counts bands, not vertex rows. The doubled equator adds one: 10 rings give 11 bands
        // between 12 rows.
        int rows = stretch > 0f ? rings + 1 : rings;
        int stride = segments + 1;
        for (int r = 0; r < rows; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * stride + s;
                int b = a + stride;
                // A pole row is one point repeated, so half of each quad there would have no area.
                // The first and last bands therefore add a single triangle per segment.
                bool top = r == 0;
                bool bottom = r == rows - 1;
                if (top)
                {
                    AddTriangle(a, b, b + 1);
                }
                else if (bottom)
                {
                    AddTriangle(a, b, a + 1);
                }
                else
                {
                    AddQuad(a, b, b + 1, a + 1);
                }
            }
        }
    }

    private void Place(int start, Vector3 center, Quaternion? rotation)
    {
        if (rotation is { } q)
        {
            // Rotation comes first, so the part turns about its own centre before it moves.
            ApplyMatrix(start, Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(center));
        }
        else
        {
            for (int i = start; i < _positions.Count; i++)
            {
                _positions[i] += center;
            }
        }
    }

    private void ApplyMatrix(int start, Matrix4x4 m)
    {
        Matrix4x4.Invert(m, out Matrix4x4 inv);
        // Normals need the inverse transpose to stay perpendicular under uneven scale: stretching
        // x by 2 takes (1, 1, 0) to (0.5, 1, 0) before normalising.
        Matrix4x4 normalMatrix = Matrix4x4.Transpose(inv);
        for (int i = start; i < _positions.Count; i++)
        {
            _positions[i] = Vector3.Transform(_positions[i], m);
            Vector3 n = Vector3.TransformNormal(_normals[i], normalMatrix);
            _normals[i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : n;
        }
        if (m.GetDeterminant() < 0f)
        {
            // A mirroring placement turns the winding inside out; turn it back.
            int first = FirstIndexOf(start);
            for (int i = first; i + 2 < _indices.Count; i += 3)
            {
                (_indices[i + 1], _indices[i + 2]) = (_indices[i + 2], _indices[i + 1]);
            }
        }
    }

    /// <summary>
    /// Finds where a part's triangles begin by testing only first corners. This works because
    /// earlier triangles use only vertices below startVertex and later ones only vertices from it
    /// on. With no match it returns the index count, so the caller's loop does nothing.
    /// </summary>
    private int FirstIndexOf(int startVertex)
    {
        for (int i = 0; i < _indices.Count; i += 3)
        {
            if (_indices[i] >= startVertex)
            {
                return i;
            }
        }
        return _indices.Count;
    }
}
