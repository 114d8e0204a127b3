/*
 * Drives the advert panel from its list request, through the picture downloads, to its buttons,
 * the links they open and the closing of the panel. The constructor reports a network and records
 * opened links in _opened, while _closed counts runs of the close action. A test installs its
 * answers with Serve and any platform, screen or network setting before calling Open, because the
 * panel acts on them at once. WaitReal then lets the requests finish, and Host.Advance moves the
 * clocks by a chosen amount. The later tests bind a lone button to a canvas view and need no
 * panel.
 */
using System.Net;
using Mossling.Engine;
using Mossling.Framework.Tests.Services;

namespace Mossling.Framework.Tests.Publisher;

public class SimpleWebviewTests : ServiceTest
{
    int _closed;
    readonly List<(string program, string link)> _opened = new();
    const string ListUrl = "https://ads.halvogames.example/ads/?p=android&b=com.halvogames.mossling&f=json&v=2&c=halvoz";

    public SimpleWebviewTests()
    {
        AppFacts.ReachabilityProbe = () => Reachability.ViaLocalAreaNetwork;
        // Records the launch instead of starting a program, so tests can count the links opened.
        LinkOpener.Launcher = (program, link) => _opened.Add((program, link));
    }

    /// <summary>
    /// Answers by path: the list at /ads/, a successful reply that does not decode as a picture at
    /// /bad.png, and a PNG of the given size for any other path. It must run before Open, since a
    /// request keeps the handler it was started with.
    /// </summary>
    StubHandler Serve(string listJson, int pictureWidth = 400, int pictureHeight = 200)
    {
        var h = new StubHandler(u => u.AbsolutePath switch
        {
            "/ads/" => StubHandler.Answer(listJson),
            "/bad.png" => StubHandler.Answer("not a picture"),
            _ => StubHandler.Answer(HttpStatusCode.OK, StubHandler.Png(pictureWidth, pictureHeight)),
        });
        WebFetch.Handler = h;
        return h;
    }

    /// <summary>
    /// The second entry has a scheme and host in capitals and a picture that will not decode, so
    /// one list covers a good and a bad button.
    /// </summary>
    const string TwoItems = "{\"Items\":[{\"Link\":\"https://a.example/game\",\"Image\":\"https://cdn.example/a.png\"},{\"Link\":\"HTTPS://B.example/Game\",\"Image\":\"https://cdn.example/bad.png\"}]}";

    /// <summary>
    /// The result is null when the panel is switched off; the forgiving operator hides that from
    /// the compiler, and the test for that case asserts the null.
    /// </summary>
    SimpleWebview Open(string url = ListUrl) => SimpleWebview.ShowWebviewInformation(url, () => _closed++)!;

    static CanvasWebviewView Canvas(SimpleWebview p) => (CanvasWebviewView)p.WebviewCanvas!;

    [Fact]
    public void With_the_panel_switched_off_the_close_action_runs_once_and_nothing_is_made()
    {
        var bridge = new FakeHostBridge();
        // The bridge answers by a key made of the word call, the class name and the method, so the
        // panel reads this text as its settings file.
        bridge.Answers[$"call {HostJava.CoreUtils.ClassName}.readTextFileFromAssets"] = _ => "{\"ShowHalvoAd\":false}";
        EngineHostBridge.Current = bridge;
        Assert.Null(Open());
        Assert.Equal(1, _closed);
        Assert.Null(SceneObject.Find(SimpleWebview.HolderName));
    }

    [Fact]
    public void An_empty_list_logs_and_closes_at_once()
    {
        Serve("{\"Items\":[]}");
        var panel = Open();
        Assert.True(WaitReal(() => _closed > 0));
        Assert.Equal(1, _closed);
        Assert.Contains(Lines(LogLevel.Error), l => l.Text == "Url is not reachable " + ListUrl + " skip loading");
        Assert.True(panel.IsDestroyed);
        // The holder object outlives the panel it held. In the switched-off case above it is not
        // even created.
        Assert.NotNull(SceneObject.Find(SimpleWebview.HolderName));
    }

