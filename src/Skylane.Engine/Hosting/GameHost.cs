using System.Diagnostics;
using System.Globalization;

namespace Skylane.Engine.Hosting;

/// <summary>
/// What a window adds to a <see cref="GameHost"/>: device input, drawing, presenting, sound output. A host
/// without one runs headless.
/// </summary>
public interface IHostWindow : IDisposable
{
    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>
    /// Take in the devices' events now and queue them into the loop's input (called after the frame wait, and during
    /// it). True when a key, button or touch went down or up, or a character was typed: an event the player waits to
    /// see answered, for which the host ends its wait and starts the frame at once.
    /// </summary>
    bool ReadInput(GameLoop gameLoop);

    /// <summary>Refill the sound device's buffers; false when there is no device (the host then keeps the mixer's time).</summary>
    bool PumpAudio();

    /// <summary>Start drawing a frame.</summary>
    void BeginFrame();

    /// <summary>Draw the scene (the 3D world and the interface).</summary>
    void Draw(Scene scene);

    /// <summary>After drawing, before the frame is shown: screenshots read the back buffer here.</summary>
    void AfterDraw();

    /// <summary>Show the drawn frame. Device events are not read here: that waits for <see cref="ReadInput"/>.</summary>
    void Present();
}

/// <summary>How a <see cref="GameHost"/> keeps time.</summary>
public sealed class HostOptions
{
    /// <summary>Frame time of a fixed clock, seconds; also the first frame's time on a real clock.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>Frames take the real time since the previous one (a window); otherwise each takes <see cref="FrameTime"/>.</summary>
    public bool RealClock { get; set; }

    /// <summary>Frames per second the host paces itself to with a real clock; 0 runs as fast as it can.</summary>
    public int TargetFps { get; set; }

    /// <summary>Where the game clocks start, seconds.</summary>
    public double ClockStartSeconds { get; set; }
}

/// <summary>
/// Runs scenes frame by frame. One frame: wait until it is due (with a real clock and a frame rate), read the
/// devices, feed the sound device, step the loop (which draws through the window), show the frame. Without a
/// window, the same host runs headless: no devices but what tests and bots queue, no drawing, and a fixed clock
/// stepped as fast as possible. The host makes its own <see cref="EngineContext"/> (from the one current where it is
/// made) and makes it current in the flow that makes it; its frames, scene loads and shutdown make it current again
/// in whatever flow calls them. Disposing lets the context go and puts the previous one back, so sessions one after
/// another, or side by side on two threads, start alike and share nothing. The culture the host was made in is put
/// back when it is disposed. Exceptions caught inside frames are collected in <see cref="Exceptions"/>;
/// <see cref="Dispose"/> throws if any were caught and not expected.
/// </summary>
public class GameHost : IDisposable
{
    // Below this much time left the pacing wait spins instead of sleeping (sleeps overshoot by about a millisecond).
    private const double SpinSeconds = 0.0015;

    // While waiting, the devices are read this often: a press is answered by a frame that starts within about this
    // long (instead of at the next due time), and a click shorter than a frame still has its press seen.
    private const double ReadEverySeconds = 0.001;

    private readonly List<string> _exceptions = new();
    private readonly Action<Exception, string> _onCaught;
    private readonly IHostWindow? _window;
    private readonly EngineContext _parent;
    private readonly CultureInfo _culture;
    private readonly CultureInfo _uiCulture;
    private long _lastFrameStart;
    private bool _closeRequested;
    private bool _disposed;

    public GameHost(HostOptions? options = null, IHostWindow? window = null)
    {
        Options = options ?? new HostOptions();
        FrameTime = Options.FrameTime;
        _culture = CultureInfo.CurrentCulture;
        _uiCulture = CultureInfo.CurrentUICulture;
        _parent = EngineContext.Current;
        // The new context reads the preference file: what the code before the host changed must be on disk.
        _parent.Preferences.Save();
        Context = EngineContext.CreateChild();
        Context.MakeCurrent();
        Loop = new GameLoop(null, Options.ClockStartSeconds);
        _onCaught = (ex, where) => _exceptions.Add($"{where}: {ex.GetType().Name}: {ex.Message}");
        Context.Errors.Caught += _onCaught;
        _window = window;
        if (window is not null)
        {
            Loop.Draw = window.Draw;
            Loop.AfterDraw = window.AfterDraw;
        }
    }

    public HostOptions Options { get; }

    /// <summary>Everything the engine keeps for this host's game.</summary>
    public EngineContext Context { get; }

    public GameLoop Loop { get; }

    public InputSystem Input => Loop.Input;

    /// <summary>Frame time of the fixed clock (and of a real clock's first frame).</summary>
    public float FrameTime { get; set; }

    public Scene? Scene => Context.Scenes.ActiveScene;

    /// <summary>The window asked to close, the game asked to quit, or <see cref="RequestClose"/> was called.</summary>
    public bool ShouldClose => Loop.QuitRequested || Volatile.Read(ref _closeRequested) || (_window?.CloseRequested ?? false);

    /// <summary>End the frame loop after the current frame; callable from any thread (a termination signal, say).</summary>
    public void RequestClose() => Volatile.Write(ref _closeRequested, true);

