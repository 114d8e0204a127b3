/*
 * Checks the sound controller's music and effects, that the sounds named in data and code have
 * clip files, and how cameras fit the screen. Effects are observed through a silent backend that
 * records what was played. The clip check reads the UI package and the game's source from disk,
 * gathers names and compares them with the sound lists and the folder of clips. Audio backend and
 * screen size are shared static state, so a test that changes them puts them back in a finally
 * block.
 */
using Mossling.Engine;

namespace Mossling.Game.Tests.Flow;

public sealed class SoundAndCameraTests
{
    [Fact]
    public void MusicIsNotRestartedAndStopPauses()
    {
        using var run = new GameRun();
        var s = soundController.instance!;
        s.PlayBGM();
        Assert.True(s.bgmSound.IsPlaying);
        s.PlayBGM();
        Assert.True(s.bgmSound.IsPlaying);
        s.StopBGM();
        Assert.False(s.bgmSound.IsPlaying);
        s.PlayBGM();
        Assert.True(s.bgmSound.IsPlaying);
    }

    [Fact]
    public void EffectsPlayTheFirstMatchOnlyWhenSoundIsOn()
    {
        using var run = new GameRun();
        var audio = new SilentAudio();
        var backend = Audio.Backend;
        Audio.Backend = audio;
        try
        {
        var s = soundController.instance!;
        var first = new SoundGroup("itemClicked");
        // Has the same name as the first but another clip, so a search that went on past the first
        // match would show up as "other" in the record.
        var second = new SoundGroup { soundName = "itemClicked", audioClip = new SoundClip("other") };
        s.sound_List = new List<SoundGroup> { first, second, new("over") };
        s.PlayingSound("itemClicked");
        s.PlayingSound("nope");
        Assert.Equal(new[] { "itemClicked" }, audio.OneShots);
        s.soundIsOn = false;
        s.PlayingSound("itemClicked");
        Assert.Single(audio.OneShots);
        // PlayGameOver both stops the music and plays the "over" effect, which needs the sound on
        // and that entry in the list.
        s.soundIsOn = true;
        s.bgmSound.Play();
        s.PlayGameOver();
        Assert.False(s.bgmSound.IsPlaying);
        Assert.Equal("over", audio.OneShots.Last());
        }
        finally { Audio.Backend = backend; }
    }

