/*
 * Stateless helpers for interpolating, easing and comparing values and for building rotations on
 * System.Numerics. Rotation methods take and return degrees and convert to radians internally.
 * Euler and ToEuler are a pair that must keep the same yaw, pitch, roll order. The damping methods
 * use exponential decay, so their result hardly depends on how time is cut into frames.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Skylane.Engine;

/// <summary>Scalar and vector helpers in the engine's coordinate frame: x right, y up, z forward.</summary>
public static class Mathf
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>
    /// LookRotation compares this with squared lengths, where 1e-6 corresponds to a length of
    /// 0.001.
    /// </summary>
    public const float Epsilon = 1e-6f;

    /// <summary>
    /// NaN fails both comparisons and is returned unchanged. Expects min &lt;= max; otherwise min
    /// is tested first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>
    /// Extrapolates outside 0..1: (10, 20, 1.5) gives 25, where Lerp stops at 20.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Equal ends give 0 instead of dividing by zero. Descending ranges work too: (10, 0, 4) gives
    /// -6 / -10 = 0.6.
    /// </summary>
    public static float InverseLerp(float a, float b, float value) => a == b ? 0f : Clamp01((value - a) / (b - a));

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        // Landing on the target when it is within reach prevents overshoot and jitter around it.
        if (MathF.Abs(target - current) <= maxDelta)
        {
            return target;
        }
        return current + MathF.Sign(target - current) * maxDelta;
    }

    /// <summary>
    /// Keeps no velocity between calls. After smoothTime seconds about 63% of the gap is closed,
    /// and two half steps towards a fixed target equal one full step, apart from rounding.
    /// </summary>
    public static float SmoothDamp(float current, float target, float smoothTime, float deltaTime)
    {
        if (smoothTime <= 0f || deltaTime <= 0f)
        {
            // Elapsed time takes priority: with no time passed the value stays put, even if
            // smoothTime is zero.
            return deltaTime <= 0f ? current : target;
        }
        float t = 1f - MathF.Exp(-deltaTime / smoothTime);
        return current + (target - current) * t;
    }

    public static Vector3 Damp(Vector3 current, Vector3 target, float smoothTime, float deltaTime)
    {
        if (deltaTime <= 0f)
        {
            return current;
        }
        if (smoothTime <= 0f)
        {
            return target;
        }
        float t = 1f - MathF.Exp(-deltaTime / smoothTime);
        return Vector3.Lerp(current, target, t);
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 delta = target - current;
        float distance = delta.Length();
        // The zero test matters when maxDistanceDelta is negative, as the division below would
        // otherwise be by zero.
        if (distance <= maxDistanceDelta || distance == 0f)
        {
            return target;
        }
        return current + delta / distance * maxDistanceDelta;
    }

    /// <summary>Rotation from Euler angles in degrees, applied z, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in degrees (0..360) of a rotation built by <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // The formulas below hold only for unit quaternions.
        q = Quaternion.Normalize(q);
        // Inverse of yaw(Y) * pitch(X) * roll(Z) composition used by CreateFromYawPitchRoll.
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine slightly past 1, where Asin returns NaN, so pitch is pinned
        // to 90 degrees with the matching sign.
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        // Negative angles come back wrapped: a pitch of -30 is returned as 330.
        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    /// <summary>
    /// The axis may have any length except zero, since it is normalized here.
    /// </summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);

    /// <summary>Rotation whose forward (+z) points along <paramref name="forward"/> with the given up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < Epsilon)
        {
            return Quaternion.Identity;
        }
        Vector3 f = Vector3.Normalize(forward);
        Vector3 r = Vector3.Cross(up, f);
        // Up is parallel to forward, so the cross product gives no right axis. Looking straight up
        // with up = Y, world Z is used instead and r becomes (-1, 0, 0).
        if (r.LengthSquared() < Epsilon)
        {
            r = Vector3.Cross(Vector3.UnitZ, f);
            if (r.LengthSquared() < Epsilon)
            {
                // Reached when forward lies along Z as well, for example with forward and up both
                // Z; X is then perpendicular to it.
                r = Vector3.UnitX;
            }
        }
        r = Vector3.Normalize(r);
        // Both inputs are perpendicular unit vectors, so the result needs no normalizing.
        Vector3 u = Vector3.Cross(f, r);
        // System.Numerics multiplies row vectors, so the rows are the images of x, y and z; the
        // third row sends +z to f.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f)
        {
            d += 360f;
        }
        // A tiny negative such as -1e-9 rounds to exactly 360 after the addition; returning 0
        // keeps the result below 360.
        return d >= 360f ? 0f : d;
    }

    /// <summary>
    /// The tolerance grows with the larger magnitude but has a floor: 0.01 around 1000, and 1e-5
    /// for values within -1..1.
    /// </summary>
    public static bool Approximately(float a, float b) => MathF.Abs(a - b) <= 1e-5f * MathF.Max(1f, MathF.Max(MathF.Abs(a), MathF.Abs(b)));

    /// <summary>
    /// Here the tolerance is an absolute distance, squared to avoid a square root; it does not
    /// scale with the vectors' size.
    /// </summary>
    public static bool Approximately(Vector3 a, Vector3 b, float tolerance = 1e-4f) => Vector3.DistanceSquared(a, b) <= tolerance * tolerance;
}
