using System.Diagnostics;
using System.Net.Sockets;

namespace Skylane.Leaderboard.Tests.Support;

/// <summary>The standalone program in a process of its own (the build beside the tests), with what it prints.</summary>
public sealed class ServiceProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();

    private ServiceProcess(Process process, int port)
    {
        _process = process;
        Port = port;
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Port { get; }

    public string Root => $"http://127.0.0.1:{Port}";

    /// <summary>Every line printed so far, standard output and error together.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    /// <summary>Start the program with <paramref name="args"/> after "--urls http://127.0.0.1:PORT".</summary>
    public static ServiceProcess Start(params string[] args)
    {
        int port = LoopbackServer.UnusedPort();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Skylane.Leaderboard.Service.dll"));
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add($"http://127.0.0.1:{port}");
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        // Plain lines, as a terminal-less service writes them.
        start.Environment["DOTNET_SYSTEM_CONSOLE_ALLOW_ANSI_COLOR_REDIRECTION"] = "false";
        start.Environment.Remove(LeaderboardApp.PrivateCodeVariable);
        start.Environment.Remove(LeaderboardApp.PublicCodeVariable);
        return new ServiceProcess(Process.Start(start)!, port);
    }

    /// <summary>Wait until the port takes connections (the server is listening); false when the program ended first.</summary>
    public async Task<bool> ListeningAsync(TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < within && !_process.HasExited)
        {
            using var client = new TcpClient();
            try
            {
                await client.ConnectAsync("127.0.0.1", Port);
                return true;
            }
            catch (SocketException)
            {
                await Task.Delay(50);
            }
        }
        return false;
    }

    /// <summary>SIGTERM, as a service manager stops it, and the exit code.</summary>
    public int Terminate(TimeSpan within)
    {
        if (!_process.HasExited)
        {
            Signals.Send(_process.Id, Signals.Terminate);
        }
        return WaitForExit(within);
    }

    public int WaitForExit(TimeSpan within)
    {
        if (!_process.WaitForExit(within))
        {
            _process.Kill();
            throw new TimeoutException($"the service did not end within {within}: {string.Join('\n', Lines)}");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    private void Add(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (_lines)
        {
            _lines.Add(line);
        }
    }
}
