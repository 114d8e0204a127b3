using Mossling.Engine;
using Raylib_cs;

namespace Mossling.Desktop.Sound;

/// <summary>
/// The engine's sound on Raylib's audio device: clips are files assets/Sounds/&lt;name&gt;.(ogg|wav|mp3);
/// one-shots play on a small pool of aliases per clip so repeats overlap; music streams are fed by a thread
/// of their own (see <see cref="MusicFeeder"/>), so a long frame never starves them. A clip that is
/// missing or unreadable is logged once and stays silent.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    public const int VoicesPerClip = 6;
    static readonly string[] Extensions = { ".ogg", ".wav", ".mp3" };

    readonly Dictionary<string, List<Raylib_cs.Sound>?> _effects = new();
    readonly List<Channel> _channels = new();
    readonly HashSet<string> _reported = new();
    readonly string _folder;
    readonly MusicFeeder _feeder;

    RaylibAudio(string folder)
    {
        _folder = folder;
        _feeder = new MusicFeeder(FeedAll);
    }

    void FeedAll()
    {
        foreach (var c in _channels) c.Update();
    }

    /// <summary>Opens the audio device; null (sound off, everything else on) when there is none.</summary>
    public static RaylibAudio? TryOpen(string? folder = null)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                EngineLog.Info("no audio device: sound is off");
                return null;
            }
        }
        catch (Exception e)
        {
            EngineLog.Info("no audio device: sound is off (" + e.Message + ")");
            return null;
        }
        // Music streams get room for a long frame or a busy moment (the default holds a few tens of ms).
        Raylib.SetAudioStreamBufferSizeDefault(MusicFeeder.StreamBufferFrames);
        EngineLog.Info("sound on");
        return new RaylibAudio(folder ?? GameResources.AssetPath("Sounds") ?? "Sounds");
    }

    /// <summary>The clip's file, or null when none of the known formats exists.</summary>
    public static string? FileOf(string folder, string name)
    {
        // Clip names come from scene data; keep them inside the sounds folder.
        if (name.Length == 0 || name.IndexOfAny(new[] { '/', '\\' }) >= 0 || name.Contains("..")) return null;
        foreach (var ext in Extensions)
        {
            var p = Path.Combine(folder, name + ext);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public IMusicChannel OpenMusic(SoundClip clip)
    {
        var file = FileOf(_folder, clip.Name);
        if (file == null)
        {
            ReportOnce(clip.Name, "music");
            return new Channel(this, null);
        }
        var music = Raylib.LoadMusicStream(file);
        if (!Raylib.IsMusicValid(music))
        {
            ReportOnce(clip.Name, "music");
            return new Channel(this, null);
        }
        var channel = new Channel(this, music);
        lock (_feeder.Gate) _channels.Add(channel);
        return channel;
    }

    public void PlayOneShot(SoundClip clip, float volume)
    {
        var voices = Voices(clip.Name);
        if (voices == null) return;
        // A free voice if there is one, else the first alias started again: overlapping, never blocking.
        var voice = voices.FirstOrDefault(v => !Raylib.IsSoundPlaying(v));
        if (!Raylib.IsSoundValid(voice) || Raylib.IsSoundPlaying(voice))
        {
            if (voices.Count < VoicesPerClip) { voice = Raylib.LoadSoundAlias(voices[0]); voices.Add(voice); }
            else voice = voices[0];
        }
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice);
    }

    List<Raylib_cs.Sound>? Voices(string name)
    {
        if (_effects.TryGetValue(name, out var known)) return known;
        List<Raylib_cs.Sound>? voices = null;
        var file = FileOf(_folder, name);
        if (file != null)
        {
            var sound = Raylib.LoadSound(file);
            if (Raylib.IsSoundValid(sound)) voices = new List<Raylib_cs.Sound> { sound };
        }
        if (voices == null) ReportOnce(name, "sound");
        _effects[name] = voices;
        return voices;
    }

    void ReportOnce(string name, string what)
    {
        if (_reported.Add(name)) EngineLog.Warning($"{what} '{name}' is missing or unreadable in {_folder}");
    }

    /// <summary>Called once a frame; the streams are fed by their own thread, this only when it isn't running.</summary>
    public void Update()
    {
        if (_feeder.Running) return;
        lock (_feeder.Gate) FeedAll();
    }

    public void Dispose()
    {
        _feeder.Dispose();
        foreach (var c in _channels.ToArray()) c.Close();
        foreach (var list in _effects.Values)
        {
            if (list == null) continue;
            for (var i = list.Count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(list[i]);
            Raylib.UnloadSound(list[0]);
        }
        _effects.Clear();
        Raylib.CloseAudioDevice();
    }

    sealed class Channel : IMusicChannel
    {
        readonly RaylibAudio _owner;
        Music? _music;
        bool _started;
        bool _playing;
        // The fade to silence is under way; the stream is paused when it ends.
        bool _pausing;
        readonly int _fade = -1;

        public Channel(RaylibAudio owner, Music? music)
        {
            _owner = owner;
            _music = music;
            if (music is { } m) _fade = MusicFade.Attach(m.Stream);
        }

        // Play and Pause share the feeding thread's lock: its Update may be finishing a fade-out right now,
        // and must not pause a stream that was just started again.
        public void Play(bool loop)
        {
            lock (_owner._feeder.Gate) PlayLocked(loop);
        }

        void PlayLocked(bool loop)
        {
            if (_music is not { } m) return;
            var looping = m;
            looping.Looping = loop;
            _music = looping;
            MusicFade.FadeTo(_fade, 1f);
            if (_started) Raylib.ResumeMusicStream(looping);
            else { Raylib.PlayMusicStream(looping); _started = true; }
            _playing = true;
            _pausing = false;
        }

        public void Pause()
        {
            lock (_owner._feeder.Gate) PauseLocked();
        }

        void PauseLocked()
        {
            if (_music is not { } m || !_playing) return;
            _playing = false;
            if (_fade < 0) { Raylib.PauseMusicStream(m); return; }
            MusicFade.FadeTo(_fade, 0f);
            _pausing = true;
        }

        public void SetVolume(float volume) { if (_music is { } m) Raylib.SetMusicVolume(m, volume); }
        public void SetPitch(float pitch) { if (_music is { } m && pitch > 0) Raylib.SetMusicPitch(m, pitch); }

        public void Update()
        {
            if (_music is not { } m || !(_playing || _pausing)) return;
            Raylib.UpdateMusicStream(m);
            if (_pausing && MusicFade.IsSilent(_fade))
            {
                Raylib.PauseMusicStream(m);
                _pausing = false;
            }
        }

        public void Close()
        {
            // Never while the feeding thread decodes this stream.
            lock (_owner._feeder.Gate)
            {
                if (_music is { } m)
                {
                    MusicFade.Detach(_fade, m.Stream);
                    Raylib.StopMusicStream(m);
                    Raylib.UnloadMusicStream(m);
                }
                _music = null;
                _owner._channels.Remove(this);
            }
        }
    }
}
