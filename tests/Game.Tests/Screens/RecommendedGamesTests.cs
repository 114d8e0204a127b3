using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Mossling.Engine;

namespace Mossling.Game.Tests.Screens;

/// <summary>A small HTTP server on the loopback address, answering from a table the test fills.</summary>
public sealed class LoopbackServer : IDisposable
{
    readonly HttpListener _listener = new();
    /// <summary>
    /// Cancelled by Dispose; it ends the Serve loop and cuts short the wait of a Silent route.
    /// </summary>
    readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Concurrent because server tasks read it while a test replaces entries. A replaced route
    /// applies from the next request on.
    /// </summary>
    public ConcurrentDictionary<string, Func<HttpListenerResponse, Task>> Routes { get; } = new();
    /// <summary>
    /// Counts requests per path over the whole test, including those answered with 404.
    /// </summary>
    public ConcurrentDictionary<string, int> Hits { get; } = new();
    public string Origin { get; }

    /// <summary>
    /// HttpListener needs a definite port, so a TcpListener on port 0 lets the system pick a free
    /// one. The probe must be stopped before the real listener can take that port.
    /// </summary>
    public LoopbackServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Origin = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(Origin + "/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Closing the listener in Dispose makes this wait throw, which is the normal way out
            // of the loop.
            try { ctx = await _listener.GetContextAsync(); }
            catch { return; }
            var path = ctx.Request.Url!.AbsolutePath;
            // Counted before the answer is sent, so a client that has its answer is already in the
            // count.
            Hits.AddOrUpdate(path, 1, (_, n) => n + 1);
            // Each answer runs in its own task, so a Silent route does not hold up other requests.
            _ = Task.Run(async () =>
            {
                try
                {
                    if (Routes.TryGetValue(path, out var answer)) await answer(ctx.Response);
                    else ctx.Response.StatusCode = 404;
                    ctx.Response.Close();
                }
                catch { /* the client gave up */ }
            });
        }
    }

    public void Text(string path, string text, int status = 200) => Routes[path] = async r =>
    {
        // The status has to be set before the body, because the headers go out with the first
        // write.
        r.StatusCode = status;
        var b = Encoding.UTF8.GetBytes(text);
        await r.OutputStream.WriteAsync(b);
    };

    public void Bytes(string path, byte[] bytes) => Routes[path] = async r => await r.OutputStream.WriteAsync(bytes);

    /// <summary>
    /// Holds the request open for five seconds, which must stay longer than the client timeout
    /// under test (0.5 seconds), or the client would get an empty answer instead of timing out.
    /// </summary>
    public void Silent(string path) => Routes[path] = async _ => await Task.Delay(5000, _stop.Token);

    /// <summary>
    /// Gives 0 for a path that was never requested.
    /// </summary>
    public int HitsOf(string path) => Hits.GetValueOrDefault(path);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
    }
}

public sealed class RecommendedGamesTests : IDisposable
{
    readonly HeadlessHost _host;
    readonly LoopbackServer _server = new();
    /// <summary>
    /// The GUID keeps test cases from finding each other's cache.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "mossling-games-" + Guid.NewGuid().ToString("N"));

    public RecommendedGamesTests()
    {
        Directory.CreateDirectory(_folder);
        _host = new HeadlessHost(_folder);
        // Lets the plain http addresses of the local server through; other http addresses are
        // still left out. The flag is static, so Dispose has to switch it off again for later
        // tests.
        RecommendedGames.AllowLoopbackHttp = true;
    }

