using System.Numerics;

namespace Skylane.Engine.UI;

/// <summary>
/// Outlines of the shapes images are drawn with, and the part a fill amount keeps. Pure functions over
/// caller-provided buffers, so the drawing code allocates nothing. Polygons run counter-clockwise (y up).
/// </summary>
public static class UiGeometry
{
    /// <summary>Points a rounded rectangle outline can need at most, for buffer sizing.</summary>
    public const int MaxOutlinePoints = 4 * (MaxCornerSegments + 1);

    /// <summary>Room for any fill result of an outline (the radial pie adds the centre and two cut points).</summary>
    public const int MaxFillPoints = MaxOutlinePoints + 8;

    public const int MaxCornerSegments = 24;

    /// <summary>Corner segments that keep a radius of <paramref name="radiusPixels"/> looking round.</summary>
    public static int CornerSegments(float radiusPixels) => Mathf.Clamp((int)MathF.Ceiling(MathF.Sqrt(MathF.Max(radiusPixels, 0f)) * 1.6f), 2, MaxCornerSegments);

    /// <summary>
    /// A rectangle with round corners (radius clamped to half the shorter side); a plain rectangle when the
    /// radius is 0. Returns the number of points written.
    /// </summary>
    public static int RoundedRect(UiRect r, float radius, int cornerSegments, Span<Vector2> output)
    {
        float w = MathF.Abs(r.Width);
        float h = MathF.Abs(r.Height);
        float rad = Mathf.Clamp(radius, 0f, MathF.Min(w, h) * 0.5f);
        Vector2 min = Vector2.Min(r.Min, r.Max);
        Vector2 max = Vector2.Max(r.Min, r.Max);
        if (rad <= 0f || cornerSegments < 1)
        {
            output[0] = min;
            output[1] = new Vector2(max.X, min.Y);
            output[2] = max;
            output[3] = new Vector2(min.X, max.Y);
            return 4;
        }
        int seg = Math.Min(cornerSegments, MaxCornerSegments);
        int n = 0;
        // Corners in counter-clockwise order, starting bottom right; each arc turns a quarter.
        Span<Vector2> centers = stackalloc Vector2[4]
        {
            new(max.X - rad, min.Y + rad),
            new(max.X - rad, max.Y - rad),
            new(min.X + rad, max.Y - rad),
            new(min.X + rad, min.Y + rad),
        };
        for (int c = 0; c < 4; c++)
        {
            float a0 = -MathF.PI * 0.5f + c * MathF.PI * 0.5f;
            for (int i = 0; i <= seg; i++)
            {
                float a = a0 + MathF.PI * 0.5f * i / seg;
                output[n++] = centers[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
            }
        }
        return n;
    }

    /// <summary>The part of a rectangle a horizontal or vertical fill keeps (radial keeps it whole).</summary>
    public static UiRect FilledRect(UiRect r, FillMethod method, FillOrigin origin, float amount)
    {
        float a = float.IsNaN(amount) ? 0f : Mathf.Clamp01(amount);
        switch (method)
        {
            case FillMethod.Horizontal:
                return origin == FillOrigin.Right
                    ? new UiRect(r.XMax - r.Width * a, r.Y, r.Width * a, r.Height)
                    : new UiRect(r.X, r.Y, r.Width * a, r.Height);
            case FillMethod.Vertical:
                return origin == FillOrigin.Top
                    ? new UiRect(r.X, r.YMax - r.Height * a, r.Width, r.Height * a)
                    : new UiRect(r.X, r.Y, r.Width, r.Height * a);
            default:
                return r;
        }
    }

    /// <summary>Direction (radians, counter-clockwise from +x) a radial fill starts at.</summary>
    public static float RadialStartAngle(FillOrigin origin) => origin switch
    {
        FillOrigin.Right => 0f,
        FillOrigin.Top => MathF.PI * 0.5f,
        FillOrigin.Left => MathF.PI,
        _ => -MathF.PI * 0.5f,
    };

    /// <summary>
    /// The part of a convex outline an image's fill keeps. Bars cut the outline with a straight line; a
    /// radial fill keeps a pie slice around the rectangle's centre, written as the centre followed by the
    /// boundary in order, so a fan from the first point covers it. Returns the number of points (0: nothing).
    /// </summary>
    public static int Fill(ReadOnlySpan<Vector2> outline, UiRect rect, FillMethod method, FillOrigin origin, bool clockwise,
        float amount, Span<Vector2> output)
    {
        float a = float.IsNaN(amount) ? 0f : Mathf.Clamp01(amount);
        if (a <= 0f || outline.Length < 3)
        {
            return 0;
        }
        if (a >= 1f)
        {
            outline.CopyTo(output);
            return outline.Length;
        }
        switch (method)
        {
            case FillMethod.Horizontal:
                return origin == FillOrigin.Right
                    ? ClipHalfPlane(outline, new Vector2(-1f, 0f), -(rect.XMax - rect.Width * a), output)
                    : ClipHalfPlane(outline, new Vector2(1f, 0f), rect.XMin + rect.Width * a, output);
            case FillMethod.Vertical:
                return origin == FillOrigin.Top
                    ? ClipHalfPlane(outline, new Vector2(0f, -1f), -(rect.YMax - rect.Height * a), output)
                    : ClipHalfPlane(outline, new Vector2(0f, 1f), rect.YMin + rect.Height * a, output);
            default:
                return Pie(outline, rect.Center, RadialStartAngle(origin), a * MathF.PI * 2f, clockwise, output);
        }
    }

    /// <summary>Keep the part of a convex polygon where dot(p, normal) ≤ limit.</summary>
    public static int ClipHalfPlane(ReadOnlySpan<Vector2> poly, Vector2 normal, float limit, Span<Vector2> output)
    {
        int n = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            Vector2 p = poly[i];
            Vector2 q = poly[(i + 1) % poly.Length];
            float dp = Vector2.Dot(p, normal) - limit;
            float dq = Vector2.Dot(q, normal) - limit;
            if (dp <= 0f)
            {
                output[n++] = p;
            }
            if ((dp < 0f && dq > 0f) || (dp > 0f && dq < 0f))
            {
                output[n++] = p + (q - p) * (dp / (dp - dq));
            }
        }
        return n < 3 ? 0 : n;
    }

