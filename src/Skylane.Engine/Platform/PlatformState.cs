using System.Diagnostics;

namespace Skylane.Engine.Platform;

/// <summary>
/// What code outside the game chooses for one <see cref="EngineContext"/>: the wall clock, the dice, the browser
/// launcher, the clipboard and the web timeout. A context that has not chosen one uses its parent's choice, else
/// the default (a context's own dice and in-memory clipboard, since those hold state).
/// </summary>
internal sealed class PlatformState
{
    private readonly PlatformState? _parent;
    private IClock? _clock;
    private Random? _random;
    private Func<ProcessStartInfo, bool>? _launcher;
    private IClipboardBackend? _clipboard;
    private TimeSpan? _webTimeout;

    public PlatformState(PlatformState? parent) => _parent = parent;

    public IClock Clock
    {
        get => Find(static p => p._clock) ?? SystemClock.Instance;
        set => _clock = value;
    }

    public Random Random
    {
        get => Find(static p => p._random) ?? (_random = NewRandom());
        set => _random = value;
    }

    public Func<ProcessStartInfo, bool>? Launcher
    {
        get => Find(static p => p._launcher);
        set => _launcher = value;
    }

    public IClipboardBackend Clipboard
    {
        get => Find(static p => p._clipboard) ?? (_clipboard = new MemoryClipboard());
        set => _clipboard = value;
    }

    public TimeSpan WebTimeout
    {
        get
        {
            for (PlatformState? p = this; p is not null; p = p._parent)
            {
                if (p._webTimeout is { } t)
                {
                    return t;
                }
            }
            return TimeSpan.FromSeconds(10);
        }
        set => _webTimeout = value;
    }

    /// <summary>Dice that roll the same every time (work that must not depend on who does it first).</summary>
#pragma warning disable RS0030
    public void UseFixedDice() => _random = new Random(0);
#pragma warning restore RS0030

    // The one maker of unseeded dice: everything else draws from GameRandom.
#pragma warning disable RS0030
    private static Random NewRandom() => new();
#pragma warning restore RS0030

    private T? Find<T>(Func<PlatformState, T?> read) where T : class
    {
        for (PlatformState? p = this; p is not null; p = p._parent)
        {
            if (read(p) is { } value)
            {
                return value;
            }
        }
        return null;
    }
}