    public void Dispose()
    {
        RecommendedGames.AllowLoopbackHttp = false;
        _server.Dispose();
        _host.Dispose();
        // A file still in use must not fail the test, so the folder may stay behind in the temp
        // directory.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    static byte[] Png(int w, int h, byte shade)
    {
        var p = new Picture(w, h);
        for (var y = 0; y < h; y++) for (var x = 0; x < w; x++) p.SetPixel(x, y, shade, 100, 50);
        return p.EncodePng();
    }

    /// <summary>
    /// Entry i gets the link "game" + i, so a link tells which place in the list it came from. The
    /// rate is an object so that a test can send it as a number or as a string.
    /// </summary>
    string Config(object inter, params string[] icons)
    {
        var data = new JsonArray();
        for (var i = 0; i < icons.Length; i++)
            data.Add(new JsonObject { ["icon"] = icons[i], ["androidlink"] = "https://store.example/game" + i });
        return new JsonObject { ["inter"] = JsonValue.Create(inter), ["data"] = data }.ToJsonString();
    }

    string Icon(int n) => _server.Origin + "/img/" + n + ".png";

    /// <summary>
    /// Runs one complete download and returns the resulting Language. The controller advances with
    /// the frames, so they are pumped here, with short sleeps that give the server real time to
    /// answer. The 20-second deadline turns a hang into a failed test.
    /// </summary>
    Language Run(float timeout = 5f)
    {
        var o = SceneObject.Create("downloader");
        var http = o.AddComponent<httpController>();
        http.ConfigOrigin = _server.Origin;
        http.RequestTimeoutSeconds = timeout;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        _host.Frame();
        while (!http.Finished)
        {
            Assert.True(DateTime.UtcNow < deadline, "the download did not finish");
            Thread.Sleep(5);
            _host.Frame();
        }
        o.Destroy();
        _host.Frame();
        return Language.Instance;
    }

    string CacheFile => Path.Combine(_folder, "data", "brindor3.json");
    /// <summary>
    /// The index is the entry's place in the downloaded list, not its place among the pictures
    /// shown.
    /// </summary>
    string PictureFile(int i) => Path.Combine(_folder, "data", $"brindor_recommended_3_{i}.jpg");

    [Fact]
    public void AGoodAnswerIsCachedWithItsPicturesAndOnlyChangedPicturesAreFetchedAgain()
    {
        for (var n = 0; n < 4; n++) _server.Bytes($"/img/{n}.png", Png(40, 30, (byte)(60 * n)));
        _server.Text(httpController.ConfigPath, Config(25, Icon(0), Icon(1), Icon(2)));
        var lang = Run();
        Assert.Equal(3, lang.imgTexture.Count);
        Assert.Equal(25, lang.adProbability);
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(File.Exists(PictureFile(i))));
        Assert.Equal(0xFF, File.ReadAllBytes(PictureFile(0))[0]); // stored as JPEG
        // The list holds the picture numbers in any order, so it is sorted before comparing.
        Assert.Equal(new[] { 0, 1, 2 }, lang.recommendIdxList!.OrderBy(x => x));
        Assert.Equal("https://store.example/game1", RecommendedGames.LinkOf(lang.jsonData, 1));

        // Only the middle address changes, and the rate now comes as a string.
        _server.Text(httpController.ConfigPath, Config("25", Icon(0), Icon(3), Icon(2)));
        Run();
        // Hits add up over both runs: pictures 0 and 1 were fetched in the first run only, picture
        // 3 in the second only.
        Assert.Equal(1, _server.HitsOf("/img/0.png"));
        Assert.Equal(1, _server.HitsOf("/img/3.png"));
        Assert.Equal(1, _server.HitsOf("/img/1.png"));

        _server.Text(httpController.ConfigPath, Config(25, Icon(0)));
        lang = Run();
        Assert.Single(lang.imgTexture);
        Assert.True(File.Exists(PictureFile(2))); // shrunk lists leave old files alone
    }

    [Fact]
    public void AMissingPictureIsFetchedAgainEvenWhenItsAddressDidNotChange()
    {
        _server.Bytes("/img/0.png", Png(20, 20, 10));
        _server.Text(httpController.ConfigPath, Config(30, Icon(0)));
        Run();
        // The cached list still names the same address, so only the missing file can cause the
        // second fetch.
        File.Delete(PictureFile(0));
        Run();
        Assert.Equal(2, _server.HitsOf("/img/0.png"));
        Assert.Single(Language.Instance.imgTexture);
    }

