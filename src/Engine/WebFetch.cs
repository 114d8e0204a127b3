using System.Net.Sockets;
using System.Text;

namespace Mossling.Engine;

public enum WebEndState { Finished, Error, Aborted, ConnectionTimedOut, TimedOut }

public sealed class WebOutcome
{
    public WebEndState State { get; init; }
    public int Status { get; init; }
    public byte[] Body { get; init; } = Array.Empty<byte>();
    public Exception? Error { get; init; }
    public string Text => new UTF8Encoding(false).GetString(Body);
    public bool IsSuccessStatus => State == WebEndState.Finished && Status is >= 200 and <= 299;
}

/// <summary>
/// The connection time-out bounds reaching the server; the request time-out starts once connected and
/// bounds the rest. <see cref="MaxBodyBytes"/> (0: no limit) refuses larger answers as an error.
/// </summary>
public sealed record WebFetchOptions(TimeSpan ConnectTimeout, TimeSpan RequestTimeout)
{
    public long MaxBodyBytes { get; init; }

    public static readonly WebFetchOptions Default = new(TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(30));
}

/// <summary>
/// HTTP GET on a worker; the outcome always arrives later, on the main thread, during a frame.
/// Tests put their own handler (or a loopback server) in place.
/// </summary>
public static class WebFetch
{
    sealed class ConnectTimeoutException(string message) : Exception(message);

    /// <summary>When set, requests go through this handler instead of the network (time-outs still apply).</summary>
    public static HttpMessageHandler? Handler { get; set; }


    /// <summary>Starts a GET. An address that is not an absolute http(s) URI throws here and sends nothing.</summary>
    public static void Get(string url, WebFetchOptions options, Action<WebOutcome> done)
    {
        var uri = new Uri(url, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"not a web address: {url}", nameof(url));
        var context = MainThread.Context;
        // Taken now: a request still on its way must not wander into a handler put in place later.
        var injected = Handler;
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            var outcome = await Fetch(uri, options, injected).ConfigureAwait(false);
            context.Post(_ => done(outcome), null);
            Interlocked.Decrement(ref _inFlight);
        });
    }

    static int _inFlight;

    /// <summary>Requests whose outcome is not yet queued for the main thread; once this is 0, the next frame
    /// has handled every answer.</summary>
    public static int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>At most this many redirects are followed for one request.</summary>
    public const int MaxRedirects = 5;

    static async Task<WebOutcome> Fetch(Uri uri, WebFetchOptions options, HttpMessageHandler? injected)
    {
        // The processing clock starts when the first connection stands (so equal time-outs stay told
        // apart) and runs once for the whole request: redirects to other hosts don't start it again.
        using var cts = new CancellationTokenSource();
        var clockStarted = 0;
        void StartClock()
        {
            if (Interlocked.Exchange(ref clockStarted, 1) == 0) cts.CancelAfter(options.RequestTimeout);
        }
        if (injected != null) StartClock();
        HttpMessageHandler handler = injected ?? new SocketsHttpHandler
        {
            ConnectCallback = async (ctx, token) =>
            {
                using var connectCts = CancellationTokenSource.CreateLinkedTokenSource(token);
                connectCts.CancelAfter(options.ConnectTimeout);
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    await socket.ConnectAsync(ctx.DnsEndPoint, connectCts.Token).ConfigureAwait(false);
                    StartClock();
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch (OperationCanceledException) when (!token.IsCancellationRequested)
                {
                    socket.Dispose();
                    throw new ConnectTimeoutException("connection timed out");
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
            // Redirects are followed below, where their scheme and number are checked.
            AllowAutoRedirect = false,
        };
        using var client = new HttpClient(handler, disposeHandler: injected == null) { Timeout = Timeout.InfiniteTimeSpan };
        try
        {
            var current = uri;
            for (var hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, current);
                request.Headers.CacheControl = new System.Net.Http.Headers.CacheControlHeaderValue { NoCache = true };
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (IsRedirect(response) && response.Headers.Location is { } location)
                {
                    var next = location.IsAbsoluteUri ? location : new Uri(current, location);
                    if (hop >= MaxRedirects) throw new RedirectRefusedException($"more than {MaxRedirects} redirects");
                    // https only; plain http only for a request that began on http (never a step down from https).
                    if (next.Scheme != Uri.UriSchemeHttps && !(next.Scheme == Uri.UriSchemeHttp && current.Scheme == Uri.UriSchemeHttp))
                        throw new RedirectRefusedException($"redirect to a {next.Scheme} address refused");
                    current = next;
                    continue;
                }
                var body = await ReadBody(response.Content, options.MaxBodyBytes, cts.Token).ConfigureAwait(false);
                return new WebOutcome { State = WebEndState.Finished, Status = (int)response.StatusCode, Body = body };
            }
        }
        catch (Exception e) when (FindConnectTimeout(e))
        {
            return new WebOutcome { State = WebEndState.ConnectionTimedOut, Error = e };
        }
        catch (OperationCanceledException e) when (cts.IsCancellationRequested)
        {
            return new WebOutcome { State = WebEndState.TimedOut, Error = e };
        }
        catch (OperationCanceledException e)
        {
            return new WebOutcome { State = WebEndState.Aborted, Error = e };
        }
        catch (Exception e)
        {
            return new WebOutcome { State = WebEndState.Error, Error = e };
        }
    }

    static bool IsRedirect(HttpResponseMessage r) => (int)r.StatusCode is 301 or 302 or 303 or 307 or 308;

    /// <summary>A redirect the game does not follow.</summary>
    public sealed class RedirectRefusedException(string message) : HttpRequestException(message);

    /// <summary>
    /// Whether an error is one a player meets without any fault of the game: no name, refused, reset, no
    /// network, a bad certificate, an answer too large, a redirect refused. Those are logged as one line;
    /// anything else is a fault worth its whole text.
    /// </summary>
    public static bool IsNetworkFailure(Exception? e)
    {
        for (var x = e; x != null; x = x.InnerException)
            if (x is HttpRequestException or SocketException or IOException or InvalidDataException
                or System.Security.Authentication.AuthenticationException) return true;
        return false;
    }

    static async Task<byte[]> ReadBody(HttpContent content, long max, CancellationToken token)
    {
        if (max <= 0) return await content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        if (content.Headers.ContentLength is long announced && announced > max)
            throw new InvalidDataException($"answer larger than {max} bytes");
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > max) throw new InvalidDataException($"answer larger than {max} bytes");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    static bool FindConnectTimeout(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
            if (x is ConnectTimeoutException) return true;
        return false;
    }
}

