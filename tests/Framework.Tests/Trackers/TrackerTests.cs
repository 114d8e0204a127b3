/*
 * Checks the path from the tracker manager through the broadcast to the two service trackers, down
 * to the exact calls that leave for the services. The constructors put a ServiceJournal into the
 * static TrackerSdks slots, so most expectations are lists of journal lines in which order counts.
 * The first class covers registration, start-up and fan-out; the second covers the analytics
 * tracker's config, advert events, prices and orders; the third covers the attribution tracker's
 * key and connection. Platform and editor state are static as well, so a test sets them before it
 * creates the tracker.
 */
using Mossling.Engine;
using Mossling.Framework.Tests.Services;

namespace Mossling.Framework.Tests.Trackers;

public class BroadcastAndManagerTests : ServiceTest
{
    readonly ServiceJournal _journal = new();

    public BroadcastAndManagerTests()
    {
        TrackerSdks.Analytics = _journal;
        TrackerSdks.Attribution = _journal;
        UseTempResources();
    }

    [Fact]
    public void Empty_broadcast_answers_the_default_channel()
    {
        Assert.Equal("halvoz", new AddonBroadcast().GetChannelID());
    }

    /// <summary>
    /// Registration goes by class: the third call adds nothing, so two trackers remain, and
    /// CountingTracker, being first, answers for the channel.
    /// </summary>
    [Fact]
    public void A_class_registers_once_and_the_first_tracker_gives_the_channel()
    {
        var b = new AddonBroadcast();
        b.RegisterAddon<CountingTracker>();
        b.RegisterAddon<SorvaneTrackerTenjin>();
        b.RegisterAddon<CountingTracker>();
        Assert.Equal(2, b.Addons.Count);
        Assert.Equal("counting", b.GetChannelID());
    }

    /// <summary>
    /// The throwing tracker stands first, so its exception would keep the second from hearing the
    /// call if the broadcast let it through. Two broadcast calls must give two error lines, each
    /// with the class name and the message.
    /// </summary>
    [Fact]
    public void A_throwing_tracker_is_logged_and_the_next_still_hears_the_call()
    {
        var b = new AddonBroadcast();
        b.RegisterAddon<ThrowingTracker>();
        b.RegisterAddon<CountingTracker>();
        b.Init();
        b.OnRecordEvent("stage3");
        var counting = (CountingTracker)b.Addons[1];
        Assert.Equal(new[] { "init", "stage3" }, counting.Seen);
        Assert.Equal(2, Lines(LogLevel.Error).Count(l => l.Text.Contains("ThrowingTracker") && l.Text.Contains("tracker down")));
    }

    /// <summary>
    /// Asking for the channel creates the trackers, analytics first, but sends nothing to either
    /// service. The order matters because the first tracker gives the channel. The [Singleton]
    /// prefix on the object shows that Init has not run, since Init renames it.
    /// </summary>
    [Fact]
    public void Channel_before_init_makes_both_trackers_without_starting_them()
    {
        Assert.Equal("halvoz", SorvaneTrackerMgr.Instance.GetChannelID());
        var addons = SorvaneTrackerMgr.Instance.GetPlugin().Addons;
        Assert.IsType<SorvaneTrackerTD>(addons[0]);
        Assert.IsType<SorvaneTrackerTenjin>(addons[1]);
        Assert.Empty(_journal.Calls);
        Assert.Equal("[Singleton]SorvaneTrackerMgr", SorvaneTrackerMgr.Instance.Owner.Name);
    }

    [Fact]
    public void Init_runs_once_renaming_the_object_and_starting_the_trackers()
    {
        var mgr = SorvaneTrackerMgr.Instance;
        mgr.Init();
        Assert.Equal("SorvaneTrackerMgr", mgr.Owner.Name);
        var after = _journal.Calls.Count;
        // Changing the name by hand exposes a second run: an Init that did its work again would
        // set the name back.
        mgr.Owner.Name = "renamed";
        mgr.Init();
        Assert.Equal("renamed", mgr.Owner.Name);
        Assert.Equal(after, _journal.Calls.Count);
        Assert.Equal(1, Count("Load QConfigFile... failed"));
    }

    /// <summary>
    /// The trackers were never started, so the attribution tracker has to fetch its client and
    /// connect before it can send the first event. Its key has not been read from the config by
    /// then, which shows in the instance call.
    /// </summary>
    [Fact]
    public void A_named_event_reaches_the_analytics_tracker_before_the_attribution_tracker()
    {
        SorvaneTrackerMgr.Instance.GetPlugin().OnRecordEvent("stage1");
        Assert.Equal(new[] { "td.event(stage1)", "tenjin.instance(<attribution-key-unset>)", "tenjin.connect", "tenjin.event(stage1)" }, _journal.Calls);
    }

