/*
 * Checks how the advert manager picks a provider for banner, interstitial and rewarded video, and
 * how the Android provider talks to Java. AdManagerTests writes config resources, sets the
 * platform in AppFacts and looks at which components SorvaneAdMgr ends up with.
 * NativeAdBridgeTests works below the manager: outgoing calls are read back from a recording
 * bridge, and answers arrive as messages addressed by name to a scene object. Both constructors
 * put the recording bridge in the static EngineHostBridge.Current before the test body runs, so a
 * test that wants failing Java calls replaces it first.
 */
using Mossling.Engine;
using Mossling.Framework.Tests.Services;

namespace Mossling.Framework.Tests.Adverts;

public class AdManagerTests : ServiceTest
{
    readonly FakeHostBridge _bridge = new FakeHostBridge().AcceptAdBridgeMethods();

    public AdManagerTests()
    {
        UseTempResources();
        EngineHostBridge.Current = _bridge;
    }

    /// <summary>
    /// A 1 selects the native component for that role and a 0 the stub, so Config(1, 1, 0) gives
    /// native banners and interstitials with stub video. Doubled braces are literal braces inside
    /// the interpolated string.
    /// </summary>
    void Config(int banner, int inst, int video) =>
        WriteResource("SVAdConfigData.json", $"{{\"AndroidBannerPlatform\":{banner},\"AndroidInstPlatform\":{inst},\"AndroidVideoPlatform\":{video}}}");

    /// <summary>
    /// These log texts are compared whole, spelling included, so rewording a message in the manager
    /// or the stub means changing it here and in the start-up test.
    /// </summary>
    const string StubLine = "[SorvaneAdPCStub::Init] Init SorvaneAdPCStub";
    const string TestLine = "[SorvaneAdMgr]ENABLE_AD_TEST is disabled, if you wanner show ad TEST,add ENABLE_AD_TEST to Engine build options";
    const string LogLine = "[SorvaneAdMgr]ENABLE_AD_LOG is disabled, if you wanner show ad log,add ENABLE_AD_LOG to Engine build options";

    /// <summary>
    /// The config asks for native in all three roles, so getting the stub proves the config has no
    /// say here. The Android case shows that the editor flag outweighs the platform.
    /// </summary>
    [Theory]
    [InlineData(PlatformCode.DesktopEditorWindows, false)]
    [InlineData(PlatformCode.DesktopEditorMac, false)]
    [InlineData(PlatformCode.Android, true)]
    public void Desktop_and_editor_give_every_role_the_stub_without_loading_a_config(PlatformCode platform, bool editor)
    {
        Config(1, 1, 1);
        AppFacts.Platform = platform;
        AppFacts.IsEditor = editor;
        var mgr = SorvaneAdMgr.Instance;
        mgr.Init();
        Assert.IsType<SorvaneAdPCStub>(mgr.bannerAdTemplateTemplate);
        Assert.Same(mgr.bannerAdTemplateTemplate, mgr.instAdTemplateTemplate);
        Assert.Same(mgr.bannerAdTemplateTemplate, mgr.rewardAdTemplate);
        // One component serves the three roles, yet its Init line is expected three times below:
        // Init runs once per role, on the same object.
        Assert.Single(mgr.Owner.Components.OfType<SorvaneAdTemplate>());
        Assert.Empty(_bridge.Calls);
        Assert.Equal(new[] { StubLine, StubLine, StubLine, TestLine, LogLine },
            EngineLog.Lines.Where(l => l.Text.StartsWith("[SorvaneAd")).Select(l => l.Text));
        Assert.Equal(3, Lines(LogLevel.Warning).Count(l => l.Text == StubLine));
    }

    /// <summary>
    /// The singleton object starts with a prefixed name and gets its plain one from the first Init.
    /// Host messages are addressed by that plain name, so the rename matters beyond looks.
    /// </summary>
    [Fact]
    public void A_second_init_neither_renames_nor_logs()
    {
        var mgr = SorvaneAdMgr.Instance;
        Assert.Equal("[Singleton]SorvaneAdMgr", mgr.Owner.Name);
        mgr.Init();
        Assert.Equal("SorvaneAdMgr", mgr.Owner.Name);
        // A name set by hand and an emptied log make a repeated Init visible; otherwise a second
        // rename would leave the same name and pass unnoticed.
        mgr.Owner.Name = "moved";
        EngineLog.Clear();
        mgr.Init();
        Assert.Equal("moved", mgr.Owner.Name);
        Assert.Empty(EngineLog.Lines);
    }

