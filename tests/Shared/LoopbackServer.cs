/*
 * Gives tests a real HTTP endpoint on the loopback address, with replies chosen by a handler. The
 * constructor starts a listener on a free port and then runs AcceptLoop in the background, which
 * records each target, asks the handler and writes the reply before taking the next request. A
 * null reply parks the request in a bag until Dispose aborts it, stops the listener and waits for
 * the loop to end.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Skylane.Tests.Shared;

/// <summary>A real HTTP server on 127.0.0.1 that answers every request with the handler's reply.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Func<string, Reply?> _handler;
    /// <summary>
    /// Holding the contexts keeps the unanswered requests reachable, so that Dispose can abort them
    /// and release their clients.
    /// </summary>
    private readonly ConcurrentBag<HttpListenerContext> _held = new();
    private readonly Task _loop;

    /// <param name="handler">Raw request target → reply; null keeps the request open without ever answering.</param>
    public LoopbackServer(Func<string, Reply?> handler)
    {
        _handler = handler;
        (_listener, Port) = StartOnFreePort();
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>Request targets exactly as they arrived, in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public static LoopbackServer Answering(int status, string body) => new(_ => new Reply(status, body));

    public static LoopbackServer Hanging() => new(_ => null);

    /// <summary>A port nothing listens on (taken and released at once).</summary>
    public static int UnusedPort()
    {
        // Port 0 asks the operating system to pick a free port, which is read back after Start.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static (HttpListener, int) StartOnFreePort()
    {
        // Another process can grab the port between its release by the probe and Start, so a
        // failed start tries a new one. Attempts 0 to 19 are retried; a failure on attempt 20
        // reaches the caller.
        for (int attempt = 0; ; attempt++)
        {
            int port = UnusedPort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return (listener, port);
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                listener.Close();
            }
        }
    }

    private async Task AcceptLoop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping the listener makes the pending wait throw, which is the normal way out
                // of the loop.
                return;
            }
            string target = context.Request.RawUrl ?? "";
            // Recorded before the handler runs, so a request that is never answered still shows up
            // in Requests.
            Requests.Enqueue(target);
            Reply? reply = _handler(target);
            if (reply is null)
            {
                _held.Add(context);
                continue;
            }
            try
            {
                byte[] body = Encoding.UTF8.GetBytes(reply.Body);
                context.Response.StatusCode = reply.Status;
                context.Response.ContentType = "text/plain; charset=utf-8";
                // Counted in UTF-8 bytes, not characters; "é" needs 2.
                context.Response.ContentLength64 = body.Length;
                await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
            }
            catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException)
            {
                // The client went away first (an aborted request); nothing to answer.
            }
        }
    }

    public void Dispose()
    {
        foreach (HttpListenerContext held in _held)
        {
            held.Response.Abort();
        }
        _listener.Stop();
        _listener.Close();
        // Bounded, so a handler that is still blocked cannot hang the test run.
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}

internal sealed record Reply(int Status, string Body);
