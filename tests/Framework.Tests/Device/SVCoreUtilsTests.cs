/*
 * Checks the static helpers of SVCoreUtils against a Java bridge that can be swapped for a
 * recording fake. The bridge tests fill the fake's answer table, install it as
 * EngineHostBridge.Current, call the helper, then compare the result and the recorded arguments.
 * The rest cover plain computation: share text, configuration parsing, MD5, Base64 and the culture
 * test. The ServiceTest base class puts the bridge and the platform facts back, so a test may
 * replace them freely, but the culture has to be restored by the test that changes it.
 */
using System.Text;
using Mossling.Engine;
using Mossling.Framework.Tests.Services;

namespace Mossling.Framework.Tests.Device;

public class SVCoreUtilsTests : ServiceTest
{
    static string Cls => HostJava.CoreUtils.ClassName;

    /// <summary>
    /// No fake is installed here, so the calls meet the bridge that was current before the test.
    /// ShowAlertDialog has no result to compare; the test only needs it to return without throwing.
    /// </summary>
    [Fact]
    public void Off_the_phone_mapped_operations_give_their_fixed_answers_and_the_others_throw()
    {
        Assert.Equal("", SVCoreUtils.ReadTextFileFromAssets("TDConf.json"));
        Assert.Equal("", SVCoreUtils.EncodeBase64("x"));
        Assert.Equal("", SVCoreUtils.DecodeBase64("eA=="));
        Assert.Equal("unknown", SVCoreUtils.GetDeviceCRC());
        Assert.Equal("unknown", SVCoreUtils.GetAppName());
        Assert.Equal("unknown", SVCoreUtils.GetAppVersion());
        Assert.False(SVCoreUtils.IsDebugVersion());
        Assert.False(SVCoreUtils.JoinQQGroup());
        SVCoreUtils.ShowAlertDialog("t", "d");
        Assert.Throws<JavaUnavailableException>(() => SVCoreUtils.IsAppOnDevice("com.x"));
        Assert.Throws<JavaUnavailableException>(() => SVCoreUtils.SocialShare("t", "d", "u", "p"));
        Assert.Throws<JavaUnavailableException>(() => SVCoreUtils.BroadcastCommand(1, "c"));
        Assert.Throws<JavaUnavailableException>(() => SVCoreUtils.GetDataFromAPK("f"));
    }

    [Fact]
    public void A_missing_utility_class_gives_unknown_for_the_checksum_but_the_app_test_raises()
    {
        // A fake with no answers for the utility class throws JavaUnavailableException from its
        // lookup. GetDeviceCRC turns that into "unknown", while IsAppOnDevice lets it reach the
        // caller.
        var bridge = new FakeHostBridge();
        EngineHostBridge.Current = bridge;
        Assert.Equal("unknown", SVCoreUtils.GetDeviceCRC());
        Assert.Throws<JavaUnavailableException>(() => SVCoreUtils.IsAppOnDevice("com.x"));
    }

    [Fact]
    public void Java_calls_hand_the_activity_first_then_their_arguments_in_order()
    {
        var bridge = new FakeHostBridge();
        // Keys must match the text CallStatic builds, "call " + class + "." + method; a misspelt
        // key makes the call throw instead of returning.
        bridge.Answers[$"call {Cls}.getDeviceCRC"] = _ => "crc42";
        // Index 0 holds the activity, so the file name is a[1]; echoing it proves that the name
        // arrived in second place.
        bridge.Answers[$"call {Cls}.readTextFileFromAssets"] = a => "text of " + a[1];
        // A null answer still counts as an answer: the call is accepted, whereas a missing key
        // would throw.
        bridge.Answers[$"call {Cls}.openShareDialog"] = _ => null;
        bridge.Answers[$"call {Cls}.broadcastCommand"] = _ => null;
        bridge.Answers[$"call {Cls}.isAppOnDevice"] = _ => true;
        bridge.Answers[$"call {HostJava.ApkUtils.ClassName}.getDataFromAPK"] = _ => new byte[] { 1, 2 };
        EngineHostBridge.Current = bridge;

        // The six helper calls from here on account for the six currentActivity reads counted at
        // the end, so adding a call changes that number.
        Assert.Equal("crc42", SVCoreUtils.GetDeviceCRC());
        Assert.Equal("text of GameConf.json", SVCoreUtils.ReadTextFileFromAssets("GameConf.json"));
        SVCoreUtils.SocialShare("t", "d", "u", "/p.jpg");
        SVCoreUtils.BroadcastCommand(7, "cmd");
        Assert.True(SVCoreUtils.IsAppOnDevice("com.other"));
        Assert.Equal(new byte[] { 1, 2 }, SVCoreUtils.GetDataFromAPK("a.bin"));

        var share = Assert.Single(bridge.Named("openShareDialog"));
        // Title, text and link travel as one string: "t", "d" and "u" become the bracketed title,
        // a line break, then "d u". The picture path stays a separate last argument.
        Assert.Equal(new object?[] { bridge.Activity, "【t】\nd u", "/p.jpg" }, share.Args);
        Assert.Equal(new object?[] { bridge.Activity, 7, "cmd" }, Assert.Single(bridge.Named("broadcastCommand")).Args);
        Assert.Equal(new object?[] { bridge.Activity, "a.bin" }, Assert.Single(bridge.Named("getDataFromAPK")).Args);
        // The activity is read again for every call.
        Assert.Equal(6, bridge.Named("currentActivity").Count());
    }

