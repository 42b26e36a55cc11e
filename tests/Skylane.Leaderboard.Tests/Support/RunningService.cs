/*
 * Runs the leaderboard service inside the test process and talks to it over real HTTP. StartAsync
 * builds the configuration, starts the app on a port the system picks and reads the bound address
 * back. The resulting instance builds request targets from its board codes and sends them through
 * RawHttp, which leaves the targets unaltered so that tests can probe unusual escapes and paths.
 * Disposal closes the client first, then stops the app and disposes it.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Skylane.Leaderboard.Tests.Support;

/// <summary>Fresh board codes of the forms the game uses: a 44-character write code and a 24-digit hex read code.</summary>
public sealed record BoardCodes(string Private, string Public)
{
    /// <summary>
    /// Letters, digits and the underscore need no escaping in a URL path, so a code can go into a
    /// target as it is.
    /// </summary>
    private const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789_";

    public static BoardCodes New() =>
        new(RandomNumberGenerator.GetString(Letters, 44), RandomNumberGenerator.GetHexString(24, lowercase: true));
}

/// <summary>The real service on a free loopback port, configured only by what the test gives it.</summary>
public sealed class RunningService : IAsyncDisposable
{
    private readonly WebApplication _app;

    /// <summary>
    /// Expects an app that is already listening, since root holds the bound port; StartAsync sees
    /// to that order.
    /// </summary>
    private RunningService(WebApplication app, BoardCodes codes, string root)
    {
        _app = app;
        Codes = codes;
        Root = root;
        Http = RawHttp.Client();
    }

    public BoardCodes Codes { get; }

    /// <summary>"http://127.0.0.1:PORT"</summary>
    public string Root { get; }

    public string BaseUrl => Root + "/lb/";

    public RawHttp Http { get; }

    public IServiceProvider Services => _app.Services;

    public string BoardTarget => "/lb/" + Codes.Public + "/pipe";

    /// <summary>
    /// The name is inserted as given, so the caller must percent-encode it: a raw slash would add a
    /// path segment. The score is text, so a test can also send one that is not a number.
    /// </summary>
    public string UploadTarget(string escapedName, string score) => $"/lb/{Codes.Private}/add-pipe/{escapedName}/{score}";

    /// <param name="settings">Configuration keys over the defaults (no upload limit, the board's codes, the database).</param>
    public static async Task<RunningService> StartAsync(string connectionString, BoardCodes? codes = null,
        IReadOnlyDictionary<string, string?>? settings = null, ILoggerProvider? logs = null)
    {
        codes ??= BoardCodes.New();
        // Port 0 in the address asks the system for a free port, so services started side by side
        // do not collide.
        var config = new Dictionary<string, string?>
        {
            ["urls"] = "http://127.0.0.1:0",
            ["ConnectionStrings:Leaderboard"] = connectionString,
            ["Leaderboard:PrivateCode"] = codes.Private,
            ["Leaderboard:PublicCode"] = codes.Public,
            ["Leaderboard:UploadLimit:PerSecond"] = "0",
        };
        // Applied last, so a test's value replaces the default under the same key. Replacing a
        // board code here does not change Codes, from which the targets are built; pass the codes
        // argument for that.
        foreach ((string key, string? value) in settings ?? new Dictionary<string, string?>())
        {
            config[key] = value;
        }
        WebApplication app = LeaderboardApp.Create([], builder =>
        {
            // Drops the sources registered so far, such as settings files or environment
            // variables, so that the machine's own settings cannot change a test's result.
            builder.Configuration.Sources.Clear();
            builder.Configuration.AddInMemoryCollection(config);
            builder.Logging.ClearProviders();
            if (logs is not null)
            {
                builder.Logging.AddProvider(logs);
            }
        });
        try
        {
            await app.StartAsync();
        }
        catch
        {
            // A failed start gives the test no instance to dispose, so the app is released here
            // before the exception goes on.
            await app.DisposeAsync();
            throw;
        }
        // Once the app has started, this feature holds the real port in place of 0. Single throws
        // unless exactly one address is bound, so a test that overrides the urls key must still
        // give one.
        string root = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        // The targets begin with a slash, so a trailing one here would be doubled.
        return new RunningService(app, codes, root.TrimEnd('/'));
    }

    public Task<RawResponse> GetAsync(string target) => Http.GetAsync(Root + target);

    public async Task<string> BoardAsync()
    {
        RawResponse response = await GetAsync(BoardTarget);
        Assert.Equal(200, response.Status);
        return response.Body;
    }

    public async Task UploadAsync(string escapedName, int score)
    {
        RawResponse response = await GetAsync(UploadTarget(escapedName, score.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(200, response.Status);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>
/// Body is already read when this is built. Message is passed on undisposed, so a test can still
/// look at its headers.
/// </summary>
public sealed record RawResponse(int Status, string Body, HttpResponseMessage Message);

/// <summary>
/// An HTTP client that sends request targets exactly as written (no "%c3%ab" upper-casing, no ".." removal), on
/// connections of its own, optionally from a chosen loopback source address so that it counts as another client.
/// </summary>
public sealed class RawHttp : IDisposable
{
    private readonly HttpClient _client;

    private RawHttp(HttpClient client) => _client = client;

    public static RawHttp Client(IPAddress? source = null)
    {
        // A handler per call means a connection pool per client. With redirects and cookies off, a
        // test sees the service's first answer and no state carries over between requests.
        var handler = new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false, UseCookies = false, MaxConnectionsPerServer = 4 };
        if (source is not null)
        {
            handler.ConnectCallback = async (context, cancellationToken) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(source, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                    // From here the stream owns the socket and closes it; before this point the
                    // catch block has to.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            };
        }
        return new RawHttp(new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) });
    }

    public async Task<RawResponse> GetAsync(string url, IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        // Without this option Uri would shorten /a/../b to /b. With it nothing is escaped for the
        // caller, so the url must arrive ready to send.
        var uri = new Uri(url, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        foreach ((string name, string value) in headers ?? [])
        {
            request.Headers.TryAddWithoutValidation(name, value);
        }
        HttpResponseMessage response = await _client.SendAsync(request);
        string body = await response.Content.ReadAsStringAsync();
        return new RawResponse((int)response.StatusCode, body, response);
    }

    /// <summary>
    /// Sends the caller's request with its own Uri, so the target stays exact only if that Uri was
    /// built with the option GetAsync uses. The caller also disposes the request.
    /// </summary>
    public async Task<RawResponse> SendAsync(HttpRequestMessage request)
    {
        HttpResponseMessage response = await _client.SendAsync(request);
        return new RawResponse((int)response.StatusCode, await response.Content.ReadAsStringAsync(), response);
    }

    public void Dispose() => _client.Dispose();
}
