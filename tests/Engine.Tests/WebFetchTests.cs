using System.Net;

namespace Mossling.Engine.Tests;

public class WebFetchTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() { WebFetch.Handler = null; _host.Dispose(); }

    sealed class FixedHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) => answer(request, token);
    }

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
        WebFetch.Handler = new FixedHandler((_, _) => { Interlocked.Increment(ref first); return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)); });
        WebOutcome? got = null;
        WebFetch.Get("https://example.invalid/a", WebFetchOptions.Default, o => got = o);
        WebFetch.Handler = new FixedHandler((_, _) => { Interlocked.Increment(ref second); return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)); });
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (got == null && DateTime.UtcNow < deadline) { Thread.Sleep(5); _host.Frame(); }
        Assert.Equal((1, 0), (first, second));
    }

    [Fact]
    public void A_slow_answer_times_out()
    {
        WebFetch.Handler = new FixedHandler(async (_, token) => { await Task.Delay(5000, token); return new HttpResponseMessage(HttpStatusCode.OK); });
        var o = Fetch("https://example.invalid/slow", new WebFetchOptions(TimeSpan.FromSeconds(1), TimeSpan.FromMilliseconds(100)));
        Assert.Equal(WebEndState.TimedOut, o.State);
    }

    [Fact]
    public void A_refused_connection_is_an_error()
    {
        var o = Fetch("http://127.0.0.1:1/", new WebFetchOptions(TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(2)));
        Assert.Contains(o.State, new[] { WebEndState.Error, WebEndState.ConnectionTimedOut });
    }

    [Theory]
    [InlineData("not a uri")]
    [InlineData("/relative/path")]
    [InlineData("ftp://example.org/file")]
    public void Addresses_that_are_not_absolute_web_uris_throw_at_once(string url)
    {
        Assert.ThrowsAny<Exception>(() => WebFetch.Get(url, WebFetchOptions.Default, _ => { }));
    }
}
