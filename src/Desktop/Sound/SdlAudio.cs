using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Mossling.Engine;
using SDL;
using static SDL.SDL3;

namespace Mossling.Desktop.Sound;

/// <summary>
/// The engine's sound on SDL's audio device. Effects are decoded once into the device's mix format and
/// played on a small pool of voices (audio streams bound to the device; SDL mixes them), so repeats
/// overlap. Music is decoded on a thread of its own and queued well ahead of the device
/// (<see cref="MusicChannel"/>), so no frame, load or collection can starve it. A clip that is missing or
/// unreadable is logged once and stays silent.
/// </summary>
public sealed unsafe class SdlAudio : IAudioBackend, IDisposable
{
    /// <summary>Voices one clip may hold at once; a further repeat restarts its oldest.</summary>
    public const int VoicesPerClip = 6;
    const int Voices = 16;

    readonly SDL_AudioDeviceID _device;
    readonly SDL_AudioSpec _mix;

    /// <summary>The device's own format (what it plays; tests read a recording of it).</summary>
    internal (SDL_AudioFormat Format, int Channels, int Rate) DeviceFormat
    {
        get
        {
            SDL_AudioSpec played;
            int frames;
            return SDL_GetAudioDeviceFormat(_device, &played, &frames) ? (played.format, played.channels, played.freq) : (_mix.format, _mix.channels, _mix.freq);
        }
    }
    readonly string _folder;
    readonly Dictionary<string, float[]?> _effects = new();
    readonly Voice[] _voices = new Voice[Voices];
    readonly HashSet<string> _reported = new();
    readonly MusicFeeder _feeder = new();
    // A piece that can't be played is the engine's own silent channel.
    static readonly SilentAudio Silent = new();
    long _started;

    sealed class Voice
    {
        public SDL_AudioStream* Stream;
        public string? Clip;
        public long StartedAt;
    }

    SdlAudio(SDL_AudioDeviceID device, SDL_AudioSpec mix, string folder)
    {
        _device = device;
        _mix = mix;
        _folder = folder;
        var mixFormat = _mix;
        for (var i = 0; i < _voices.Length; i++)
        {
            var stream = SDL_CreateAudioStream(&mixFormat, &mixFormat);
            if (stream != null && !SDL_BindAudioStream(_device, stream)) { SDL_DestroyAudioStream(stream); stream = null; }
            _voices[i] = new Voice { Stream = stream };
        }
    }

    /// <summary>Opens the default playback device; null (sound off, everything else on, one info line) when there is none.</summary>
    public static SdlAudio? TryOpen(string? folder = null)
    {
        QuietAlsa.Install();
        // A device period of about 40 ms: the device's own thread can be kept from running for that long on
        // a busy machine before anything is heard; smaller periods dropped out under load. Effects are heard
        // that much later, which a tap doesn't notice. SDL_AUDIO_DEVICE_SAMPLE_FRAMES in the environment wins.
        SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, "2048");
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            EngineLog.Info("no audio device: sound is off (" + SDL_GetError() + ")");
            return null;
        }
        var device = SDL_OpenAudioDevice(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, null);
        if (device == 0)
        {
            EngineLog.Info("no audio device: sound is off (" + SDL_GetError() + ")");
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return null;
        }
        SDL_AudioSpec played;
        int frames;
        if (!SDL_GetAudioDeviceFormat(device, &played, &frames)) played = new SDL_AudioSpec { channels = 2, freq = 48000 };
        // Effects are kept as float at the device's rate and channels: SDL only mixes them.
        var mix = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = Math.Clamp(played.channels, 1, 2), freq = played.freq > 0 ? played.freq : 48000 };
        EngineLog.Info($"sound on ({SDL_GetCurrentAudioDriver()}, {mix.freq} Hz, {frames} frames a period)");
        return new SdlAudio(device, mix, folder ?? GameResources.AssetPath("Sounds") ?? "Sounds");
    }

    public IMusicChannel OpenMusic(SoundClip clip)
    {
        var file = SoundFiles.FileOf(_folder, clip.Name);
        var channel = file == null ? null : MusicChannel.Open(file, _device, _feeder);
        if (channel == null)
        {
            ReportOnce(clip.Name, "music");
            return Silent.OpenMusic(clip);
        }
        return channel;
    }

    public void PlayOneShot(SoundClip clip, float volume)
    {
        var samples = Effect(clip.Name);
        if (samples == null || samples.Length == 0) return;
        var voice = PickVoice(clip.Name);
        if (voice?.Stream == null) return;
        SDL_ClearAudioStream(voice.Stream);
        SDL_SetAudioStreamGain(voice.Stream, Math.Clamp(volume, 0f, 1f));
        fixed (float* p = samples) SDL_PutAudioStreamData(voice.Stream, (IntPtr)p, samples.Length * 4);
        SDL_FlushAudioStream(voice.Stream);
        voice.Clip = clip.Name;
        voice.StartedAt = ++_started;
    }

    /// <summary>A free voice; else, once the clip holds <see cref="VoicesPerClip"/>, its oldest; else the oldest of all.</summary>
    Voice? PickVoice(string clip)
    {
        Voice? free = null, oldestOfClip = null, oldest = null;
        var ofClip = 0;
        foreach (var v in _voices)
        {
            if (v.Stream == null) continue;
            var busy = SDL_GetAudioStreamQueued(v.Stream) > 0;
            if (!busy) { free ??= v; continue; }
            if (v.Clip == clip)
            {
                ofClip++;
                if (oldestOfClip == null || v.StartedAt < oldestOfClip.StartedAt) oldestOfClip = v;
            }
            if (oldest == null || v.StartedAt < oldest.StartedAt) oldest = v;
        }
        if (ofClip >= VoicesPerClip) return oldestOfClip;
        return free ?? oldest;
    }

    float[]? Effect(string name)
    {
        if (_effects.TryGetValue(name, out var known)) return known;
        var file = SoundFiles.FileOf(_folder, name);
        var samples = file == null ? null : SoundFiles.DecodeWhole(file, _mix.channels, _mix.freq);
        if (samples == null) ReportOnce(name, "sound");
        _effects[name] = samples;
        return samples;
    }

    void ReportOnce(string name, string what)
    {
        if (_reported.Add(name)) EngineLog.Warning($"{what} '{name}' is missing or unreadable in {_folder}");
    }

    /// <summary>Called once a frame: nothing to do, the device and the feeder run on their own.</summary>
    public void Update() { }

    bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _feeder.Dispose();
        foreach (var v in _voices)
            if (v.Stream != null) SDL_DestroyAudioStream(v.Stream);
        SDL_CloseAudioDevice(_device);
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }

    /// <summary>
    /// Without a sound card the ALSA library prints a page of errors to the terminal while SDL looks for a
    /// device; SDL reports the failure itself, so ALSA's own printing is turned off.
    /// </summary>
    static class QuietAlsa
    {
        static bool _done;

        public static void Install()
        {
            if (_done || !OperatingSystem.IsLinux()) return;
            _done = true;
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)set)(&Ignore);
        }

        // ALSA's handler takes a printf format and its arguments; this one reads none of them.
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        static void Ignore(byte* file, int line, byte* function, int err, byte* format) { }
    }
}
