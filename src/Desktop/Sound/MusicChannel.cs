using Mossling.Engine;
using NVorbis;
using SDL;
using static SDL.SDL3;

namespace Mossling.Desktop.Sound;

/// <summary>
/// One piece of music: an Ogg Vorbis file decoded by NVorbis on the feeder's thread and queued on an audio
/// stream bound to the device, about a quarter of a second ahead, so the device always has the next
/// samples whatever the game's frames do. Volume and pitch are the stream's gain and frequency ratio
/// (they act at once). Pausing takes back what is queued and in its place queues a short fade to silence
/// from the very sample the device is at, so it doesn't click; playing again starts there with a short
/// fade in. What was queued stays in a ring of our own for that.
/// </summary>
public sealed unsafe class MusicChannel : IMusicChannel
{
    /// <summary>How far ahead of the device the music is queued.</summary>
    public const float AheadSeconds = 0.25f;
    /// <summary>How long the fade of a pause or a resume takes.</summary>
    public const float FadeSeconds = 0.008f;
    const int ChunkFrames = 2048;

    readonly object _gate = new();
    readonly MusicFeeder _feeder;
    readonly int _channels, _rate, _aheadFrames, _fadeFrames;
    readonly float[] _ring;      // the last samples queued, by frame number modulo its length
    readonly float[] _chunk;
    VorbisReader? _reader;
    SDL_AudioStream* _stream;
    long _queuedTo;              // frames queued on the stream since the start
    long _replayFrom = -1;       // after a pause: the first frame to queue again (from the ring)
    long _decodedTo;             // frames decoded into the ring
    long _fadeInAt;              // the frame a fade in starts at (the start, and after every pause)
    bool _loop, _playing, _ended;

    MusicChannel(VorbisReader reader, SDL_AudioStream* stream, MusicFeeder feeder)
    {
        _reader = reader;
        _stream = stream;
        _feeder = feeder;
        _channels = reader.Channels;
        _rate = reader.SampleRate;
        _aheadFrames = (int)(AheadSeconds * _rate);
        _fadeFrames = Math.Max(1, (int)(FadeSeconds * _rate));
        _ring = new float[(_aheadFrames + ChunkFrames * 2 + _fadeFrames) * _channels];
        _chunk = new float[ChunkFrames * _channels];
    }