    [Theory]
    [InlineData("HTTP 404")]
    [InlineData("[1]")]
    [InlineData("{\"Items\": 7}")]
    public void A_failed_or_unreadable_list_closes_the_panel(string body)
    {
        // A body starting with HTTP stands for a 404 reply; the other two arrive with status 200
        // but have the wrong shape, an array as the root and a number for Items.
        WebFetch.Handler = new StubHandler(_ => body.StartsWith("HTTP")
            ? StubHandler.Answer(HttpStatusCode.NotFound, Array.Empty<byte>())
            : StubHandler.Answer(body));
        Open();
        Assert.True(WaitReal(() => _closed > 0));
        Assert.Equal(1, _closed);
        Assert.Contains(Lines(LogLevel.Error), l => l.Text.StartsWith("Url is not reachable "));
    }

    [Fact]
    public void Without_network_the_panel_logs_and_closes()
    {
        AppFacts.ReachabilityProbe = () => Reachability.NotReachable;
        var h = Serve(TwoItems);
        Open();
        // Checked without waiting: with no network the close action runs inside Open itself.
        Assert.Equal(1, _closed);
        Assert.Contains(Lines(LogLevel.Error), l => l.Text == "Application LinkReachState.NotReachable " + ListUrl + " skip loading");
        Assert.Empty(h.Requests);
    }

    /// <summary>
    /// The offline case once failed now and then because a panel of an earlier test still had its list
    /// request on the way when the next test put its own handler in place, and the late request went
    /// through the new one. A request keeps the handler it was started with, so the offline panel's
    /// handler sees nothing even while another panel's request is still out.
    /// </summary>
    [Fact]
    public void A_request_still_on_its_way_never_reaches_a_later_handler()
    {
        var earlier = Serve("{\"Items\":[]}"); // an empty list: that panel fetches no pictures afterwards
        var first = Open(); // its list request is on its way
        AppFacts.ReachabilityProbe = () => Reachability.NotReachable;
        var later = Serve(TwoItems);
        Open();
        // This one close belongs to the offline panel, which closed inside Open. The first panel
        // follows once WaitReal lets its list arrive, which brings the count to two.
        Assert.Equal(1, _closed);
        Assert.True(WaitReal(() => first.IsDestroyed)); // the earlier list came back (empty) and closed its panel
        Assert.Equal(2, _closed);
        Assert.Single(earlier.Requests);
        Assert.Empty(later.Requests);
    }

    [Fact]
    public void Close_acts_only_after_the_list_and_two_tenths_of_real_time_and_only_once()
    {
        Serve(TwoItems);
        var panel = Open();
        Assert.Equal(0f, Canvas(panel).Opacity);
        Canvas(panel).ClickClose(); // before the list
        // Url is empty until the list has arrived, so a filled Url marks the moment from which the
        // 0.2 seconds count.
        Assert.True(WaitReal(() => panel.Url.Length > 0));
        Assert.True(Canvas(panel).AnimatorBools["createDialog"]);
        Host.Advance(0.1f);
        Canvas(panel).ClickClose(); // within 0.2 s
        Assert.Equal(0, _closed);
        GameClock.Scale = 0f; // real time, not game time
        // Brings the real time since the list to 0.1 + 0.15 = 0.25 seconds, past the limit, while
        // game time stands still at scale zero.
        Host.Advance(0.15f);
        Canvas(panel).ClickClose();
        // The second click finds the panel already closing and must not run the close action
        // again.
        Canvas(panel).ClickClose();
        Assert.Equal(1, _closed);
        Assert.True(panel.IsDestroyed);
        Assert.All(panel.ViewButtons, b => Assert.True(b.IsDestroyed));
        Assert.NotNull(SceneObject.Find(SimpleWebview.HolderName));
    }

    [Fact]
    public void One_hidden_button_per_entry_appears_when_its_picture_arrives()
    {
        Serve(TwoItems);
        var panel = Open();
        Assert.True(WaitReal(() => panel.ViewButtons.Count == 2 && panel.ViewButtons[0].Owner.Active));
        // The condition cannot become true, so this waits the full 0.2 seconds. Without it the bad
        // button could be found hidden merely because its picture had not arrived yet.
        WaitReal(() => false, 0.2);
        var (good, bad) = (panel.ViewButtons[0], panel.ViewButtons[1]);
        Assert.Equal("[WebBtn]https://a.example/game", good.Owner.Name);
        Assert.Equal("[WebBtn]HTTPS://B.example/Game", bad.Owner.Name);
        var view = (CanvasWebButtonView)good.View!;
        // The 400 by 200 picture is scaled to a width of 800, so its height becomes 200 * 800 /
        // 400 = 400.
        Assert.Equal((800f, 400f), (view.Width, view.Height));
        Assert.NotNull(view.Picture);
        Assert.False(bad.Owner.Active); // undecodable picture: stays hidden
        // A button gets its link together with its decoded picture, so this one has none although
        // its name shows the address.
        Assert.Equal("", bad.pUrl);
    }