    /// <summary>True when a window draws the frames.</summary>
    public bool Draws => _window is not null;

    /// <summary>Frame time the next frame will most likely take: the fixed step, or the paced frame on a real clock.</summary>
    public float NextFrameTime => Options.RealClock && Options.TargetFps > 0 ? 1f / Options.TargetFps : FrameTime;

    /// <summary>Wall time of the last frame without its wait (reading devices, stepping, drawing, showing), milliseconds.</summary>
    public double LastFrameMs { get; private set; }

    /// <summary>Whether the last frame drew anything.</summary>
    public bool LastFrameDrew { get; private set; }

    /// <summary>Runs just before each frame's step, after device input was queued (autoplay, tools).</summary>
    public Action<GameLoop>? BeforeStep { get; set; }

    /// <summary>Runs after each frame has been shown.</summary>
    public Action? FrameShown { get; set; }

    /// <summary>Exceptions caught in frames so far, as "where: type: message".</summary>
    public IReadOnlyList<string> Exceptions => _exceptions;

    /// <summary>When set, <see cref="Dispose"/> does not fail on caught exceptions.</summary>
    public bool ExpectExceptions { get; set; }

    public int FramesRun { get; private set; }

    public Scene LoadScene(string name)
    {
        Context.MakeCurrent();
        SceneManager.LoadScene(name);
        return SceneManager.ActiveScene!;
    }

    public Scene LoadScene(string name, Action<Scene> builder)
    {
        Context.MakeCurrent();
        return SceneManager.LoadScene(name, builder);
    }

    /// <summary>One frame of the host's clock: <see cref="FrameTime"/>, or the real time since the last frame.</summary>
    public void RunFrame() => RunFrame(null);

    /// <summary>One frame of <paramref name="deltaSeconds"/> of game time (the host's clock when null).</summary>
    public void RunFrame(float? deltaSeconds)
    {
        Context.MakeCurrent();
        if (_window is not null && FramesRun > 0)
        {
            WaitForFrame();
        }
        long start = Stopwatch.GetTimestamp();
        double real = FramesRun == 0 || !Options.RealClock ? FrameTime : Stopwatch.GetElapsedTime(_lastFrameStart, start).TotalSeconds;
        _lastFrameStart = start;
        float dt = deltaSeconds ?? (Options.RealClock ? (float)real : FrameTime);

        // Read as late as possible: after the wait, just before the updates that use it.
        _window?.ReadInput(Loop);
        bool device = _window?.PumpAudio() ?? false;
        BeforeStep?.Invoke(Loop);
        _window?.BeginFrame();
        Loop.Step(dt, Options.RealClock ? real : null);
        LastFrameDrew = _window is not null && Loop.DrewLastFrame;
        _window?.Present();
        if (!device)
        {
            Context.Mixer.AdvanceSeconds(Options.RealClock ? Math.Min(real, Context.Clock.MaximumDeltaTime) : dt);
        }
        FramesRun++;
        LastFrameMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        FrameShown?.Invoke();
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Run frames totalling at least <paramref name="seconds"/> of frame time.</summary>
    public void RunSeconds(float seconds) => RunFrames(FramesFor(seconds));

    /// <summary>Frames of <see cref="FrameTime"/> that make at least <paramref name="seconds"/>.</summary>
    public int FramesFor(float seconds) => (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);

    /// <summary>Run frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            RunFrame();
        }
        return condition();
    }

    /// <summary>
    /// Wait until the frame is due, reading the devices every millisecond meanwhile. A press or release ends the wait
    /// at once: the frame that reads it starts now rather than up to a frame later, and the pacing goes on from that
    /// frame's start (frames take their real time, so motion stays exact).
    /// </summary>
    private void WaitForFrame()
    {
        if (!Options.RealClock || Options.TargetFps <= 0)
        {
            return;
        }
        long due = _lastFrameStart + (long)(Stopwatch.Frequency / (double)Options.TargetFps);
        while (true)
        {
            double left = (due - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency;
            if (left <= 0)
            {
                return;
            }
            if (left > SpinSeconds)
            {
                // Pacing is the one place the frame thread may sleep: it has nothing to do until the frame is due.
#pragma warning disable RS0030
                Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ReadEverySeconds, left - SpinSeconds)));
#pragma warning restore RS0030
            }
            else
            {
                Thread.SpinWait(64);
            }
            if (_window!.ReadInput(Loop))
            {
                return;
            }
        }
    }

    public virtual void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Context.MakeCurrent();
        try
        {
            Loop.Shutdown();
        }
        finally
        {
            Context.Errors.Caught -= _onCaught;
            Loop.Draw = null;
            Loop.AfterDraw = null;
            try
            {
                _window?.Dispose();
            }
            finally
            {
                Context.Release();
                CultureInfo.CurrentCulture = _culture;
                CultureInfo.CurrentUICulture = _uiCulture;
                Context.LeaveIfCurrent(_parent);
                // The parent reads what this host wrote, as a process started after this one would.
                _parent.Preferences.Forget();
            }
        }
        GC.SuppressFinalize(this);
        if (_exceptions.Count > 0 && !ExpectExceptions)
        {
            throw new InvalidOperationException("exceptions were caught in frames:\n" + string.Join("\n", _exceptions));
        }
    }
}