    [Fact]
    public void A_device_without_config_warns_on_every_choice_and_uses_the_stub()
    {
        AppFacts.Platform = PlatformCode.Android;
        var mgr = SorvaneAdMgr.Instance;
        mgr.Init();
        mgr.GetRewardPlugin();
        // Three choices inside Init plus the one by GetRewardPlugin make four warnings: a missing
        // config is looked for again at each choice.
        Assert.Equal(4, Count("Ad config ScriptableSVADConfig not found"));
        Assert.IsType<SorvaneAdPCStub>(mgr.rewardAdTemplate);
    }

    [Fact]
    public void Native_in_every_role_is_one_component_initialising_the_sdk_once()
    {
        AppFacts.Platform = PlatformCode.Android;
        Config(1, 1, 1);
        var mgr = SorvaneAdMgr.Instance;
        mgr.Init();
        var native = Assert.IsType<SorvaneSVADSDKAndroid>(mgr.bannerAdTemplateTemplate);
        Assert.Same(native, mgr.instAdTemplateTemplate);
        Assert.Same(native, mgr.rewardAdTemplate);
        Assert.Single(mgr.Owner.Components.OfType<SorvaneAdTemplate>());
        // The stub logs its Init once per role, but the native component must reach Java only once
        // even though it fills three roles.
        Assert.Single(_bridge.Named("initialize"));
        // Setting up the native provider also creates the object that receives the messages coming
        // back from Java.
        Assert.NotNull(SceneObject.Find("SVADEngineMgr"));
        Assert.Same(native, mgr.GetBannerPlugin()); // chosen again, same component
    }

    [Fact]
    public void Stub_for_video_beside_native_gives_two_components()
    {
        AppFacts.Platform = PlatformCode.Android;
        Config(1, 1, 0);
        var mgr = SorvaneAdMgr.Instance;
        mgr.Init();
        Assert.IsType<SorvaneSVADSDKAndroid>(mgr.instAdTemplateTemplate);
        Assert.IsType<SorvaneAdPCStub>(mgr.rewardAdTemplate);
        // Components are shared per provider, not per role: banner and interstitial use one native
        // component, video adds the stub.
        Assert.Equal(2, mgr.Owner.Components.OfType<SorvaneAdTemplate>().Count());
    }

    /// <summary>
    /// The Get methods choose and attach a component on demand, but only Init initialises it and
    /// fills the role fields, hence no stub line and a null banner field.
    /// </summary>
    [Fact]
    public void Provider_choice_before_init_adds_the_component_without_initialising_it()
    {
        var mgr = SorvaneAdMgr.Instance;
        Assert.IsType<SorvaneAdPCStub>(mgr.GetInstPlugin());
        Assert.Equal(0, Count(StubLine));
        Assert.Null(mgr.bannerAdTemplateTemplate);
    }

    [Fact]
    public void Stub_shows_succeed_at_once_and_never_fail()
    {
        var stub = SorvaneAdMgr.Instance.GetRewardPlugin();
        var log = new List<string>();
        Assert.True(stub.IsVideoAdAvaliable());
        stub.ShowRewardAd(() => log.Add("reward"), () => log.Add("fail"));
        stub.ShowInterstitial(() => log.Add("inst"), () => log.Add("fail"));
        // A null success callback must be tolerated, and the failure callback must still stay
        // unused.
        stub.ShowRewardAd(null, () => log.Add("fail"));
        stub.ShowInterstitial(null, () => log.Add("fail"));
        // Nothing is asserted about these calls except that they return without throwing.
        stub.ShowBanner();
        stub.HideBanner();
        stub.SetBannerLayout(SorvaneAdBannerGravity.BOTTOM, 320, 50);
        stub.RequestBanner();
        stub.RequestInterstitial();
        stub.RequestReward();
        stub.ReportCustomEvent("e", null);
        // The list is complete right after the calls, with no frame run in between, so the stub
        // invokes its callbacks synchronously.
        Assert.Equal(new[] { "reward", "inst" }, log);
    }

    [Fact]
    public void Config_ids_are_found_ignoring_case_and_bad_data_keeps_the_old_map()
    {
        var config = new ScriptableSVADConfig();
        config.LoadConfigureJson(); // no resource: nothing changes, nothing logged
        Assert.Empty(config.AdConfigureIDs);
        Assert.DoesNotContain(Lines(LogLevel.Error), _ => true);

        // Two keys differ only in case and the first one wins: any casing of svad.appid finds a1,
        // not a2.
        WriteResource("AndroidConfig/SVADLocalData.json", "{\"svad.appid\":\"a1\",\"SVAD.APPID\":\"a2\",\"td.appid\":\"t\"}");
        config.LoadConfigureJson();
        Assert.Equal("a1", config.GetAdConfigureID("SVAD.AppId"));
        Assert.Null(config.GetAdConfigureID("svad.banner"));

        // Broken JSON logs one error and leaves the previously loaded map in place, so td.appid
        // still yields t.
        WriteResource("AndroidConfig/SVADLocalData.json", "{ not json");
        config.LoadConfigureJson();
        Assert.Single(Lines(LogLevel.Error));
        Assert.Equal("t", config.GetAdConfigureID("td.appid"));
    }

