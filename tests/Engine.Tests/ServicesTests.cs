/*
 * Holds small, separate test classes for text resources, web links, pictures, the Java bridge and
 * music. The resource and link tests replace static settings, the assets root and the launcher,
 * and must put them back so that other tests see the usual ones. The remaining classes work on
 * objects of their own or on calls that need no setup.
 */
namespace Mossling.Engine.Tests;

public class ResourceTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "mossling-assets-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the test folder replaces it.
    /// </summary>
    readonly string _previous = GameResources.AssetsRoot;
    readonly HeadlessHost _host = new();

    public ResourceTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Resources", "iOSConfig"));
        // The first three bytes are the UTF-8 byte order mark. Left in the text, they would make
        // the result differ from "[]".
        File.WriteAllBytes(Path.Combine(_root, "Resources", "LevelScenes.json"), new byte[] { 0xEF, 0xBB, 0xBF, (byte)'[', (byte)']' });
        File.WriteAllText(Path.Combine(_root, "Resources", "iOSConfig", "TenjinConf.txt"), "{}");
        // Lies one level above the Resources folder, where the climbing paths in the refusal test
        // lead.
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "outside");
        GameResources.AssetsRoot = _root;
    }

    public void Dispose()
    {
        GameResources.AssetsRoot = _previous;
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void Text_resources_load_by_name_without_extension_and_lose_their_byte_order_mark()
    {
        Assert.Equal("[]", GameResources.LoadText("LevelScenes"));
        Assert.Equal("[]", GameResources.LoadText("LevelScenes.json"));
        Assert.Equal("{}", GameResources.LoadText("iOSConfig/TenjinConf"));
        Assert.Null(GameResources.LoadText("Missing"));
    }

    /// <summary>
    /// The first two paths lead to the planted secret.txt, which exists, so null there means
    /// refused and not merely missing. An absolute path needs its own case because Path.Combine
    /// drops the root in front of one.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("iOSConfig/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Paths_that_leave_the_resources_folder_are_refused(string path)
    {
        Assert.Null(GameResources.LoadText(path));
    }

    [Fact]
    public void The_game_assets_folder_is_found_from_the_build_output()
    {
        // Undoes the constructor's change, so that the root found by default is tested. The path
        // is passed again as the message shown on failure.
        GameResources.AssetsRoot = _previous;
        Assert.True(Directory.Exists(GameResources.ResourcesRoot), GameResources.ResourcesRoot);
    }
}

public class LinkOpenerTests
{
    /// <summary>
    /// A refused link must also leave the launcher uncalled. An address without a scheme, one that
    /// looks like a command option and one with a line break after a good start are all refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page?a=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    [InlineData("", false)]
    public void Only_absolute_web_links_reach_the_opener_as_one_argument(string url, bool opened)
    {
        var calls = new List<(string Program, string Link)>();
        var previous = LinkOpener.Launcher;
        // Records the call in place of starting a program. The launcher is static, so the finally
        // block restores it even when a check fails.
        LinkOpener.Launcher = (p, l) => calls.Add((p, l));
        try
        {
            Assert.Equal(opened, LinkOpener.Open(url));
            Assert.Equal(opened ? 1 : 0, calls.Count);
            if (opened) Assert.StartsWith("http", calls[0].Link);
        }
        finally { LinkOpener.Launcher = previous; }
    }
}

public class PictureTests
{
    [Fact]
    public void Pictures_round_trip_through_jpeg_and_png_and_bad_bytes_leave_them_unchanged()
    {
        var p = new Picture(8, 4);
        for (var y = 0; y < 4; y++) for (var x = 0; x < 8; x++) p.SetPixel(x, y, 200, 30, 30);
        var jpeg = p.EncodeJpeg(75);
        // A JPEG stream starts with the bytes FF D8.
        Assert.Equal(0xFF, jpeg[0]);
        Assert.Equal(0xD8, jpeg[1]);

        // Starts at another size, so 8 by 4 afterwards shows that Decode takes its dimensions from
        // the data.
        var back = new Picture(500, 500);
        Assert.True(back.Decode(jpeg));
        Assert.Equal((8, 4), (back.Width, back.Height));
        // JPEG is lossy, so the red value of 200 may come back up to 20 away.
        Assert.InRange(back.Rgba[0], 180, 220);

        Assert.True(back.Decode(p.EncodePng()));
        // A failed decode returns false without throwing, and the size from the PNG before it
        // stays.
        Assert.False(back.Decode(new byte[] { 1, 2, 3, 4 }));
        Assert.Equal((8, 4), (back.Width, back.Height));
    }
}

public class JavaBridgeTests
{
    [Fact]
    public void Every_bridge_call_fails_with_the_same_error()
    {
        // Callers can ask this first; a call made regardless throws JavaUnavailableException,
        // whichever kind it is.
        Assert.False(JavaBridge.Available);
        Assert.Throws<JavaUnavailableException>(() => JavaBridge.CallStatic("a.B", "c"));
        Assert.Throws<JavaUnavailableException>(() => JavaBridge.New("a.B"));
        Assert.Throws<JavaUnavailableException>(() => JavaBridge.GetStatic("a.B", "currentActivity"));
    }
}

public class AudioTests
{
    [Fact]
    public void Paused_music_is_not_playing_and_pitch_zero_holds_it()
    {
        var m = new MusicSource { Clip = new SoundClip("bgm") };
        m.Play();
        Assert.True(m.IsPlaying);
        m.Pause();
        Assert.False(m.IsPlaying);
        m.Play();
        // Pitch zero only holds the music: setting it back to 1 is enough, with no second Play.
        m.Pitch = 0;
        m.Pitch = 1;
        Assert.True(m.IsPlaying);
    }
}
