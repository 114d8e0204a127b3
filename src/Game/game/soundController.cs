/*
 * Plays music and named sound effects, and fits the camera to the screen's shape. The first live
 * sound component registers itself in a static field and is kept across scene loads; a later one
 * destroys its own object. An effect request turns a name into an index in one of two lists, then
 * passes through one shared method that checks the switch before playing. The two camera
 * components do their work once, on creation, on the camera they find through GetComponent.
 */
using Mossling.Engine;

namespace Mossling.Game;

/// <summary>A named effect clip.</summary>
public sealed class SoundGroup
{
    public SoundClip? audioClip;
    public string soundName = "";

    public SoundGroup() { }
    public SoundGroup(string name) { soundName = name; audioClip = new SoundClip(name); }
}

/// <summary>Music and sound effects by name; one instance for the whole run.</summary>
public sealed class soundController : SceneComponent
{
    static soundController() => EngineRuntime.OnReset(() => instance = null);

    public static soundController? instance;

    public List<SoundGroup> sound_List = new();
    public List<SoundGroup> sound_Listnew = new();
    public MusicSource bgmSound = new();
    public MusicSource bgmSound2 = new();
    /// <summary>Effects play only when on; the scene switches it on.</summary>
    public bool soundIsOn;
    public bool effectIsOn;

    protected override void OnCreate()
    {
        if (instance != null && !instance.IsDestroyed && instance != this)
        {
            Owner.Destroy();
            return;
        }
        instance = this;
        Owner.KeepAcrossLoads();
    }

    protected override void OnDestroyed()
    {
        // A rejected duplicate also ends up here, and must not clear the registration of the
        // surviving instance.
        if (instance == this) instance = null;
    }

    public void PlayBGM() { if (!bgmSound.IsPlaying) bgmSound.Play(); }
    public void StopBGM() => bgmSound.Pause();
    public void PlayBGM2() { if (!bgmSound2.IsPlaying) bgmSound2.Play(); }
    public void StopBGM2() => bgmSound2.Pause();
    public void toggleStopBGM() => bgmSound.Pause();
    public void togglePlayBGM() => PlayBGM();

    public void PlayingSound(string _soundName) => Play(sound_List, FindSound(_soundName));
    public void PlayingSoundNew(string _soundName) => Play(sound_Listnew, FindSoundNew(_soundName));

    /// <summary>
    /// The first match wins and the comparison is case-sensitive; an unknown name gives -1, which
    /// Play ignores.
    /// </summary>
    public int FindSound(string _soundName) => sound_List.FindIndex(g => g.soundName == _soundName);
    public int FindSoundNew(string _soundName) => sound_Listnew.FindIndex(g => g.soundName == _soundName);

    void Play(List<SoundGroup> list, int index)
    {
        if (!soundIsOn || index < 0) return;
        Audio.PlayOneShot(list[index].audioClip);
    }

    public void PlayGameOver()
    {
        // Acts on the registered instance even when called on another one, so the music paused is
        // the one being heard. The pause happens even with effects off, since only Play checks
        // soundIsOn.
        var s = instance ?? this;
        s.bgmSound.Pause();
        s.PlayingSound("over");
    }

    public void PlayGameWin()
    {
        var s = instance ?? this;
        s.bgmSound.Pause();
        s.PlayingSound("win");
    }
}

/// <summary>Letterboxes the 640×1136 design into the screen through the camera's viewport, once.</summary>
public sealed class CameraAspectComponents : SceneComponent
{
    public float _sizeH = 1136f;
    public float _sizeW = 640f;

    protected override void OnCreate()
    {
        var camera = GetComponent<CameraView>();
        if (camera != null && AppFacts.ScreenWidth > 0)
            camera.Viewport = Fit(camera.Viewport, _sizeH / _sizeW, (float)AppFacts.ScreenHeight / AppFacts.ScreenWidth);
        DestroySelf();
    }

    /// <summary>The viewport for design ratio d and screen ratio s (height over width), two decimals, ties to even.</summary>
    public static RectF Fit(RectF current, float d, float s)
    {
        // Screen wider than the design: full height, bars at the sides. For 768×1024, s = 1.333
        // and d = 1.775, so w = 0.75 and x = 0.12.
        if (d > s)
        {
            var w = (float)Math.Round(s / d, 2);
            return new RectF((float)Math.Round((1 - s / d) * 0.5, 2), 0, w, 1);
        }
        // Screen taller than the design: full width, bars above and below. For 1080×2340, s =
        // 2.167, so h = 0.82 and y = 0.09.
        if (d < s)
        {
            var h = (float)Math.Round(d / s, 2);
            return new RectF(0, (float)Math.Round((1 - d / s) * 0.5, 2), 1, h);
        }
        return current;
    }
}

/// <summary>Sets the camera's orthographic size for a 640-wide design, once.</summary>
public sealed class CameraAspectComponents2 : SceneComponent
{
    public int MaxDesignHeight = 1136;
    public int MaxDesignWidth = 640;
    public float DesignRatioW = 9f;
    public float DesignRatioH = 16f;
    public float DefaultOrthographicSize = 5f;

    protected override void OnCreate()
    {
        var camera = GetComponent<CameraView>();
        if (camera == null || AppFacts.ScreenHeight <= 0) return;
        camera.OrthographicSize = DefaultOrthographicSize;
        var w = (float)AppFacts.ScreenWidth;
        var h = (float)AppFacts.ScreenHeight;
        // Only screens narrower than 9:16 leave the default size. At 1080×2340 the ratio is 0.46
        // against 0.5625, and the size becomes 2.167 * 640 * 0.5, about 693: half the height that
        // goes with a 640 width.
        if (w / h < DesignRatioW / DesignRatioH)
        {
            camera.Background = new ColorF(0, 0, 0, 0.1f);
            camera.OrthographicSize = h / w * MaxDesignWidth * 0.5f;
        }
    }
}
