/*
 * Runs the framework's whole start-up sequence without a window and checks what it logs, binds and
 * creates. StartLikeTheGame performs the calls in the game's order and gathers callback results in
 * _outcome; the advert config arrives asynchronously, so both tests install a canned web handler
 * first and then wait for that list to fill. One test runs without resources, on a fresh or a
 * damaged save, and the other with the shipped resources.
 */
using System.Reflection;
using Mossling.Engine;
using Mossling.Framework.Tests.Publisher;
using Mossling.Framework.Tests.Services;

namespace Mossling.Framework.Tests.Adverts;

/// <summary>The framework started in the game's start-up order, headless, with every configuration resource missing.</summary>
public class FrameworkStartUpTests : ServiceTest
{
    readonly List<string> _outcome = new();

    /// <summary>
    /// Order matters: the preferences are initialised before the advert-removal flag is read, and
    /// the manager before its plugins are asked for adverts.
    /// </summary>
    void StartLikeTheGame()
    {
        SorvaneSystem.InitAllSystem();
        XPlayerPrefs.Init();
        SorvaneAppRate.Init();
        SVAppState.Instance.Initialize();
        SVAppState.Instance.BindEvent_OnGameIsFocused(() => _outcome.Add("refocused"), "HalvoRec->OnGameRefocused");
        // A stored 1 ends start-up here, so neither adverts nor the config fetch run and _outcome
        // stays empty; the tests would then time out waiting.
        if (XPlayerPrefs.GetInt("sv_ad_remove", 0) == 1) return;
        var ads = SorvaneAdMgr.Instance;
        ads.Init();
        ads.GetBannerPlugin().SetBannerLayout(SorvaneAdBannerGravity.BOTTOM, 320, 50);
        ads.GetBannerPlugin().RequestBanner();
        ads.GetInstPlugin().RequestInterstitial();
        ads.GetRewardPlugin().RequestReward();
        HalvoAdAdc.FetchHalvoAdcInfo(AppFacts.Identifier, SorvaneTrackerMgr.Instance.GetChannelID(),
            info => _outcome.Add("config " + info.cfg_show_rate), m => _outcome.Add("failed " + m));
    }

    /// <summary>
    /// Reads the private map by reflection, so renaming OnGameIsFocusedEvents breaks this at run
    /// time, not at compile time.
    /// </summary>
    static string[] FocusBindings()
    {
        var field = typeof(SVAppState).GetField("OnGameIsFocusedEvents", BindingFlags.Instance | BindingFlags.NonPublic)!;
        var map = (System.Collections.IDictionary)field.GetValue(SVAppState.Instance)!;
        return map.Keys.Cast<string>().ToArray();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_up_runs_headless_on_a_fresh_or_damaged_data_folder(bool damagedSave)
    {
        UseTempResources();
        // The answer ends in a semicolon after the JSON object, and the fetch must still produce
        // 25 from it.
        WebFetch.Handler = new StubHandler(_ => StubHandler.Answer("{\"cfg_show_rate\":\"25\"};"));
        // Damages both the save file and the text stored under its _bkdata key, so neither can
        // supply usable data and start-up has to carry on without them.
        if (damagedSave)
        {
            Directory.CreateDirectory(XPlayerPrefs.GetSaveDirectory());
            File.WriteAllBytes(XPlayerPrefs.GetSavePath(), new byte[] { 0x13, 0x37, 0, 0xff, 42 });
            StoredSettings.SetString(XPlayerPrefs.SaveFileName + "_bkdata", "%%% not base64 %%%");
        }

        StartLikeTheGame();
        Assert.True(WaitReal(() => _outcome.Count > 0));

        // Exactly one entry: the fetch succeeded, its failure callback did not run, and no refocus
        // has been reported yet.
        Assert.Equal(new[] { "config 25" }, _outcome);
        // Keeps only the advert and config-file lines, so other systems may log freely, but the
        // order among these six is fixed.
        var ours = EngineLog.Lines.Select(l => l.Text)
            .Where(t => t.StartsWith("[SorvaneAd") || t.StartsWith("Load QConfigFile")).ToArray();
        Assert.Equal(new[]
        {
            "Load QConfigFile... failed",
            "[SorvaneAdPCStub::Init] Init SorvaneAdPCStub",
            "[SorvaneAdPCStub::Init] Init SorvaneAdPCStub",
            "[SorvaneAdPCStub::Init] Init SorvaneAdPCStub",
            "[SorvaneAdMgr]ENABLE_AD_TEST is disabled, if you wanner show ad TEST,add ENABLE_AD_TEST to Engine build options",
            "[SorvaneAdMgr]ENABLE_AD_LOG is disabled, if you wanner show ad log,add ENABLE_AD_LOG to Engine build options",
        }, ours);
        // The game's own binding comes second, as the framework has already bound its handler by
        // the time StartLikeTheGame adds one.
        Assert.Equal(new[] { "Tenjin->OnGameRefocused", "HalvoRec->OnGameRefocused" }, FocusBindings());
        Assert.Equal("SorvaneTrackerMgr", SorvaneTrackerMgr.Instance.Owner.Name);
        Assert.Equal("SorvaneAdMgr", SorvaneAdMgr.Instance.Owner.Name);
        Assert.True(SorvaneAppRate.isPCEditor);
        Assert.Null(SceneObject.Find("SVADEngineMgr"));
        Assert.DoesNotContain(EngineLog.Lines, l => l.Text.StartsWith("exception in"));
        // The damaged case may log errors while handling the bad save; exceptions are ruled out
        // for both cases by the line above.
        if (!damagedSave) Assert.DoesNotContain(EngineLog.Lines, l => l.Level == LogLevel.Error);

        // The stub answers a rewarded advert at once, and a refocus after a minimise reaches the game.
        var rewarded = false;
        SorvaneAdMgr.Instance.GetRewardPlugin().ShowRewardAd(() => rewarded = true, null);
        Assert.True(rewarded);
        Host.Minimise();
        Host.Restore();
        Assert.Contains("refocused", _outcome);
    }

    /// <summary>
    /// UseTempResources is deliberately not called, so the config file is found and its load
    /// reports ok instead of failed.
    /// </summary>
    [Fact]
    public void With_the_shipped_resources_the_attribution_config_loads_and_start_up_is_quiet()
    {
        WebFetch.Handler = new StubHandler(_ => StubHandler.Answer("{}"));
        StartLikeTheGame();
        // Either callback ends the wait; this test is about the log and the channel id, not about
        // the fetched values.
        Assert.True(WaitReal(() => _outcome.Count > 0));
        Assert.Equal(1, Count("Load QConfigFile... ok"));
        Assert.Equal("halvoz", SorvaneTrackerMgr.Instance.GetChannelID());
        Assert.DoesNotContain(EngineLog.Lines, l => l.Level == LogLevel.Error);
    }
}
