using System.Globalization;
using System.Net;
using System.Text;

namespace Skylane.Engine.Net;

/// <summary>How a web request ended, or that it has not yet.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,

    /// <summary>No answer: the host could not be reached, the connection broke, the request timed out or was aborted.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with an HTTP status of 400 or above; the body is kept.</summary>
    ProtocolError = 3,
}

/// <summary>
/// A non-blocking HTTP GET. <see cref="SendWebRequest"/> starts the work on the thread pool over one shared
/// <see cref="HttpClient"/>; the frame loop only polls the outcome, so a routine waits on it with
/// <c>yield return request.SendWebRequest();</c>. Every request ends: a server that never answers ends in a
/// <see cref="WebRequestResult.ConnectionError"/> after <see cref="Timeout"/>. Failures are reported through
/// <see cref="Result"/> and <see cref="Error"/>, never thrown.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Largest response body kept; a larger answer fails as a connection error.</summary>
    public const int MaxBodyBytes = 8 * 1024 * 1024;

    private static readonly HttpClient Client = CreateClient();

    private static readonly Outcome Aborted = new(WebRequestResult.ConnectionError, "Request aborted", 0, "");

    private readonly object _gate = new();
    private CancellationTokenSource? _cts;
    private Outcome? _outcome;
    private WebRequestOperation? _operation;
    private TimeSpan _timeout = DefaultTimeout;
    private bool _aborting;

    private WebRequest(string url)
    {
        Url = url;
    }

    /// <summary>Timeout given to requests made from now on. Ten seconds unless changed.</summary>
    public static TimeSpan DefaultTimeout
    {
        get => EngineContext.Current.Platform.WebTimeout;
        set => EngineContext.Current.Platform.WebTimeout = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), "the timeout must be positive");
    }

    public string Url { get; }

    /// <summary>Longest time from sending to the whole body having arrived. Set it before sending.</summary>
    public TimeSpan Timeout
    {
        get => _timeout;
        set
        {
            if (_operation is not null)
            {
                throw new InvalidOperationException("the timeout of a request cannot change once it is sent");
            }
            _timeout = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), "the timeout must be positive");
        }
    }

    /// <summary>The request has ended (succeeded, failed, timed out or was aborted).</summary>
    public bool IsDone => Volatile.Read(ref _outcome) is not null;

    public WebRequestResult Result => Volatile.Read(ref _outcome)?.Result ?? WebRequestResult.InProgress;

    /// <summary>Why the request failed; null while in progress and after a success.</summary>
    public string? Error => Volatile.Read(ref _outcome)?.Error;

    /// <summary>The HTTP status of the answer; 0 while in progress or when no answer arrived.</summary>
    public int ResponseCode => Volatile.Read(ref _outcome)?.ResponseCode ?? 0;

    /// <summary>The response body as text; the empty string when no body arrived (yet).</summary>
    public string Text => Volatile.Read(ref _outcome)?.Text ?? "";

    /// <summary>
    /// Set up the shared HTTP client on a pool thread ahead of the first request, so that the first request of a
    /// session (a new high score, say) does not pay for it in the middle of a frame.
    /// </summary>
    public static void WarmUp() =>
        ThreadPool.QueueUserWorkItem(static _ =>
        {
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(WebRequest).TypeHandle);
            using var warm = new CancellationTokenSource();
            warm.CancelAfter(TimeSpan.FromMinutes(1));
            _ = Uri.TryCreate("http://127.0.0.1/", new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true }, out Uri? _);
            // A request that is never sent: builds the operation and completes it on the spot.
            _ = new WebRequest("warm-up:").SendWebRequest();
            _ = Task.Run(static () => { });
        });

    public static WebRequest Get(string url) => new(url ?? throw new ArgumentNullException(nameof(url)));

    /// <summary>Start the request. The returned operation keeps a routine waiting until the request is done.</summary>
    public WebRequestOperation SendWebRequest()
    {
        if (_operation is not null)
        {
            throw new InvalidOperationException("a web request can be sent only once");
        }
        _operation = new WebRequestOperation(this);
        if (!Uri.TryCreate(Url, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true }, out Uri? uri)
            || !uri.IsAbsoluteUri
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Complete(new Outcome(WebRequestResult.ConnectionError, "Malformed URL: not an absolute http or https address", 0, ""));
            return _operation;
        }
        var cts = new CancellationTokenSource();
        _cts = cts;
        // The clock starts now, so time spent waiting for a pool thread counts too.
        cts.CancelAfter(_timeout);
        TimeSpan timeout = _timeout;
        _ = Task.Run(() => RunAsync(uri, timeout, cts));
        return _operation;
    }

    /// <summary>Stop a request still in progress; it ends at once as a connection error "Request aborted".</summary>
    public void Abort()
    {
        lock (_gate)
        {
            if (_cts is null || IsDone)
            {
                return;
            }
            _aborting = true;
            Complete(Aborted);
            try
            {
                // Cancellation callbacks run on the pool, not on the frame loop.
                _ = _cts.CancelAsync();
            }
            catch (ObjectDisposedException)
            {
                // The work has just finished and released its token; nothing left to cancel.
            }
        }
    }

    /// <summary>Release the request; one still in progress is aborted.</summary>
    public void Dispose() => Abort();

    /// <summary>
    /// Escape text for a URL path segment or query value: UTF-8, a space becomes "+", control bytes, bytes above
    /// 0x7E and the reserved characters <c>! " # $ % &amp; ' + , / : ; &lt; = &gt; ? @ [ \ ] ^ ` { | }</c> become
    /// "%" and two lower-case hex digits; letters, digits and <c>( ) * - . _ ~</c> are kept.
    /// </summary>
    public static string EscapeURL(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (byte b in bytes)
        {
            if (b == 0x20)
            {
                sb.Append('+');
            }
            else if (IsKept(b))
            {
                sb.Append((char)b);
            }
            else
            {
                sb.Append('%').Append(HexDigit(b >> 4)).Append(HexDigit(b & 0xF));
            }
        }
        return sb.ToString();
    }

    private static bool IsKept(byte b) =>
        (b >= (byte)'a' && b <= (byte)'z')
        || (b >= (byte)'A' && b <= (byte)'Z')
        || (b >= (byte)'0' && b <= (byte)'9')
        || b is (byte)'(' or (byte)')' or (byte)'*' or (byte)'-' or (byte)'.' or (byte)'_' or (byte)'~';

    private static char HexDigit(int value) => (char)(value < 10 ? '0' + value : 'a' + value - 10);

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.All,
            // Long-lived pooled connections would miss a DNS change of the service.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        return new HttpClient(handler)
        {
            // Each request has its own timeout (see RunAsync); the shared client must never cut one short.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxBodyBytes,
        };
    }

    private async Task RunAsync(Uri uri, TimeSpan timeout, CancellationTokenSource cts)
    {
        Outcome outcome;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using HttpResponseMessage response = await Client.SendAsync(message, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            byte[] body = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            string text = Decode(body, response.Content.Headers.ContentType?.CharSet);
            int code = (int)response.StatusCode;
            outcome = code >= 400
                ? new Outcome(WebRequestResult.ProtocolError, $"HTTP/{response.Version.ToString(2)} {code} {response.ReasonPhrase}".TrimEnd(), code, text)
                : new Outcome(WebRequestResult.Success, null, code, text);
        }
        catch (OperationCanceledException)
        {
            outcome = Volatile.Read(ref _aborting)
                ? Aborted
                : new Outcome(WebRequestResult.ConnectionError, $"Request timed out: no complete answer within {timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s", 0, "");
        }
        catch (HttpRequestException ex)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, ConnectionErrorText(ex), 0, "");
        }
        catch (Exception ex)
        {
            // Nothing may escape a pool thread; whatever went wrong is this request's failure.
            outcome = new Outcome(WebRequestResult.ConnectionError, $"Request failed: {ex.Message}", 0, "");
        }
        lock (_gate)
        {
            cts.Dispose();
            Complete(outcome);
        }
    }

    private static string ConnectionErrorText(HttpRequestException ex)
    {
        return ex.HttpRequestError switch
        {
            HttpRequestError.ConfigurationLimitExceeded => $"Response too large: the body exceeds {MaxBodyBytes} bytes",
            HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError => $"Cannot connect to destination host: {ex.Message}",
            _ => $"Connection failed: {ex.Message}",
        };
    }

    private static string Decode(byte[] body, string? charset)
    {
        if (body.Length == 0)
        {
            return "";
        }
        ReadOnlySpan<byte> bytes = body;
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            return Encoding.UTF8.GetString(bytes[3..]);
        }
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim().Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown charset name: read the body as UTF-8 rather than losing it.
            }
        }
        return encoding.GetString(bytes);
    }

    // The first outcome wins: an abort is not overwritten by the work finishing a moment later.
    private void Complete(Outcome outcome) => Interlocked.CompareExchange(ref _outcome, outcome, null);

    /// <summary>Everything a finished request reports, published to the frame loop in one write.</summary>
    private sealed class Outcome(WebRequestResult result, string? error, int responseCode, string text)
    {
        public WebRequestResult Result { get; } = result;

        public string? Error { get; } = error;

        public int ResponseCode { get; } = responseCode;

        public string Text { get; } = text;
    }
}

/// <summary>The sending of a <see cref="WebRequest"/>; a routine that yields it resumes once the request is done.</summary>
public sealed class WebRequestOperation : CustomYieldInstruction
{
    internal WebRequestOperation(WebRequest request)
    {
        WebRequest = request;
    }

    public WebRequest WebRequest { get; }

    public bool IsDone => WebRequest.IsDone;

    public override bool KeepWaiting => !WebRequest.IsDone;
}
