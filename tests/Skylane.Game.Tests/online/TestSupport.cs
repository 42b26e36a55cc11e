/*
 * Gives leaderboard tests a log capture and a minimal scene that talks to a loopback service.
 * LogCapture listens to the static log event until it is disposed. BoardScene puts the save
 * manager and the leaderboard client on one object, then runs frames with short sleeps between
 * them so that real HTTP replies can land. Its Dispose shuts the host down and deletes the
 * temporary data folder.
 */
using Skylane.Engine;
using Skylane.Game.Online;
using Skylane.Game.Progress;

namespace Skylane.Game.Tests.Online;

/// <summary>Every log line written while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public LogCapture()
    {
        Log.LineWritten += OnLine;
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            // Lines may be written from another thread while a test reads. The copy lets callers
            // enumerate without holding the lock, but it does not grow with later lines.
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public IEnumerable<string> AtLeast(LogLevel level) => Lines.Where(l => l.Level >= level).Select(l => l.Text);

    private void OnLine(LogLevel level, string text)
    {
        lock (_lines)
        {
            _lines.Add((level, text));
        }
    }

    public void Dispose() => Log.LineWritten -= OnLine;
}

/// <summary>A small scene holding the save manager and the leaderboard client, pointed at a loopback service.</summary>
internal sealed class BoardScene : IDisposable
{
    public const string PrivateCode = "Tq4Wm8Zr2Kx6Lb0Nc5Hd9Fj3Gp7Ys1Ea_Uo4Ri8Mt2Ve";
    public const string PublicCode = "0a1b2c3d4e5f60718293a4b5";

    // Frames are cheap; pausing a moment between them lets the pool thread finish a request.
    private const int FrameCap = 20_000;

    private readonly string _dataDir;

    public BoardScene(string serviceRoot, Action<LeaderBoardManager>? configure = null)
    {
        _dataDir = Directory.CreateTempSubdirectory("skylane-board-").FullName;
        // Set before the save manager exists, so that its file lands in the temporary folder.
        Paths.UseDataDirectory(_dataDir);
        Host = new HeadlessHost();
        Host.LoadScene("leaderboard", _ =>
        {
            var managers = new GameObject("Managers");
            Save = managers.AddComponent<SaveManager>();
            Manager = managers.AddComponent<LeaderBoardManager>();
            Manager.dreamIoDomain = serviceRoot + "lb/";
            Manager.leaderBoardPrivateCode = PrivateCode;
            Manager.leaderBoardPublicCode = PublicCode;
            // Runs last, so a test can override the address and codes set above, still before the
            // first frame.
            configure?.Invoke(Manager);
        });
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public LeaderBoardManager Manager { get; private set; } = null!;

    public SaveManager Save { get; private set; } = null!;

    public static string Refusing => $"http://127.0.0.1:{LoopbackServer.UnusedPort()}/";

    public bool RunUntil(Func<bool> condition) =>
        Host.RunUntil(() =>
        {
            if (condition())
            {
                return true;
            }
            // At about 1 ms a frame, the cap of 20,000 frames allows some 20 seconds of wall time.
            Thread.Sleep(1);
            return false;
        }, FrameCap);

    /// <summary>Run paced frames so that anything still in flight has time to land.</summary>
    public void Settle(int frames = 100)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        try
        {
            // If this throws, the folder is still deleted.
            Host.Dispose();
        }
        finally
        {
            Directory.Delete(_dataDir, recursive: true);
        }
    }
}
