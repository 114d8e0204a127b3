namespace Mossling.Engine;

/// <summary>A sound by name; the host decides where its samples come from (assets/Sounds/&lt;name&gt;.*).</summary>
public sealed class SoundClip
{
    public SoundClip(string name) { Name = name; }
    public string Name { get; }
    public override string ToString() => $"SoundClip({Name})";
}

/// <summary>What a host's sound system offers. The default one is silent and only keeps state.</summary>
public interface IAudioBackend
{
    IMusicChannel OpenMusic(SoundClip clip);
    void PlayOneShot(SoundClip clip, float volume);
}

/// <summary>One playing stream of music on a host.</summary>
public interface IMusicChannel
{
    void Play(bool loop);
    void Pause();
    void SetVolume(float volume);
    void SetPitch(float pitch);
    void Close();
}

public sealed class SilentAudio : IAudioBackend
{
    public List<string> OneShots { get; } = new();
    public IMusicChannel OpenMusic(SoundClip clip) => new SilentChannel();
    public void PlayOneShot(SoundClip clip, float volume) => OneShots.Add(clip.Name);

    sealed class SilentChannel : IMusicChannel
    {
        public void Play(bool loop) { }
        public void Pause() { }
        public void SetVolume(float volume) { }
        public void SetPitch(float pitch) { }
        public void Close() { }
    }
}

public static class Audio
{
    public static IAudioBackend Backend { get; set; } = new SilentAudio();

    /// <summary>Plays a clip once, independent of every music source; repeats may overlap.</summary>
    public static void PlayOneShot(SoundClip? clip, float volume = 1f)
    {
        if (clip == null) return;
        try { Backend.PlayOneShot(clip, volume); }
        catch (Exception e) { EngineLog.Error($"sound '{clip.Name}' failed to play", e); }
    }
}

/// <summary>A music source. Pausing keeps the place; IsPlaying is false while paused. Pitch 0 pauses.</summary>
public sealed class MusicSource
{
    SoundClip? _clip;
    IMusicChannel? _channel;
    float _volume = 1f;
    float _pitch = 1f;
    bool _wantPlaying;

    public SoundClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            _channel?.Close();
            _channel = null;
            _clip = value;
            _wantPlaying = false;
        }
    }

    public bool Loop { get; set; } = true;

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); _channel?.SetVolume(_volume); }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Max(0f, value);
            if (_channel == null) return;
            // Many sound systems can't play at pitch 0: treat it as a pause that keeps IsPlaying.
            if (_pitch == 0f) _channel.Pause();
            else { _channel.SetPitch(_pitch); if (_wantPlaying) _channel.Play(Loop); }
        }
    }

    public bool IsPlaying => _wantPlaying;

    public void Play()
    {
        if (_clip == null) return;
        _channel ??= Audio.Backend.OpenMusic(_clip);
        _channel.SetVolume(_volume);
        _wantPlaying = true;
        if (_pitch > 0f) { _channel.SetPitch(_pitch); _channel.Play(Loop); }
    }

    public void Pause()
    {
        _wantPlaying = false;
        _channel?.Pause();
    }
}
