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

    /// <summary>The folder of icon files put on the window (a release ships them beside the executable).</summary>
    public string IconFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, AppIcon.FolderName);
}

/// <summary>
/// The desktop host: a <see cref="GameHost"/> on a real clock, paced to <see cref="WindowOptions.TargetFps"/>,
/// with a raylib window that reads the devices, draws the scene and its interface, and streams the sound.
/// </summary>
public sealed class RaylibHost : GameHost
{
    public RaylibHost(WindowOptions options)
        : this(options, new RaylibWindow(options))
    {
    }

    private RaylibHost(WindowOptions options, RaylibWindow window)
        : base(new HostOptions { RealClock = true, TargetFps = options.TargetFps }, window)
    {
        Window = window;
    }

    public RaylibWindow Window { get; }

    public SceneRenderer Renderer => Window.Renderer;

    /// <summary>Draws the user interface over the 3D world: (scene, window width, window height).</summary>
    public Action<Scene, int, int>? DrawUi
    {
        get => Window.DrawUi;
        set => Window.DrawUi = value;
    }

    /// <summary>Lays the user interface out before the world is drawn; true when it covers the whole window.</summary>
    public Func<Scene, int, int, bool>? UiCoversWindow
    {
        get => Window.UiCoversWindow;
        set => Window.UiCoversWindow = value;
    }

    public int Width => Window.Width;

    public int Height => Window.Height;

    public bool AudioAvailable => Window.AudioAvailable;

    /// <summary>Open the window (and the sound device); throws when there is no display.</summary>
    public void Open() => Window.Open();
}

/// <summary>
/// The raylib window of the desktop host. Device events are read only when the host asks (after the frame wait,
/// just before the updates), never inside the buffer swap, so a key pressed during the wait is used by the very
/// next frame. F11 toggles full screen; losing focus or being minimised pauses the application.
/// </summary>
public sealed class RaylibWindow : IHostWindow
{
    private readonly WindowOptions _options;
    private readonly DeviceInput _input = new();
    private AudioOutput? _audio;
    private bool _hadFocus;
    private bool _drewScene;
    private bool _open;

    public RaylibWindow(WindowOptions options)
    {
        _options = options;
        Renderer = new SceneRenderer();
    }

    public SceneRenderer Renderer { get; }

    /// <summary>Draws the user interface over the 3D world: (scene, window width, window height).</summary>
    public Action<Scene, int, int>? DrawUi { get; set; }

    /// <summary>Lays the user interface out before the world is drawn; true when it covers the whole window.</summary>
    public Func<Scene, int, int, bool>? UiCoversWindow { get; set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool CloseRequested => !_open || RL.WindowShouldClose();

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
        AppIcon.SetWindowIcon(_options.IconFolder);
        RL.SetExitKey(KeyboardKey.Null);
        // The host paces frames itself so that it can tell the frame's own time from the wait.
        RL.SetTargetFPS(0);
        Renderer.Load();
        ScreenCapture.IsSupported = true;
        Clipboard.Backend = new RaylibClipboard();
        if (_options.Audio)
        {
            _audio = new AudioOutput();
            _audio.Open();
        }
        Width = RL.GetScreenWidth();
        Height = RL.GetScreenHeight();
    }

    public bool ReadInput(GameLoop gameLoop)
    {
        if (!_open)
        {
            return false;
        }
        RL.PollInputEvents();
        Width = RL.GetScreenWidth();
        Height = RL.GetScreenHeight();
        UpdatePause(gameLoop);
        bool pressedOrReleased = _input.Poll(gameLoop.Input, Width, Height);
        if (_input.TakeFullScreenToggle())
        {
            RL.ToggleBorderlessWindowed();
        }
        return pressedOrReleased;
    }

    public bool PumpAudio()
    {
        if (_audio?.IsOpen != true)
        {
            return false;
        }
        _audio.Pump();
        return true;
    }

    public void BeginFrame()
    {
        RL.BeginDrawing();
        _drewScene = false;
    }

    public void Draw(Scene scene)
    {
        _drewScene = true;
        if (UiCoversWindow?.Invoke(scene, Width, Height) == true)
        {
            // A full-window card (an ad) hides the world: not drawn at all.
            Renderer.DrawNothing();
        }
        else
        {
            Renderer.Draw(scene, Width, Height);
        }
        long uiAt = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawUi?.Invoke(scene, Width, Height);
        Renderer.Totals.UiTicks += System.Diagnostics.Stopwatch.GetTimestamp() - uiAt;
    }

    public void AfterDraw()
    {
        while (ScreenCapture.TryTakeRequest(out string path))
        {
            if (Screenshot.Save(path))
            {
                ScreenCapture.ReportCaptured(path);
            }
        }
    }

    public void Present()
    {
        if (!_drewScene)
        {
            RL.ClearBackground(Raylib_cs.Color.Black);
        }
        // EndDrawing would also read the devices right after the swap; the host reads them after its wait instead.
        long at = System.Diagnostics.Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        RL.SwapScreenBuffer();
        Renderer.Totals.PresentTicks += System.Diagnostics.Stopwatch.GetTimestamp() - at;
    }

    private void UpdatePause(GameLoop loop)
    {
        bool focused = RL.IsWindowFocused();
        _hadFocus |= focused;
        // A window that never had focus (a display without a window manager) is not counted as having lost it.
        bool paused = RL.IsWindowMinimized() || (_hadFocus && !focused);
        loop.SetApplicationPaused(paused);
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }
        _open = false;
        Clipboard.Backend = null!;
        _audio?.Dispose();
        Renderer.Dispose();
        RL.CloseWindow();
    }
}