    [Theory]
    [InlineData("status")]
    [InlineData("timeout")]
    [InlineData("malformed")]
    [InlineData("no icon")]
    [InlineData("oversized")]
    [InlineData("repeated key")]
    [InlineData("repeated key in an entry")]
    [InlineData("no usable entry")]
    public void ABadAnswerKeepsTheGoodCache(string kind)
    {
        _server.Bytes("/img/0.png", Png(20, 20, 10));
        _server.Bytes("/img/1.png", Png(20, 20, 90));
        _server.Text(httpController.ConfigPath, Config(40, Icon(0), Icon(1)));
        Run();
        var good = File.ReadAllText(CacheFile);
        var before = Language.Instance;
        // Wipes the values in memory, so what is checked after the next run must have come from
        // the cache. The rate 30 differs from the cached 40 and from the rates in the bad answers.
        before.imgTexture.Clear();
        before.jsonData = null;
        before.adProbability = 30;

        switch (kind)
        {
            case "status": _server.Text(httpController.ConfigPath, "oops", 500); break;
            case "timeout": _server.Silent(httpController.ConfigPath); break;
            case "malformed": _server.Text(httpController.ConfigPath, "{\"data\": [ {\"icon\": "); break;
            case "no icon": _server.Text(httpController.ConfigPath, "{\"inter\": 10, \"data\": [ {\"androidlink\": \"https://x.example\"} ]}"); break;
            // Trailing spaces leave the JSON valid, so only its size can get it refused.
            case "oversized": _server.Text(httpController.ConfigPath, Config(10, Icon(0)) + new string(' ', RecommendedGames.MaxConfigBytes)); break;
            case "repeated key": _server.Text(httpController.ConfigPath, "{\"inter\": 10, \"inter\": 20, \"data\": []}"); break;
            case "repeated key in an entry":
                // Both icons are served and the link is https, so the repeated key alone spoils
                // this answer.
                _server.Text(httpController.ConfigPath, $"{{\"inter\": 10, \"data\": [ {{\"icon\": \"{Icon(0)}\", \"icon\": \"{Icon(1)}\", \"androidlink\": \"https://s.example\"}} ]}}");
                break;
            case "no usable entry":
                // Three entries have an unusable icon address and the last has a good icon but an
                // unusable link. Either defect rules an entry out, and a list with none left
                // counts as a bad answer.
                _server.Text(httpController.ConfigPath, "{\"inter\": 10, \"data\": [ " +
                    "{\"icon\": \"file:///etc/passwd\", \"androidlink\": \"https://s.example/1\"}, " +
                    "{\"icon\": \"ftp://192.0.2.1/i.png\", \"androidlink\": \"https://s.example/2\"}, " +
                    "{\"icon\": \"javascript:alert(1)\", \"androidlink\": \"https://s.example/3\"}, " +
                    $"{{\"icon\": \"{Icon(0)}\", \"androidlink\": \"javascript:alert(1)\"}} ]}}");
                break;
        }
        var lang = Run(timeout: 0.5f);
        // The cache file must keep its exact text, and both pictures and the rate of 40 must be
        // loaded from it again.
        Assert.Equal(good, File.ReadAllText(CacheFile));
        Assert.Equal(2, lang.imgTexture.Count);
        Assert.Equal(40, lang.adProbability);
        if (kind is "status" or "timeout")
            Assert.Contains(EngineLog.Lines, l => l.Text.StartsWith("Json加载错误："));
    }

    [Fact]
    public void NoNetworkAndNoCacheGiveAnEmptyBoxAndTheDefaultRate()
    {
        // The folder is new, so with this answer neither the download nor a cache can supply a
        // list.
        _server.Text(httpController.ConfigPath, "gone", 404);
        var lang = Run();
        Assert.Empty(lang.imgTexture);
        Assert.Null(lang.jsonData);
        Assert.Equal(30, lang.adProbability);
    }