    [Fact]
    public void Start_up_entry_starts_trackers_and_enables_purchase_records()
    {
        SorvaneSystem.InitAllSystem();
        var td = (SorvaneTrackerTD)SorvaneTrackerMgr.Instance.GetPlugin().Addons[0];
        Assert.True(td.ChargeRecordEnabled);
        // The name without the prefix is the sign that start-up ran the manager's Init and did not
        // merely create the object.
        Assert.Equal("SorvaneTrackerMgr", SorvaneTrackerMgr.Instance.Owner.Name);
        Assert.StartsWith("[Singleton]", SVAppState.Instance.Owner.Name);
    }
}

public class AnalyticsTrackerTests : ServiceTest
{
    readonly ServiceJournal _journal = new();
    readonly FakeHostBridge _bridge = new();

    public AnalyticsTrackerTests()
    {
        TrackerSdks.Analytics = _journal;
        TrackerSdks.Attribution = _journal;
        // The analytics tracker gets its config text and device checksum through this bridge, so
        // the answers for both can be chosen per test.
        EngineHostBridge.Current = _bridge;
        UseTempResources();
    }

    /// <summary>
    /// Makes the platform Android and prepares the two Java answers. A null config, or a request
    /// for any other file name, throws as a missing asset would, and the checksum "missing" makes
    /// that call throw too. The requested file name is the second argument of the call.
    /// </summary>
    void OnAndroid(string? tdConf, string crc = "C0FFEE")
    {
        AppFacts.Platform = PlatformCode.Android;
        var cls = HostJava.CoreUtils.ClassName;
        _bridge.Answers[$"call {cls}.readTextFileFromAssets"] = a => (string)a[1]! == "TDConf.json" && tdConf != null ? tdConf : throw new FileNotFoundException();
        _bridge.Answers[$"call {cls}.getDeviceCRC"] = _ => crc == "missing" ? throw new JavaUnavailableException("crc") : crc;
    }

    [Fact]
    public void On_android_init_reads_the_config_and_starts_the_session_in_order()
    {
        OnAndroid("{\"AnalyticsAppID\":\"app1\",\"AnalyticsChannelID\":\"store7\"}");
        var td = new SorvaneTrackerTD();
        td.Init();
        // The second call must add nothing: the expected list has one session and one account, and
        // the config is read once. The account id is "android" followed by the device checksum.
        td.Init();
        Assert.Equal(new[] { "td.exceptions(True)", "td.session(app1,store7)", "td.account(androidC0FFEE,Anonymous,anonymous)" }, _journal.Calls);
        Assert.Equal("store7", td.GetChannelID());
        Assert.Equal(1, Count("Load QConfigFile... ok"));
    }

    [Theory]
    [InlineData(PlatformCode.DesktopEditorWindows, false)]
    [InlineData(PlatformCode.IPhone, false)]
    [InlineData(PlatformCode.Android, true)]
    public void Off_android_or_in_the_editor_init_does_nothing_but_events_still_go_out(PlatformCode platform, bool editor)
    {
        OnAndroid("{}");
        // Has to come after OnAndroid, which sets the platform itself and would overwrite the
        // value of the row.
        AppFacts.Platform = platform;
        AppFacts.IsEditor = editor;
        var td = new SorvaneTrackerTD();
        td.Init();
        Assert.Equal("halvoz", td.GetChannelID());
        td.OnRecordEvent("stage2");
        td.OnRecordAdEvent(ADAnalyticsType.INST, true);
        Assert.Equal(new[] { "td.event(stage2)", "td.event(adevent,inst,ad_inst_show_success=1:Int32)" }, _journal.Calls);
    }

    /// <summary>
    /// Init does run in these rows, so the channel is the empty value from the config record and no
    /// longer the default. The session starts all the same, with both ids empty.
    /// </summary>
    [Theory]
    [InlineData(null, "")]                     // unreadable: "failed", empty ids
    [InlineData("no braces", "")]
    [InlineData("{ broken", "")]               // only one brace: failed
    [InlineData("{\"AnalyticsChannelID\": }", "")] // braces but not JSON: logged, empty record
    public void A_missing_or_broken_config_starts_with_empty_ids(string? text, string channel)
    {
        OnAndroid(text);
        var td = new SorvaneTrackerTD();
        td.Init();
        Assert.Equal(channel, td.GetChannelID());
        Assert.Contains("td.session(,)", _journal.Calls);
    }

    /// <summary>
    /// A failed checksum call must not stop the start: "unknown" takes the place of the checksum in
    /// the account id.
    /// </summary>
    [Fact]
    public void Unreadable_device_checksum_gives_the_account_androidunknown()
    {
        OnAndroid("{}", crc: "missing");
        new SorvaneTrackerTD().Init();
        Assert.Contains("td.account(androidunknown,Anonymous,anonymous)", _journal.Calls);
    }