/// <summary>A GET that a routine can wait on; no time-out beyond the default one.</summary>
public sealed class WebRequest : IPendingOperation
{
    WebRequest() { }

    public string Url { get; private init; } = "";
    public bool IsDone { get; private set; }
    public bool IsNetworkError { get; private set; }
    public bool IsHttpError { get; private set; }
    public string Error { get; private set; } = "";
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    public string Text => new UTF8Encoding(false).GetString(Bytes);
    public Picture? Picture { get; private set; }

    public static WebRequest GetText(string url) => Start(url, picture: false);
    public static WebRequest GetPicture(string url) => Start(url, picture: true);

    static WebRequest Start(string url, bool picture)
    {
        var r = new WebRequest { Url = url };
        try
        {
            WebFetch.Get(url, WebFetchOptions.Default, outcome => r.Finish(outcome, picture));
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException)
        {
            r.IsNetworkError = true;
            r.Error = e.Message;
            r.IsDone = true;
        }
        return r;
    }

    void Finish(WebOutcome outcome, bool picture)
    {
        if (outcome.State != WebEndState.Finished)
        {
            IsNetworkError = true;
            Error = outcome.Error?.Message ?? outcome.State.ToString();
        }
        else if (!outcome.IsSuccessStatus)
        {
            IsHttpError = true;
            Error = "HTTP " + outcome.Status;
            Bytes = outcome.Body;
        }
        else
        {
            Bytes = outcome.Body;
            if (picture)
            {
                Picture = Picture.FromBytes(Bytes);
                if (Picture == null) { IsHttpError = true; Error = "not a picture"; }
            }
        }
        IsDone = true;
    }
}
