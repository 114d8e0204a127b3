using System.Numerics;

namespace Mossling.Desktop;

/// <summary>What the window reported for the left button in one frame, the position in design units.</summary>
public readonly record struct MouseFrame(Vector2 At, bool Pressed, bool Released, bool Down);

/// <summary>
/// Turns the left button, polled once a frame, into the game's single touch. A click whose press and
/// release reach the window within one frame (a touchpad tap, a fast click) can show up as a release
/// alone or as both at once; either way it is delivered as a whole tap at that point, press then
/// release, so no click is lost. A press on the letterbox touches nothing.
/// </summary>
public sealed class MouseTouch
{
    bool _down;
    Vector2 _last = new(float.NaN);

    /// <summary>Whether a touch is held (a press was delivered and its release not yet).</summary>
    public bool Holding => _down;

    // Read every frame: one list, refilled each time (a steady frame allocates nothing).
    readonly List<(PointerPhase Phase, Vector2 At)> _touches = new(3);

    /// <summary>The touches this frame gives, in order; the list is refilled by the next call.</summary>
    public List<(PointerPhase Phase, Vector2 At)> Update(MouseFrame frame, Func<Vector2, bool> insideDesign)
    {
        var touches = _touches;
        touches.Clear();
        var at = frame.At;
        if (frame.Pressed)
        {
            // A new press while one is held means the release went unseen: end the old touch first.
            if (_down) { touches.Add((PointerPhase.Up, at)); _down = false; }
            if (insideDesign(at))
            {
                touches.Add((PointerPhase.Down, at));
                if (!frame.Down) touches.Add((PointerPhase.Up, at));
                else _down = true;
            }
        }
        else if (frame.Released)
        {
            if (_down) { touches.Add((PointerPhase.Up, at)); _down = false; }
            else if (insideDesign(at))
            {
                // The press of this click never showed: it is a whole tap here.
                touches.Add((PointerPhase.Down, at));
                touches.Add((PointerPhase.Up, at));
            }
        }
        else if (_down && !frame.Down)
        {
            // The button is up without a reported release: the touch ends here all the same.
            touches.Add((PointerPhase.Up, at));
            _down = false;
        }
        else if (at != _last)
        {
            touches.Add((PointerPhase.Move, at));
        }
        _last = at;
        return touches;
    }
}