    /// <summary>
    /// Height is h * 800 / w with the fraction dropped: 100 * 800 / 333 = 240.2 gives 240, and 1 *
    /// 800 / 800 gives 1.
    /// </summary>
    [Theory]
    [InlineData(400, 200, 400f)]
    [InlineData(333, 100, 240f)]
    [InlineData(800, 1, 1f)]
    public void Picture_size_is_800_wide_with_truncated_height(int w, int h, float height)
    {
        var o = SceneObject.Create("b");
        var button = o.AddComponent<GViewButton>();
        var view = new CanvasWebButtonView();
        button.Bind(view);
        button.SetWebData(new Picture(w, h), "https://x.example");
        Assert.Equal((800f, height), (view.Width, view.Height));
        Assert.Equal("https://x.example", button.pUrl);
    }

    /// <summary>
    /// Makes a button without a panel, so the link and the clickable flag that a panel would
    /// otherwise supply are set by hand.
    /// </summary>
    GViewButton Button(string link, out CanvasWebButtonView view)
    {
        var button = SceneObject.Create("b").AddComponent<GViewButton>();
        view = new CanvasWebButtonView();
        button.Bind(view);
        button.pUrl = link;
        button.IsClickable = true;
        Host.Advance(1f); // past the debounce from time 0
        return button;
    }

    [Fact]
    public void Clicks_within_half_a_second_of_game_time_open_once()
    {
        var b = Button("https://a.example/x", out var view);
        view.Click();
        Host.Advance(0.3f);
        view.Click();
        Assert.Single(_opened);
        // Now 0.55 seconds after the click that opened, but 0.25 after the ignored one. The link
        // opens again, so an ignored click does not restart the half second.
        Host.Advance(0.25f);
        view.Click();
        Assert.Equal(2, _opened.Count);
        Host.Advance(1f);
        // Game time stops one second after the last opening. The next click therefore opens, and
        // those after it are refused even five real seconds later, because no game time has passed
        // between them.
        GameClock.Scale = 0f;
        Host.Advance(5f);
        view.Click();
        view.Click();
        Host.Advance(5f);
        view.Click();
        Assert.Equal(3, _opened.Count);
        // Keeps the button reachable to the end of the test; a local variable alone does not do so
        // after its last use.
        GC.KeepAlive(b);
    }

    [Theory]
    [InlineData("HTTPS://Example.com/Path", 1)]
    [InlineData("http://example.com/", 1)]
    [InlineData("ftp://example.com/file", 0)]
    [InlineData("market://details?id=x", 0)] // accepted by the panel, refused by the desktop opener
    [InlineData("javascript:alert(1)", 0)]
    public void Links_open_by_scheme_and_the_desktop_opens_only_web_links(string link, int opens)
    {
        var b = Button(link, out var view);
        view.Click();
        Assert.Equal(opens, _opened.Count);
        if (opens == 1) Assert.Equal(new Uri(link).AbsoluteUri, _opened[0].link);
        GC.KeepAlive(b);
    }

    [Theory]
    [InlineData("HTTPS://Example.com/Path", true)]
    [InlineData("weixin://x", true)]
    [InlineData("itms-apps://x", true)]
    [InlineData("ftp://x", false)]
    public void On_the_phone_links_go_unchanged_to_the_payment_plugin(string link, bool sent)
    {
        AppFacts.Platform = PlatformCode.Android;
        var bridge = new FakeHostBridge();
        bridge.Answers[$"call {HostJava.Payment.ClassName}.OpenHpLink"] = _ => null;
        EngineHostBridge.Current = bridge;
        var b = Button(link, out var view);
        view.Click();
        // Compares the whole list of calls, so an accepted link must be sent exactly once with its
        // capitals intact, and a refused one not at all.
        Assert.Equal(sent ? new[] { link } : Array.Empty<string>(), bridge.Named("OpenHpLink").Select(c => (string)c.Args[0]!));
        Assert.Empty(_opened);
        GC.KeepAlive(b);
    }

