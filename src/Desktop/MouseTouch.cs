using System.Numerics;

namespace Mossling.Desktop;

public enum ButtonChange { Press, Release, Move }

/// <summary>One thing the window reported of the left button and the pointer, in window pixels, in the order it happened.</summary>
public readonly record struct PointerEvent(ButtonChange Change, Vector2 At);

/// <summary>
/// Turns the window's queue of pointer events into the game's single touch. The window reports every
/// press and every release as its own event, with its position, however close together they come (a
/// touchpad's tap, <c>xdotool click</c>, several clicks within one frame): each becomes its own
/// press and release, in order. A press on the letterbox touches nothing, and neither does the release
/// that ends it; a release with no touch held (its press went elsewhere) is dropped. A press while a touch
/// is held means its release went unseen: the old touch ends first. Moves between two changes of the
/// button count only at their last position.
/// </summary>
public sealed class MouseTouch
{
    bool _down;
    Vector2 _last = new(float.NaN);

    /// <summary>Whether a touch is held (a press was delivered and its release not yet).</summary>
    public bool Holding => _down;

    // Drained every frame: one list, refilled each time (a steady frame allocates nothing).
    readonly List<(PointerPhase Phase, Vector2 At)> _touches = new(8);

    /// <summary>
    /// The touches this frame's events give, in design units, in order; the list is refilled by the next
    /// call. <paramref name="heldNow"/> is the button as the window last knew it: a held touch whose
    /// button is up without a release in the queue (the window lost it while elsewhere) ends here.
    /// </summary>
    public List<(PointerPhase Phase, Vector2 At)> Drain(IReadOnlyList<PointerEvent> events, Func<Vector2, Vector2> toDesign,
        Func<Vector2, bool> insideDesign, bool heldNow)
    {
        var touches = _touches;
        touches.Clear();
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // Only the last of a run of moves matters: the toolkit sees where the pointer went.
            if (e.Change == ButtonChange.Move && i + 1 < events.Count && events[i + 1].Change == ButtonChange.Move) continue;
            var at = toDesign(e.At);
            switch (e.Change)
            {
                case ButtonChange.Press:
                    if (_down) touches.Add((PointerPhase.Up, at));
                    _down = insideDesign(at);
                    if (_down) touches.Add((PointerPhase.Down, at));
                    break;
                case ButtonChange.Release:
                    if (_down) touches.Add((PointerPhase.Up, at));
                    _down = false;
                    break;
                case ButtonChange.Move:
                    if (at != _last) touches.Add((PointerPhase.Move, at));
                    break;
            }
            _last = at;
        }
        if (_down && !heldNow)
        {
            touches.Add((PointerPhase.Up, _last));
            _down = false;
        }
        return touches;
    }
}
