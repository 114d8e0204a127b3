using System.Diagnostics;
using Mossling.Engine;

namespace Mossling.Desktop;

/// <summary>
/// Which drawn frames reach the screen. Pictures are made off the main thread and a picture not ready is
/// skipped when drawing; a frame that skipped any is not shown: the window keeps showing the last
/// complete frame (the title card, the loading overlay, the scene before) until the new one is whole,
/// so a scene, a dialog or a card never appears without its pictures, or black. The game runs on
/// meanwhile. Only a frame held for longer than <see cref="MaxHold"/> (a picture that takes that long)
/// is shown as it is, with a log line.
/// </summary>
public sealed class CompleteFrames
{
    public static readonly TimeSpan MaxHold = TimeSpan.FromSeconds(5);

    long _holdingSince = -1;
    bool _shownOnce;

    /// <summary>Frames shown, frames held back, and frames shown with pictures missing (held too long, or the very first).</summary>
    public int Shown { get; private set; }
    public int Held { get; private set; }
    public int ShownIncomplete { get; private set; }
    /// <summary>Pictures missing from the last frame shown (0 but for a frame shown incomplete).</summary>
    public int LastShownMissing { get; private set; }

    /// <summary>Whether the frame just drawn, which skipped <paramref name="missing"/> pictures, is shown.</summary>
    public bool Show(int missing, long now = -1)
    {
        if (now < 0) now = Stopwatch.GetTimestamp();
        if (missing > 0 && _shownOnce)
        {
            if (_holdingSince < 0) _holdingSince = now;
            if (Stopwatch.GetElapsedTime(_holdingSince, now) < MaxHold)
            {
                Held++;
                return false;
            }
            EngineLog.Warning($"{missing} picture(s) still not ready after {MaxHold.TotalSeconds:F0} s: the frame is shown without them");
        }
        if (missing > 0) ShownIncomplete++;
        _holdingSince = -1;
        _shownOnce = true;
        LastShownMissing = missing;
        Shown++;
        return true;
    }
}