    /// <summary>
    /// Unparseable JSON takes the same path as an absent resource: one choice, one warning, and the
    /// stub.
    /// </summary>
    [Fact]
    public void An_unreadable_config_asset_counts_as_missing()
    {
        AppFacts.Platform = PlatformCode.Android;
        WriteResource("SVAdConfigData.json", "{ broken");
        Assert.IsType<SorvaneAdPCStub>(SorvaneAdMgr.Instance.GetBannerPlugin());
        Assert.Equal(1, Count("Ad config ScriptableSVADConfig not found"));
    }
}

public class NativeAdBridgeTests : ServiceTest
{
    readonly FakeHostBridge _bridge = new FakeHostBridge().AcceptAdBridgeMethods();
    readonly List<string> _log = new();

    public NativeAdBridgeTests()
    {
        EngineHostBridge.Current = _bridge;
    }

    /// <summary>
    /// Builds the native component without the manager and without calling Init, so each test
    /// decides whether Init happens at all.
    /// </summary>
    SorvaneSVADSDKAndroid Native()
    {
        var o = SceneObject.Create("SorvaneAdMgr");
        return o.AddComponent<SorvaneSVADSDKAndroid>();
    }

    /// <summary>
    /// Plays the Java side: sends a message to the receiver object by name, then runs one frame so
    /// its effect is in place before the caller asserts.
    /// </summary>
    void Deliver(string method, string? arg = "")
    {
        HostMessages.Deliver("SVADEngineMgr", method, arg);
        Host.Frame();
    }

    /// <summary>
    /// A gravity outside the two tested names, here 5, falls back to the bottom value 87. Width and
    /// height are passed in but do not appear in the Java arguments.
    /// </summary>
    [Theory]
    [InlineData(SorvaneAdBannerGravity.TOP, 48)]
    [InlineData(SorvaneAdBannerGravity.BOTTOM, 87)]
    [InlineData((SorvaneAdBannerGravity)5, 87)]
    public void Banner_layout_sends_48_only_for_top(SorvaneAdBannerGravity gravity, int sent)
    {
        Native().SetBannerLayout(gravity, 320, 50);
        Assert.Equal(new object?[] { sent }, Assert.Single(_bridge.Named("setBannerLayoutGravity")).Args);
    }

    /// <summary>
    /// The expected list has one initialize for two Init calls, so the second sends nothing.
    /// ShowBanner repeats the constructor and GetInstance steps, which means the Java object is not
    /// kept between calls.
    /// </summary>
    [Fact]
    public void Every_call_makes_a_bridge_object_takes_the_instance_then_calls_the_method()
    {
        var n = Native();
        n.Init();
        n.Init();
        n.ShowBanner();
        // The target is printed only for instance calls to keep the list readable; the assertion
        // after it checks the class name of the others.
        Assert.Equal(new[]
        {
            "new .<init>", "call .GetInstance", "instance adbridge.initialize",
            "new .<init>", "call .GetInstance", "instance adbridge.showBannerAd",
        }, _bridge.Calls.Select(c => $"{c.Kind} {(c.Kind == "instance" ? c.Target : "")}.{c.Member}"));
        Assert.All(_bridge.Calls.Where(c => c.Kind != "instance"), c => Assert.Equal(HostJava.AdBridge.ClassName, c.Target));
    }

    /// <summary>
    /// There is one pending pair of callbacks, and a later show overwrites it, so the first pair is
    /// lost although both shows reach Java. Completion and success messages grant nothing; the
    /// close does, and it clears both actions, leaving the second close and the late failure with
    /// nothing to run.
    /// </summary>
    [Fact]
    public void Only_the_last_show_is_pending_and_a_close_grants_once()
    {
        var n = Native();
        n.ShowRewardAd(() => _log.Add("first ok"), () => _log.Add("first fail"));
        n.ShowRewardAd(() => _log.Add("second ok"), () => _log.Add("second fail"));
        Deliver("onADCompleteCallback");
        Deliver("onShowSuccessCallback");
        Assert.Empty(_log);
        Deliver("onADCloseCallback");
        Deliver("onADCloseCallback");
        Deliver("onShowFailedCallback");
        Assert.Equal(new[] { "second ok" }, _log);
        Assert.Equal(2, Count("onADCloseCallback"));
        Assert.Equal(1, Count("onShowFailedCallback - failAction is null"));
        Assert.Equal(2, _bridge.Named("showVideoAd").Count());
    }

