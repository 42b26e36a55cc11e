namespace Skylane.Engine.Hosting;

/// <summary>Exceptions caught inside a frame: logged with their stack, counted, and offered to listeners (per <see cref="EngineContext"/>).</summary>
public static class EngineErrors
{
    private static ErrorLog E => EngineContext.Current.Errors;

    /// <summary>Exceptions caught in frames since start (or the last <see cref="ResetCount"/>).</summary>
    public static int Count => E.Count;

    /// <summary>The most recent caught exception.</summary>
    public static Exception? Last => E.Last;

    /// <summary>Raised for every caught exception; the headless host uses it to fail tests.</summary>
    public static event Action<Exception, string>? Caught
    {
        add => E.Caught += value;
        remove => E.Caught -= value;
    }

    public static void ResetCount() => E.Reset();

    public static void Report(Exception ex, object? source, string where) => E.Report(ex, source, where);
}

/// <summary>The caught exceptions of one <see cref="EngineContext"/>.</summary>
internal sealed class ErrorLog
{
    private int _count;

    public int Count => Volatile.Read(ref _count);

    public Exception? Last { get; private set; }

    public event Action<Exception, string>? Caught;

    public void Reset()
    {
        _count = 0;
        Last = null;
    }

    public void Report(Exception ex, object? source, string where)
    {
        Interlocked.Increment(ref _count);
        Last = ex;
        string context = source is null ? where : $"{source}.{where}";
        Log.Error($"Exception in {context}: {ex}");
        Caught?.Invoke(ex, context);
    }
}
