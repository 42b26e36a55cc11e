using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Skylane.Leaderboard;

/// <summary>Where a <see cref="LocalBoard"/> ended up.</summary>
public enum LocalBoardState
{
    /// <summary>Still finding out, or starting the service.</summary>
    Starting = 0,

    /// <summary>This process serves the board.</summary>
    Serving = 1,

    /// <summary>Another process on this machine already serves the board at that address: use it.</summary>
    ServedElsewhere = 2,

    /// <summary>Something that is not this board answers on the port; nothing was started.</summary>
    PortTaken = 3,

    /// <summary>The configured board is not on this machine (or not plain HTTP): nothing is started.</summary>
    NotLocal = 4,

    /// <summary>The service could not start (the database could not be opened, say); the reason was logged.</summary>
    Failed = 5,

    /// <summary><see cref="LocalBoard.Stop"/> was called.</summary>
    Stopped = 6,
}

/// <summary>What a game needs to serve its own board: where the game looks for it, its codes, and the database file.</summary>
public sealed class LocalBoardOptions
{
    /// <summary>The game's base URL of the service, e.g. "http://127.0.0.1:8075/lb/".</summary>
    public required string BaseUrl { get; init; }

    public required string PrivateCode { get; init; }

    public required string PublicCode { get; init; }

    /// <summary>The SQLite file, e.g. in the game's data folder; created when missing.</summary>
    public required string DatabasePath { get; init; }

    /// <summary>Receives the information lines (from a background thread). The write code never appears in them.</summary>
    public Action<string>? Info { get; init; }

    /// <summary>Receives warnings and errors (from a background thread).</summary>
    public Action<string>? Warning { get; init; }

    /// <summary>How long to wait for an answer when looking for a board already on the port.</summary>
    public TimeSpan ProbeTimeout { get; init; } = TimeSpan.FromSeconds(1);
}

/// <summary>
/// The game's own board: when the configured board is on this machine and nothing answers on its port, the same
/// service runs inside the calling process, on the port, with SQLite. Everything happens on a background thread:
/// <see cref="Start"/> returns at once (starting the service costs a few hundred milliseconds), so a game calls it
/// before its first frame and never waits for it. When another process already serves the board there (a
/// standalone service, or another copy of the game), that one is used.
/// </summary>
public sealed class LocalBoard : IDisposable
{
    // Another process may be starting on the port at the same moment: give its service this long to answer.
    private static readonly TimeSpan OtherStarterWait = TimeSpan.FromSeconds(5);

    private readonly LocalBoardOptions _options;
    private readonly TaskCompletionSource<LocalBoardState> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private readonly Thread _thread;
    private WebApplication? _app;
    private volatile LocalBoardState _state = LocalBoardState.Starting;

    private LocalBoard(LocalBoardOptions options)
    {
        _options = options;
        _thread = new Thread(Run) { IsBackground = true, Name = "Local leaderboard", Priority = ThreadPriority.BelowNormal };
    }

    public LocalBoardState State => _state;

    /// <summary>Completes with the state once it is no longer <see cref="LocalBoardState.Starting"/>.</summary>
    public Task<LocalBoardState> Ready => _ready.Task;

    /// <summary>Begin on a background thread; returns at once.</summary>
    public static LocalBoard Start(LocalBoardOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var board = new LocalBoard(options);
        board._thread.Start();
        return board;
    }

