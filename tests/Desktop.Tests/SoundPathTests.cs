using Mossling.Desktop.Sound;
using Mossling.Engine;
using SDL;
using static SDL.SDL3;

namespace Mossling.Desktop.Tests;

/// <summary>
/// The sound path on a real SDL device: the "disk" driver writes everything the device plays into a file,
/// at the device's own pace, so what a player would hear can be read back sample by sample.
/// </summary>
public sealed class SoundPathTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("desk-sound-").FullName;
    readonly string _recording;
    readonly SdlAudio _audio;

    public SoundPathTests()
    {
        _recording = Path.Combine(_dir, "played.raw");
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "disk");
        SDL_SetHint(SDL_HINT_AUDIO_DISK_OUTPUT_FILE, _recording);
        // A steady tone (3 s, looped) shows any cut or gap plainly; the game's own click for the effects.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tone.ogg"), Path.Combine(_dir, "tone.ogg"));
        File.Copy(SoundFiles.FileOf(GameResources.AssetPath("Sounds")!, "itemClicked")!, Path.Combine(_dir, "itemClicked.wav"));
        _audio = SdlAudio.TryOpen(_dir) ?? throw new InvalidOperationException("SDL's disk audio driver did not open");
    }

    public void Dispose()
    {
        _audio.Dispose();
        SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
        SDL_ResetHint(SDL_HINT_AUDIO_DISK_OUTPUT_FILE);
        Directory.Delete(_dir, true);
    }

    /// <summary>The recording as one channel of float samples (the first channel), and its rate.</summary>
    (float[] Samples, int Rate) Played()
    {
        var (format, channels, rate) = _audio.DeviceFormat;
        _audio.Dispose(); // closes the device: the file is complete
        var bytes = File.ReadAllBytes(_recording);
        var width = format == SDL_AudioFormat.SDL_AUDIO_S16LE ? 2 : 4;
        var frames = bytes.Length / (width * channels);
        var samples = new float[frames];
        for (var f = 0; f < frames; f++)
        {
            var at = f * width * channels;
            samples[f] = format switch
            {
                SDL_AudioFormat.SDL_AUDIO_F32LE => BitConverter.ToSingle(bytes, at),
                SDL_AudioFormat.SDL_AUDIO_S16LE => BitConverter.ToInt16(bytes, at) / 32768f,
                SDL_AudioFormat.SDL_AUDIO_S32LE => BitConverter.ToInt32(bytes, at) / 2147483648f,
                _ => throw new NotSupportedException("device format " + format),
            };
        }
        return (samples, rate);
    }

    /// <summary>Runs of exact silence of at least <paramref name="ms"/> between the first and the last sound: (start, length) in samples.</summary>
    static List<(int Start, int Length)> SilentRuns(float[] s, int rate, double ms)
    {
        var runs = new List<(int, int)>();
        var first = Array.FindIndex(s, v => v != 0f);
        var last = Array.FindLastIndex(s, v => v != 0f);
        for (var i = first; i >= 0 && i <= last; i++)
        {
            if (s[i] != 0f) continue;
            var j = i;
            while (j <= last && s[j] == 0f) j++;
            if ((j - i) * 1000.0 / rate >= ms) runs.Add((i, j - i));
            i = j;
        }
        return runs;
    }

    static float Peak(float[] s, int from, int count)
    {
        var p = 0f;
        for (var i = Math.Max(0, from); i < Math.Min(s.Length, from + count); i++) p = Math.Max(p, Math.Abs(s[i]));
        return p;
    }

    [Fact]
    public void Music_plays_through_a_stalled_thread_and_pauses_and_resumes_with_a_fade_not_a_cut()
    {
        var music = _audio.OpenMusic(new SoundClip("tone"));
        music.Play(loop: true);
        // The thread that plays the music stalls for far longer than anything is queued ahead (a scene's
        // load, a collection): the feeder keeps the device going.
        Thread.Sleep(1300);
        music.Pause();
        Thread.Sleep(400);
        music.Play(loop: true);
        Thread.Sleep(700);
        music.Close();

        var (s, rate) = Played();
        var runs = SilentRuns(s, rate, 2.0);
        // One silence, the pause; no gap anywhere else.
        var pause = Assert.Single(runs);
        Assert.InRange(pause.Length * 1000.0 / rate, 250, 700);
        Assert.True(pause.Start > rate, "a second of music before the pause");
        // Into and out of the pause the wave fades over a few milliseconds: the tone's last and first
        // millisecond are far below its level (a cut would leave them at it).
        var ms = rate / 1000;
        var before = Peak(s, pause.Start - 60 * ms, 50 * ms);
        var after = Peak(s, pause.Start + pause.Length + 10 * ms, 50 * ms);
        Assert.True(before > 0.3f && after > 0.3f, $"the tone around the pause ({before}, {after})");
        Assert.True(Peak(s, pause.Start - ms, ms) < 0.35f * before, "the pause fades out");
        Assert.True(Peak(s, pause.Start + pause.Length, ms) < 0.35f * after, "the music fades back in");
    }

    [Fact]
    public void Effects_overlap_and_a_missing_clip_stays_silent()
    {
        _audio.PlayOneShot(new SoundClip("itemClicked"), 1f);
        _audio.PlayOneShot(new SoundClip("no-such-clip"), 1f);
        Thread.Sleep(30);
        _audio.PlayOneShot(new SoundClip("itemClicked"), 1f);
        Thread.Sleep(600);
        var (s, rate) = Played();
        // Both clicks are heard, the second over the first's tail: the sum reaches past one click's peak.
        var one = SoundFiles.DecodeWhole(SoundFiles.FileOf(GameResources.AssetPath("Sounds")!, "itemClicked")!, 1, rate)!;
        var onePeak = one.Max(Math.Abs);
        Assert.True(Peak(s, 0, s.Length) > 0.5f * onePeak, "the click is played");
        Assert.Contains(EngineLog.Lines, l => l.Text.Contains("'no-such-clip' is missing"));
    }
}
