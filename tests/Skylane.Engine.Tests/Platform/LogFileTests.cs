/*
 * Pushes 2,000 lines through the static Log with a small size cap, checks which lines reach disk
 * and how the file rotates, and puts Log's process-wide settings back in Dispose.
 */
using Skylane.Engine;

namespace Skylane.Engine.Tests.Platform;

/// <summary>The log file keeps debug lines out by default and never grows past its cap: it is rotated into a few files.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skylane-log-").FullName;
    private readonly long _savedMax = Log.MaxFileBytes;
    private readonly LogLevel _savedConsole = Log.ConsoleLevel;

    public void Dispose()
    {
        // The file is closed before the delete, since Windows refuses to remove a directory that
        // holds an open file.
        Log.CloseFile();
        Log.MaxFileBytes = _savedMax;
        Log.ConsoleLevel = _savedConsole;
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Debug_lines_stay_out_of_the_file_and_the_file_rotates_into_three()
    {
        string path = Path.Combine(_dir, "skylane.log");
        Log.ConsoleLevel = LogLevel.Error;
        Log.MaxFileBytes = 10_000;
        Log.OpenFile(path);
        var heard = new List<string>();
        void Listen(LogLevel level, string text) => heard.Add(text);
        Log.LineWritten += Listen;
        try
        {
            Log.Debug("every frame");
            // Each message is 28 characters, so the run writes over 56,000 bytes, more than five
            // caps. Three surviving files therefore mean the oldest lines were dropped.
            for (int i = 0; i < 2_000; i++)
            {
                Log.Info($"line {i:00000} of a long session");
            }
        }
        finally
        {
            Log.LineWritten -= Listen;
            Log.CloseFile();
        }

        // The listener heard the debug line, so its absence below comes from the file's own
        // filter.
        Assert.Contains("every frame", heard);
        string[] files = Directory.GetFiles(_dir).Order().ToArray();
        Assert.Equal([path, path + ".1", path + ".2"], files);
        foreach (string f in files)
        {
            Assert.InRange(new FileInfo(f).Length, 1, 10_000 + 200);
            Assert.DoesNotContain("every frame", File.ReadAllText(f));
        }
        Assert.Contains("line 01999", File.ReadAllText(path));
        Assert.Contains("line 01", File.ReadAllText(path + ".1"));
    }
}
