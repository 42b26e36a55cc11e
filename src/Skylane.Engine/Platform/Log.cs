using System.Text;

namespace Skylane.Engine;

public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}

/// <summary>
/// The platform log: lines go to stderr (from <see cref="ConsoleLevel"/> up) and to a log file
/// in the data folder. Tests can listen to every line through <see cref="LineWritten"/>.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    /// <summary>Lowest level written to stderr.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Lowest level written at all (file and listeners).</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    /// <summary>Raised for every line (level, text), on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? LineWritten;

    /// <summary>Open (or move) the log file. Older content is replaced: one file per run.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[warn] cannot open log file {path}: {ex.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception ex, string context) => Write(LogLevel.Error, $"{context}: {ex}");

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }
        string tag = level switch
        {
            LogLevel.Debug => "[debug] ",
            LogLevel.Info => "[info] ",
            LogLevel.Warning => "[warn] ",
            _ => "[error] ",
        };
        // Written piece by piece: a line costs no garbage, so fixed log lines can sit on busy paths.
        lock (Gate)
        {
            if (level >= ConsoleLevel)
            {
                TextWriter err = Console.Error;
                err.Write(tag);
                err.WriteLine(message);
            }
            if (_file is not null)
            {
                Span<char> stamp = stackalloc char[16];
                if (DateTime.Now.TryFormat(stamp, out int n, "HH:mm:ss.fff ", System.Globalization.CultureInfo.InvariantCulture))
                {
                    _file.Write(stamp[..n]);
                }
                _file.Write(tag);
                _file.WriteLine(message);
            }
        }
        LineWritten?.Invoke(level, message);
    }
}
