/*
 * Covers sharing a picture through the native dialog and the flags and log lines of the rating
 * helper. The share tests start a share, then move the engine's clock by hand, because the file
 * and the dialog come later than the call. The rating tests send pause and focus events through
 * the host or the runtime and read back the two flags and the log.
 */
using Mossling.Engine;
using Mossling.Framework.Tests.Services;

namespace Mossling.Framework.Tests.Device;

public class NativeShareTests : ServiceTest
{
    readonly FakeHostBridge _bridge = new();

    /// <summary>
    /// The base class has already saved the earlier bridge by the time this body runs, so
    /// installing the fake here is undone on disposal.
    /// </summary>
    public NativeShareTests()
    {
        _bridge.Answers[$"call {HostJava.CoreUtils.ClassName}.openShareDialog"] = _ => null;
        EngineHostBridge.Current = _bridge;
        ScreenCapture.Source = null;
    }

    public override void Dispose()
    {
        // The base class does not cover the capture source, so it is cleared here as well as in
        // the constructor.
        ScreenCapture.Source = null;
        base.Dispose();
    }

    string Jpeg => Path.Combine(AppFacts.PersistentDataPath, "datas", "screencapture.jpg");

    [Fact]
    public void Without_a_picture_the_screen_is_captured_written_and_shared_after_two_tenths()
    {
        // The dialog call needs the phone platform; under the base class's desktop setting the
        // picture is saved but no dialog opens.
        AppFacts.Platform = PlatformCode.Android;
        var captures = 0;
        ScreenCapture.Source = () => { captures++; return new Picture(64, 32); };
        SorvaneNativeShare.Instance.ShareTexture("t", "d", "u", null);
        // One frame is enough for the capture, but the dialog must still be waiting. Advancing
        // 0.25 seconds then passes the delay of 0.2.
        Host.Frame();
        Assert.Equal(1, captures);
        Assert.Empty(_bridge.Named("openShareDialog"));
        Host.Advance(0.25f);
        var share = Assert.Single(_bridge.Named("openShareDialog"));
        // Arguments 0 and 1 are the activity and the share text, so the path is at index 2.
        Assert.Equal(AppFacts.PersistentDataPath + "/datas/screencapture.jpg", share.Args[2]);
        var back = Picture.FromBytes(File.ReadAllBytes(Jpeg))!;
        Assert.Equal((64, 32), (back.Width, back.Height));
    }

    [Fact]
    public void The_folder_is_announced_once_and_each_share_replaces_the_file()
    {
        SorvaneNativeShare.Instance.ShareTexture("", "d", "u", new Picture(10, 10));
        Host.Advance(0.3f);
        var first = File.ReadAllBytes(Jpeg);
        // The second picture has another size, so decoding the file shows which share wrote it
        // last: 20 by 5, not 10 by 10.
        SorvaneNativeShare.Instance.ShareTexture("", "d", "u", new Picture(20, 5));
        Host.Advance(0.3f);
        Assert.Equal(1, Count("create temp screenshot directory"));
        Assert.NotEqual(first, File.ReadAllBytes(Jpeg));
        var second = Picture.FromBytes(File.ReadAllBytes(Jpeg))!;
        Assert.Equal((20, 5), (second.Width, second.Height));
        Assert.Empty(_bridge.Named("openShareDialog")); // desktop: no share dialog
    }
}

public class AppRateTests : ServiceTest
{
    /// <summary>
    /// A null level means that no line is logged. The editor flag outranks the platform: Android
    /// logs a warning, but Android with the flag set logs at Info.
    /// </summary>
    [Theory]
    [InlineData(PlatformCode.Android, false, LogLevel.Warning)]
    [InlineData(PlatformCode.DesktopEditorWindows, false, LogLevel.Info)]
    [InlineData(PlatformCode.Android, true, LogLevel.Info)]
    [InlineData(PlatformCode.IPhone, false, null)]
    public void Rate_entry_logs_per_platform(PlatformCode platform, bool editor, LogLevel? level)
    {
        AppFacts.Platform = platform;
        AppFacts.IsEditor = editor;
        SorvaneAppRate.Init();
        SorvaneAppRate.ShowRateApp();
        var lines = EngineLog.Lines.Where(l => l.Text == "Show RateApp").ToList();
        if (level == null) Assert.Empty(lines);
        else Assert.Equal(level, Assert.Single(lines).Level);
    }

    [Fact]
    public void Pause_then_focus_runs_the_flag_sequence()
    {
        AppFacts.Platform = PlatformCode.Android;
        SorvaneAppRate.Init();
        var rate = SorvaneAppRate.Instance;
        // Minimising leaves both flags true; regaining focus clears both and logs the background
        // notice once over the whole sequence.
        Host.Minimise(); // pause, then focus lost
        Assert.Contains(Lines(LogLevel.Warning), l => l.Text == "OnAppPauseState  True  False");
        Assert.Contains(Lines(LogLevel.Warning), l => l.Text == "OnAppFocusState  True  False");
        Assert.Equal((true, true), rate.Flags);
        Host.GainFocus();
        Assert.Contains(Lines(LogLevel.Warning), l => l.Text == "OnAppFocusState  True  True");
        Assert.Equal(1, Count("AppGoesToBackground"));
        Assert.Equal((false, false), rate.Flags);
    }

    [Fact]
    public void A_pause_from_both_false_leaves_both_true()
    {
        // Init is not called: reading Instance is enough for pause events to reach the object.
        var rate = SorvaneAppRate.Instance;
        EngineRuntime.SendPause(true);
        Assert.Equal((true, true), rate.Flags);
        // Unlike regaining focus in the test above, a resume alone does not clear the flags.
        EngineRuntime.SendPause(false); // resumed: the background notice, flags stay paused
        Assert.Contains(Lines(LogLevel.Warning), l => l.Text == "OnAppPauseState  False  True");
        Assert.Equal((true, true), rate.Flags);
    }
}
