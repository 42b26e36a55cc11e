using System.Diagnostics;
using Npgsql;

namespace Skylane.Leaderboard.Tests.Support;

/// <summary>
/// A PostgreSQL server of the test class's own, on a free loopback port in a temporary folder, that its tests may
/// stop, start, restart and freeze (SIGSTOP of every server process) without touching the server the other cases
/// share. It needs the server's programs (Debian's postgresql package, which .ci/run installs); as root it runs as
/// the postgres user, as PostgreSQL requires.
/// </summary>
public sealed class OwnPostgres : IDisposable
{
    private readonly string _folder;
    private readonly string _bin;
    private readonly bool _asPostgresUser;
    private readonly List<int> _frozen = new();

    public OwnPostgres()
    {
        if (PostgresStoreUnderTest.ServerConnectionString is null)
        {
            // The cases are skipped (see StoreSkip); nothing to start.
            _folder = _bin = "";
            return;
        }
        _bin = Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, "pg_ctl"))).OrderBy(d => d, StringComparer.Ordinal).LastOrDefault()
            ?? throw new InvalidOperationException("PostgreSQL's programs are not installed (apt-get install postgresql)");
        _asPostgresUser = Environment.UserName == "root";
        _folder = Directory.CreateTempSubdirectory("skylane-own-pg-").FullName;
        if (_asPostgresUser)
        {
            Run("chown", "postgres", _folder);
            Run("chmod", "755", _folder);
        }
        Port = LoopbackServer.UnusedPort();
        Server("initdb", "-D", DataFolder, "-A", "trust", "-U", "postgres", "--no-sync");
        Start();
        ConnectionString = new NpgsqlConnectionStringBuilder
        {
            Host = "127.0.0.1",
            Port = Port,
            Username = "postgres",
            Database = "postgres",
        }.ToString();
    }

    public int Port { get; }

    public string ConnectionString { get; } = "";

    private string DataFolder => Path.Combine(_folder, "data");

    public void Start() =>
        Server("pg_ctl", "-D", DataFolder, "-w", "-t", "30", "-l", Path.Combine(_folder, "server.log"),
            "-o", $"-p {Port} -k {_folder} -c listen_addresses=127.0.0.1 -c fsync=off", "start");

    public void Stop() => Server("pg_ctl", "-D", DataFolder, "-w", "-m", "fast", "stop");

    /// <summary>A fast restart: sessions are ended, the server stops and starts again.</summary>
    public void Restart() =>
        Server("pg_ctl", "-D", DataFolder, "-w", "-t", "30", "-m", "fast", "-l", Path.Combine(_folder, "server.log"),
            "-o", $"-p {Port} -k {_folder} -c listen_addresses=127.0.0.1 -c fsync=off", "restart");

    /// <summary>Stop every process of the server (SIGSTOP): connections stay open and nothing answers.</summary>
    public void Freeze()
    {
        int postmaster = int.Parse(File.ReadLines(Path.Combine(DataFolder, "postmaster.pid")).First(), System.Globalization.CultureInfo.InvariantCulture);
        _frozen.Clear();
        _frozen.Add(postmaster);
        _frozen.AddRange(ChildrenOf(postmaster));
        foreach (int pid in _frozen)
        {
            Signals.Send(pid, Signals.Stop);
        }
    }

    public void Thaw()
    {
        foreach (int pid in _frozen)
        {
            Signals.Send(pid, Signals.Continue);
        }
        _frozen.Clear();
    }

    public void Dispose()
    {
        if (_folder.Length == 0)
        {
            return;
        }
        Thaw();
        NpgsqlConnection.ClearAllPools();
        try
        {
            Server("pg_ctl", "-D", DataFolder, "-m", "immediate", "stop");
        }
        catch (InvalidOperationException)
        {
            // Already stopped by the test.
        }
        Directory.Delete(_folder, recursive: true);
    }

    private static IEnumerable<int> ChildrenOf(int parent)
    {
        foreach (string dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid))
            {
                continue;
            }
            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(dir, "stat"));
            }
            catch (IOException)
            {
                continue;
            }
            // "pid (name) state ppid ...": the name may hold spaces, so read after its closing parenthesis.
            string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            if (int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture) == parent)
            {
                yield return pid;
            }
        }
    }

    private void Server(string program, params string[] args)
    {
        string path = Path.Combine(_bin, program);
        if (_asPostgresUser)
        {
            Run("runuser", ["-u", "postgres", "--", path, .. args]);
        }
        else
        {
            Run(path, args);
        }
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/tmp" };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            throw new InvalidOperationException($"{program} did not finish within a minute");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({process.ExitCode}): {output.Result}{errors.Result}");
        }
    }
}

/// <summary>POSIX signals to processes the tests started themselves (by their id), through kill(1).</summary>
internal static class Signals
{
    public const string Terminate = "TERM";
    public const string Stop = "STOP";
    public const string Continue = "CONT";

    public static void Send(int pid, string signal)
    {
        using Process kill = Process.Start(new ProcessStartInfo("kill", ["-s", signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]))!;
        kill.WaitForExit();
    }
}