    /// <summary>
    /// Whether a base URL names a plain-HTTP board on this machine (a loopback address or "localhost"), and the
    /// address the service would listen on ("http://127.0.0.1:8075") and its base path ("/lb/").
    /// </summary>
    public static bool IsOnThisMachine(string baseUrl, out string listenUrl, out string basePath)
    {
        listenUrl = "";
        basePath = "";
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttp || uri.UserInfo.Length > 0)
        {
            return false;
        }
        bool loopback = uri.IsLoopback && (uri.HostNameType != UriHostNameType.Dns || string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase));
        if (!loopback || !uri.AbsolutePath.EndsWith('/'))
        {
            return false;
        }
        listenUrl = $"http://{uri.Authority}";
        basePath = uri.AbsolutePath;
        return true;
    }

    /// <summary>Stop serving (when serving) and release the port; waits a few seconds at most.</summary>
    public void Stop()
    {
        _stop.Cancel();
        if (_thread.IsAlive && Thread.CurrentThread != _thread)
        {
            _thread.Join(TimeSpan.FromSeconds(10));
        }
        WebApplication? app;
        lock (_gate)
        {
            app = _app;
            _app = null;
            if (app is not null || _state == LocalBoardState.Starting)
            {
                _state = LocalBoardState.Stopped;
            }
        }
        if (app is not null)
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(3));
                app.StopAsync(timeout.Token).GetAwaiter().GetResult();
                app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or IOException)
            {
                _options.Warning?.Invoke($"Leaderboard: the local board did not stop cleanly: {ex.Message}");
            }
            _options.Info?.Invoke("Leaderboard: the local board stopped");
        }
        _ready.TrySetResult(_state);
    }

    public void Dispose() => Stop();

    private void Run()
    {
        try
        {
            Settle(RunAsync(_stop.Token).GetAwaiter().GetResult());
        }
        catch (OperationCanceledException)
        {
            Settle(LocalBoardState.Stopped);
        }
        catch (Exception ex)
        {
            _options.Warning?.Invoke($"Leaderboard: the local board could not start: {ex.Message}");
            Settle(LocalBoardState.Failed);
        }
    }

    private void Settle(LocalBoardState state)
    {
        lock (_gate)
        {
            if (_state == LocalBoardState.Starting)
            {
                _state = state;
            }
        }
        _ready.TrySetResult(_state);
    }

    private async Task<LocalBoardState> RunAsync(CancellationToken stop)
    {
        if (!IsOnThisMachine(_options.BaseUrl, out string listenUrl, out string basePath))
        {
            _options.Info?.Invoke($"Leaderboard: the board at {_options.BaseUrl} is not on this machine; no local board is started");
            return LocalBoardState.NotLocal;
        }
        switch (await ProbeAsync(stop))
        {
            case Probe.Board:
                _options.Info?.Invoke($"Leaderboard: another process serves the board at {_options.BaseUrl}; using it");
                return LocalBoardState.ServedElsewhere;
            case Probe.Other:
                return PortTaken(listenUrl);
        }

        WebApplication app = CreateApp(listenUrl, basePath);
        try
        {
            await app.StartAsync(stop);
        }
        catch (Exception ex) when (IsAddressInUse(ex))
        {
            await app.DisposeAsync();
            return await WaitForOtherStarterAsync(listenUrl, stop);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        lock (_gate)
        {
            if (stop.IsCancellationRequested)
            {
                _app = null;
            }
            else
            {
                _app = app;
                _state = LocalBoardState.Serving;
            }
        }
        if (_app is null)
        {
            await app.StopAsync(CancellationToken.None);
            await app.DisposeAsync();
            return LocalBoardState.Stopped;
        }
        _options.Info?.Invoke($"Leaderboard: serving the local board at {_options.BaseUrl} from {_options.DatabasePath}");
        return LocalBoardState.Serving;
    }

    // The port was free a moment ago and is not now: another process is starting its board there.
    private async Task<LocalBoardState> WaitForOtherStarterAsync(string listenUrl, CancellationToken stop)
    {
        DateTime giveUp = DateTime.UtcNow + OtherStarterWait;
        while (DateTime.UtcNow < giveUp)
        {
            Probe probe = await ProbeAsync(stop);
            if (probe == Probe.Board)
            {
                _options.Info?.Invoke($"Leaderboard: another process serves the board at {_options.BaseUrl}; using it");
                return LocalBoardState.ServedElsewhere;
            }
            if (probe == Probe.Other)
            {
                return PortTaken(listenUrl);
            }
            await Task.Delay(50, stop);
        }
        return PortTaken(listenUrl);
    }

    private LocalBoardState PortTaken(string listenUrl)
    {
        _options.Warning?.Invoke($"Leaderboard: something other than this game's board answers at {listenUrl}; no local board is started");
        return LocalBoardState.PortTaken;
    }

    private async Task<Probe> ProbeAsync(CancellationToken stop)
    {
        using var handler = new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false, UseCookies = false };
        using var client = new HttpClient(handler) { Timeout = _options.ProbeTimeout };
        try
        {
            using HttpResponseMessage response = await client.GetAsync(_options.BaseUrl + _options.PublicCode + "/pipe", stop);
            return response.StatusCode == HttpStatusCode.OK ? Probe.Board : Probe.Other;
        }
        catch (HttpRequestException ex) when (ex.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused })
        {
            return Probe.Free;
        }
        catch (HttpRequestException)
        {
            return Probe.Other;
        }
        catch (TaskCanceledException) when (!stop.IsCancellationRequested)
        {
            // Accepted the connection but did not answer in time.
            return Probe.Other;
        }
    }

    private WebApplication CreateApp(string listenUrl, string basePath)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Only the game's settings configure its board: no appsettings.json, environment or command line.
        builder.Configuration.Sources.Clear();
        string section = BoardServiceOptions.SectionName;
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["urls"] = listenUrl,
            [$"ConnectionStrings:{BoardApp.ConnectionStringName}"] = new SqliteConnectionStringBuilder { DataSource = Path.GetFullPath(_options.DatabasePath) }.ToString(),
            [$"{section}:{nameof(BoardServiceOptions.BasePath)}"] = basePath,
            [$"{section}:{nameof(BoardServiceOptions.PrivateCode)}"] = _options.PrivateCode,
            [$"{section}:{nameof(BoardServiceOptions.PublicCode)}"] = _options.PublicCode,
            // The game has no one to read them: its board stays as lean as it can.
            [$"{section}:{nameof(BoardServiceOptions.Metrics)}"] = "false",
        });
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddProvider(new CallbackLoggerProvider(_options.Info, _options.Warning));
        return BoardApp.Build(builder, ServiceParts.SqliteOnly);
    }

    private static bool IsAddressInUse(Exception ex)
    {
        for (Exception? e = ex; e is not null; e = e.InnerException)
        {
            if (e is AddressInUseException || e is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
            {
                return true;
            }
        }
        return false;
    }

    private enum Probe
    {
        Free,
        Board,
        Other,
    }
}

/// <summary>Hands each log line to the game's log: Information to one callback, Warning and above to the other.</summary>
internal sealed class CallbackLoggerProvider(Action<string>? info, Action<string>? warning) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new CallbackLogger(info, warning);

    public void Dispose()
    {
    }

    private sealed class CallbackLogger(Action<string>? info, Action<string>? warning) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }
            string text = formatter(state, exception);
            if (exception is not null)
            {
                text += ": " + exception.Message;
            }
            (logLevel >= LogLevel.Warning ? warning : info)?.Invoke(text);
        }
    }
}
