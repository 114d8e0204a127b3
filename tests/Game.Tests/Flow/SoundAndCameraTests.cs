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
        var second = new SoundGroup { soundName = "itemClicked", audioClip = new SoundClip("other") };
        s.sound_List = new List<SoundGroup> { first, second, new("over") };
        s.PlayingSound("itemClicked");
        s.PlayingSound("nope");
        Assert.Equal(new[] { "itemClicked" }, audio.OneShots);
        s.soundIsOn = false;
        s.PlayingSound("itemClicked");
        Assert.Single(audio.OneShots);
        s.soundIsOn = true;
        s.bgmSound.Play();
        s.PlayGameOver();
        Assert.False(s.bgmSound.IsPlaying);
        Assert.Equal("over", audio.OneShots.Last());
        }
        finally { Audio.Backend = backend; }
    }

    [Theory]
    [InlineData(1080, 1920, 0, 0, 1, 1)]
    [InlineData(1080, 2340, 0, 0.09f, 1, 0.82f)]
    [InlineData(1536, 2048, 0.12f, 0, 0.75f, 1)]
    [InlineData(640, 1136, 0.5f, 0.5f, 0.25f, 0.25f)] // exactly the design: left as it was
    public void ViewportFitting(int w, int h, float x, float y, float vw, float vh)
    {
        var before = new RectF(0.5f, 0.5f, 0.25f, 0.25f);
        var fitted = CameraAspectComponents.Fit(before, 1136f / 640f, (float)h / w);
        Assert.Equal(x, fitted.X, 3);
        Assert.Equal(y, fitted.Y, 3);
        Assert.Equal(vw, fitted.Width, 3);
        Assert.Equal(vh, fitted.Height, 3);
    }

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
        obj.AddComponent<CameraAspectComponents2>();
        Assert.Equal(size, cam.OrthographicSize, 1);
        Assert.Equal(alpha, cam.Background.A, 3);
        var fit = obj.AddComponent<CameraAspectComponents>();
        Assert.True(fit.IsDestroyed); // it removes itself once it has fitted the camera
        }
        finally { (AppFacts.ScreenWidth, AppFacts.ScreenHeight) = (oldW, oldH); }
    }
}
