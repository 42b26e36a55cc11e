using System.Text;

namespace Skylane.Engine.Platform;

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
/// Tests can listen to every line through <see cref="LineWritten"/>. Levels, listeners and the file belong to the
/// current <see cref="EngineContext"/>; a new context keeps its parent's levels and file, and a line written in it
/// reaches its parent's listeners too.
/// </summary>
public static class Log
{
    /// <summary>Size at which the log file is rotated.</summary>
    public const long DefaultMaxFileBytes = 5L * 1024 * 1024;

    // Whole lines on stderr, whichever thread or context writes them.
    private static readonly object ConsoleGate = new();

    // The log is the one writer to the console outside the executable.
#pragma warning disable RS0030
    private static TextWriter Stderr => Console.Error;
#pragma warning restore RS0030

    private static LogSettings S => EngineContext.Current.LogLevels;

    /// <summary>Lowest level written to stderr.</summary>
    public static LogLevel ConsoleLevel
    {
        get => S.ConsoleLevel;
        set => S.ConsoleLevel = value;
    }

    /// <summary>Lowest level written at all (file and listeners).</summary>
    public static LogLevel MinimumLevel
    {
        get => S.MinimumLevel;
        set => S.MinimumLevel = value;
    }

    /// <summary>Lowest level written to the file: debug lines, some of which come every frame, stay out of it by default.</summary>
    public static LogLevel FileLevel
    {
        get => S.FileLevel;
        set => S.FileLevel = value;
    }

    /// <summary>Size at which the file is rotated.</summary>
    public static long MaxFileBytes
    {
        get => S.MaxFileBytes;
        set => S.MaxFileBytes = value;
    }

    /// <summary>Files kept, the current one included.</summary>
    public static int KeptFiles
    {
        get => S.KeptFiles;
        set => S.KeptFiles = value;
    }

    /// <summary>Raised for every line (level, text), on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? LineWritten
    {
        add => S.LineWritten += value;
        remove => S.LineWritten -= value;
    }

    /// <summary>Open (or move) the log file of this context (and of those made from it later). Older content is replaced: one file per run.</summary>
    public static void OpenFile(string path)
    {
        LogSettings s = S;
        if (s.File is { } old && ReferenceEquals(old.Owner, s))
        {
            old.Close();
        }
        var file = new LogFile(s);
        s.File = file;
        file.Open(path, Stderr, ConsoleGate);
    }

    public static void CloseFile() => S.File?.Close();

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

    public static void Write(LogLevel level, string message) => Write(EngineContext.Current, level, message);

    /// <summary>Write a line as <paramref name="context"/> would (work on another thread that belongs to it).</summary>
    public static void Write(EngineContext context, LogLevel level, string message)
    {
        LogSettings s = context.LogLevels;
        if (level < s.MinimumLevel)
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
        if (level >= s.ConsoleLevel)
        {
            lock (ConsoleGate)
            {
                TextWriter err = Stderr;
                err.Write(tag);
                err.WriteLine(message);
            }
        }
        if (s.File is { } file && level >= s.FileLevel)
        {
            file.Write(s, tag, message, Stderr, ConsoleGate);
        }
        for (EngineContext? c = context; c is not null; c = c.Parent)
        {
            c.LogLevels.RaiseLineWritten(level, message);
        }
    }
}

/// <summary>The log levels, listeners and file of one <see cref="EngineContext"/>.</summary>
internal sealed class LogSettings
{
    public LogLevel ConsoleLevel = LogLevel.Info;
    public LogLevel MinimumLevel = LogLevel.Debug;
    public LogLevel FileLevel = LogLevel.Info;
    public long MaxFileBytes = Log.DefaultMaxFileBytes;
    public int KeptFiles = 3;
    public LogFile? File;

    /// <param name="parent">Its levels and its file are kept; its listeners hear this context's lines anyway.</param>
    public LogSettings(LogSettings? parent)
    {
        if (parent is not null)
        {
            ConsoleLevel = parent.ConsoleLevel;
            MinimumLevel = parent.MinimumLevel;
            FileLevel = parent.FileLevel;
            MaxFileBytes = parent.MaxFileBytes;
            KeptFiles = parent.KeptFiles;
            File = parent.File;
        }
    }

    public event Action<LogLevel, string>? LineWritten;

    public void RaiseLineWritten(LogLevel level, string message) => LineWritten?.Invoke(level, message);
}

/// <summary>An open log file, rotated when it grows past its context's limit.</summary>
internal sealed class LogFile
{
    private readonly object _gate = new();
    private StreamWriter? _file;
    private string? _path;

    public LogFile(LogSettings owner) => Owner = owner;

    /// <summary>The context's settings that opened it.</summary>
    public LogSettings Owner { get; }

    public void Open(string path, TextWriter stderr, object consoleGate)
    {
        lock (_gate)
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
                lock (consoleGate)
                {
                    stderr.WriteLine($"[warn] cannot open log file {path}: {ex.Message}");
                }
            }
        }
    }

    public void Close()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    public void Write(LogSettings settings, string tag, string message, TextWriter stderr, object consoleGate)
    {
        lock (_gate)
        {
            if (_file is null)
            {
                return;
            }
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
            if (_file.BaseStream.Position >= settings.MaxFileBytes)
            {
                Rotate(settings.KeptFiles, stderr, consoleGate);
            }
        }
    }

    private static StreamWriter Create(string path) =>
        new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };

    // Called under the gate when the file has reached its cap: shift the older files up and start a new one.
    private void Rotate(int keptFiles, TextWriter stderr, object consoleGate)
    {
        string path = _path!;
        _file!.Dispose();
        _file = null;
        try
        {
            int kept = Math.Max(1, keptFiles);
            for (int i = kept - 1; i >= 1; i--)
            {
                string from = i == 1 ? path : $"{path}.{i - 1}";
                if (System.IO.File.Exists(from))
                {
                    System.IO.File.Move(from, $"{path}.{i}", overwrite: true);
                }
            }
            if (kept == 1 && System.IO.File.Exists(path))
            {
                System.IO.File.Delete(path);
            }
            _file = Create(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            lock (consoleGate)
            {
                stderr.WriteLine($"[warn] cannot rotate log file {path}: {ex.Message}; the file log stops here");
            }
        }
    }
}
