namespace Skylane.Engine;

/// <summary>
/// Frame clock of the running loop. Scaled values stop while <see cref="TimeScale"/> is 0;
/// unscaled and real values go on. The clocks add up in double precision, so they stay exact over weeks of
/// uptime; the float views are rounded from those sums (a float sum would stop growing after about 6 days).
/// </summary>
public static class Time
{
    /// <summary>Fixed physics step in seconds.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    private static float _timeScale = 1f;

    /// <summary>Scaled, clamped duration of the current frame.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Clamped duration of the current frame, ignoring the time scale.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game time: sum of scaled frame times since the loop started.</summary>
    public static float GameTime => (float)GameTimeAsDouble;

    /// <summary>Game time in full precision.</summary>
    public static double GameTimeAsDouble { get; internal set; }

    /// <summary>Sum of unscaled frame times since the loop started.</summary>
    public static float UnscaledTime => (float)UnscaledTimeAsDouble;

    /// <summary>Unscaled time in full precision.</summary>
    public static double UnscaledTimeAsDouble { get; internal set; }

    /// <summary>Real seconds since the loop started (the host's clock; fixed steps in a headless run).</summary>
    public static double RealtimeSinceStartup { get; internal set; }

    /// <summary>Game time at the current fixed step.</summary>
    public static float FixedTime => (float)FixedTimeAsDouble;

    /// <summary>Fixed-step time in full precision.</summary>
    public static double FixedTimeAsDouble { get; internal set; }

    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Longest frame the game is told about; longer host frames are clamped to it.</summary>
    public static float MaximumDeltaTime { get; set; } = 0.1f;

    public static int FrameCount { get; internal set; }

    /// <summary>True while the loop is running fixed steps.</summary>
    public static bool InFixedStep { get; internal set; }

    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal static void Reset(double startSeconds = 0d)
    {
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        GameTimeAsDouble = startSeconds;
        UnscaledTimeAsDouble = startSeconds;
        RealtimeSinceStartup = startSeconds;
        FixedTimeAsDouble = startSeconds;
        FrameCount = 0;
        _timeScale = 1f;
        FixedDeltaTime = DefaultFixedDeltaTime;
        MaximumDeltaTime = 0.1f;
        InFixedStep = false;
    }
}
