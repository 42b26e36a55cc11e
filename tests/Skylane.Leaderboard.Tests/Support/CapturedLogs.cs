/*
 * Collects log output in memory so that a test can assert on it. The loggers handed out by the
 * provider append to one list that the provider holds, and Lines returns a snapshot of it. The
 * list is also its own lock, so logging on request threads and reading from the test cannot
 * overlap.
 */
using Microsoft.Extensions.Logging;

namespace Skylane.Leaderboard.Tests.Support;

/// <summary>Every line the service logs at any level, with its category.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    private readonly List<(string Category, LogLevel Level, string Text)> _lines = new();

    public IReadOnlyList<(string Category, LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (_lines)
            {
                // A copy, so the caller can enumerate it while later log calls keep adding.
                return _lines.ToArray();
            }
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The exception's full text follows the message, so a search of Text also finds what
            // only the exception says.
            string text = formatter(state, exception) + (exception is null ? "" : " " + exception);
            lock (owner._lines)
            {
                owner._lines.Add((category, logLevel, text));
            }
        }
    }
}
