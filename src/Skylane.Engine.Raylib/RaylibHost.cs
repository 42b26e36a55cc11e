using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skylane.Engine.Raylib;

public sealed class WindowOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public int MinWidth { get; set; } = 270;
    public int MinHeight { get; set; } = 480;
    public string Title { get; set; } = "Skylane";
    public bool VSync { get; set; } = true;

    /// <summary>Frames per second the host paces itself to; 0 runs as fast as it can.</summary>
    public int TargetFps { get; set; } = 60;
    public bool Audio { get; set; } = true;
}

/// <summary>
/// The desktop window around a <see cref="GameLoop"/>: each frame it feeds device input, pumps sound, steps the
/// loop (which draws through <see cref="SceneRenderer"/> and then <see cref="DrawUi"/>), fulfils screenshot
/// requests after drawing, and shows the frame. F11 toggles full screen; losing focus or being minimised pauses
/// the application.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly WindowOptions _options;
    private readonly DeviceInput _input = new();
    private readonly Stopwatch _clock = new();
    private AudioOutput? _audio;
    private double _lastFrameStart;
    private bool _hadFocus;
    private bool _drewScene;
    private bool _open;

    public RaylibHost(WindowOptions options, GameLoop? loop = null)
    {
        _options = options;
        Loop = loop ?? new GameLoop();
        Renderer = new SceneRenderer();
    }

    public GameLoop Loop { get; }

    public SceneRenderer Renderer { get; }

    /// <summary>Draws the user interface over the 3D world: (scene, window width, window height).</summary>
    public Action<Scene, int, int>? DrawUi { get; set; }

    /// <summary>Runs just before each frame's step, after device input was queued (autoplay, tools).</summary>
    public Action<GameLoop>? BeforeStep { get; set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool ShouldClose => !_open || RL.WindowShouldClose() || Loop.QuitRequested;

    /// <summary>Time spent in the last frame before the frame-rate wait, in milliseconds.</summary>
    public double LastFrameMs { get; private set; }

    public bool AudioAvailable => _audio?.IsOpen == true;

    public void Open()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (_options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        RL.SetConfigFlags(flags);
        RL.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened (is there a display? try xvfb-run)");
        }
        _open = true;
        RL.SetWindowMinSize(_options.MinWidth, _options.MinHeight);
        RL.SetExitKey(KeyboardKey.Null);
        // The host paces frames itself so that it can tell the frame's own time from the wait.
        RL.SetTargetFPS(0);
        Renderer.Load();
        Loop.Draw = DrawScene;
        Loop.AfterDraw = TakeScreenshots;
        ScreenCapture.IsSupported = true;
        if (_options.Audio)
        {
            _audio = new AudioOutput();
            _audio.Open();
        }
        Width = RL.GetScreenWidth();
        Height = RL.GetScreenHeight();
        _clock.Start();
        _lastFrameStart = _clock.Elapsed.TotalSeconds;
    }

    /// <summary>One frame of <paramref name="deltaSeconds"/> of game time (default: the real time since the last frame).</summary>
    public void RunFrame(float? deltaSeconds = null)
    {
        double start = _clock.Elapsed.TotalSeconds;
        double real = start - _lastFrameStart;
        _lastFrameStart = start;

        if (RL.IsKeyPressed(KeyboardKey.F11))
        {
            RL.ToggleBorderlessWindowed();
        }
        Width = RL.GetScreenWidth();
        Height = RL.GetScreenHeight();
        UpdatePause();
        _input.Poll(Loop.Input, Width, Height);
        if (_audio?.IsOpen == true)
        {
            _audio.Pump();
        }
        else
        {
            AudioMixer.Instance.AdvanceSeconds(Math.Min(real, Time.MaximumDeltaTime));
        }
        BeforeStep?.Invoke(Loop);

        RL.BeginDrawing();
        _drewScene = false;
        Loop.Step(deltaSeconds ?? (float)real, real);
        if (!_drewScene)
        {
            RL.ClearBackground(Raylib_cs.Color.Black);
        }
        RL.EndDrawing();

        LastFrameMs = (_clock.Elapsed.TotalSeconds - start) * 1000.0;
        Pace(start);
    }

    private void DrawScene(Scene scene)
    {
        _drewScene = true;
        Renderer.Draw(scene, Width, Height);
        DrawUi?.Invoke(scene, Width, Height);
    }

    private void TakeScreenshots()
    {
        while (ScreenCapture.TryTakeRequest(out string path))
        {
            if (Screenshot.Save(path))
            {
                ScreenCapture.ReportCaptured(path);
            }
        }
    }

    private void UpdatePause()
    {
        bool focused = RL.IsWindowFocused();
        _hadFocus |= focused;
        // A window that never had focus (a display without a window manager) is not counted as having lost it.
        bool paused = RL.IsWindowMinimized() || (_hadFocus && !focused);
        Loop.SetApplicationPaused(paused);
    }

    private void Pace(double frameStart)
    {
        if (_options.TargetFps <= 0)
        {
            return;
        }
        double due = frameStart + 1.0 / _options.TargetFps;
        double left = due - _clock.Elapsed.TotalSeconds;
        if (left > 0.002)
        {
            Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
        }
        while (_clock.Elapsed.TotalSeconds < due)
        {
            Thread.SpinWait(64);
        }
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }
        _open = false;
        ScreenCapture.IsSupported = false;
        Loop.Draw = null;
        Loop.AfterDraw = null;
        _audio?.Dispose();
        Renderer.Dispose();
        RL.CloseWindow();
    }
}