    /// <summary>
    /// A failure clears the success action too, so the close that follows cannot grant a reward.
    /// </summary>
    [Fact]
    public void A_failed_show_runs_its_failure_once()
    {
        var n = Native();
        n.ShowInterstitial(() => _log.Add("ok"), () => _log.Add("fail"));
        Deliver("onShowFailedCallback");
        Deliver("onADCloseCallback");
        Assert.Equal(new[] { "fail" }, _log);
        Assert.Single(_bridge.Named("showInterstitialAd"));
    }

    [Fact]
    public void A_failure_before_any_show_logs_both_lines()
    {
        // Touching Instance creates the receiver object; no show has done it here, and the message
        // needs an addressee.
        _ = SVADSDK.Instance;
        Deliver("onShowFailedCallback", "x");
        Assert.Equal(new[] { "onShowFailedCallback", "onShowFailedCallback - failAction is null" },
            Lines(LogLevel.Info).Select(l => l.Text).Where(t => t.StartsWith("onShow")));
    }

    /// <summary>
    /// The plain bridge makes the Java call throw. The callbacks are stored before that call, so a
    /// close arriving afterwards still runs the success action.
    /// </summary>
    [Fact]
    public void A_show_whose_java_call_fails_has_stored_its_pair_and_throws()
    {
        EngineHostBridge.Current = new EngineHostBridge();
        var n = Native();
        Assert.Throws<JavaUnavailableException>(() => n.ShowRewardAd(() => _log.Add("ok"), null));
        Deliver("onADCloseCallback");
        Assert.Equal(new[] { "ok" }, _log);
    }

    /// <summary>
    /// A null dictionary must not be sent as the JSON word null, and non-ASCII text must go out as
    /// it is, without escape sequences.
    /// </summary>
    [Fact]
    public void Custom_events_send_compact_json_or_the_empty_text()
    {
        var n = Native();
        n.ReportCustomEvent("level_end", null);
        n.ReportCustomEvent("level_end", new Dictionary<string, string> { ["level"] = "3", ["名"] = "苔" });
        var sent = _bridge.Named("reportCustomEvent").Select(c => c.Args).ToList();
        Assert.Equal(new object?[] { "level_end", "" }, sent[0]);
        Assert.Equal(new object?[] { "level_end", "{\"level\":\"3\",\"名\":\"苔\"}" }, sent[1]);
    }

    /// <summary>
    /// The duplicate removes its whole scene object, not just itself, and leaves the first instance
    /// in charge. Once the first object is destroyed, Instance must supply a new one instead of the
    /// dead reference.
    /// </summary>
    [Fact]
    public void A_second_bridge_component_destroys_its_own_object()
    {
        var first = SVADSDK.Instance;
        Assert.True(first.Owner.Persistent);
        var other = SceneObject.Create("SVADEngineMgr");
        other.AddComponent<SVADSDK>();
        Assert.True(other.IsDestroyed);
        Assert.Same(first, SVADSDK.Instance);
        first.Owner.Destroy();
        Assert.NotSame(first, SVADSDK.Instance);
    }

    [Fact]
    public void Banner_messages_reach_a_listener()
    {
        var listener = new BannerListener();
        SVADSDK.Instance.SetBannerListener(listener);
        Deliver("onBannerShowCallback", "s");
        Deliver("onBannerCloseCallback", "c");
        Deliver("onBannerErrorCallback", "e");
        Deliver("onBannerLoadedCallback", "l");
        // Four messages are delivered and three entries are expected: the loaded message adds
        // none.
        Assert.Equal(new[] { "show s", "close c", "error e" }, listener.Seen);
    }

    sealed class BannerListener : ISVADSDKBannerCallback
    {
        public readonly List<string> Seen = new();
        public void onBannerLoaded(string pStr) => Seen.Add("loaded " + pStr);
        public void onBannerShow(string pStr) => Seen.Add("show " + pStr);
        public void onBannerClose(string pStr) => Seen.Add("close " + pStr);
        public void onBannerError(string pStr) => Seen.Add("error " + pStr);
    }

    [Fact]
    public void Host_pause_then_live_restores_the_time_scale()
    {
        AppFacts.Platform = PlatformCode.Android;
        UseTempResources();
        WriteResource("SVAdConfigData.json", "{}");
        // Init must come first, because it gives the manager's object the name that the two
        // messages below are addressed to.
        SorvaneAdMgr.Instance.Init();
        // A scale other than 1 proves that resuming restores the value saved at the pause rather
        // than a fixed default.
        GameClock.Scale = 0.5f;
        HostMessages.Deliver("SorvaneAdMgr", "SEND_GAME_PAUSE");
        Host.Frame();
        Assert.Equal(0f, GameClock.Scale);
        Assert.True(SorvaneSystem.IsGamePause);
        HostMessages.Deliver("SorvaneAdMgr", "SEND_GAME_LIVE");
        Host.Frame();
        Assert.Equal(0.5f, GameClock.Scale);
    }
}
