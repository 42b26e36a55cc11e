/*
 * Tests the outcome of HTTP requests: result kind, status code, body text and error message. Most
 * tests start a loopback server with a fixed behaviour, send through SendAndFinish, which runs
 * host frames until the operation is done, and then inspect the request. Others dispose a request
 * before or after it ends, or wait on one from a coroutine in Fetcher. The server's Requests
 * collection shows which paths arrived and also signals that a request is under way.
 */
using System.Collections;
using System.Globalization;

namespace Skylane.Engine.Tests.Net;

public sealed class WebRequestTests
{
    // Frames are cheap; pausing a moment between them lets the pool thread finish the request.
    private const int FrameCap = 20_000;

    /// <summary>
    /// Returns false when the cap is reached. With a pause of about 1 ms per frame, 20,000 frames
    /// allow roughly 20 seconds, longer than the default request timeout of 10.
    /// </summary>
    private static bool RunUntilDone(HeadlessHost host, Func<bool> condition) =>
        host.RunUntil(() =>
        {
            if (condition())
            {
                return true;
            }
            Thread.Sleep(1);
            return false;
        }, FrameCap);

    /// <summary>
    /// The timeout has to be set before sending, because changing it afterwards throws. Null keeps
    /// the default. The caller disposes the returned request.
    /// </summary>
    private static WebRequest SendAndFinish(HeadlessHost host, string url, TimeSpan? timeout = null)
    {
        WebRequest request = WebRequest.Get(url);
        if (timeout is { } t)
        {
            request.Timeout = t;
        }
        WebRequestOperation operation = request.SendWebRequest();
        Assert.True(RunUntilDone(host, () => operation.IsDone), "the request did not end within the frame cap");
        return request;
    }

    [Fact]
    public void A_successful_answer_keeps_status_and_body_as_utf8_text()
    {
        using var server = LoopbackServer.Answering(200, "ace|12\nZoë|5\n");
        using var host = new HeadlessHost();
        using WebRequest request = SendAndFinish(host, server.BaseUrl + "lb/code/pipe");

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("ace|12\nZoë|5\n", request.Text);
        Assert.Null(request.Error);
        // BaseUrl ends in a slash, so paths are appended without one and arrive with one.
        Assert.Equal(new[] { "/lb/code/pipe" }, server.Requests);
    }