    /// <summary>A slice of a convex polygon around an inner point, from a start angle over a sweep (radians).</summary>
    public static int Pie(ReadOnlySpan<Vector2> poly, Vector2 center, float startAngle, float sweep, bool clockwise, Span<Vector2> output)
    {
        const float Tau = MathF.PI * 2f;
        int count = poly.Length;
        float dir = clockwise ? -1f : 1f;
        int n = 0;
        output[n++] = center;
        output[n++] = RayHit(poly, center, startAngle);
        // Visit the vertices in the sweep's direction, starting with the first one past the start.
        int first = 0;
        float best = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            float rel = Relative(poly[i], center, startAngle, dir);
            if (rel > 0f && rel < best)
            {
                best = rel;
                first = i;
            }
        }
        for (int k = 0; k < count; k++)
        {
            int i = clockwise ? ((first - k) % count + count) % count : (first + k) % count;
            float rel = Relative(poly[i], center, startAngle, dir);
            if (rel <= 0f || rel >= sweep)
            {
                break;
            }
            output[n++] = poly[i];
        }
        output[n++] = RayHit(poly, center, startAngle + dir * sweep);
        if (clockwise)
        {
            output[1..n].Reverse();
        }
        return n;

        static float Relative(Vector2 p, Vector2 c, float start, float dir)
        {
            Vector2 d = p - c;
            float rel = (MathF.Atan2(d.Y, d.X) - start) * dir;
            rel %= Tau;
            return rel < 0f ? rel + Tau : rel;
        }
    }

    /// <summary>Where a ray from an inner point leaves a convex polygon.</summary>
    public static Vector2 RayHit(ReadOnlySpan<Vector2> poly, Vector2 origin, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float bestT = float.MaxValue;
        for (int i = 0; i < poly.Length; i++)
        {
            Vector2 a = poly[i];
            Vector2 e = poly[(i + 1) % poly.Length] - a;
            float den = Cross(d, e);
            if (MathF.Abs(den) < 1e-12f)
            {
                continue;
            }
            Vector2 ao = a - origin;
            float t = Cross(ao, e) / den;
            float s = Cross(ao, d) / den;
            if (t >= 0f && s >= -1e-5f && s <= 1f + 1e-5f && t < bestT)
            {
                bestT = t;
            }
        }
        return bestT == float.MaxValue ? origin : origin + d * bestT;
    }

    /// <summary>Signed area (positive when counter-clockwise, y up).</summary>
    public static float SignedArea(ReadOnlySpan<Vector2> poly)
    {
        float sum = 0f;
        for (int i = 0; i < poly.Length; i++)
        {
            sum += Cross(poly[i], poly[(i + 1) % poly.Length]);
        }
        return sum * 0.5f;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
