/*
 * Turns one pointer's presses, moves and releases into button states, slider changes, drags, drops
 * and clicks. Press records the touched object and its ancestors in PressChain and picks the
 * innermost draggable and slider from it. Move then serves the first that applies: a running
 * DragDrop, an object being dragged, or the held slider and a possible drag start. Release ends
 * whichever is running, and sends a click when neither kind of drag was. The state is static, so
 * the calls must come in the order Press, Move, Release, and a disposed object must be passed to
 * Forget.
 */
using System.Numerics;

namespace Mossling.Toolkit;

/// <summary>
/// The single pointer, in root coordinates. The desktop host and the tests feed it through the same calls, so
/// hit testing, clicks with bubbling, buttons, sliders, dragging and drag and drop take one path.
/// </summary>
public static class UiInput
{
    /// <summary>Pointer travel (root px) after which a press on a draggable object starts a drag.</summary>
    public const float DragThreshold = 5f;

    /// <summary>
    /// Objects under the press, innermost first, with the root left out. The first match in it is
    /// therefore the one nearest the pointer.
    /// </summary>
    static readonly List<UiObject> PressChain = new();
    static UiObject? _dragCandidate, _dragging;
    static UiSlider? _slider;
    static UiButton? _hover;
    static Vector2 _pressPos;
    static bool _dragDropActive;

    public static Vector2 Position { get; private set; }
    public static bool IsDown { get; private set; }
    public static int TouchId { get; private set; } = -1;
    /// <summary>Innermost touchable object under the pointer, kept up to date while the pointer is held.</summary>
    public static UiObject? TouchTarget { get; private set; }

    /// <summary>
    /// A press while the pointer is already down first runs a full Release, so the earlier press
    /// still gets its click or drag end before its state is overwritten.
    /// </summary>
    public static void Press(Vector2 rootPos, int touchId = 0)
    {
        if (IsDown) Release();
        Position = rootPos; _pressPos = rootPos; IsDown = true; TouchId = touchId;
        var hit = UiRoot.Instance.HitAt(rootPos);
        TouchTarget = hit;
        PressChain.Clear();
        for (var o = hit; o != null && o is not UiRoot; o = o.Parent) PressChain.Add(o);
        _dragCandidate = PressChain.FirstOrDefault(o => o.Draggable);
        foreach (var o in PressChain) if (o is UiButton b) b.SetPointerState(true, true);
        _slider = PressChain.OfType<UiSlider>().FirstOrDefault();
        if (_slider != null) _slider.UserSetAt(_slider.RootToLocal(rootPos));
        UpdateHover(hit);
    }

    public static void Move(Vector2 rootPos)
    {
        Position = rootPos;
        // Asked before hit testing, and it takes precedence: while a DragDrop runs, sliders,
        // object drags and hover get nothing from this move.
        var dd = DragDropIfActive();
        var hit = UiRoot.Instance.HitAt(rootPos);
        TouchTarget = hit;
        if (dd != null) { dd.Follow(rootPos); return; }
        if (_dragging != null)
        {
            var d = _dragging;
            if (d.IsDisposed) { _dragging = null; return; }
            var parent = d.Container;
            // Both points are mapped into the holder's space, because X and Y are in that space.
            // Under a holder scaled by 2, a pointer step of 10 root px moves the object by 5.
            var before = parent?.RootToLocal(_lastDragPos) ?? _lastDragPos;
            var now = parent?.RootToLocal(rootPos) ?? rootPos;
            _lastDragPos = rootPos;
            d.SetXY(d.X + now.X - before.X, d.Y + now.Y - before.Y);
            d.Dispatch(new EventContext("onDragMove", d, d, null) { TouchId = TouchId, Position = rootPos });
            return;
        }
        if (IsDown && _slider != null && !_slider.IsDisposed) _slider.UserSetAt(_slider.RootToLocal(rootPos));
        // Distance is measured from the press, not the last move, so slow travel adds up. A press
        // at (10,10) and a move to (13,14) gives exactly 5 and starts the drag.
        if (IsDown && _dragCandidate != null && Vector2.Distance(rootPos, _pressPos) >= DragThreshold)
        {
            var c = _dragCandidate;
            // Cleared before the event, so one press offers its drag once, even if a listener
            // prevents it.
            _dragCandidate = null;
            if (!c.IsDisposed)
            {
                var ctx = new EventContext("onDragStart", c, c, null) { TouchId = TouchId, Position = rootPos };
                c.Dispatch(ctx);
                // The listener may have prevented the drag, disposed the object or started a
                // DragDrop instead; each of these rules out the object drag.
                if (!ctx.IsDefaultPrevented && !c.IsDisposed && DragDropIfActive() == null)
                {
                    BeginObjectDrag(c, TouchId);
                    // BeginObjectDrag has just set this to the current position, so it must be
                    // overwritten afterwards. With a press at x 100 and this move at 106, the
                    // nested Move shifts the object by the whole 6.
                    _lastDragPos = _pressPos; // catch up with the pointer from where the press began
                    Move(rootPos);
                }
            }
            return;
        }
        UpdateHover(hit);
        // A pressed button stays in the chain when the pointer slides off it, so it can show as
        // pressed again when the pointer returns.
        foreach (var o in PressChain) if (o is UiButton b && !b.IsDisposed) b.SetPointerState(IsDown, Under(b, hit));
    }

    static Vector2 _lastDragPos;