    /// <summary>
    /// A null and an empty title behave alike: both drop the brackets and the line break, leaving
    /// just "d u".
    /// </summary>
    [Theory]
    [InlineData(null, "d u")]
    [InlineData("", "d u")]
    [InlineData("t", "【t】\nd u")]
    public void Share_text_puts_a_title_in_brackets_on_its_own_line(string? title, string expected)
    {
        Assert.Equal(expected, SVCoreUtils.ShareText(title, "d", "u"));
    }

    /// <summary>
    /// The four flags are the expected ShowHalvoAd, ShowExternalLinks, ShowContact and ShowFcm. The
    /// null row shows the defaults: true, false, true, true. In the fourth row the file names two
    /// keys, so links turns true and fcm false while the other two keep their defaults. Text that
    /// cannot be parsed gives the defaults for all four.
    /// </summary>
    [Theory]
    [InlineData(null, true, false, true, true)]
    [InlineData("{\"ShowHalvoAd\": false}", false, false, true, true)]
    [InlineData("not json at all", true, false, true, true)]
    [InlineData("{\"ShowExternalLinks\": true, \"ShowFcm\": false}", true, true, true, false)]
    [InlineData("null", true, false, true, true)]
    [InlineData("{\"ShowHalvoAd\": false, \"ShowHalvoAd\": true}", true, false, true, true)] // a repeated key: malformed, all defaults
    public void Game_configuration_keeps_defaults_for_what_the_file_lacks(string? file, bool halvo, bool links, bool contact, bool fcm)
    {
        var bridge = new FakeHostBridge();
        var reads = 0;
        // The null row plays a missing file by throwing. The counter rises before the throw, so
        // the expected two reads hold for that row too.
        bridge.Answers[$"call {Cls}.readTextFileFromAssets"] = _ => { reads++; return file ?? throw new FileNotFoundException(); };
        EngineHostBridge.Current = bridge;

        var conf = SVCoreUtils.GetGameConf();
        SVCoreUtils.GetGameConf();

        Assert.Equal((halvo, links, contact, fcm), (conf.ShowHalvoAd, conf.ShowExternalLinks, conf.ShowContact, conf.ShowFcm));
        Assert.Equal(2, reads); // read again on every call
    }

    [Fact]
    public void Alert_in_the_editor_is_a_warning_and_makes_no_java_call()
    {
        // The empty call list at the end also rules out a read of the activity, since the fake
        // records static reads along with method calls.
        var bridge = new FakeHostBridge();
        EngineHostBridge.Current = bridge;
        AppFacts.IsEditor = true;
        SVCoreUtils.ShowAlertDialog("网络错误", "暂时无法显示广告，请稍后重试");
        Assert.Contains(Lines(LogLevel.Warning), l => l.Text == "[网络错误]暂时无法显示广告，请稍后重试");
        Assert.Empty(bridge.Calls);
    }

    /// <summary>
    /// A null expectation means the hash is computed in the test from the UTF-8 bytes. The
    /// non-ASCII row matters because ASCII text alone would not tell UTF-8 from several other
    /// encodings.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("苔藓", null)]
    public void Md5_is_lower_case_hex_of_the_utf8_bytes(string text, string? expected)
    {
        var hash = SVCoreUtils.GetMD5Hash(text);
        // MD5 gives 16 bytes, hence 32 digits; the pattern also refuses upper-case hex.
        Assert.Matches("^[0-9a-f]{32}$", hash);
        if (expected != null) Assert.Equal(expected, hash);
        else Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(text))), hash);
    }

    [Theory]
    [InlineData("hello 苔藓")]
    [InlineData("")]
    public void Base64_round_trips_in_the_same_encoding(string source)
    {
        // Encoder and decoder must use the same encoding, so the default pair and the explicit
        // UTF-16 pair are checked separately.
        Assert.Equal(source, SVCoreUtils.Encrypter.Base64Decode(SVCoreUtils.Encrypter.Base64Encode(source)));
        Assert.Equal(source, SVCoreUtils.Encrypter.Base64Decode(Encoding.Unicode, SVCoreUtils.Encrypter.Base64Encode(Encoding.Unicode, source)));
        // Pins the default encoding: "hi" is two bytes and gives four characters with one pad,
        // while UTF-16 would make four bytes and eight characters.
        Assert.Equal("aGk=", SVCoreUtils.Encrypter.Base64Encode("hi"));
    }

    [Fact]
    public void Base64_decode_of_a_foreign_character_is_a_format_error()
    {
        // The input has a valid length of four, so the "$" is what causes the error.
        Assert.Throws<FormatException>(() => SVCoreUtils.Encrypter.Base64Decode("ab$d"));
    }

    [Theory]
    [InlineData("zh-CN", true)]
    [InlineData("zh-Hans", true)]
    [InlineData("zh-TW", false)]
    [InlineData("en-US", false)]
    public void Chinese_user_means_simplified_chinese(string culture, bool expected)
    {
        // The base class does not save the culture, so it is put back here, in a finally block so
        // that a failed assertion cannot leak it into later tests.
        var old = AppFacts.Culture;
        try
        {
            AppFacts.Culture = new System.Globalization.CultureInfo(culture);
            Assert.Equal(expected, SVCoreUtils.isChineseUser());
        }
        finally { AppFacts.Culture = old; }
    }
}