    [Fact]
    public void PicturesThatAreTooLargeOrNotHttpsAreLeftOutAndEveryPictureKeepsItsOwnLink()
    {
        _server.Bytes("/img/0.png", Png(20, 20, 10));
        _server.Bytes("/img/1.png", Png(RecommendedGames.MaxPictureSide + 1, 8, 10));
        _server.Bytes("/img/2.png", new byte[RecommendedGames.MaxPictureBytes + 1]);
        _server.Bytes("/img/3.png", Png(20, 20, 200));
        _server.Bytes("/img/4.png", Encoding.UTF8.GetBytes("not a picture"));
        // Of six entries only the first and last survive: the second is one pixel too wide, the
        // third one byte too large, the fourth plain http to another host, and the fifth not an
        // image.
        var lang = Run_(Config(25, Icon(0), Icon(1), Icon(2), "http://192.0.2.1/img.png", Icon(4), Icon(3)));
        Assert.Equal(2, lang.imgTexture.Count);
        Assert.Equal("https://store.example/game0", RecommendedGames.LinkOf(lang.jsonData, 0));
        // LinkOf counts the pictures shown, so 1 means the second survivor, which was entry 5 of
        // the list; its file below keeps the number 5.
        Assert.Equal("https://store.example/game5", RecommendedGames.LinkOf(lang.jsonData, 1));
        Assert.False(File.Exists(PictureFile(1)));
        Assert.True(File.Exists(PictureFile(5)));
    }

    [Fact]
    public void AGrownListFetchesOnlyItsNewPictures()
    {
        for (var n = 0; n < 4; n++) _server.Bytes($"/img/{n}.png", Png(8, 8, (byte)n));
        Run_(Config(25, Icon(0), Icon(1)));
        var lang = Run_(Config(25, Icon(0), Icon(1), Icon(2), Icon(3)));
        Assert.Equal(4, lang.imgTexture.Count);
        // One hit each over both runs: 0 and 1 from the first, 2 and 3 from the second.
        Assert.All(Enumerable.Range(0, 4), n => Assert.Equal(1, _server.HitsOf($"/img/{n}.png")));
    }

    [Fact]
    public void OnlyTheFirstGamesUpToTheCapAreFetchedAndShown()
    {
        var icons = Enumerable.Range(0, RecommendedGames.MaxEntries + 3).Select(Icon).ToArray();
        for (var n = 0; n < icons.Length; n++) _server.Bytes($"/img/{n}.png", Png(8, 8, (byte)n));
        var lang = Run_(Config(25, icons));
        Assert.Equal(RecommendedGames.MaxEntries, lang.imgTexture.Count);
        // The index MaxEntries is the first one past the cap; no hits means it was not even
        // requested.
        Assert.Equal(0, _server.HitsOf($"/img/{RecommendedGames.MaxEntries}.png"));
    }

    /// <summary>
    /// Puts the config in place and runs the download with the default timeout.
    /// </summary>
    Language Run_(string config)
    {
        _server.Text(httpController.ConfigPath, config);
        return Run();
    }

    [Fact]
    public void AChangedPictureThatFailsTakesTheOldPictureAway()
    {
        _server.Bytes("/img/0.png", Png(20, 20, 10));
        Run_(Config(25, Icon(0)));
        Assert.True(File.Exists(PictureFile(0)));
        var lang = Run_(Config(25, Icon(9))); // 404
        // The old picture belonged to the old address; keeping it would show it beside the new
        // entry.
        Assert.False(File.Exists(PictureFile(0)));
        Assert.Empty(lang.imgTexture);
    }

    [Fact]
    public void AnEditedCacheIsReadLikeAnAnswerAndItsUnusableGamesAreLeftOut()
    {
        // No download runs in this test, so the folder, the cache and the pictures are made by
        // hand.
        Directory.CreateDirectory(Path.GetDirectoryName(CacheFile)!);
        File.WriteAllText(CacheFile, "{\"inter\": \"250\", \"data\": [ {\"icon\": \"https://img.example/0.png\", \"androidlink\": \"javascript:alert(1)\"}, " +
                                     "{\"icon\": \"https://img.example/1.png\", \"androidlink\": \"https://store.example/b\"} ]}");
        File.WriteAllBytes(PictureFile(0), Png(10, 10, 1));
        File.WriteAllBytes(PictureFile(1), Png(10, 10, 2));
        var lang = Language.Instance;
        lang.LoadLocalImage();
        // The cached rate is the string "250", which is read as a number and capped at 100.
        Assert.Equal(100, lang.adProbability);
        Assert.Single(lang.imgTexture);
        // Entry 0 is dropped for its link, so entry 1 becomes the first picture shown.
        Assert.Equal("https://store.example/b", RecommendedGames.LinkOf(lang.jsonData, 0));
    }

