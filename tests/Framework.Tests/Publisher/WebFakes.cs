/*
 * Supplies scripted HTTP answers in two ways: StubHandler replies inside the process with no
 * socket, and LoopbackServer listens on a real local port and can delay its replies. Both take a
 * function from address to answer and record the requests in a concurrent queue, since these may
 * come from several threads. The server accepts requests from its constructor until Dispose.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Mossling.Engine;

namespace Mossling.Framework.Tests.Publisher;

/// <summary>An HTTP handler answering in-process from a function, recording each address asked for.</summary>
public sealed class StubHandler(Func<Uri, HttpResponseMessage> answer) : HttpMessageHandler
{
    public readonly ConcurrentQueue<Uri> Requests = new();

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // Recorded before the answer is made, so a request still shows up when the answer function
        // throws.
        Requests.Enqueue(request.RequestUri!);
        return Task.FromResult(answer(request.RequestUri!));
    }

    public static HttpResponseMessage Answer(HttpStatusCode status, byte[] body) => new(status) { Content = new ByteArrayContent(body) };
    public static HttpResponseMessage Answer(string text) => Answer(HttpStatusCode.OK, System.Text.Encoding.UTF8.GetBytes(text));

    public static byte[] Png(int w, int h) => new Picture(w, h).EncodePng();
}

/// <summary>A real HTTP server on 127.0.0.1 and a free port, answering from a function until disposed.</summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Reply(int Status, byte[] Body, int DelayMs = 0);

    readonly HttpListener _listener = new();
    readonly Func<string, Reply> _reply;
    readonly CancellationTokenSource _stop = new();
    readonly Task _loop;
    public readonly ConcurrentQueue<string> Requests = new();

    public LoopbackServer(Func<string, Reply> reply)
    {
        _reply = reply;
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        // Started after the listener, because waiting for a request on a listener that is not
        // running throws, and the loop takes that as its end.
        _loop = Task.Run(Serve);
    }

    public int Port { get; }
    public string Origin => $"http://127.0.0.1:{Port}";

    public static int FreePort()
    {
        // Port 0 lets the system choose a free port. It is released again before returning, so
        // that the caller can bind it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes this pending wait throw, which is how the loop ends
            // while idle.
            try { ctx = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception) { return; }
            // Handled on a task of its own, so a delayed reply does not hold up the next request.
            _ = Task.Run(async () =>
            {
                try
                {
                    Requests.Enqueue(ctx.Request.RawUrl ?? "");
                    var r = _reply(ctx.Request.RawUrl ?? "");
                    // Dispose cancels this wait; the catch below then aborts the response, so the
                    // client sees a broken connection instead of hanging.
                    if (r.DelayMs > 0) await Task.Delay(r.DelayMs, _stop.Token).ConfigureAwait(false);
                    ctx.Response.StatusCode = r.Status;
                    await ctx.Response.OutputStream.WriteAsync(r.Body, _stop.Token).ConfigureAwait(false);
                    ctx.Response.Close();
                }
                catch (Exception) { try { ctx.Response.Abort(); } catch (Exception) { } }
            });
        }
    }

    public void Dispose()
    {
        // Cancelling first releases delayed replies, and stopping the listener then ends the loop,
        // which gets at most two seconds to finish.
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
        try { _loop.Wait(2000); } catch (Exception) { }
    }
}
