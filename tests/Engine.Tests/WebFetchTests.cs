/*
 * Exercises WebFetch's callback-style requests, answered either by a stub message handler or by a
 * small TCP server on loopback. Fetch starts a request and then alternates short sleeps with host
 * frames until the callback has stored an outcome, because the answer is delivered while a frame
 * runs. WebFetch.Handler is static, so a test that wants canned answers sets it before its request
 * and Dispose puts it back to null; tests that need real sockets leave it unset. The
 * redirect-chain tests number their paths, so the server can work out from the path alone whether
 * to send another hop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mossling.Engine.Tests;

public class WebFetchTests : IDisposable
{
    readonly HeadlessHost _host = new();
    /// <summary>
    /// The handler is static and outlives this instance; left in place, a stub would answer the
    /// next test's requests.
    /// </summary>
    public void Dispose() { WebFetch.Handler = null; _host.Dispose(); }

    sealed class FixedHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) => answer(request, token);
    }

    /// <summary>
    /// If no callback comes within 10 seconds, onMain is still false, so the assertion on it fails
    /// before a null outcome could be returned.
    /// </summary>
    WebOutcome Fetch(string url, WebFetchOptions? options = null)
    {
        WebOutcome? got = null;
        var callingThread = Environment.CurrentManagedThreadId;
        var onMain = false;
        WebFetch.Get(url, options ?? WebFetchOptions.Default, o => { got = o; onMain = Environment.CurrentManagedThreadId == callingThread; });
        Assert.Null(got); // never answered synchronously
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (got == null && DateTime.UtcNow < deadline) { Thread.Sleep(5); _host.Frame(); }
        Assert.True(onMain);
        return got!;
    }

    [Fact]
    public void Answers_arrive_on_the_main_thread_with_status_and_body()
    {
        WebFetch.Handler = new FixedHandler((_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("nope") }));
        var o = Fetch("https://example.invalid/x");
        Assert.Equal(WebEndState.Finished, o.State);
        Assert.Equal(404, o.Status);
        Assert.Equal("nope", o.Text);
    }

    [Fact]
    public void A_request_keeps_the_handler_it_was_started_with()
    {
        var first = 0;
        var second = 0;
        // Interlocked, because the handler may run on a worker thread.
        WebFetch.Handler = new FixedHandler((_, _) => { Interlocked.Increment(ref first); return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)); });
        WebOutcome? got = null;
        WebFetch.Get("https://example.invalid/a", WebFetchOptions.Default, o => got = o);
        // Swapped after Get has returned but before any frame has run: a request that looked the
        // handler up late would count in second.
        WebFetch.Handler = new FixedHandler((_, _) => { Interlocked.Increment(ref second); return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)); });
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (got == null && DateTime.UtcNow < deadline) { Thread.Sleep(5); _host.Frame(); }
        Assert.Equal((1, 0), (first, second));
    }

    [Fact]
    public void A_slow_answer_times_out()
    {
        // The delay takes the token, so cancelling the request ends it early. Without a time-out
        // the stub would answer OK after 5 seconds, inside Fetch's 10, and the test would fail on
        // the state instead of hanging.
        WebFetch.Handler = new FixedHandler(async (_, token) => { await Task.Delay(5000, token); return new HttpResponseMessage(HttpStatusCode.OK); });
        var o = Fetch("https://example.invalid/slow", new WebFetchOptions(TimeSpan.FromSeconds(1), TimeSpan.FromMilliseconds(100)));
        Assert.Equal(WebEndState.TimedOut, o.State);
    }

    [Fact]
    public void A_refused_connection_is_an_error()
    {
        var o = Fetch("http://127.0.0.1:1/", new WebFetchOptions(TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(2)));
        // Where the machine doesn't refuse the connection promptly, the 2 second connect limit can
        // end the attempt first, so both states pass.
        Assert.Contains(o.State, new[] { WebEndState.Error, WebEndState.ConnectionTimedOut });
    }

    [Theory]
    [InlineData("not a uri")]
    [InlineData("/relative/path")]
    [InlineData("ftp://example.org/file")]
    public void Addresses_that_are_not_absolute_web_uris_throw_at_once(string url)
    {
        // The exception must come out of Get itself, not through the callback, which is why Fetch
        // isn't used here.
        Assert.ThrowsAny<Exception>(() => WebFetch.Get(url, WebFetchOptions.Default, _ => { }));
    }

    /// <summary>A plain HTTP/1.1 server on 127.0.0.1: one answer per path, each after an optional delay.</summary>
    sealed class Loopback : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port; Origin reads the real one once the listener has
        /// started.
        /// </summary>
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        readonly Func<string, (int Status, string? Location, int DelayMs)> _answer;
        public readonly List<string> Paths = new();
        public int Connections;

        public Loopback(Func<string, (int, string?, int)> answer)
        {
            _answer = answer;
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public string Origin => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

        async Task Serve()
        {
            // Runs until Dispose stops the listener, which makes the pending accept throw and ends
            // the loop.
            while (true)
            {
                TcpClient c;
                try { c = await _listener.AcceptTcpClientAsync(); } catch { return; }
                Interlocked.Increment(ref Connections);
                // Each connection gets its own task, so a delayed answer doesn't hold up the next
                // accept; Paths and Connections are therefore updated under a lock and with
                // Interlocked.
                _ = Task.Run(async () =>
                {
                    using var client = c;
                    var stream = client.GetStream();
                    var reader = new StreamReader(stream, Encoding.ASCII);
                    var line = await reader.ReadLineAsync();
                    if (line == null) return;
                    while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                    // The request line "GET /0 HTTP/1.1" gives "/0".
                    var path = line.Split(' ')[1];
                    lock (Paths) Paths.Add(path);
                    var (status, location, delay) = _answer(path);
                    if (delay > 0) await Task.Delay(delay);
                    // Content-Length matches the two bytes of "ok", and Connection: close tells
                    // the client to reconnect for the next hop, as only one request is read per
                    // connection.
                    var head = $"HTTP/1.1 {status} X\r\nContent-Length: 2\r\nConnection: close\r\n" +
                               (location != null ? $"Location: {location}\r\n" : "") + "\r\n";
                    // A client that has already timed out may have closed the connection.
                    try { await stream.WriteAsync(Encoding.ASCII.GetBytes(head + "ok")); } catch (IOException) { }
                });
            }
        }

        public void Dispose() => _listener.Stop();
    }

    [Theory]
    [InlineData(5, WebEndState.Finished)]
    [InlineData(6, WebEndState.Error)]
    public void Redirects_are_followed_up_to_five_hops(int hops, WebEndState expected)
    {
        using var server = new Loopback(path =>
        {
            var n = int.Parse(path.TrimStart('/'));
            // With hops = 5, paths /0 to /4 redirect and /5 answers 200, five redirects in all;
            // with 6, /5 redirects too, one over the limit.
            return n < hops ? (302, "/" + (n + 1), 0) : (200, null, 0);
        });
        var o = Fetch(server.Origin + "/0");
        Assert.Equal(expected, o.State);
        if (expected == WebEndState.Finished) Assert.Equal((200, "ok"), (o.Status, o.Text));
        else Assert.Contains("redirects", o.Error!.Message);
        Assert.True(WebFetch.IsNetworkFailure(o.Error) || o.Error == null);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1:{0}/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("gopher://127.0.0.1:{0}/")]
    public void A_redirect_to_another_scheme_is_refused_before_any_connection(string target)
    {
        var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        var reached = false;
        // The catch takes the exception that Stop causes when nothing ever connected.
        _ = Task.Run(async () => { try { (await other.AcceptTcpClientAsync()).Dispose(); reached = true; } catch { } });
        try
        {
            var port = ((IPEndPoint)other.LocalEndpoint).Port;
            using var server = new Loopback(_ => (301, string.Format(target, port), 0));
            var o = Fetch(server.Origin + "/");
            Assert.Equal(WebEndState.Error, o.State);
            Assert.IsType<WebFetch.RedirectRefusedException>(o.Error);
            // Gives the accept task time to record a connection before the flag is read.
            Thread.Sleep(100);
            Assert.False(reached, "nothing connected to the redirect's target");
        }
        finally { other.Stop(); }
    }

    [Fact]
    public void A_redirect_from_https_down_to_http_is_refused()
    {
        // If the downgrade were followed, the stub would answer the http request with OK and the
        // state would be Finished.
        WebFetch.Handler = new FixedHandler((r, _) => Task.FromResult(r.RequestUri!.Scheme == "https"
            ? new HttpResponseMessage(HttpStatusCode.Found) { Headers = { Location = new Uri("http://example.invalid/plain") } }
            : new HttpResponseMessage(HttpStatusCode.OK)));
        var o = Fetch("https://example.invalid/start");
        Assert.Equal(WebEndState.Error, o.State);
        Assert.IsType<WebFetch.RedirectRefusedException>(o.Error);
    }

    [Fact]
    public void One_processing_time_out_covers_every_hop()
    {
        // Four hops of 300 ms each: every one is inside the 700 ms limit, the whole is not.
        using var server = new Loopback(path =>
        {
            var n = int.Parse(path.TrimStart('/'));
            // The answers would take 1200 ms in all, so the limit falls in the third hop; a limit
            // restarted at each hop would let the request finish.
            return n < 3 ? (302, "/" + (n + 1), 300) : (200, null, 300);
        });
        var o = Fetch(server.Origin + "/0", new WebFetchOptions(TimeSpan.FromSeconds(2), TimeSpan.FromMilliseconds(700)));
        Assert.Equal(WebEndState.TimedOut, o.State);
    }

    [Fact]
    public void Network_failures_are_told_apart_from_faults()
    {
        var refused = Fetch("http://127.0.0.1:1/", new WebFetchOptions(TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(2)));
        // The connection may also time out here, and then there is no refusal to classify.
        if (refused.State == WebEndState.Error) Assert.True(WebFetch.IsNetworkFailure(refused.Error));
        Assert.True(WebFetch.IsNetworkFailure(new HttpRequestException("no name", new SocketException((int)SocketError.HostNotFound))));
        Assert.False(WebFetch.IsNetworkFailure(new NullReferenceException()));
        Assert.False(WebFetch.IsNetworkFailure(null));
    }
}
