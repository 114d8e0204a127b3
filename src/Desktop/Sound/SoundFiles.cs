using Mossling.Engine;
using NVorbis;
using SDL;
using static SDL.SDL3;

namespace Mossling.Desktop.Sound;

/// <summary>Where clips live and how they are read: assets/Sounds/&lt;name&gt;.ogg or .wav.</summary>
public static class SoundFiles
{
    static readonly string[] Extensions = { ".ogg", ".wav" };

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

    /// <summary>
    /// A whole clip as interleaved 32-bit float samples at <paramref name="channels"/> and
    /// <paramref name="rate"/> (the device's mix format), decoded once; null (and a log line) when it
    /// can't be read.
    /// </summary>
    public static unsafe float[]? DecodeWhole(string file, int channels, int rate)
    {
        try
        {
            SDL_AudioSpec src;
            float[] samples;
            if (file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
            {
                using var reader = new VorbisReader(file);
                var all = new List<float>((int)Math.Min(reader.TotalSamples * reader.Channels, 1 << 24));
                var chunk = new float[4096 * reader.Channels];
                for (int n; (n = reader.ReadSamples(chunk, 0, chunk.Length)) > 0;) all.AddRange(chunk.AsSpan(0, n));
                samples = all.ToArray();
                src = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = reader.Channels, freq = reader.SampleRate };
            }
            else
            {
                byte* buffer = null;
                uint length = 0;
                if (!SDL_LoadWAV(file, &src, &buffer, &length))
                {
                    EngineLog.Warning($"sound '{file}' is not a readable WAV: {SDL_GetError()}");
                    return null;
                }
                try { return Convert(src, buffer, (int)length, channels, rate); }
                finally { SDL_free(buffer); }
            }
            fixed (float* p = samples) return Convert(src, (byte*)p, samples.Length * 4, channels, rate);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            EngineLog.Warning($"sound '{file}' could not be read: {e.Message}");
            return null;
        }
    }

    static unsafe float[]? Convert(SDL_AudioSpec src, byte* data, int length, int channels, int rate)
    {
        var dst = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = channels, freq = rate };
        byte* converted = null;
        var convertedLength = 0;
        if (!SDL_ConvertAudioSamples(&src, data, length, &dst, &converted, &convertedLength))
        {
            EngineLog.Warning("a sound could not be converted to the device's format: " + SDL_GetError());
            return null;
        }
        try { return new ReadOnlySpan<float>(converted, convertedLength / 4).ToArray(); }
        finally { SDL_free(converted); }
    }
}
