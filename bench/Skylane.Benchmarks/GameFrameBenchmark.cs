using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Skylane.Autoplay;
using Skylane.Engine;
using Skylane.Game.Flow;
using Skylane.Game.Scenes;

namespace Skylane.Benchmarks;

/// <summary>One headless frame of the game scene while the bot plays (menu, runs, crashes, retries).</summary>
[MemoryDiagnoser]
public class GameFrameBenchmark
{
    private GameSession _session = null!;

    [GlobalSetup]
    public void Setup() => _session = GameSession.Start(warmUpSeconds: 60f);

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();

    [Benchmark]
    public void Frame() => _session.Frame();
}

/// <summary>The game scene in a headless host with the bot at the controls, in a data folder of its own.</summary>
internal sealed class GameSession : IDisposable
{
    private readonly string _dataDir;

    private GameSession(string dataDir, HeadlessHost host)
    {
        _dataDir = dataDir;
        Host = host;
        Bot = new AutoPilot(host.Input);
    }

    public HeadlessHost Host { get; }

    public AutoPilot Bot { get; }

    public static GameSession Start(float warmUpSeconds)
    {
        string dir = Path.Combine(Path.GetTempPath(), "skylane-bench", Guid.NewGuid().ToString("N"));
        Paths.UseDataDirectory(dir);
        Log.ConsoleLevel = LogLevel.Warning;
        var host = new HeadlessHost { ExpectExceptions = true };
        GameScene.Register();
        host.LoadScene(GameScene.Name);
        var session = new GameSession(dir, host);
        for (int i = 0; i < (int)(warmUpSeconds * 60f); i++)
        {
            session.Frame();
        }
        return session;
    }

    public void Frame()
    {
        Bot.BeforeFrame();
        Host.RunFrame();
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// "--game-bench [seconds]": the per-frame figures of an autoplay session — mean and p99 of the frame's
/// work in microseconds, and managed bytes allocated per frame — over the measured stretch.
/// </summary>
internal static class GameBench
{
    public static int Run(string[] args)
    {
        int at = Array.IndexOf(args, "--game-bench");
        float seconds = at + 1 < args.Length && float.TryParse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture, out float s) ? s : 300f;
        using GameSession session = GameSession.Start(warmUpSeconds: 30f);
        int frames = (int)(seconds * 60f);
        var ticks = new long[frames];
        long allocated = 0;
        long worst = 0;
        // Steady flight: a frame that starts and ends in a run with the plane flying (coins, pickups and power-ups
        // included), as opposed to the events around it (crashes, screens, saves, ads).
        int flightFrames = 0, flightFramesAllocating = 0, flightFramesCopying = 0;
        long flightBytes = 0, flightBytesCopying = 0;
        int objects = SceneObjects();
        for (int i = 0; i < frames; i++)
        {
            bool flyingBefore = Flying();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            session.Frame();
            ticks[i] = Stopwatch.GetTimestamp() - t0;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated += bytes;
            worst = Math.Max(worst, bytes);
            // Counted after the measured part: a frame whose scene gained objects made new copies (a section, an
            // effect, a pickup) because its pool had none free, and those are the allocations pool growth is allowed.
            int objectsNow = SceneObjects();
            bool copied = objectsNow > objects;
            objects = objectsNow;
            if (flyingBefore && Flying())
            {
                flightFrames++;
                flightBytes += bytes;
                flightFramesAllocating += bytes > 0 ? 1 : 0;
                if (bytes > 0 && copied)
                {
                    flightFramesCopying++;
                    flightBytesCopying += bytes;
                }
            }
        }
        Array.Sort(ticks);
        double Us(long t) => t * 1e6 / Stopwatch.Frequency;
        double mean = 0;
        foreach (long t in ticks)
        {
            mean += Us(t);
        }
        mean /= frames;
        Console.WriteLine(
            $"game frames: {frames}, mean {mean:F1} us, p50 {Us(ticks[frames / 2]):F1} us, p99 {Us(ticks[(int)(frames * 0.99)]):F1} us, " +
            $"allocated {allocated / (double)frames:F1} B/frame (largest frame {worst} B), runs {session.Bot.Runs}, deaths {session.Bot.Deaths}");
        Console.WriteLine(
            $"steady flight: {flightFrames} frames, {flightFramesAllocating} of them allocated, {flightBytes} B in all " +
            $"({(flightFrames > 0 ? flightBytes / (double)flightFrames : 0):F2} B/frame); " +
            $"{flightFramesCopying} of those made new copies ({flightBytesCopying} B), " +
            $"{flightFramesAllocating - flightFramesCopying} allocated without ({flightBytes - flightBytesCopying} B)");
        return 0;
    }

    private static int SceneObjects()
    {
        int n = 0;
        IReadOnlyList<GameObject> roots = SceneManager.ActiveScene?.RootObjects ?? [];
        for (int i = 0; i < roots.Count; i++)
        {
            n += Below(roots[i].Transform);
        }
        return n;

        static int Below(Transform t)
        {
            int count = 1;
            for (int i = 0; i < t.ChildCount; i++)
            {
                count += Below(t.GetChild(i));
            }
            return count;
        }
    }

    private static bool Flying() =>
        GameManager.instance is { state: GameStateGame, playerInput: { isPaused: false, state: Skylane.Game.Flight.FlyingState or Skylane.Game.Flight.FlyingUpState } };
}
