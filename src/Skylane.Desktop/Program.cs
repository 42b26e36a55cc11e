using System.Diagnostics;
using System.Runtime.InteropServices;
using Skylane.Engine;
using Skylane.Engine.Raylib;
using Skylane.Game;
using Skylane.Game.Scenes;
using Skylane.Leaderboard;

namespace Skylane.Desktop;

/// <summary>
/// The executable: parses the options, composes the game (its settings, scenes, sounds, interface drawing and the
/// bot) and runs one frame loop on either host.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        StartupTrace.Mark("main");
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
        if (options.Version)
        {
            Console.WriteLine($"Skylane {AppVersion}");
            return 0;
        }
        if (options.CheckPng is { } png)
        {
            return CheckPng(png);
        }
        if (options.CheckCourse)
        {
            return CourseCheckCommand.Run();
        }
        if (options.RenderIcon is { } iconFolder)
        {
            return IconScene.RenderTo(iconFolder);
        }
        if (options.DataDir is { } dataDir && !UseDataDirectory(dataDir))
        {
            return 2;
        }
        OpenLog();
        StartupTrace.Mark("log open");
        if (!options.Headless)
        {
            // The interface's faces take the longest to get ready: they are drawn while the rest starts (after the
            // log opens, so the file says which faces were found).
            Skylane.Engine.Raylib.Ui.FontProvider.PrefetchEarly();
        }
        Log.Info($"Skylane {AppVersion}");
        try
        {
            // Read once; the scene builders get what they need from it.
            GameSettings settings = GameSettings.Load(Paths.ConfigPath, Environment.GetEnvironmentVariable);
            StartupTrace.Mark("settings");
            using LocalBoard board = StartLocalBoard(settings);
            StartupTrace.Mark("board started");
            DemoScene.Register();
            GameScene.Register(settings);
            StartupTrace.Mark("scenes registered");
            // The scene a plain start opens: the name form, which goes on to the game when a name is saved.
            string firstScene = WelcomeScene.Name;

            string scene = options.Scene ?? firstScene;
            if (!SceneManager.IsRegistered(scene))
            {
                Console.Error.WriteLine($"Skylane: no scene named \"{scene}\"; known scenes: {string.Join(", ", SceneManager.RegisteredScenes)}");
                return 2;
            }
            GameHost? host = options.Headless ? new HeadlessHost(options.FixedDt) : OpenWindow();
            if (host is null)
            {
                return 1;
            }
            StartupTrace.Mark("host open");
            host.ExpectExceptions = true;
            using (host)
            using (CloseOnSignal(host, PosixSignal.SIGTERM))
            using (CloseOnSignal(host, PosixSignal.SIGINT))
            {
                using var game = new GameSetup(host, options);
                StartupTrace.Mark("game set up");
                return Run(host, game, options, scene);
            }
        }
        finally
        {
            Log.CloseFile();
        }
    }

    /// <summary>
    /// Serve the board ourselves when the settings point at this machine and nothing answers there yet; it starts on
    /// a background thread, so no frame waits for it. A remote address, or another process already serving the
    /// port (a standalone service, another game), leaves it off.
    /// </summary>
    private static LocalBoard StartLocalBoard(GameSettings settings) => LocalBoard.Start(new LocalBoardOptions
    {
        BaseUrl = settings.Leaderboard.BaseUrl,
        PrivateCode = settings.Leaderboard.PrivateCode,
        PublicCode = settings.Leaderboard.PublicCode,
        DatabasePath = Path.Combine(Paths.PersistentDataPath, "leaderboard.db"),
        Info = Log.Info,
        Warning = Log.Warning,
    });

    /// <summary>
    /// A termination signal (a session ending, Ctrl+C) ends the frame loop, so the game shuts down as when its window is
    /// closed: preferences written, the local board stopped. A second signal while it does ends the process at once.
    /// The local board's web host would otherwise take the signal for itself and leave the game running.
    /// </summary>
    private static PosixSignalRegistration CloseOnSignal(GameHost host, PosixSignal signal)
    {
        int received = 0;
        return PosixSignalRegistration.Create(signal, context =>
        {
            if (Interlocked.Increment(ref received) == 1)
            {
                context.Cancel = true;
                host.RequestClose();
            }
        });
    }

    private static RaylibHost? OpenWindow()
    {
        var host = new RaylibHost(new WindowOptions());
        try
        {
            host.Open();
            return host;
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"Skylane: cannot open the window: {ex.Message}");
            host.Dispose();
            return null;
        }
    }

    /// <summary>The one frame loop, for both hosts: limits, the capture before the last frame, the statistics and the report.</summary>
    private static int Run(GameHost host, GameSetup game, CommandLine options, string scene)
    {
        var wall = Stopwatch.StartNew();
        var stats = new FrameStats();
        double startupMs = 0;
        bool shotRequested = false;
        host.LoadScene(scene);
        StartupTrace.Mark("scene loaded");
        // A fixed clock counts frames (a frame can be longer than the longest frame time the game is told about);
        // a real clock counts game seconds.
        int? frameLimit = options.Frames
            ?? (options.Seconds is { } s && !host.Options.RealClock ? (int)Math.Ceiling(s / host.FrameTime - 1e-4) : null);
        double? secondsLimit = host.Options.RealClock ? options.Seconds : null;
        while (!host.ShouldClose && !(stats.Frames >= frameLimit) && !(Time.UnscaledTimeAsDouble >= secondsLimit - 1e-4))
        {
            bool last = stats.Frames + 1 >= frameLimit || Time.UnscaledTimeAsDouble + host.NextFrameTime >= secondsLimit - 1e-4;
            if (last && options.Screenshot is { } path)
            {
                // The capture's own file work is not the game's per-frame cost.
                stats.EndAllocations();
                ScreenCapture.CaptureScreenshot(path);
                shotRequested = true;
            }
            if (!stats.AllocationsMarked && (stats.Frames >= frameLimit / 2 || Time.UnscaledTimeAsDouble >= secondsLimit / 2))
            {
                // Allocation is counted over the second half of a bounded run, once start-up has settled.
                stats.MarkAllocations();
            }
            host.RunFrame();
            stats.Add(host.LastFrameMs);
            if (stats.Frames == 1)
            {
                StartupTrace.Mark("first frame");
                game.FirstFrameShown();
                startupMs = SinceProcessStart();
                StartupTrace.Print(startupMs, options.StartupTrace);
            }
        }
        if (options.Screenshot is { } shot && !shotRequested)
        {
            // Closed by the user: draw one more frame to capture.
            ScreenCapture.CaptureScreenshot(shot);
            host.RunFrame();
        }
        stats.EndAllocations();
        host.Loop.Shutdown();
        if (options.Screenshot is { } written && !File.Exists(written))
        {
            Console.Error.WriteLine($"Skylane: the screenshot \"{written}\" was not written");
            return 1;
        }
        if (!options.Bounded)
        {
            return 0;
        }
        var report = new RunReport();
        report.Set("frames", stats.Frames);
        report.Set("gameSeconds", Time.UnscaledTimeAsDouble);
        report.Set("wallSeconds", wall.Elapsed.TotalSeconds);
        report.Set("startupMs", startupMs);
        report.Set("frameMsMean", stats.Mean);
        report.Set("frameMsP99", stats.P99);
        report.Set("frameMsMedian", stats.Percentile(0.5));
        report.Set("allocBytesPerFrame", stats.AllocBytesPerFrame);
        report.Set("exceptions", EngineErrors.Count);
        game.AddToReport(report);
        Console.WriteLine(report.ToJson());
        if (EngineErrors.Count > 0)
        {
            Console.Error.WriteLine($"Skylane: {EngineErrors.Count} exception(s) were caught in frames; see the log");
            return 1;
        }
        return 0;
    }

    /// <summary>The release's version (the one version property of the build), without the source revision.</summary>
    public static string AppVersion
    {
        get
        {
            string? v = typeof(Program).Assembly
                .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion;
            return v is null ? "unknown" : v.Split('+')[0];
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

    private static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        // Start-up is measured against the process's own start time, which the system gives as a wall-clock time.
#pragma warning disable RS0030
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
#pragma warning restore RS0030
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