    /// <summary>
    /// Video breaks the pattern: a failed banner or inst advert sends its success key with 0,
    /// whereas a failed video sends a separate fail key with 1.
    /// </summary>
    [Theory]
    [InlineData(ADAnalyticsType.BANNER, true, "banner,ad_banner_show_success=1")]
    [InlineData(ADAnalyticsType.BANNER, false, "banner,ad_banner_show_success=0")]
    [InlineData(ADAnalyticsType.INST, true, "inst,ad_inst_show_success=1")]
    [InlineData(ADAnalyticsType.INST, false, "inst,ad_inst_show_success=0")]
    [InlineData(ADAnalyticsType.VIDEO, true, "video,ad_video_show_success=1")]
    [InlineData(ADAnalyticsType.VIDEO, false, "video,ad_video_show_fail=1")]
    public void Advert_outcomes_follow_the_table(ADAnalyticsType type, bool success, string expected)
    {
        new SorvaneTrackerTD().OnRecordAdEvent(type, success);
        Assert.Equal($"td.event(adevent,{expected}:Int32)", Assert.Single(_journal.Calls));
    }

    [Fact]
    public void An_unknown_advert_role_sends_nothing()
    {
        // The cast gives a role that the table does not cover. It must be dropped without an event
        // and without an exception.
        new SorvaneTrackerTD().OnRecordAdEvent((ADAnalyticsType)9, true);
        Assert.Empty(_journal.Calls);
    }

    /// <summary>
    /// Lower bounds belong to the band and upper bounds do not: 29.99 is 2999 cents and stays in
    /// 10~30, while 30 is 3000 cents and opens 30~50. Converting to whole cents first keeps float
    /// noise away from the bounds.
    /// </summary>
    [Theory]
    [InlineData(9.99f, "0~10")]
    [InlineData(10.00f, "10~30")]
    [InlineData(29.99f, "10~30")]
    [InlineData(30f, "30~50")]
    [InlineData(99.99f, "50~100")]
    [InlineData(100f, "100~300")]
    [InlineData(300f, "300~500")]
    [InlineData(999.99f, "500~1000")]
    [InlineData(1000.00f, "1000以上")]
    public void Price_bands(float price, string band)
    {
        Assert.Equal(band, SorvaneTrackerTD.PriceBand(SorvaneTrackerTD.ToCents(price)));
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so 12.5 and 37.5 cents are true halves. The first row
    /// rules out rounding halves up, which would give 13, and the second rules out cutting off,
    /// which would give 37.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 12)]  // a half goes to the even neighbour
    [InlineData(0.375f, 38)]
    [InlineData(9.99f, 999)]
    public void Cents_round_half_to_even(float price, int cents) => Assert.Equal(cents, SorvaneTrackerTD.ToCents(price));

    /// <summary>
    /// The second request still places a new order with the service, but its record takes over the
    /// id o1, so the payment goes to #1 at 499 cents. Paying uses the record up: the repeated
    /// success finds none and sends neither event nor payment.
    /// </summary>
    [Fact]
    public void Second_request_for_an_order_replaces_the_record_and_payment_uses_it_once()
    {
        AppFacts.Platform = PlatformCode.Android;
        var td = new SorvaneTrackerTD();
        td.OnRecordPurchaseRequest("o1", "gems", 1.99f, "CNY", "wx");
        td.OnRecordPurchaseRequest("o1", "gems", 4.99f, "CNY", "wx");
        td.OnRecordPurchaseSuccess("o1", "gems", 4.99f, "CNY", "wx");
        td.OnRecordPurchaseSuccess("o1", "gems", 4.99f, "CNY", "wx");
        Assert.Equal(new[]
        {
            "td.order(o1,199,CNY)", "td.item(gems,iap,gems,199,1)", "td.place(0,#0)",
            "td.order(o1,499,CNY)", "td.item(gems,iap,gems,499,1)", "td.place(0,#1)",
            "td.event(iapevent,gems,价格(元)=0~10:String,货币单位=CNY:String,支付方式=wx:String)", "td.pay(0,wx,#1)",
        }, _journal.Calls);
        // Both success calls log this line, including the one that sends nothing. The text is
        // matched with its spelling as it stands in the tracker.
        Assert.Equal(2, Count("TD::OnRecordPurchaseSuccsee()"));
        Assert.Equal(2, Count("TD::OnRecordPurchaseRequest()"));
    }

    [Fact]
    public void Payment_for_an_unknown_order_only_warns()
    {
        // The purchase gate is open on iPhone too, so the warning shows that the call got past it
        // and stopped only for want of an order.
        AppFacts.Platform = PlatformCode.IPhone;
        new SorvaneTrackerTD().OnRecordPurchaseSuccess("nope", "p", 1f, "USD", "card");
        Assert.Empty(_journal.Calls);
        Assert.Contains(Lines(LogLevel.Warning), l => l.Text == "TD::OnRecordPurchaseSuccsee()");
    }

    /// <summary>
    /// The gate needs a device platform, no editor and the enabled flag, and each row fails just
    /// one of them. A closed gate is fully silent, unlike an unknown order, which leaves a warning.
    /// </summary>
    [Theory]
    [InlineData(PlatformCode.DesktopEditorWindows, false, true)]
    [InlineData(PlatformCode.Android, true, true)]
    [InlineData(PlatformCode.Android, false, false)]
    public void Closed_purchase_gate_drops_records_silently(PlatformCode platform, bool editor, bool enabled)
    {
        AppFacts.Platform = platform;
        AppFacts.IsEditor = editor;
        var td = new SorvaneTrackerTD();
        td.SetChargeRecordEnabled(enabled);
        // Cleared after the set-up, so the empty log checked at the end speaks for the four
        // purchase calls alone.
        EngineLog.Clear();
        td.OnRecordPurchaseRequest("o", "p", 1f, "USD", "card");
        td.OnRecordPurchaseSuccess("o", "p", 1f, "USD", "card");
        td.OnRecordPurchaseFail("o", "p");
        td.OnRecordPurchaseSuccessOnly("o", "p", 1f, "USD", "card");
        Assert.Empty(_journal.Calls);
        Assert.Empty(EngineLog.Lines);
    }

    [Fact]
    public void Open_gate_fail_and_success_only_just_warn()
    {
        AppFacts.Platform = PlatformCode.Android;
        // A new tracker has purchase records enabled without a call to SetChargeRecordEnabled, so
        // the platform is enough to open the gate here.
        var td = new SorvaneTrackerTD();
        td.OnRecordPurchaseFail("o", "p");
        td.OnRecordPurchaseSuccessOnly("o", "p", 1f, "USD", "card");
        Assert.Equal(new[] { "TD::OnRecordPurchaseFail()", "TD::OnRecordPurchaseSuccessOnly()" }, Lines(LogLevel.Warning).Select(l => l.Text));
    }
}

public class AttributionTrackerTests : ServiceTest
{
    readonly ServiceJournal _journal = new();

