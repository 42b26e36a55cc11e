using System.Numerics;
using Raylib_cs;
using EColor = Skylane.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Skylane.Engine.Raylib.Ui;

/// <summary>
/// Fills shapes through raylib's immediate-mode batch with a one-pixel soft edge, so curves stay smooth
/// without multisampling. Coordinates are in a drawing space mapped to window pixels (y down) by
/// <see cref="Transform"/>; line widths are in drawing-space units. Allocates nothing.
/// </summary>
internal sealed class UiPainter
{
    private const float Fringe = 1f;
    private const int MaxPoints = 1024;

    private readonly Vector2[] _screen = new Vector2[MaxPoints];
    private readonly Vector2[] _local = new Vector2[MaxPoints];
    private readonly Vector2[] _inner = new Vector2[MaxPoints];

    private RlColor _current;
    private bool _colorKnown;

    /// <summary>From drawing space to window pixels, y down.</summary>
    public Matrix3x2 Transform = Matrix3x2.Identity;

    /// <summary>Triangles emitted since the counter was last reset (for frame statistics).</summary>
    public int Triangles;

    /// <summary>Window pixels per drawing-space unit (geometric mean of the axes).</summary>
    public float PixelsPerUnit => MathF.Sqrt(MathF.Abs(Transform.GetDeterminant()));

    public static RlColor ToRaylib(EColor c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new RlColor(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    /// <summary>Segments that keep a circle of this radius (drawing units) round on screen.</summary>
    public int CircleSegments(float radius)
    {
        float px = radius * PixelsPerUnit;
        return Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(MathF.Max(px, 0f)) * 4f), 12, 128);
    }

    /// <summary>A polygon that is convex, or star-shaped around its first point (a pie slice).</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, EColor color)
    {
        int n = Math.Min(points.Length, MaxPoints);
        if (n < 3 || color.A <= 0f)
        {
            return;
        }
        for (int i = 0; i < n; i++)
        {
            _screen[i] = Vector2.Transform(points[i], Transform);
        }
        FillScreenPolygon(n, ToRaylib(color));
    }

    public void FillCircle(Vector2 center, float radius, EColor color) => FillEllipse(center, radius, radius, color);

    public void FillEllipse(Vector2 center, float rx, float ry, EColor color, float rotation = 0f)
    {
        int seg = Math.Min(CircleSegments(MathF.Max(rx, ry)), MaxPoints);
        float cr = MathF.Cos(rotation), sr = MathF.Sin(rotation);
        for (int i = 0; i < seg; i++)
        {
            float a = MathF.Tau * i / seg;
            float x = MathF.Cos(a) * rx, y = MathF.Sin(a) * ry;
            _local[i] = center + new Vector2(x * cr - y * sr, x * sr + y * cr);
        }
        FillPolygon(_local.AsSpan(0, seg), color);
    }

    public void FillRoundedRect(UiRect rect, float radius, EColor color)
    {
        int seg = UiGeometry.CornerSegments(radius * PixelsPerUnit);
        int n = UiGeometry.RoundedRect(rect, radius, seg, _local);
        FillPolygon(_local.AsSpan(0, n), color);
    }

    /// <summary>A border of the given width inside a rounded rectangle's edge.</summary>
    public void StrokeRoundedRect(UiRect rect, float radius, float width, EColor color)
    {
        float w = MathF.Min(width, MathF.Min(MathF.Abs(rect.Width), MathF.Abs(rect.Height)) * 0.5f);
        if (w <= 0f || color.A <= 0f)
        {
            return;
        }
        float r = Mathf.Clamp(radius, 0f, MathF.Min(MathF.Abs(rect.Width), MathF.Abs(rect.Height)) * 0.5f);
        int seg = UiGeometry.CornerSegments(r * PixelsPerUnit);
        // Same segment count on both outlines so their points pair up, even where the inner radius is 0.
        int n = UiGeometry.RoundedRect(rect, MathF.Max(r, 0.001f), seg, _local);
        var inner = new UiRect(rect.X + w, rect.Y + w, rect.Width - 2f * w, rect.Height - 2f * w);
        UiGeometry.RoundedRect(inner, MathF.Max(r - w, 0.0005f), seg, _inner);
        FillBand(n, color, closed: true);
    }

