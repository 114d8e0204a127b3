using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Mossling.Engine;
using Raylib_cs;

namespace Mossling.Desktop;

/// <summary>
/// Counts the left button's presses and releases as the window system reports them, between two frames.
/// Raylib keeps only a current and a previous button state per frame: when a press and its release arrive
/// in the same batch of window events (a touchpad tap, <c>xdotool click</c>, a fast click), both states
/// read "up" and the click leaves no trace at all. GLFW, inside raylib, calls raylib's button callback for
/// each event; we sit in front of that callback, count, and hand every event on unchanged, so raylib's
/// own state stays as it was.
///
/// The callback slot is found in GLFW's window record by its neighbours: the 17 callback slots of GLFW
/// 3.4, of which raylib fills a known set with functions of its own library and leaves close, refresh
/// and charmods empty. When that pattern is not found (another GLFW, another platform) nothing is
/// touched and the host reads the polled states only.
/// </summary>
public static unsafe class ButtonEvents
{
    const int Slots = 17, MouseButtonSlot = 9, ScanBytes = 4096;
    static readonly int[] Filled = { 0, 1, 4, 5, 6, 9, 10, 11, 12, 13, 14, 16 };
    static readonly int[] Empty = { 2, 3, 15 };

    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _raylibCallback;
    static int _presses, _releases;

    public static bool Installed { get; private set; }

    /// <summary>Puts the counter in front of raylib's button callback; false (and a log line) when it can't.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        try
        {
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero || !TryLibraryRange(out var lo, out var hi)) return Unavailable("no window or library range");
            var slots = FindCallbacks(window, lo, hi);
            if (slots == IntPtr.Zero) return Unavailable("callback slots not found");
            var slot = (IntPtr*)slots + MouseButtonSlot;
            _raylibCallback = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)*slot;
            *slot = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton;
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or EntryPointNotFoundException)
        {
            return Unavailable(e.Message);
        }
    }

    /// <summary>The presses and releases counted since the last call.</summary>
    public static (int Presses, int Releases) Take()
    {
        var taken = (_presses, _releases);
        _presses = _releases = 0;
        return taken;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (button == 0)
        {
            if (action == 1) _presses++;
            else if (action == 0) _releases++;
        }
        if (_raylibCallback != null) _raylibCallback(window, button, action, mods);
    }

    static bool Unavailable(string why)
    {
        EngineLog.Info("quick clicks are read from the polled button state only: " + why);
        return false;
    }

    /// <summary>The address of the first run of callback slots that looks like raylib's, or zero.</summary>
    internal static IntPtr FindCallbacks(IntPtr record, ulong lo, ulong hi)
    {
        bool Inside(IntPtr p) => (ulong)p >= lo && (ulong)p < hi;
        for (var offset = 0; offset + Slots * IntPtr.Size <= ScanBytes; offset += IntPtr.Size)
        {
            var s = (IntPtr*)(record + offset);
            var match = true;
            foreach (var i in Filled) if (!Inside(s[i])) { match = false; break; }
            if (!match) continue;
            foreach (var i in Empty) if (s[i] != IntPtr.Zero) { match = false; break; }
            if (!match) continue;
            // framebuffer size and content scale: raylib's own or unset, depending on its flags
            if ((s[7] != IntPtr.Zero && !Inside(s[7])) || (s[8] != IntPtr.Zero && !Inside(s[8]))) continue;
            return (IntPtr)s;
        }
        return IntPtr.Zero;
    }

    /// <summary>Where raylib's native library is mapped in this process (Linux: from /proc/self/maps).</summary>
    static bool TryLibraryRange(out ulong lo, out ulong hi)
    {
        lo = ulong.MaxValue;
        hi = 0;
        const string maps = "/proc/self/maps";
        if (!File.Exists(maps)) return false;
        foreach (var line in File.ReadLines(maps))
        {
            if (!line.Contains("libraylib", StringComparison.Ordinal)) continue;
            var range = line.Split(' ', 2)[0].Split('-');
            lo = Math.Min(lo, ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
            hi = Math.Max(hi, ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
        }
        return hi > lo;
    }
}