    /// <summary>
    /// The empty 500 body checks that Text is then an empty string and not null.
    /// </summary>
    [Theory]
    [InlineData(404, "no such board")]
    [InlineData(500, "")]
    public void An_error_status_is_a_protocol_error_that_keeps_the_body(int status, string body)
    {
        using var server = LoopbackServer.Answering(status, body);
        using var host = new HeadlessHost();
        using WebRequest request = SendAndFinish(host, server.BaseUrl + "x");

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(body, request.Text);
        Assert.Contains(status.ToString(CultureInfo.InvariantCulture), request.Error);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error_without_body()
    {
        using var host = new HeadlessHost();
        using WebRequest request = SendAndFinish(host, $"http://127.0.0.1:{LoopbackServer.UnusedPort()}/lb/x/pipe");

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal("", request.Text);
        Assert.StartsWith("Cannot connect to destination host", request.Error);
    }

    /// <summary>
    /// A timeout has the same result kind as a refused connection; only the error text tells them
    /// apart.
    /// </summary>
    [Fact]
    public void A_server_that_never_answers_ends_in_a_timeout_connection_error()
    {
        using var server = LoopbackServer.Hanging();
        using var host = new HeadlessHost();
        using WebRequest request = SendAndFinish(host, server.BaseUrl + "slow", TimeSpan.FromMilliseconds(200));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("timed out", request.Error);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void The_default_timeout_is_ten_seconds_and_applies_to_new_requests()
    {
        Assert.Equal(TimeSpan.FromSeconds(10), WebRequest.DefaultTimeout);
        // The default is static and shared by the whole process, so it is put back even when an
        // assertion fails.
        TimeSpan saved = WebRequest.DefaultTimeout;
        try
        {
            WebRequest.DefaultTimeout = TimeSpan.FromSeconds(3);
            using WebRequest request = WebRequest.Get("http://127.0.0.1/");
            Assert.Equal(TimeSpan.FromSeconds(3), request.Timeout);
        }
        finally
        {
            WebRequest.DefaultTimeout = saved;
        }
    }

    /// <summary>
    /// No host exists and no frame runs, so the failure must be complete when SendWebRequest
    /// returns. On Unix, .NET reads "/relative/path" as an absolute file path, so a check for
    /// absolute URLs alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("/relative/path")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    public void A_malformed_or_non_http_url_fails_at_once_without_throwing(string url)
    {
        using WebRequest request = WebRequest.Get(url);
        WebRequestOperation operation = request.SendWebRequest();

        Assert.True(operation.IsDone);
        Assert.False(operation.KeepWaiting);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Malformed URL", request.Error);
    }

    /// <summary>
    /// System.Uri normally folds "..", which would turn "Zo%c3%ab/../%2f/7" into "%2f/7". The
    /// server must see the dots, the lower-case escapes and the escaped slash untouched.
    /// </summary>
    [Fact]
    public void The_path_is_sent_exactly_as_built()
    {
        using var server = LoopbackServer.Answering(200, "");
        using var host = new HeadlessHost();
        using WebRequest request = SendAndFinish(host, server.BaseUrl + "lb/code/add-pipe/Zo%c3%ab/../%2f/7");

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(new[] { "/lb/code/add-pipe/Zo%c3%ab/../%2f/7" }, server.Requests);
    }

    [Fact]
    public void An_answer_over_the_size_limit_fails_instead_of_filling_memory()
    {
        // Each 'a' is one byte in UTF-8, so the body is exactly one byte over the limit.
        using var server = LoopbackServer.Answering(200, new string('a', WebRequest.MaxBodyBytes + 1));
        using var host = new HeadlessHost();
        using WebRequest request = SendAndFinish(host, server.BaseUrl + "big");

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Response too large", request.Error);
        // What was read before the limit is not handed out, even though the server answered 200.
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void Disposing_a_running_request_aborts_it_at_once_and_a_late_answer_does_not_overwrite_that()
    {
        using var server = LoopbackServer.Hanging();
        using var host = new HeadlessHost();
        var request = WebRequest.Get(server.BaseUrl + "slow");
        WebRequestOperation operation = request.SendWebRequest();
        // Waits until the server has seen the request, so that Dispose hits one that is really in
        // flight.
        Assert.True(RunUntilDone(host, () => !server.Requests.IsEmpty));
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        Assert.True(operation.KeepWaiting);

        request.Dispose();

        // Checked before another frame runs: the abort takes effect inside Dispose.
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        // Gives a late completion frames in which to arrive; the abort must remain the recorded
        // outcome.
        host.RunFrames(10);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void Disposing_a_finished_request_keeps_its_outcome()
    {
        using var server = LoopbackServer.Answering(200, "kept");
        using var host = new HeadlessHost();
        WebRequest request = SendAndFinish(host, server.BaseUrl);

        request.Dispose();

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("kept", request.Text);
    }

    /// <summary>
    /// The test does not wait for the refused connection, so both calls must throw whether or not
    /// the first send has ended.
    /// </summary>
    [Fact]
    public void A_request_is_sent_only_once()
    {
        using WebRequest request = WebRequest.Get($"http://127.0.0.1:{LoopbackServer.UnusedPort()}/");
        request.SendWebRequest();

        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        Assert.Throws<InvalidOperationException>(() => request.Timeout = TimeSpan.FromSeconds(1));
    }

    /// <summary>
    /// Fetches url in a coroutine and copies what it saw into fields the tests can read.
    /// resumedAtFrame stays -1 until the code after the yield runs.
    /// </summary>
    private sealed class Fetcher : Behaviour
    {
        public string url = "";
        public WebRequest? request;
        public int resumedAtFrame = -1;
        public bool doneWhenResumed;
        public string? text;

        public IEnumerator CRFetch()
        {
            using WebRequest r = WebRequest.Get(url);
            // Keeps the request reachable after the using has disposed it, so a test can still
            // read its outcome.
            request = r;
            yield return r.SendWebRequest();
            resumedAtFrame = Time.FrameCount;
            doneWhenResumed = r.IsDone;
            text = r.Text;
        }
    }

    [Fact]
    public void A_routine_waiting_on_a_request_resumes_once_it_is_done()
    {
        using var server = LoopbackServer.Answering(200, "bob|40");
        using var host = new HeadlessHost();
        Fetcher fetcher = null!;
        // The callback must run before LoadScene returns, since fetcher is used on the next line.
        host.LoadScene("net", _ => fetcher = new GameObject("fetcher").AddComponent<Fetcher>());
        // Must be set before the coroutine starts, because CRFetch reads url in its first step.
        fetcher.url = server.BaseUrl + "pipe";
        fetcher.StartCoroutine(fetcher.CRFetch());
        Assert.Equal(-1, fetcher.resumedAtFrame);

        Assert.True(RunUntilDone(host, () => fetcher.resumedAtFrame >= 0));

        Assert.True(fetcher.doneWhenResumed);
        Assert.Equal("bob|40", fetcher.text);
    }

    [Fact]
    public void Stopping_a_routine_that_waits_on_a_request_releases_the_request()
    {
        using var server = LoopbackServer.Hanging();
        using var host = new HeadlessHost();
        Fetcher fetcher = null!;
        host.LoadScene("net", _ => fetcher = new GameObject("fetcher").AddComponent<Fetcher>());
        fetcher.url = server.BaseUrl + "slow";
        fetcher.StartCoroutine(fetcher.CRFetch());
        Assert.True(RunUntilDone(host, () => !server.Requests.IsEmpty));

        // Deactivating the object stops the coroutine. Disposing its iterator runs the using in
        // CRFetch, which aborts the request, and no frame is needed in between.
        fetcher.GameObject.SetActive(false);

        Assert.Equal(WebRequestResult.ConnectionError, fetcher.request!.Result);
        Assert.Equal("Request aborted", fetcher.request.Error);
        // The code after the yield never ran.
        Assert.Equal(-1, fetcher.resumedAtFrame);
    }
}