    public static void Release()
    {
        if (!IsDown) return;
        IsDown = false;
        var pos = Position;
        // Must be read before the flag is cleared on the next line, since the lookup returns null
        // once the flag is off.
        var dd = DragDropIfActive();
        _dragDropActive = false;
        foreach (var o in PressChain) if (o is UiButton b && !b.IsDisposed) b.SetPointerState(false, false);
        if (dd != null)
        {
            PressChain.Clear();
            dd.Drop(pos);
            TouchTarget = UiRoot.Instance.HitAt(pos);
            return;
        }
        if (_dragging != null)
        {
            var d = _dragging;
            // State is cleared before dispatching, so an onDragEnd listener that feeds new input
            // does not find the old drag. Returning here also means a drag ends without a click.
            _dragging = null;
            PressChain.Clear();
            d.Dispatch(new EventContext("onDragEnd", d, d, null) { TouchId = TouchId, Position = pos });
            return;
        }
        _dragCandidate = null; _slider = null;
        var hit = UiRoot.Instance.HitAt(pos);
        TouchTarget = hit;
        // the click goes up the chain under the release, to the objects that were also pressed
        var chain = new List<UiObject>();
        // Pressing a button's label and releasing on its icon still clicks the button: the icon
        // was not pressed and is dropped, and the button becomes the initiator.
        for (var o = hit; o != null && o is not UiRoot; o = o.Parent)
            if (PressChain.Contains(o)) chain.Add(o);
        PressChain.Clear();
        if (chain.Count == 0) return;
        var initiator = chain[0];
        for (int i = 0; i < chain.Count; i++)
        {
            var o = chain[i];
            // A listener lower in the chain may have disposed this object.
            if (o.IsDisposed) continue;
            // The list hears which child was clicked before it gets its own onClick. The previous
            // chain entry counts only if it is a child of this list.
            if (o is UiList list && i > 0 && list.GetChildIndex(chain[i - 1]) >= 0)
                list.Dispatch(new EventContext("onClickItem", list, initiator, chain[i - 1]) { TouchId = TouchId, Position = pos });
            o.Dispatch(new EventContext("onClick", o, initiator, null) { TouchId = TouchId, Position = pos });
        }
    }

    /// <summary>Presses and releases at the centre of the object's rect (what is on top there gets it).</summary>
    public static void Click(UiObject target)
    {
        var p = CentreOf(target);
        Press(p);
        Release();
    }

    public static void ClickAt(Vector2 rootPos) { Press(rootPos); Release(); }

    /// <summary>Presses on the object, moves in steps to <paramref name="to"/> (root coordinates) and releases.</summary>
    public static void Drag(UiObject target, Vector2 to, int steps = 4) => DragFrom(CentreOf(target), to, steps);

    public static void DragFrom(Vector2 from, Vector2 to, int steps = 4)
    {
        Press(from);
        // Zero or negative steps become one move straight to the end point, which also avoids
        // dividing by zero. Four steps from 0 to 100 visit 25, 50, 75 and 100.
        steps = Math.Max(1, steps);
        for (int i = 1; i <= steps; i++) Move(Vector2.Lerp(from, to, i / (float)steps));
        Release();
    }

    public static Vector2 CentreOf(UiObject o) => o.LocalToRoot(new Vector2(o.Width / 2, o.Height / 2));

    /// <summary>
    /// Does nothing unless the pointer is down. Dropping the candidate keeps Move from starting a
    /// second drag for the same press.
    /// </summary>
    internal static void BeginObjectDrag(UiObject o, int touchId)
    {
        if (!IsDown || o.IsDisposed) return;
        _dragging = o;
        _lastDragPos = Position;
        _dragCandidate = null;
    }

    /// <summary>
    /// Stops the drag without sending onDragEnd, and ignores an object that is not the one being
    /// dragged.
    /// </summary>
    internal static void EndObjectDrag(UiObject o) { if (_dragging == o) _dragging = null; }

    internal static void OnDragDropStarted()
    {
        _dragDropActive = true;
        _dragCandidate = null;
        _dragging = null;
    }

    /// <summary>
    /// Corrects the flag itself: once DragDrop reports it is no longer dragging, the flag is
    /// dropped and normal handling resumes.
    /// </summary>
    static DragDrop? DragDropIfActive()
    {
        if (!_dragDropActive) return null;
        var dd = DragDrop.Instance;
        if (!dd.Dragging) { _dragDropActive = false; return null; }
        return dd;
    }

    static bool Under(UiObject o, UiObject? hit)
    {
        for (var x = hit; x != null; x = x.Parent) if (x == o) return true;
        return false;
    }

    static void UpdateHover(UiObject? hit)
    {
        UiButton? b = null;
        for (var o = hit; o != null; o = o.Parent) if (o is UiButton ob) { b = ob; break; }
        if (b == _hover) return;
        // A button still in PressChain is left alone, because Move and Release set its state.
        if (_hover != null && !_hover.IsDisposed && !PressChain.Contains(_hover)) _hover.SetPointerState(false, false);
        _hover = b;
        if (b != null && !IsDown) b.SetPointerState(false, true);
    }

    /// <summary>
    /// Called from UiObject.Dispose. PressChain and the slider can still hold the disposed object,
    /// which is why their users check IsDisposed.
    /// </summary>
    internal static void Forget(UiObject o)
    {
        if (_dragging == o) _dragging = null;
        if (_dragCandidate == o) _dragCandidate = null;
        if (_hover == o) _hover = null;
        if (TouchTarget == o) TouchTarget = null;
    }

    /// <summary>
    /// Drops all state without dispatching events or updating button states.
    /// </summary>
    internal static void Reset()
    {
        PressChain.Clear();
        _dragCandidate = _dragging = null; _slider = null; _hover = null;
        IsDown = false; TouchTarget = null; Position = Vector2.Zero; TouchId = -1;
        _dragDropActive = false;
    }
}
