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
/// The platform log: lines go to stderr (from <see cref="ConsoleLevel"/> up) and to a log file in the data folder
/// (from <see cref="FileLevel"/> up). The file is rotated: when it reaches <see cref="MaxFileBytes"/> it becomes
/// "name.1" (the older "name.1" becomes "name.2", and so on up to <see cref="KeptFiles"/> files in all).
/// Tests can listen to every line through <see cref="LineWritten"/>.
/// </summary>
public static class Log
{
    /// <summary>Size at which the log file is rotated.</summary>
    public const long DefaultMaxFileBytes = 5L * 1024 * 1024;

    private static readonly object Gate = new();
    private static StreamWriter? _file;

    // The log is the one writer to the console outside the executable.
#pragma warning disable RS0030
    private static TextWriter Stderr => Console.Error;
#pragma warning restore RS0030
    private static string? _path;

    /// <summary>Lowest level written to stderr.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Lowest level written at all (file and listeners).</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    /// <summary>Lowest level written to the file: debug lines, some of which come every frame, stay out of it by default.</summary>
    public static LogLevel FileLevel { get; set; } = LogLevel.Info;

    /// <summary>Size at which the file is rotated.</summary>
    public static long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>Files kept, the current one included.</summary>
    public static int KeptFiles { get; set; } = 3;

    /// <summary>Raised for every line (level, text), on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? LineWritten;

    /// <summary>Open (or move) the log file. Older content is replaced: one file per run.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _path = path;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = Create(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Stderr.WriteLine($"[warn] cannot open log file {path}: {ex.Message}");
            }
        }
    }

    private static StreamWriter Create(string path) =>
        new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };

    // Called under the gate when the file has reached its cap: shift the older files up and start a new one.
    private static void Rotate()
    {
        string path = _path!;
        _file!.Dispose();
        _file = null;
        try
        {
            int kept = Math.Max(1, KeptFiles);
            for (int i = kept - 1; i >= 1; i--)
            {
                string from = i == 1 ? path : $"{path}.{i - 1}";
                if (File.Exists(from))
                {
                    File.Move(from, $"{path}.{i}", overwrite: true);
                }
            }
            if (kept == 1 && File.Exists(path))
            {
                File.Delete(path);
            }
            _file = Create(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Stderr.WriteLine($"[warn] cannot rotate log file {path}: {ex.Message}; the file log stops here");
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

    /// <summary>
    /// Text from outside (the network, a file, the user) made safe to log: shortened to <paramref name="maxLength"/>
    /// characters with "…", control characters shown as '?', in <paramref name="quote"/> marks, so it cannot forge
    /// log lines or flood the log.
    /// </summary>
    public static string Excerpt(string? text, int maxLength = 60, char quote = '"')
    {
        if (text is null)
        {
            return "(null)";
        }
        int n = Math.Min(text.Length, Math.Max(0, maxLength));
        bool cut = text.Length > n;
        return string.Create(n + 2 + (cut ? 1 : 0), (text, n, cut, quote), static (span, state) =>
        {
            span[0] = state.quote;
            for (int i = 0; i < state.n; i++)
            {
                char c = state.text[i];
                span[i + 1] = char.IsControl(c) ? '?' : c;
            }
            if (state.cut)
            {
                span[state.n + 1] = '…';
            }
            span[^1] = state.quote;
        });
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
                TextWriter err = Stderr;
                err.Write(tag);
                err.WriteLine(message);
            }
            if (_file is not null && level >= FileLevel)
            {
                Span<char> stamp = stackalloc char[16];
                // Lines are stamped with the real local time, whatever clock the game is given.
#pragma warning disable RS0030
                if (DateTime.Now.TryFormat(stamp, out int n, "HH:mm:ss.fff ", System.Globalization.CultureInfo.InvariantCulture))
#pragma warning restore RS0030
                {
                    _file.Write(stamp[..n]);
                }
                _file.Write(tag);
                _file.WriteLine(message);
                if (_file.BaseStream.Position >= MaxFileBytes)
                {
                    Rotate();
                }
            }
        }
        LineWritten?.Invoke(level, message);
    }
}
