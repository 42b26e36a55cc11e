namespace Skylane.Engine.Tests.Persistence;

/// <summary>A fresh temporary data folder that every path of the engine points into while it lives.</summary>
public sealed class TempDataDirectory : IDisposable
{
    public TempDataDirectory()
    {
        Root = Path.Combine(Path.GetTempPath(), "skylane-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Paths.UseDataDirectory(Root);
    }

    public string Root { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Collects log lines written while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<LogLevel, string> _handler;

    public LogCapture()
    {
        _handler = (level, text) =>
        {
            lock (Lines)
            {
                Lines.Add((level, text));
            }
        };
        Log.LineWritten += _handler;
    }

    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    public void Dispose() => Log.LineWritten -= _handler;
}
