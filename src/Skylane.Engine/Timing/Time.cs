namespace Skylane.Engine.Timing;

/// <summary>
/// Frame clock of the running loop (the current <see cref="EngineContext"/>'s). Scaled values stop while
/// <see cref="TimeScale"/> is 0; unscaled and real values go on. The clocks add up in double precision, so they stay
/// exact over weeks of uptime; the float views are rounded from those sums (a float sum would stop growing after
/// about 6 days).
/// </summary>
public static class Time
{
    /// <summary>Fixed physics step in seconds.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    private static FrameClock C => EngineContext.Current.Clock;

    /// <summary>Scaled, clamped duration of the current frame.</summary>
    public static float DeltaTime
    {
        get => C.DeltaTime;
        internal set => C.DeltaTime = value;
    }

    /// <summary>Clamped duration of the current frame, ignoring the time scale.</summary>
    public static float UnscaledDeltaTime
    {
        get => C.UnscaledDeltaTime;
        internal set => C.UnscaledDeltaTime = value;
    }

    /// <summary>Game time: sum of scaled frame times since the loop started.</summary>
    public static float GameTime => (float)GameTimeAsDouble;

    /// <summary>Game time in full precision.</summary>
    public static double GameTimeAsDouble
    {
        get => C.GameTime;
        internal set => C.GameTime = value;
    }

    /// <summary>Sum of unscaled frame times since the loop started.</summary>
    public static float UnscaledTime => (float)UnscaledTimeAsDouble;

    /// <summary>Unscaled time in full precision.</summary>
    public static double UnscaledTimeAsDouble
    {
        get => C.UnscaledTime;
        internal set => C.UnscaledTime = value;
    }

    /// <summary>Real seconds since the loop started (the host's clock; fixed steps in a headless run).</summary>
    public static double RealtimeSinceStartup
    {
        get => C.RealtimeSinceStartup;
        internal set => C.RealtimeSinceStartup = value;
    }

    /// <summary>Game time at the current fixed step.</summary>
    public static float FixedTime => (float)FixedTimeAsDouble;

    /// <summary>Fixed-step time in full precision.</summary>
    public static double FixedTimeAsDouble
    {
        get => C.FixedTime;
        internal set => C.FixedTime = value;
    }

    public static float FixedDeltaTime
    {
        get => C.FixedDeltaTime;
        set => C.FixedDeltaTime = value;
    }

    /// <summary>Longest frame the game is told about; longer host frames are clamped to it.</summary>
    public static float MaximumDeltaTime
    {
        get => C.MaximumDeltaTime;
        set => C.MaximumDeltaTime = value;
    }

    public static int FrameCount
    {
        get => C.FrameCount;
        internal set => C.FrameCount = value;
    }

    /// <summary>True while the loop is running fixed steps.</summary>
    public static bool InFixedStep
    {
        get => C.InFixedStep;
        internal set => C.InFixedStep = value;
    }

    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal static void Reset(double startSeconds = 0d) => C.Reset(startSeconds);
}

/// <summary>The clocks of one <see cref="EngineContext"/>.</summary>
internal sealed class FrameClock
{
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public double GameTime;
    public double UnscaledTime;
    public double RealtimeSinceStartup;
    public double FixedTime;
    public float FixedDeltaTime = Time.DefaultFixedDeltaTime;
    public float MaximumDeltaTime = 0.1f;
    public int FrameCount;
    public bool InFixedStep;
    public float TimeScale = 1f;

    public void Reset(double startSeconds)
    {
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        GameTime = startSeconds;
        UnscaledTime = startSeconds;
        RealtimeSinceStartup = startSeconds;
        FixedTime = startSeconds;
        FrameCount = 0;
        TimeScale = 1f;
        FixedDeltaTime = Time.DefaultFixedDeltaTime;
        MaximumDeltaTime = 0.1f;
        InFixedStep = false;
    }
}
