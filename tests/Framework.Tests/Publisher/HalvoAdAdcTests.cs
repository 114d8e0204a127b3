/*
 * Checks how HalvoAdAdc turns web requests into one of two callbacks, an answer or a failure text.
 * The first class puts a StubHandler into WebFetch.Handler or hands a ready WebOutcome to Finish,
 * and the second talks to real sockets on this machine. Requests report later, so tests that start
 * one wait with WaitReal or Settled before they look at the collected results. The last class
 * covers PictureHeader, which reads the size of PNG and JPEG data and refuses other formats.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Mossling.Engine;
using Mossling.Framework.Tests.Services;

namespace Mossling.Framework.Tests.Publisher;

public class HalvoAdAdcTests : ServiceTest
{
    /// <summary>
    /// xUnit creates a new instance for each test, so both lists start empty.
    /// </summary>
    readonly List<string> _ok = new();
    readonly List<string> _fail = new();

    void Json(string url) => HalvoAdAdc.HTTPReqJson(url, _ok.Add, _fail.Add);
    /// <summary>
    /// Counts both lists, so a callback of the wrong kind ends the wait too and the test then fails
    /// on its content and not on a timeout.
    /// </summary>
    bool Settled(int n = 1) => WaitReal(() => _ok.Count + _fail.Count >= n, 15);

    /// <summary>
    /// WebFetch.Handler is static, so this has to run before the request under test. The returned
    /// handler lets a test look at the requests made.
    /// </summary>
    StubHandler Serve(Func<Uri, HttpResponseMessage> answer)
    {
        var h = new StubHandler(answer);
        WebFetch.Handler = h;
        return h;
    }

    /// <summary>
    /// Only the tail is trimmed: semicolons, commas, spaces and line ends after the last brace. The
    /// third row has a brace inside a string, which must survive.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1};,  \r\n", "{\"a\":1}")]
    [InlineData("{}", "{}")]
    [InlineData("{\"x\":\"}\"},;", "{\"x\":\"}\"}")]
    public void Trailing_separators_are_trimmed_and_the_object_handed_on(string body, string handed)
    {
        Serve(_ => StubHandler.Answer(body));
        Json("https://ads.example/ads/");
        Assert.True(Settled());
        Assert.Equal(handed, Assert.Single(_ok));
        Assert.Empty(_fail);
    }

    /// <summary>
    /// The very first character must be an opening brace. Nothing is trimmed at the front, so even
    /// one space, a line break or a byte order mark before a valid object makes it fail.
    /// </summary>
    [Theory]
    [InlineData(" {\"a\":1}")]
    [InlineData("\n{\"a\":1}")]
    [InlineData("[1,2]")]
    [InlineData("")]
    [InlineData("\uFEFF{}")]
    public void Text_that_is_not_an_object_fails_with_not_a_valid_json(string body)
    {
        Serve(_ => StubHandler.Answer(body));
        Json("https://ads.example/ads/");
        Assert.True(Settled());
        Assert.Equal("not a valid json", Assert.Single(_fail));
        Assert.Empty(_ok);
    }

    /// <summary>
    /// Finish is called directly, so no request or waiting is involved. An abort or a bad status is
    /// logged as a warning, while timeouts and errors are logged as errors. An Error state without
    /// an exception gets the text "No Exception".
    /// </summary>
    [Theory]
    [InlineData(WebEndState.Aborted, 0, "Request Aborted!", LogLevel.Warning)]
    [InlineData(WebEndState.ConnectionTimedOut, 0, "Connection Timed Out!", LogLevel.Error)]
    [InlineData(WebEndState.TimedOut, 0, "Processing the request Timed Out!", LogLevel.Error)]
    [InlineData(WebEndState.Error, 0, "Request Finished with Error! No Exception", LogLevel.Error)]
    [InlineData(WebEndState.Finished, 404, "HTTP 404", LogLevel.Warning)]
    [InlineData(WebEndState.Finished, 500, "HTTP 500", LogLevel.Warning)]
    public void End_states_map_to_their_texts(WebEndState state, int status, string text, LogLevel level)
    {
        var answered = false;
        HalvoAdAdc.Finish("u", new WebOutcome { State = state, Status = status }, _fail.Add, _ => answered = true);
        Assert.False(answered);
        Assert.Equal(text, Assert.Single(_fail));
        Assert.Contains(EngineLog.Lines, l => l.Level == level && l.Text.Contains(text.StartsWith("HTTP") ? "HTTP " + status : text));
    }

    /// <summary>
    /// 304 counts as success along with the 2xx range. Finish then passes the outcome on and leaves
    /// _fail untouched.
    /// </summary>
    [Theory]
    [InlineData(200)]
    [InlineData(204)]
    [InlineData(299)]
    [InlineData(304)]
    public void Success_statuses_reach_the_answer(int status)
    {
        WebOutcome? seen = null;
        HalvoAdAdc.Finish("u", new WebOutcome { State = WebEndState.Finished, Status = status }, _fail.Add, o => seen = o);
        Assert.NotNull(seen);
        Assert.Empty(_fail);
    }

    [Fact]
    public void An_unexpected_exception_carries_message_and_stack()
    {
        Exception caught;
        // Thrown for real, because an exception that was never thrown has no stack trace. The test
        // looks for its own method name in that trace.
        try { throw new InvalidOperationException("handler broke"); } catch (Exception e) { caught = e; }
        HalvoAdAdc.Finish("u", new WebOutcome { State = WebEndState.Error, Error = caught }, _fail.Add, _ => { });
        Assert.StartsWith("Request Finished with Error! handler broke\n", Assert.Single(_fail));
        Assert.Contains(nameof(An_unexpected_exception_carries_message_and_stack), _fail[0]);
    }

    /// <summary>
    /// Expected failures come as an HttpRequestException around a SocketException or as a plain
    /// IOException. Being offline is an ordinary state, so their message alone is reported.
    /// </summary>
    public static TheoryData<Exception> NetworkFailures => new()
    {
        new HttpRequestException("Name or service not known (ads.halvogames.example:443)", new SocketException((int)SocketError.HostNotFound)),
        new HttpRequestException("Connection refused (127.0.0.1:1)", new SocketException((int)SocketError.ConnectionRefused)),
        new HttpRequestException("Network is unreachable", new SocketException((int)SocketError.NetworkUnreachable)),
        new IOException("socket closed"),
    };

    [Theory]
    [MemberData(nameof(NetworkFailures))]
    public void An_expected_network_failure_is_one_line_without_a_stack(Exception failure)
    {
        Exception caught;
        // Throwing gives the exception a stack trace, so its absence from the report below proves
        // that it was left out.
        try { throw failure; } catch (Exception e) { caught = e; }
        HalvoAdAdc.Finish("u", new WebOutcome { State = WebEndState.Error, Error = caught }, _fail.Add, _ => { });
        Assert.Equal("Request Finished with Error! " + failure.Message, Assert.Single(_fail));
        Assert.Contains(Lines(LogLevel.Error), l => l.Text == "Request Finished with Error! " + failure.Message);
    }

    [Theory]
    [InlineData(PlatformCode.DesktopEditorWindows, false, "android")]
    [InlineData(PlatformCode.DesktopEditorMac, true, "android")]
    [InlineData(PlatformCode.Android, false, "android")]
    [InlineData(PlatformCode.IPhone, false, "ios")]
    public void Configuration_request_names_ios_only_on_an_iphone(PlatformCode platform, bool editor, string p)
    {
        // Platform and editor flag are static and are read when the address is built, so they are
        // set first. The editor rows ask for "android", on a Mac as well.
        AppFacts.Platform = platform;
        AppFacts.IsEditor = editor;
        Assert.True(HalvoAdAdc.TryBuildConfigUrl("com.halvogames.mossling", "halvoz", out var url, out _));
        Assert.Equal($"https://ads.halvogames.example/ads/?p={p}&b=com.halvogames.mossling&f=json&c=halvoz", url);
    }

    [Fact]
    public void Query_values_are_escaped_so_they_cannot_add_keys()
    {
        var h = Serve(_ => StubHandler.Answer("{}"));
        SimpleWebview.WebAdInfo? info = null;
        // Left unescaped, the first value would add a second p key, and the # in the second would
        // start a fragment and cut off the rest of c.
        HalvoAdAdc.FetchHalvoAdcInfo("com.a&p=ios", "x#y=1 z", i => info = i, _fail.Add);
        Assert.True(WaitReal(() => info != null || _fail.Count > 0));
        Assert.True(h.Requests.TryDequeue(out var asked));
        var query = System.Web.HttpUtility.ParseQueryString(asked!.Query);
        // GetValues returns all values of a repeated key, so this fails if a second p got through.
        Assert.Equal(new[] { "android" }, query.GetValues("p"));
        Assert.Equal("com.a&p=ios", query["b"]);
        Assert.Equal("x#y=1 z", query["c"]);
        Assert.Equal("", asked.Fragment);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an origin")]
    [InlineData("http://ads.example")]     // plain http off this machine
    [InlineData("ftp://ads.example")]
    [InlineData("https://ads.example/?x=1")]
    public void An_unset_or_unsafe_origin_fails_through_onFail_and_never_throws(string origin)
    {
        PublisherSettings.AdServerOrigin = origin;
        var requests = new StubHandler(_ => StubHandler.Answer("{}"));
        WebFetch.Handler = requests;
        HalvoAdAdc.FetchHalvoAdcInfo("b", "c", _ => _ok.Add("ok"), _fail.Add);
        Assert.Empty(_fail); // reported later, on the main thread
        Assert.True(Settled());
        Assert.Single(_fail);
        // The origin is checked before anything is sent, so the handler sees no request.
        Assert.Empty(requests.Requests);
    }

    [Fact]
    public void An_invalid_address_fails_through_onFail()
    {
        // Covers both entry points, the JSON request and the picture request, so two failures are
        // awaited.
        Json("not a url at all");
        HalvoAdAdc.HTTPFetchTexture(SceneObject.Create("p"), "", (_, _) => _ok.Add("pic"), _fail.Add);
        Assert.True(Settled(2));
        Assert.Equal(2, _fail.Count);
        Assert.Empty(_ok);
    }

    [Fact]
    public void An_oversized_answer_is_refused_as_an_error()
    {
        var big = new byte[6 * 1024 * 1024];
        // The body opens like an object, so the failure must come from the 6 MiB size and not from
        // the check of the first character.
        big[0] = (byte)'{';
        Serve(_ => StubHandler.Answer(HttpStatusCode.OK, big));
        Json("https://ads.example/ads/");
        Assert.True(Settled());
        Assert.StartsWith("Request Finished with Error! answer larger than", Assert.Single(_fail));
    }

    [Fact]
    public void An_empty_object_gives_the_record_defaults()
    {
        Serve(_ => StubHandler.Answer("{}"));
        SimpleWebview.WebAdInfo? info = null;
        // The answer has no fields at all, so each value compared below is the record's own
        // default, with an empty list for Items.
        HalvoAdAdc.FetchHalvoAdcInfo("b", "c", i => info = i, _fail.Add);
        Assert.True(WaitReal(() => info != null));
        Assert.Empty(info!.Items);
        Assert.Equal(("layout_normal", "0", "0", true), (info.Layout, info.cfg_show_rate, info.inst_interval, info.fcm));
    }

    [Fact]
    public void Answer_fields_are_read_numbers_included_and_a_null_list_stays_a_list()
    {
        // The rate arrives as the number 4 and is read as the text "4", while the interval is
        // already text. A null Items must not replace the list, since callers go through it
        // without a null check of their own being needed.
        Serve(_ => StubHandler.Answer("{\"Items\":null,\"cfg_show_rate\":4,\"inst_interval\":\"60\",\"fcm\":false}"));
        SimpleWebview.WebAdInfo? info = null;
        HalvoAdAdc.FetchHalvoAdcInfo("b", "c", i => info = i, _fail.Add);
        Assert.True(WaitReal(() => info != null));
        Assert.Equal(("4", "60", false), (info!.cfg_show_rate, info.inst_interval, info.fcm));
        Assert.NotNull(info.Items);
    }

    /// <summary>
    /// A repeated key is refused at the top level and inside an item, so neither the first nor the
    /// last value wins silently.
    /// </summary>
    [Theory]
    [InlineData("{\"Items\": 5}")]
    [InlineData("{\"cfg_show_rate\":\"3\",\"cfg_show_rate\":\"9\"}")]            // a repeated key
    [InlineData("{\"Items\":[{\"Link\":\"https://a.example\",\"Link\":\"https://b.example\"}]}")]
    public void An_object_that_is_not_the_record_fails_instead_of_crashing_the_frame(string answer)
    {
        Serve(_ => StubHandler.Answer(answer));
        HalvoAdAdc.FetchHalvoAdcInfo("b", "c", _ => _ok.Add("ok"), _fail.Add);
        Assert.True(Settled());
        Assert.Single(_fail);
        // The failure has to be turned into the onFail call. An exception that escaped the
        // callback would show up as such a log line.
        Assert.DoesNotContain(EngineLog.Lines, l => l.Text.StartsWith("exception in"));
    }

    [Fact]
    public void A_picture_arrives_with_its_parent_and_a_non_picture_fails()
    {
        // The bad address also answers with success, so only the content can tell it from a
        // picture.
        Serve(u => u.AbsolutePath == "/good.png"
            ? StubHandler.Answer(HttpStatusCode.OK, StubHandler.Png(40, 20))
            : StubHandler.Answer("<html>nope</html>"));
        var parent = SceneObject.Create("btn");
        (SceneObject, Picture)? got = null;
        HalvoAdAdc.HTTPFetchTexture(parent, "https://cdn.example/good.png", (o, p) => got = (o, p), _fail.Add);
        HalvoAdAdc.HTTPFetchTexture(parent, "https://cdn.example/bad.png", (o, p) => _ok.Add("bad"), _fail.Add);
        // The two requests may finish in either order, so the wait covers both before either
        // result is checked.
        Assert.True(WaitReal(() => got != null && _fail.Count == 1));
        // The caller gets back the same object it passed in, and so knows which one the picture
        // belongs to.
        Assert.Same(parent, got!.Value.Item1);
        Assert.Equal((40, 20), (got.Value.Item2.Width, got.Value.Item2.Height));
        Assert.Equal("not a picture", _fail[0]);
        Assert.Empty(_ok);
        Assert.Contains(Lines(LogLevel.Warning), l => l.Text == "[HalvoAdAdc] not a PNG or JPEG picture, refused: https://cdn.example/bad.png");
    }

    [Fact]
    public void A_small_gif_claiming_a_huge_size_never_reaches_the_decoder()
    {
        // The whole answer is a few dozen bytes, so no limit on the answer's size would stop it.
        // It has to be refused by its format.
        var gif = new byte[] { (byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a', 0xFF, 0xFF, 0xFF, 0xFF, 0x80, 0, 0, 0x2C, 0, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0, 2, 2, 0x44, 1, 0, 0x3B };
        Serve(_ => StubHandler.Answer(HttpStatusCode.OK, gif));
        HalvoAdAdc.HTTPFetchTexture(SceneObject.Create("btn"), "https://cdn.example/huge.gif", (_, _) => _ok.Add("decoded"), _fail.Add);
        Assert.True(WaitReal(() => _fail.Count + _ok.Count > 0));
        Assert.Equal(new[] { "not a picture" }, _fail);
    }
}

/// <summary>Requests against a real server on this machine.</summary>
public class HalvoAdAdcLoopbackTests : ServiceTest
{
    readonly List<string> _ok = new();
    readonly List<string> _fail = new();

    static LoopbackServer.Reply Text(int status, string body, int delay = 0) => new(status, Encoding.UTF8.GetBytes(body), delay);

    [Fact]
    public void Statuses_bodies_and_a_slow_answer_against_a_loopback_server()
    {
        // Each path stands for one result: trimmed tail, leading space, bad status and an answer
        // delayed beyond the request's time limit.
        using var server = new LoopbackServer(path => path switch
        {
            "/ok" => Text(200, "{\"fcm\":false};,\r\n"),
            "/space" => Text(200, " {}"),
            "/missing" => Text(404, "{}"),
            "/slow" => Text(200, "{}", delay: 3500),
            _ => Text(500, ""),
        });
        foreach (var p in new[] { "/ok", "/space", "/missing", "/slow" })
        {
            var path = p;
            // Answers arrive in any order, so each result carries its path. All four requests are
            // started before the wait begins.
            HalvoAdAdc.HTTPReqJson(server.Origin + path, t => _ok.Add(path + " " + t), m => _fail.Add(path + " " + m));
        }
        Assert.True(WaitReal(() => _ok.Count + _fail.Count == 4, 20));
        // Comparing the whole list also shows that none of the other three paths gave an answer.
        Assert.Equal(new[] { "/ok {\"fcm\":false}" }, _ok);
        Assert.Contains("/space not a valid json", _fail);
        Assert.Contains("/missing HTTP 404", _fail);
        Assert.Contains("/slow Processing the request Timed Out!", _fail);
    }

    [Fact]
    public void Two_identical_requests_both_reach_the_server_and_the_configuration_arrives()
    {
        using var server = new LoopbackServer(_ => Text(200, "{\"Items\":[{\"Link\":\"https://x.example\",\"Image\":\"https://x.example/i.png\"}],\"cfg_show_rate\":\"3\"}"));
        PublisherSettings.AdServerOrigin = server.Origin;
        var infos = new List<SimpleWebview.WebAdInfo>();
        HalvoAdAdc.FetchHalvoAdcInfo("com.halvogames.mossling", "halvoz", infos.Add, _fail.Add);
        // Repeats the request above unchanged, before any wait. The two must not be merged or
        // answered from a cache, which the server's own count of 2 confirms below.
        HalvoAdAdc.FetchHalvoAdcInfo("com.halvogames.mossling", "halvoz", infos.Add, _fail.Add);
        Assert.True(WaitReal(() => infos.Count + _fail.Count == 2, 10));
        Assert.Equal(2, infos.Count);
        Assert.Equal("3", infos[0].cfg_show_rate);
        Assert.Equal("https://x.example", Assert.Single(infos[0].Items).Link);
        Assert.Equal(2, server.Requests.Count(r => r == "/ads/?p=android&b=com.halvogames.mossling&f=json&c=halvoz"));
    }

    [Fact]
    public void A_start_without_a_server_logs_the_failure_without_a_stack_trace()
    {
        // Nothing listens on port 1 of this machine: the connection is refused, as offline.
        PublisherSettings.AdServerOrigin = "http://127.0.0.1:1";
        // Lines logged before this point must not affect the check for stack traces at the end.
        EngineLog.Clear();
        HalvoAdAdc.FetchHalvoAdcInfo("com.halvogames.mossling", "halvoz", _ => _ok.Add("ok"), _fail.Add);
        Assert.True(WaitReal(() => _fail.Count > 0, 10));
        Assert.Empty(_ok);
        var failure = Assert.Single(_fail);
        // Depending on the system, the attempt is refused at once or runs into the connection
        // timeout, so both texts are accepted.
        Assert.True(failure.StartsWith("Request Finished with Error! ") || failure == "Connection Timed Out!", failure);
        Assert.DoesNotContain(EngineLog.Lines, l => l.Text.Contains("\n   at ") || l.Text.Contains("   at System."));
    }

    [Fact]
    public void A_server_that_never_accepts_gives_connection_timed_out()
    {
        // A listener whose accept queue is full: further connection attempts are left unanswered.
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which is read back below.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            // Non-blocking sockets make Connect return at once, usually with an exception that
            // says the attempt is still under way, so it is swallowed. The sockets are kept in the
            // list so that they go on filling the queue during the request.
            for (var i = 0; i < 4; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
                try { s.Connect(IPAddress.Loopback, port); } catch (SocketException) { }
                fillers.Add(s);
            }
            // Gives the pending connections time to fill the queue before the request is made.
            Thread.Sleep(100);
            HalvoAdAdc.HTTPReqJson($"http://127.0.0.1:{port}/ads/", _ok.Add, _fail.Add);
            Assert.True(WaitReal(() => _fail.Count + _ok.Count > 0, 15));
            Assert.Equal("Connection Timed Out!", Assert.Single(_fail));
        }
        finally
        {
            // Runs even when an assert fails, so no socket or port stays taken for later tests.
            foreach (var s in fillers) s.Dispose();
            listener.Dispose();
        }
    }
}

public class PictureHeaderTests
{
    [Theory]
    [InlineData(true, 400, 200)]
    [InlineData(false, 333, 100)]
    [InlineData(true, 4096, 1)]
    public void Sizes_are_read_from_png_and_jpeg_headers(bool png, int w, int h)
    {
        // The encoded picture's size is known, so the header reader can be compared with it. A
        // width of 4096 is accepted here, while 65,536 is refused in the next test.
        var p = new Picture(w, h);
        var bytes = png ? p.EncodePng() : p.EncodeJpeg(75);
        Assert.True(PictureHeader.TryReadSize(bytes, out var rw, out var rh));
        Assert.Equal((w, h), (rw, rh));
        Assert.True(PictureHeader.IsAcceptable(bytes));
    }

    [Fact]
    public void A_header_naming_a_huge_picture_is_refused()
    {
        var bytes = new Picture(2, 2).EncodePng();
        // In a PNG the width follows the 8-byte signature and the 8 bytes of chunk length and
        // type, highest byte first. 0, 1, 0, 0 is therefore 65,536.
        bytes[16] = 0; bytes[17] = 1; bytes[18] = 0; bytes[19] = 0; // width 65536
        Assert.False(PictureHeader.IsAcceptable(bytes));
    }

    // Formats whose size the guard can't read: small files that may claim any size inside.
    public static TheoryData<string, byte[]> OtherFormats => new()
    {
        { "html", System.Text.Encoding.UTF8.GetBytes("<html>") },
        { "gif", new byte[] { (byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a', 0xFF, 0xFF, 0xFF, 0xFF, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 } },
        { "bmp", new byte[] { (byte)'B', (byte)'M', 0, 0, 0, 0, 0, 0, 0, 0, 54, 0, 0, 0, 40, 0, 0, 0, 0xFF, 0xFF, 0, 0, 0xFF, 0xFF, 0, 0 } },
        { "webp", System.Text.Encoding.ASCII.GetBytes("RIFF\0\0\0\0WEBPVP8X\0\0\0\0\0\0\0\0\xff\xff\xff\xff\xff\xff") },
        { "png signature cut short", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0, 0, 0, 0, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 8, 0, 0, 0, 8 } },
        { "empty", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(OtherFormats))]
    public void Anything_but_png_and_jpeg_is_refused_before_the_decoder(string what, byte[] bytes)
    {
        // Empty and cut-off data must also give false and not throw. The case name is passed as
        // the message, so a failure says which format got through.
        Assert.False(PictureHeader.IsAcceptable(bytes), what);
    }
}