    public AttributionTrackerTests()
    {
        TrackerSdks.Attribution = _journal;
        TrackerSdks.Analytics = _journal;
        UseTempResources();
    }

    [Fact]
    public void Init_reads_the_key_binds_refocus_and_connects()
    {
        WriteResource("iOSConfig/TenjinConf.json", "{\"AnalyticsApiKey\":\"k-123\"}");
        var t = new SorvaneTrackerTenjin();
        t.Init();
        Assert.Equal("k-123", t.ApiKey);
        Assert.Equal(new[] { "tenjin.instance(k-123)", "tenjin.connect" }, _journal.Calls);
        Assert.Equal("googleplay", t.GetChannelID());
        // This tracker does not pass purchases on: the journal stays at the two calls made by
        // Init.
        t.OnRecordPurchaseSuccess("o", "p", 1f, "USD", "card");
        Assert.Equal(2, _journal.Calls.Count);
    }

    /// <summary>
    /// The "ok" line means that the text was read, not that it parsed: "{ not json }" reports ok
    /// and still leaves an empty key. The tracker connects in both cases.
    /// </summary>
    [Theory]
    [InlineData(null, "Load QConfigFile... failed")]
    [InlineData("{ not json }", "Load QConfigFile... ok")]
    public void Missing_or_broken_resource_gives_an_empty_key_and_no_crash(string? text, string line)
    {
        if (text != null) WriteResource("iOSConfig/TenjinConf.json", text);
        var t = new SorvaneTrackerTenjin();
        t.Init();
        Assert.Equal("", t.ApiKey);
        Assert.Equal(1, Count(line));
        Assert.Contains("tenjin.connect", _journal.Calls);
    }

    [Fact]
    public void Refocus_binding_is_replaced_not_doubled()
    {
        var t = new SorvaneTrackerTenjin();
        t.Init();
        // Init is called on the tracker itself, without the manager's run-once rule, so the second
        // call goes through the binding step again.
        t.Init();
        // Regaining focus while paused runs the bound callbacks; the tracker's does nothing and throws nothing.
        Host.Minimise();
        Host.Restore();
        // One return to the foreground must give one line, also after two Inits.
        Assert.Equal(1, Count("[SVAppState]应用回到了前台"));
    }
}