    [Fact]
    public void A_failing_link_call_logs_two_lines_and_the_panel_stays()
    {
        // No bridge answer is set up for the payment plugin here, so the call fails; the error
        // must be logged and not thrown to the caller.
        AppFacts.Platform = PlatformCode.Android;
        SimpleWebview.openHPLink("https://x.example");
        var errors = Lines(LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Equal("[SimpleWebview] openHPLink: call method error.", errors[0]);
    }

    [Fact]
    public void A_click_before_clickable_logs_the_link_and_false()
    {
        var b = Button("https://a.example/x", out var view);
        // Button has already set the flag and moved past the half-second wait, so the flag alone
        // can refuse this click.
        b.IsClickable = false;
        view.Click();
        Assert.Contains(EngineLog.Lines, l => l.Text == "Open http Url OnPointerTap, args:pUrl->https://a.example/x, IsClickable->False");
        Assert.Empty(_opened);
    }

    [Theory]
    [InlineData(1136, 640, true)]
    [InlineData(640, 1136, false)]
    [InlineData(800, 800, false)]
    public void Landscape_only_when_wider_than_high(int w, int h, bool landscape)
    {
        // The size must be set before Open, which picks the layout and the name of the panel's
        // object from it. Equal sides count as portrait.
        AppFacts.ScreenWidth = w;
        AppFacts.ScreenHeight = h;
        Serve(TwoItems);
        var panel = Open();
        Assert.Equal(landscape, Canvas(panel).Landscape);
        Assert.Equal(landscape ? "WebviewPanel_landscape" : "WebviewPanel_portrait", panel.Owner.Name);
        Assert.Equal(landscape, SimpleWebview.IsLandscape());
    }

    [Fact]
    public void List_request_escapes_its_values_and_an_unusable_origin_just_closes()
    {
        // The ampersand and equals sign in the first value are escaped to %26 and %3D, so it
        // cannot add a second c parameter to the request.
        Assert.True(SimpleWebview.TryBuildListUrl("com.a&c=evil", "halvoz", PlatformCode.IPhone, out var url, out _));
        Assert.Equal("https://ads.halvogames.example/ads/?p=ios&b=com.a%26c%3Devil&f=json&v=2&c=halvoz", url);
        // Plain http to another machine is not accepted as an origin, so no list address can be
        // built: the call returns null and runs the close action before returning. It is changed
        // after the check above, which needs the default origin.
        PublisherSettings.AdServerOrigin = "http://ads.example";
        Assert.Null(SimpleWebview.ShowWebviewInformation("b", "c", PlatformCode.Android, () => _closed++));
        Assert.Equal(1, _closed);
    }

    [Fact]
    public void Html_lists_are_read_link_by_link()
    {
        // The second picture sits in an anchor without an href and gives no item. The first one's
        // relative address is completed with the site origin.
        var info = HalvoAdMsgParser.ParseHtml("<a href=\"https://g.example/1\">\r\n<img src=\"/p/1.png\"></a><a name=\"x\"><img src=\"/p/2.png\"></a>");
        var item = Assert.Single(info.Items);
        Assert.Equal(("https://g.example/1", "https://www.halvogames.example/p/1.png"), (item.Link, item.Image));
        // Text that is HTML gives an empty list from the JSON reader, while broken JSON throws, so
        // callers must be ready for both.
        Assert.Empty(HalvoAdMsgParser.ParseJson("<html>").Items);
        Assert.Throws<System.Text.Json.JsonException>(() => HalvoAdMsgParser.ParseJson("{ nope"));
        // Tuple elements are evaluated from left to right, so the first platform name is read
        // before Android() changes the platform. Swapping them would make both android.
        Assert.Equal(("ios", "android"), (SimpleWebview.GetRuntimePlatform(), Android()));
        static string Android() { AppFacts.Platform = PlatformCode.Android; return SimpleWebview.GetRuntimePlatform(); }
    }
}