    /// <summary>A thick arc (angles in radians, counter-clockwise, y up) with flat or round ends.</summary>
    public void StrokeArc(Vector2 center, float radius, float width, float from, float to, EColor color, bool roundCaps = false)
    {
        float half = width * 0.5f;
        float sweep = to - from;
        bool full = MathF.Abs(sweep) >= MathF.Tau - 1e-4f;
        int seg = Math.Max(2, (int)MathF.Ceiling(CircleSegments(radius + half) * MathF.Abs(sweep) / MathF.Tau));
        seg = Math.Min(seg, MaxPoints - 1);
        int count = full ? seg : seg + 1;
        for (int i = 0; i < count; i++)
        {
            float a = from + sweep * i / seg;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            _local[i] = center + d * (radius + half);
            _inner[i] = center + d * MathF.Max(radius - half, 0f);
        }
        FillBand(count, color, closed: full);
        if (roundCaps && !full)
        {
            FillCircle(center + new Vector2(MathF.Cos(from), MathF.Sin(from)) * radius, half, color);
            FillCircle(center + new Vector2(MathF.Cos(to), MathF.Sin(to)) * radius, half, color);
        }
    }

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, EColor color) =>
        StrokeArc(center, (innerRadius + outerRadius) * 0.5f, outerRadius - innerRadius, 0f, MathF.Tau, color);

    public void StrokeLine(Vector2 a, Vector2 b, float width, EColor color, bool roundCaps = true)
    {
        Vector2 d = b - a;
        float len = d.Length();
        if (len <= 1e-6f)
        {
            if (roundCaps)
            {
                FillCircle(a, width * 0.5f, color);
            }
            return;
        }
        Vector2 n = new Vector2(-d.Y, d.X) / len * (width * 0.5f);
        Span<Vector2> quad = stackalloc Vector2[4] { a - n, b - n, b + n, a + n };
        FillPolygon(quad, color);
        if (roundCaps)
        {
            FillCircle(a, width * 0.5f, color);
            FillCircle(b, width * 0.5f, color);
        }
    }

    /// <summary>Connected line segments with round joints.</summary>
    public void StrokePolyline(ReadOnlySpan<Vector2> points, float width, EColor color)
    {
        for (int i = 0; i + 1 < points.Length; i++)
        {
            StrokeLine(points[i], points[i + 1], width, color, roundCaps: true);
        }
    }

    /// <summary>The band between <see cref="_local"/> (outer) and <see cref="_inner"/>, point by point.</summary>
    private void FillBand(int n, EColor color, bool closed)
    {
        if (n < 2 || color.A <= 0f)
        {
            return;
        }
        RlColor c = ToRaylib(color);
        RlColor edge = c with { A = 0 };
        int edges = closed ? n : n - 1;
        Rlgl.CheckRenderBatchLimit(edges * 18 + 12);
        BeginTriangles();
        for (int i = 0; i < edges; i++)
        {
            int j = (i + 1) % n;
            Vector2 o0 = Vector2.Transform(_local[i], Transform), o1 = Vector2.Transform(_local[j], Transform);
            Vector2 i0 = Vector2.Transform(_inner[i], Transform), i1 = Vector2.Transform(_inner[j], Transform);
            Tri(o0, c, o1, c, i1, c);
            Tri(o0, c, i1, c, i0, c);
            Vector2 no = Away(o0, o1, i0);
            Tri(o0, c, o1, c, o1 + no, edge);
            Tri(o0, c, o1 + no, edge, o0 + no, edge);
            Vector2 ni = Away(i0, i1, o0);
            Tri(i0, c, i1, c, i1 + ni, edge);
            Tri(i0, c, i1 + ni, edge, i0 + ni, edge);
        }
        if (!closed)
        {
            EndFringe(Vector2.Transform(_local[0], Transform), Vector2.Transform(_inner[0], Transform),
                Vector2.Transform(_local[1], Transform), c, edge);
            EndFringe(Vector2.Transform(_local[n - 1], Transform), Vector2.Transform(_inner[n - 1], Transform),
                Vector2.Transform(_local[n - 2], Transform), c, edge);
        }
        Rlgl.End();
    }

    private void EndFringe(Vector2 a, Vector2 b, Vector2 inside, RlColor c, RlColor edge)
    {
        Vector2 n = Away(a, b, inside);
        Tri(a, c, b, c, b + n, edge);
        Tri(a, c, b + n, edge, a + n, edge);
    }

    /// <summary>The fringe offset of edge p→q, pointing away from a point known to be inside.</summary>
    private static Vector2 Away(Vector2 p, Vector2 q, Vector2 inside)
    {
        Vector2 e = q - p;
        float len = e.Length();
        if (len <= 1e-6f)
        {
            return Vector2.Zero;
        }
        var n = new Vector2(e.Y, -e.X) / len;
        if (Vector2.Dot(n, inside - p) > 0f)
        {
            n = -n;
        }
        return n * Fringe;
    }

    private void FillScreenPolygon(int n, RlColor c)
    {
        float area = 0f;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = _screen[i], q = _screen[(i + 1) % n];
            area += p.X * q.Y - q.X * p.Y;
        }
        if (MathF.Abs(area) < 1e-4f)
        {
            return;
        }
        float sign = area > 0f ? 1f : -1f;
        RlColor edge = c with { A = 0 };
        Rlgl.CheckRenderBatchLimit(n * 12 + 3);
        BeginTriangles();
        Vector2 p0 = _screen[0];
        for (int i = 1; i + 1 < n; i++)
        {
            Tri(p0, c, _screen[i], c, _screen[i + 1], c);
        }
        Vector2 prevN = EdgeNormal(_screen[n - 1], _screen[0], sign);
        for (int i = 0; i < n; i++)
        {
            Vector2 p = _screen[i], q = _screen[(i + 1) % n];
            Vector2 nrm = EdgeNormal(p, q, sign);
            Tri(p, c, q, c, q + nrm, edge);
            Tri(p, c, q + nrm, edge, p + nrm, edge);
            // Close the notch between two edges' fringes at a sharp convex corner (on curves it is too small to see).
            if (Vector2.Dot(prevN, nrm) < 0.94f * Fringe * Fringe && Vector2.Dot(prevN, q - p) <= 0f)
            {
                Tri(p, c, p + prevN, edge, p + nrm, edge);
            }
            prevN = nrm;
        }
        Rlgl.End();
    }

    private static Vector2 EdgeNormal(Vector2 p, Vector2 q, float sign)
    {
        Vector2 e = q - p;
        float len = e.Length();
        return len <= 1e-6f ? Vector2.Zero : new Vector2(e.Y, -e.X) * (sign * Fringe / len);
    }

    private void Tri(Vector2 a, RlColor ca, Vector2 b, RlColor cb, Vector2 c, RlColor cc)
    {
        Triangles++;
        SetColor(ca);
        Rlgl.Vertex2f(a.X, a.Y);
        SetColor(cb);
        Rlgl.Vertex2f(b.X, b.Y);
        SetColor(cc);
        Rlgl.Vertex2f(c.X, c.Y);
    }

    private void SetColor(RlColor c)
    {
        if (!_colorKnown || c.R != _current.R || c.G != _current.G || c.B != _current.B || c.A != _current.A)
        {
            _current = c;
            _colorKnown = true;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        }
    }

    /// <summary>Start a run of triangles; the colour state is resent since other drawing may have changed it.</summary>
    private void BeginTriangles()
    {
        Rlgl.Begin((int)DrawMode.Triangles);
        _colorKnown = false;
    }
}
