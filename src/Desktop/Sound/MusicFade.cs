using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Mossling.Desktop.Sound;

/// <summary>
/// A short gain ramp on a music stream, so pausing and resuming don't cut the wave from full to zero and
/// back (an audible click at every win and loss). It runs sample by sample in the audio thread as a
/// stream processor; the stream itself is paused only once the ramp has reached silence.
/// Raylib's processors carry no user data, so a few fixed slots each have their own entry point.
/// </summary>
internal static unsafe class MusicFade
{
    /// <summary>How long a fade takes.</summary>
    public const float Seconds = 0.008f;
    /// <summary>The mixer's frames per second, near enough for the ramp's length (44.1 or 48 kHz).</summary>
    const float MixRate = 48000f;
    /// <summary>Samples per frame in the mixer's format (stereo float).</summary>
    const int MixChannels = 2;

    public const float Step = 1f / (Seconds * MixRate);

    sealed class Slot
    {
        public volatile bool Used;
        public float Gain;            // written by the audio thread only
        public volatile float Target = 1f;
        public volatile bool Silent;  // the gain has reached zero with zero asked for
    }

    static readonly Slot[] Slots = { new(), new(), new(), new() };

    static readonly delegate* unmanaged[Cdecl]<void*, uint, void>[] Entries =
        { &Process0, &Process1, &Process2, &Process3 };

    /// <summary>Attaches a fade to the stream; -1 when every slot is taken (the stream then cuts as before).</summary>
    public static int Attach(AudioStream stream)
    {
        lock (Slots)
        {
            for (var i = 0; i < Slots.Length; i++)
            {
                if (Slots[i].Used) continue;
                var s = Slots[i];
                s.Gain = 0f;
                s.Target = 1f;
                s.Silent = false;
                s.Used = true;
                Raylib.AttachAudioStreamProcessor(stream, Entries[i]);
                return i;
            }
        }
        return -1;
    }

    public static void Detach(int slot, AudioStream stream)
    {
        if (slot < 0) return;
        Raylib.DetachAudioStreamProcessor(stream, Entries[slot]);
        Slots[slot].Used = false;
    }

    /// <summary>Asks for the gain to ramp to full (1) or to silence (0).</summary>
    public static void FadeTo(int slot, float target)
    {
        if (slot < 0) return;
        Slots[slot].Silent = false;
        Slots[slot].Target = target;
    }

    /// <summary>Whether a fade to silence has finished (the stream may be paused now without a click).</summary>
    public static bool IsSilent(int slot) => slot < 0 || Slots[slot].Silent;

    /// <summary>
    /// Scales interleaved samples by a gain that moves toward <paramref name="target"/> by
    /// <paramref name="step"/> per frame; returns the gain reached.
    /// </summary>
    internal static float Ramp(Span<float> samples, int channels, float gain, float target, float step)
    {
        for (var f = 0; f + channels <= samples.Length; f += channels)
        {
            if (gain < target) gain = MathF.Min(target, gain + step);
            else if (gain > target) gain = MathF.Max(target, gain - step);
            if (gain >= 1f) continue;
            for (var c = 0; c < channels; c++) samples[f + c] *= gain;
        }
        return gain;
    }

    static void Process(int slot, void* data, uint frames)
    {
        var s = Slots[slot];
        var target = s.Target;
        s.Gain = Ramp(new Span<float>(data, (int)frames * MixChannels), MixChannels, s.Gain, target, Step);
        if (target <= 0f && s.Gain <= 0f) s.Silent = true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Process0(void* data, uint frames) => Process(0, data, frames);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Process1(void* data, uint frames) => Process(1, data, frames);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Process2(void* data, uint frames) => Process(2, data, frames);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Process3(void* data, uint frames) => Process(3, data, frames);
}
