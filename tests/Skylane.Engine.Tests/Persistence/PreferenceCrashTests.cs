using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Skylane.Engine.Tests.Persistence;

/// <summary>
/// A writer process killed outright while it rewrites the preferences must leave a whole file behind: the one
/// before the interrupted write or the one after it.
/// </summary>
public sealed class PreferenceCrashTests
{
    private const int Rounds = 20;

    [Fact]
    public void A_writer_killed_during_writes_leaves_a_whole_file()
    {
        using var dir = new TempDataDirectory();
        int lastSeen = 0;
        for (int round = 0; round < Rounds; round++)
        {
            int reported = RunAndKill(dir.Root, writesBeforeKill: 3 + round);
            Assert.True(reported > lastSeen, "the writer made progress");

            using var log = new LogCapture();
            PreferenceStore.Reload();
            Assert.Empty(log.Warnings);

            int counter = PreferenceStore.GetInt("counter");
            // The writer keeps going while its reports are read, so the file may be further along.
            Assert.True(counter >= reported, $"file holds write {counter}, writer had reported {reported}");
            Assert.Equal(Skylane.PreferenceWriter.Program.Payload(counter), PreferenceStore.GetString("payload"));
            Assert.Equal(counter / 2f, PreferenceStore.GetFloat("half"));
            lastSeen = counter;
        }
        Assert.DoesNotContain(Directory.GetFiles(Paths.ConfigPath), f => f.EndsWith(".bad", StringComparison.Ordinal));
    }

    /// <summary>Start the writer, let it report some writes, kill it mid-stream; returns the last reported count.</summary>
    private static int RunAndKill(string dataDir, int writesBeforeKill)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Skylane.PreferenceWriter.dll"));
        start.ArgumentList.Add(dataDir);
        using Process child = Process.Start(start)!;
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        int last = 0;
        int seen = 0;
        try
        {
            while (seen < writesBeforeKill)
            {
                string? line = child.StandardOutput.ReadLine();
                Assert.NotNull(line);
                Assert.StartsWith("saved ", line);
                last = int.Parse(line["saved ".Length..], System.Globalization.CultureInfo.InvariantCulture);
                seen++;
            }
        }
        finally
        {
            // SIGKILL on Unix: no handler, no flush, no finally blocks run in the child.
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        return last;
    }

    private static string DotnetHost()
    {
        string exe = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "dotnet.exe" : "dotnet";
        string? fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli))
        {
            return fromCli;
        }
        // The runtime lives in DOTNET_ROOT/shared/Microsoft.NETCore.App/VERSION.
        string root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        string candidate = Path.Combine(root, exe);
        return File.Exists(candidate) ? candidate : exe;
    }
}