    /// <summary>
    /// The cases are a key repeated at the top level, a key repeated inside an entry, and text that
    /// breaks off.
    /// </summary>
    [Theory]
    [InlineData("{\"inter\": 10, \"data\": [], \"data\": []}")]
    [InlineData("{\"data\": [ {\"icon\": \"https://img.example/0.png\", \"androidlink\": \"https://s.example\", \"androidlink\": \"https://t.example\"} ]}")]
    [InlineData("{\"data\": [ {\"icon\": \"https://img.example/0.png\"")]
    public void ACacheThatCannotBeReadIsSetAsideAndEverythingIsFetchedAgain(string cached)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(CacheFile)!);
        File.WriteAllText(CacheFile, cached);
        // A picture file is present, yet the box must stay empty, because no readable list vouches
        // for it.
        File.WriteAllBytes(PictureFile(0), Png(10, 10, 1));

        // Offline: the box is empty, the start goes on, and the file is out of the way.
        _server.Text(httpController.ConfigPath, "gone", 404);
        var offline = Run();
        Assert.Empty(offline.imgTexture);
        Assert.False(File.Exists(CacheFile));
        Assert.Equal(cached, File.ReadAllText(CacheFile + ".bad"));

        // Online again: the list and its picture are fetched afresh.
        _server.Bytes("/img/0.png", Png(20, 20, 10));
        var online = Run_(Config(25, Icon(0)));
        Assert.Single(online.imgTexture);
        // One hit shows that the leftover picture file was not reused.
        Assert.Equal(1, _server.HitsOf("/img/0.png"));
        Assert.NotNull(RecommendedGames.ReadCache(Path.GetDirectoryName(CacheFile)!));
    }

    /// <summary>
    /// Numbers outside the range are moved to the nearer end, 250 to 100 and -5 to 0, while
    /// anything that is not a whole number gives null. JsonNode.Parse("null") returns a null
    /// reference, so InterOf must accept that too.
    /// </summary>
    [Theory]
    [InlineData("25", 25)]
    [InlineData("\"25\"", 25)]
    [InlineData("\" 7 \"", 7)]
    [InlineData("250", 100)]
    [InlineData("-5", 0)]
    [InlineData("\"lots\"", null)]
    [InlineData("2.5", null)]
    [InlineData("null", null)]
    public void InterstitialRateIsAWholeNumberWithinZeroToHundred(string json, int? rate) =>
        Assert.Equal(rate, RecommendedGames.InterOf(JsonNode.Parse(json)));

    [Fact]
    public void RandomGivesEveryOrderOfItsNumbers()
    {
        Assert.Equal(new[] { 0 }, Language.Random(1));
        Assert.Empty(Language.Random(0));
        Assert.Empty(Language.Random(-3));
        var seen = new HashSet<string>();
        // With six equally likely orders, the chance that 200 draws miss one is about 6 *
        // (5/6)^200, far below one in a billion.
        for (var k = 0; k < 200; k++)
        {
            var r = Language.Random(3);
            Assert.Equal(new[] { 0, 1, 2 }, r.OrderBy(x => x));
            seen.Add(string.Join(",", r));
        }
        Assert.Equal(6, seen.Count);
    }

    /// <summary>
    /// A market link with an id is turned into its https store address; without an id it gives
    /// null, like every other link here that is not https.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/app?id=1", "https://store.example/app?id=1")]
    [InlineData("market://details?id=com.example.game", "https://play.google.com/store/apps/details?id=com.example.game")]
    [InlineData("http://store.example/app", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("/relative/path", null)]
    [InlineData("", null)]
    [InlineData("market://details?id=", null)]
    public void OnlyHttpsLinksGoOut(string link, string? opened) =>
        Assert.Equal(opened, SafeLinks.HttpsForm(link)?.AbsoluteUri);
}
