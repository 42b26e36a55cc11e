using System.Diagnostics;

namespace Skylane.Desktop;

/// <summary>
/// Option --startup-trace: prints, after the first frame, when each step of start-up ended (milliseconds since the
/// process started), to find what the first frame waits for. The steps are noted in every run (a dozen, before the
/// options are even read) and printed only when asked for.
/// </summary>
internal static class StartupTrace
{
    private static readonly List<(string step, long at)> Marks = new();

    public static void Mark(string step) => Marks.Add((step, Stopwatch.GetTimestamp()));

    public static void Print(double processStartToNowMs, bool enabled)
    {
        if (!enabled)
        {
            Marks.Clear();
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