    /// <summary>Opens the file on a stream bound to the device; null (and a log line) when it can't be read.</summary>
    public static MusicChannel? Open(string file, SDL_AudioDeviceID device, MusicFeeder feeder)
    {
        VorbisReader? reader = null;
        try
        {
            reader = new VorbisReader(file);
            if (reader.Channels is < 1 or > 8 || reader.SampleRate <= 0) throw new InvalidDataException("unsupported channels or rate");
            var decoded = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = reader.Channels, freq = reader.SampleRate };
            var stream = SDL_CreateAudioStream(&decoded, null);
            if (stream == null || !SDL_BindAudioStream(device, stream))
            {
                EngineLog.Warning($"music '{file}' has no stream: {SDL_GetError()}");
                if (stream != null) SDL_DestroyAudioStream(stream);
                reader.Dispose();
                return null;
            }
            var channel = new MusicChannel(reader, stream, feeder);
            feeder.Add(channel);
            return channel;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            EngineLog.Warning($"music '{file}' could not be read: {e.Message}");
            reader?.Dispose();
            return null;
        }
    }

    int RingFrames => _ring.Length / _channels;

    public void Play(bool loop)
    {
        lock (_gate)
        {
            if (_stream == null) return;
            _loop = loop;
            // A piece that played to its end starts again.
            if (_ended && _replayFrom < 0 && SDL_GetAudioStreamQueued(_stream) == 0) { Restart(); _playing = false; }
            if (_playing) return;
            _playing = true;
            Feed();
        }
    }

    public void Pause()
    {
        lock (_gate)
        {
            if (_stream == null || !_playing) return;
            _playing = false;
            // Where the device is: everything queued and not yet taken is taken back...
            SDL_LockAudioStream(_stream);
            var left = SDL_GetAudioStreamQueued(_stream) / (4 * _channels);
            SDL_ClearAudioStream(_stream);
            var at = Math.Max(_queuedTo - left, _decodedTo - RingFrames + 1);
            // ...and in its place a short fade to silence from that sample.
            var fade = (int)Math.Min(_fadeFrames, _decodedTo - at);
            if (fade > 0) QueueFromRing(at, fade, fadeOut: true);
            SDL_UnlockAudioStream(_stream);
            _replayFrom = at + fade;
            _queuedTo = _replayFrom;
            _fadeInAt = _replayFrom;
        }
    }

    public void SetVolume(float volume)
    {
        lock (_gate) if (_stream != null) SDL_SetAudioStreamGain(_stream, Math.Max(0f, volume));
    }

    public void SetPitch(float pitch)
    {
        lock (_gate) if (_stream != null && pitch > 0) SDL_SetAudioStreamFrequencyRatio(_stream, Math.Clamp(pitch, 0.01f, 100f));
    }

    public void Close()
    {
        lock (_gate)
        {
            if (_stream != null) SDL_DestroyAudioStream(_stream);
            _stream = null;
            _reader?.Dispose();
            _reader = null;
            _playing = false;
        }
        _feeder.Remove(this);
    }

    /// <summary>Tops the stream up to <see cref="AheadSeconds"/> (the feeder's thread, and at once when playing starts).</summary>
    internal void Feed()
    {
        lock (_gate)
        {
            if (_stream == null || !_playing) return;
            var queued = SDL_GetAudioStreamQueued(_stream) / (4 * _channels);
            while (queued < _aheadFrames)
            {
                int frames;
                if (_replayFrom >= 0)
                {
                    // After a pause: what was taken back, from the ring, fading in at its start.
                    frames = (int)Math.Min(ChunkFrames, _decodedTo - _replayFrom);
                    if (frames <= 0) { _replayFrom = -1; continue; }
                    QueueFromRing(_replayFrom, frames, fadeOut: false);
                    _replayFrom += frames;
                    if (_replayFrom >= _decodedTo) _replayFrom = -1;
                }
                else
                {
                    frames = Decode();
                    if (frames == 0) break;
                    QueueFromRing(_decodedTo - frames, frames, fadeOut: false);
                }
                queued += frames;
            }
        }
    }

    /// <summary>Decodes the next chunk into the ring; 0 at the end of a piece that doesn't loop.</summary>
    int Decode()
    {
        if (_reader == null || _ended) return 0;
        var n = _reader.ReadSamples(_chunk, 0, _chunk.Length) / _channels;
        if (n == 0)
        {
            if (!_loop) { _ended = true; return 0; }
            _reader.SeekTo(0);
            n = _reader.ReadSamples(_chunk, 0, _chunk.Length) / _channels;
            if (n == 0) { _ended = true; return 0; }
        }
        var ringFrames = RingFrames;
        for (var f = 0; f < n; f++)
        {
            var slot = (int)((_decodedTo + f) % ringFrames) * _channels;
            Array.Copy(_chunk, f * _channels, _ring, slot, _channels);
        }
        _decodedTo += n;
        return n;
    }

    void Restart()
    {
        _reader?.SeekTo(0);
        _ended = false;
        _fadeInAt = _decodedTo;
    }

    /// <summary>Queues <paramref name="frames"/> frames of the ring from frame <paramref name="from"/>, faded out to silence or in from it.</summary>
    void QueueFromRing(long from, int frames, bool fadeOut)
    {
        var ringFrames = RingFrames;
        var n = 0;
        for (var f = 0; f < frames; f++)
        {
            var frame = from + f;
            var slot = (int)(frame % ringFrames) * _channels;
            var gain = 1f;
            if (fadeOut) gain = 1f - (f + 1) / (float)frames;
            else if (frame >= _fadeInAt && frame - _fadeInAt < _fadeFrames) gain = (frame - _fadeInAt + 1) / (float)_fadeFrames;
            for (var c = 0; c < _channels; c++) _chunk[n++] = _ring[slot + c] * gain;
            if (n == _chunk.Length) { Put(n); n = 0; }
        }
        if (n > 0) Put(n);
        _queuedTo = from + frames;
    }

    void Put(int samples)
    {
        fixed (float* p = _chunk) SDL_PutAudioStreamData(_stream, (IntPtr)p, samples * 4);
    }
}
