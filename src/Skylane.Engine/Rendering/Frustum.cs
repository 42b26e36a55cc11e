using System.Numerics;

namespace Skylane.Engine.Rendering;

/// <summary>The six planes of a view volume, for culling bounds before drawing.</summary>
public struct Frustum
{
    private Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <summary>Planes of a view-projection matrix (row-vector convention, OpenGL clip depth).</summary>
    public static Frustum FromViewProjection(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _left = Normalize(c4 + c1),
            _right = Normalize(c4 - c1),
            _bottom = Normalize(c4 + c2),
            _top = Normalize(c4 - c2),
            _near = Normalize(c4 + c3),
            _far = Normalize(c4 - c3),
        };
    }

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public readonly bool Intersects(in Bounds b)
    {
        Vector3 c = b.Center;
        Vector3 e = b.Extents;
        return Inside(_left, c, e) && Inside(_right, c, e) && Inside(_bottom, c, e)
            && Inside(_top, c, e) && Inside(_near, c, e) && Inside(_far, c, e);
    }

    /// <summary>
    /// The planes (inward, as x, y, z and distance) that the box reaches past, into <paramref name="crossed"/> (room
    /// for six); returns how many. A box wholly inside the frustum crosses none.
    /// </summary>
    public readonly int CrossedPlanes(in Bounds b, Span<Vector4> crossed)
    {
        Vector3 c = b.Center;
        Vector3 e = b.Extents;
        int n = 0;
        Cross(_left, c, e, crossed, ref n);
        Cross(_right, c, e, crossed, ref n);
        Cross(_bottom, c, e, crossed, ref n);
        Cross(_top, c, e, crossed, ref n);
        Cross(_near, c, e, crossed, ref n);
        Cross(_far, c, e, crossed, ref n);
        return n;
    }

    private static void Cross(Vector4 p, Vector3 c, Vector3 e, Span<Vector4> crossed, ref int n)
    {
        if (Distance(p, c) - Radius(p, e) < 0f)
        {
            crossed[n++] = p;
        }
    }

    private static bool Inside(Vector4 p, Vector3 c, Vector3 e) => Distance(p, c) + Radius(p, e) >= 0f;

    // How far the box's centre is inside the plane, and how far its corners reach from the centre across it.
    private static float Distance(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

    private static float Radius(Vector4 p, Vector3 e) => MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;

    private static Vector4 Normalize(Vector4 p)
    {
        float len = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
        return len > 0f ? p / len : p;
    }
}
