using System.Diagnostics;

namespace Skylane.Desktop;

/// <summary>
/// SKYLANE_STARTUP_TRACE=1: prints, after the first frame, when each step of start-up ended (milliseconds since the
/// process started), to find what the first frame waits for.
/// </summary>
internal static class StartupTrace
{
    private static readonly bool Enabled = Environment.GetEnvironmentVariable("SKYLANE_STARTUP_TRACE") == "1";
    private static readonly List<(string step, long at)> Marks = new();

    public static void Mark(string step)
    {
        if (Enabled)
        {
            Marks.Add((step, Stopwatch.GetTimestamp()));
        }
    }

    public static void Print(double processStartToNowMs)
    {
        if (!Enabled)
        {
            return;
        }
        long now = Stopwatch.GetTimestamp();
        double prev = 0;
        foreach ((string step, long at) in Marks)
        {
            double ms = processStartToNowMs - Stopwatch.GetElapsedTime(at, now).TotalMilliseconds;
            Console.Error.WriteLine($"startup {ms,8:0.0} ms  (+{ms - prev,6:0.0})  {step}");
            prev = ms;
        }
        Marks.Clear();
    }
}
