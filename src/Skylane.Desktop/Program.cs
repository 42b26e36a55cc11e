using System.Diagnostics;
using Skylane.Engine;
using Skylane.Engine.Raylib;

namespace Skylane.Desktop;

public static class Program
{
    /// <summary>The scene a plain start opens; the game sets its own first scene here.</summary>
    public static string FirstScene { get; set; } = DemoScene.Name;

    /// <summary>The built-in player for --autoplay: called before every frame's step.</summary>
    public static Action<GameLoop>? Autoplay { get; set; }

    /// <summary>Draws the user interface over the 3D world in windowed runs: (scene, window width, window height).</summary>
    public static Action<Scene, int, int>? DrawUi { get; set; }

    /// <summary>Raised with the end-of-run report before it is printed, so other code can add keys.</summary>
    public static event Action<RunReport>? ReportWriting;

    public static int Main(string[] args)
    {
        CommandLine options = CommandLine.Parse(args, out string? error);
        if (error is not null)
        {
            Console.Error.WriteLine($"Skylane: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.CheckPng is { } png)
        {
            return CheckPng(png);
        }
        if (options.DataDir is { } dataDir && !UseDataDirectory(dataDir))
        {
            return 2;
        }
        OpenLog();
        DemoScene.Register();
        GameSetup.Install();
        string scene = options.Scene ?? FirstScene;
        if (!SceneManager.IsRegistered(scene))
        {
            Console.Error.WriteLine($"Skylane: no scene named \"{scene}\"; known scenes: {string.Join(", ", SceneManager.RegisteredScenes)}");
            return 2;
        }
        if (options.Autoplay && Autoplay is null)
        {
            Console.Error.WriteLine("Skylane: --autoplay is not available in this build");
            return 2;
        }
        try
        {
            return options.Headless ? RunHeadless(options, scene) : RunWindowed(options, scene);
        }
        finally
        {
            Log.CloseFile();
        }
    }

    private static void OpenLog()
    {
        try
        {
            Log.OpenFile(Paths.LogPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Skylane: no log file this run: {ex.Message}");
        }
    }

    private static bool UseDataDirectory(string dir)
    {
        try
        {
            string full = Path.GetFullPath(dir);
            Directory.CreateDirectory(full);
            Paths.UseDataDirectory(full);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Skylane: cannot use the data folder \"{dir}\": {ex.Message}");
            return false;
        }
    }

    private static int RunHeadless(CommandLine options, string scene)
    {
        var wall = Stopwatch.StartNew();
        var stats = new FrameStats(ExpectedFrames(options, options.FixedDt));
        double startupMs = 0;
        using (var host = new HeadlessHost(options.FixedDt) { ExpectExceptions = true })
        {
            host.LoadScene(scene);
            int? frameLimit = options.Frames
                ?? (options.Seconds is { } s ? (int)Math.Ceiling(s / options.FixedDt - 1e-4) : null);
            while (!host.Loop.QuitRequested && stats.Frames < frameLimit)
            {
                MarkHalfway(options, stats);
                if (options.Autoplay)
                {
                    Autoplay!(host.Loop);
                }
                host.RunFrame();
                stats.Add(host.Loop.LastFrameWorkMs);
                if (stats.Frames == 1)
                {
                    startupMs = SinceProcessStart();
                }
            }
            stats.EndAllocations();
            return Finish(options, stats, startupMs, wall.Elapsed.TotalSeconds);
        }
    }

    private static int RunWindowed(CommandLine options, string scene)
    {
        var wall = Stopwatch.StartNew();
        var host = new RaylibHost(new WindowOptions());
        try
        {
            host.Open();
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"Skylane: cannot open the window: {ex.Message}");
            host.Dispose();
            return 1;
        }
        host.DrawUi = DrawUi;
        if (options.Autoplay)
        {
            host.BeforeStep = Autoplay;
        }
        var stats = new FrameStats(ExpectedFrames(options, 1f / 60f));
        double startupMs = 0;
        bool shotRequested = false;
        try
        {
            EngineErrors.ResetCount();
            SceneManager.LoadScene(scene);
            var frameClock = Stopwatch.StartNew();
            double previous = -1;
            while (!host.ShouldClose)
            {
                double now = frameClock.Elapsed.TotalSeconds;
                float dt = previous < 0 ? 1f / 60f : (float)(now - previous);
                previous = now;
                bool last = IsLastFrame(options, stats.Frames, Math.Clamp(dt, 0f, Time.MaximumDeltaTime));
                if (last && options.Screenshot is { } path)
                {
                    // The capture's own file work is not the game's per-frame cost.
                    stats.EndAllocations();
                    ScreenCapture.CaptureScreenshot(path);
                    shotRequested = true;
                }
                MarkHalfway(options, stats);
                host.RunFrame(dt);
                stats.Add(host.LastFrameMs);
                if (stats.Frames == 1)
                {
                    startupMs = SinceProcessStart();
                }
                if (last)
                {
                    break;
                }
            }
            if (options.Screenshot is { } shot && !shotRequested)
            {
                // Closed by the user: draw one more frame to capture.
                ScreenCapture.CaptureScreenshot(shot);
                host.RunFrame(1f / 60f);
            }
            stats.EndAllocations();
            host.Loop.Shutdown();
        }
        finally
        {
            host.Dispose();
        }
        if (options.Screenshot is { } written && !File.Exists(written))
        {
            Console.Error.WriteLine($"Skylane: the screenshot \"{written}\" was not written");
            return 1;
        }
        return options.Bounded ? Finish(options, stats, startupMs, wall.Elapsed.TotalSeconds) : 0;
    }

    private static bool IsLastFrame(CommandLine options, int framesSoFar, float nextDt) =>
        (options.Frames is { } n && framesSoFar + 1 >= n)
        || (options.Seconds is { } s && Time.UnscaledTime + nextDt >= s - 1e-4);

    /// <summary>Allocation is counted over the second half of a bounded run, once start-up has settled.</summary>
    private static void MarkHalfway(CommandLine options, FrameStats stats)
    {
        if (stats.AllocationsMarked)
        {
            return;
        }
        if ((options.Frames is { } n && stats.Frames >= n / 2) || (options.Seconds is { } s && Time.UnscaledTime >= s / 2))
        {
            stats.MarkAllocations();
        }
    }

    private static int ExpectedFrames(CommandLine options, float dt) =>
        options.Frames ?? (options.Seconds is { } s ? (int)Math.Min(10_000_000, s / dt * 1.5 + 16) : 1 << 16);

    private static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    private static int Finish(CommandLine options, FrameStats stats, double startupMs, double wallSeconds)
    {
        var report = new RunReport();
        report.Set("frames", stats.Frames);
        report.Set("gameSeconds", Time.UnscaledTime);
        report.Set("wallSeconds", wallSeconds);
        report.Set("startupMs", startupMs);
        report.Set("frameMsMean", stats.Mean);
        report.Set("frameMsP99", stats.P99);
        report.Set("allocBytesPerFrame", stats.AllocBytesPerFrame);
        report.Set("exceptions", EngineErrors.Count);
        ReportWriting?.Invoke(report);
        Console.WriteLine(report.ToJson());
        if (options.Bounded && EngineErrors.Count > 0)
        {
            Console.Error.WriteLine($"Skylane: {EngineErrors.Count} exception(s) were caught in frames; see the log");
            return 1;
        }
        return 0;
    }

    private static int CheckPng(string path)
    {
        int colours = Screenshot.CountColours(path);
        if (colours < 0)
        {
            Console.Error.WriteLine($"Skylane: \"{path}\" is not a readable PNG");
            return 1;
        }
        Console.WriteLine($"{colours} distinct colours in {path}");
        if (colours < 16)
        {
            Console.Error.WriteLine($"Skylane: \"{path}\" looks blank ({colours} colours)");
            return 1;
        }
        return 0;
    }
}
