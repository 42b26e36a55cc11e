namespace Skylane.Engine.Platform;

/// <summary>A source of the local wall-clock time.</summary>
public interface IClock
{
    /// <summary>The local date and time (kind Local).</summary>
    DateTime Now { get; }
}

/// <summary>
/// The local date and time the game reads (daily rewards, 24-hour unlocks, save times). Tests replace
/// <see cref="Source"/> with a <see cref="ManualClock"/>.
/// </summary>
public static class Clock
{

    public static IClock Source
    {
        get => EngineContext.Current.Platform.Clock;
        set => EngineContext.Current.Platform.Clock = value ?? SystemClock.Instance;
    }

    public static DateTime Now => Source.Now;

    public static void UseSystemClock() => EngineContext.Current.Platform.Clock = SystemClock.Instance;
}

public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();

    private SystemClock()
    {
    }

    // The one reader of the real local clock; everything else asks Clock.
#pragma warning disable RS0030
    public DateTime Now => DateTime.Now;
#pragma warning restore RS0030
}

/// <summary>A clock that stands still until it is set or advanced.</summary>
public sealed class ManualClock : IClock
{
    private DateTime _now;

    public ManualClock(DateTime now) => Now = now;

    /// <summary>Values of kind Unspecified are taken as local; UTC values are converted.</summary>
    public DateTime Now
    {
        get => _now;
        set => _now = value.Kind switch
        {
            DateTimeKind.Utc => value.ToLocalTime(),
            DateTimeKind.Unspecified => DateTime.SpecifyKind(value, DateTimeKind.Local),
            _ => value,
        };
    }

    public void Advance(TimeSpan by) => Now = _now + by;
}