    /// <summary>
    /// A cue whose clip isn't there plays nothing, without a word: every sound a package transition names
    /// and every clip the game's code plays has its file, and each name the code plays through the sound
    /// controller is in the list it looks in.
    /// </summary>
    [Fact]
    public void Every_sound_the_package_or_the_code_names_has_its_clip()
    {
        using var run = new GameRun();
        var s = soundController.instance!;
        // Maps a clip name to the place that first named it; TryAdd keeps that first place, which
        // then appears in the failure text. The ordering makes the report come out the same each
        // time.
        var wanted = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var g in s.sound_List.Concat(s.sound_Listnew)) wanted.TryAdd(g.audioClip!.Name, "the sound controller");
        wanted.TryAdd(s.bgmSound.Clip!.Name, "the music");
        wanted.TryAdd(s.bgmSound2.Clip!.Name, "the music");
        var items = Path.Combine(GameResources.AssetsRoot, "UI", "UIWimbrel", "items");
        var lenient = new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true };
        foreach (var file in Directory.GetFiles(items, "*.json"))
            foreach (var t in System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file), documentOptions: lenient)!["transitions"]?.AsArray() ?? new())
                foreach (var step in t!["steps"]!.AsArray())
                    if (step!.AsArray() is { Count: >= 4 } a && a[2]!.GetValue<string>() == "sound")
                        wanted.TryAdd(a[3]!.GetValue<string>(), $"{Path.GetFileName(file)} ({t["name"]})");
        var source = Path.Combine(GameResources.AssetsRoot, "..", "src");
        // Group 1 is the call, group 2 the name. Only a lone string literal right inside the
        // parentheses matches, so names held in variables or built while running aren't checked.
        var calls = new System.Text.RegularExpressions.Regex("(PlayingSound|PlayingSoundNew|SoundClip|SoundGroup)\\(\"([^\"]+)\"\\)");
        var listed = s.sound_List.Select(g => g.soundName).ToHashSet();
        var listedNew = s.sound_Listnew.Select(g => g.soundName).ToHashSet();
        var problems = new List<string>();
        foreach (var file in Directory.GetFiles(source, "*.cs", SearchOption.AllDirectories).Where(f => !f.Contains("/obj/") && !f.Contains("/bin/")))
            foreach (System.Text.RegularExpressions.Match m in calls.Matches(File.ReadAllText(file)))
            {
                var (how, name) = (m.Groups[1].Value, m.Groups[2].Value);
                // The two play methods look in different lists, so a name is checked only against
                // the list of its own method. Direct clips and groups join the names that need a
                // file.
                if (how == "PlayingSound" && !listed.Contains(name)) problems.Add($"{Path.GetFileName(file)} plays \"{name}\", not in the sound list");
                else if (how == "PlayingSoundNew" && !listedNew.Contains(name)) problems.Add($"{Path.GetFileName(file)} plays \"{name}\", not in the second sound list");
                else if (how is "SoundClip" or "SoundGroup") wanted.TryAdd(name, Path.GetFileName(file));
            }
        Assert.Contains("steps", wanted.Keys); // the footsteps of levels 31 and 32
        var folder = Path.Combine(GameResources.AssetsRoot, "Sounds");
        foreach (var (name, where) in wanted)
            if (!new[] { ".ogg", ".wav", ".mp3" }.Any(e => File.Exists(Path.Combine(folder, name + e))))
                problems.Add($"\"{name}\" ({where}) has no clip in assets/Sounds");
        // Problems are collected rather than asserted one by one, so a single failure lists them
        // together.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// For 1080 by 2340 the screen's height over width is 2.167 against the design's 1.775; 1.775 /
    /// 2.167 gives a height of 0.82 with 0.09 left above and below. For 1536 by 2048 the ratio is
    /// 1.333, so the width shrinks to 0.75 with 0.12 at the side. Expected values have two
    /// decimals, which turns the 0.998 of 1080 by 1920 into a full 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0, 0, 1, 1)]
    [InlineData(1080, 2340, 0, 0.09f, 1, 0.82f)]
    [InlineData(1536, 2048, 0.12f, 0, 0.75f, 1)]
    [InlineData(640, 1136, 0.5f, 0.5f, 0.25f, 0.25f)] // exactly the design: left as it was
    public void ViewportFitting(int w, int h, float x, float y, float vw, float vh)
    {
        // An unusual starting rectangle, so a viewport that was left alone can't be mistaken for
        // one fitted to the full screen.
        var before = new RectF(0.5f, 0.5f, 0.25f, 0.25f);
        var fitted = CameraAspectComponents.Fit(before, 1136f / 640f, (float)h / w);
        Assert.Equal(x, fitted.X, 3);
        Assert.Equal(y, fitted.Y, 3);
        Assert.Equal(vw, fitted.Width, 3);
        Assert.Equal(vh, fitted.Height, 3);
    }

    /// <summary>
    /// The taller screen keeps a width of 640 units: 640 * 2340 / 1080 / 2 = 693.33, the half
    /// height. The same sum would give about 569 for 1080 by 1920, but there the camera stays at 5
    /// and its background opaque.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 693.33f, 0.1f)]
    [InlineData(1080, 1920, 5f, 1f)]
    public void OrthographicFitting(int w, int h, float size, float alpha)
    {
        using var run = new GameRun(start: false);
        var (oldW, oldH) = (AppFacts.ScreenWidth, AppFacts.ScreenHeight);
        AppFacts.ScreenWidth = w;
        AppFacts.ScreenHeight = h;
        try
        {
        var obj = SceneObject.Create("cam");
        var cam = obj.AddComponent<CameraView>();
        // Fits the camera while being added, with no frame run, so the camera and the screen size
        // must be in place before this.
        obj.AddComponent<CameraAspectComponents2>();
        Assert.Equal(size, cam.OrthographicSize, 1);
        Assert.Equal(alpha, cam.Background.A, 3);
        var fit = obj.AddComponent<CameraAspectComponents>();
        Assert.True(fit.IsDestroyed); // it removes itself once it has fitted the camera
        }
        finally { (AppFacts.ScreenWidth, AppFacts.ScreenHeight) = (oldW, oldH); }
    }
}
