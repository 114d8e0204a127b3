using Mossling.Engine;

namespace Mossling.Desktop;

public enum LifeEvent { PauseOn, PauseOff, FocusLost, FocusGained }

/// <summary>
/// Turns the window's minimised and focused states, read once a frame, into the engine's callbacks the way
/// a phone delivers them, which is what the game's listeners expect: going to the background is pause then
/// focus lost; coming back is focus gained then un-pause; a focus change while in the foreground is a focus
/// event alone.
///
/// The window is in the background from the moment it is minimised until it is both restored and focused
/// again. A window that lost its focus before it was minimised still hears the focus loss after the pause,
/// so the listeners that act on "focus lost while paused" (saving the settings, the background event) run
/// at every minimise; a window restored without focus stays paused until it gets the focus, so the
/// listeners that act on "focus back while paused" (the refocus callbacks) run when the player returns.
/// </summary>
public sealed class WindowLife
{
    bool _minimised;
    bool _paused;
    bool _focused = true;

    public bool Minimised => _minimised;
    /// <summary>What the engine was last told: paused (in the background) and focused.</summary>
    public bool Paused => _paused;
    public bool Focused => _focused;

    // Read every frame: one list, refilled each time (a steady frame allocates nothing).
    readonly List<LifeEvent> _events = new(2);

    /// <summary>The events this state change gives; the list is refilled by the next call.</summary>
    public List<LifeEvent> Update(bool minimised, bool focused)
    {
        var events = _events;
        events.Clear();
        _minimised = minimised;
        if (minimised)
        {
            if (!_paused)
            {
                events.Add(LifeEvent.PauseOn);
                events.Add(LifeEvent.FocusLost);
                _paused = true;
                _focused = false;
            }
        }
        else if (focused)
        {
            if (_paused)
            {
                events.Add(LifeEvent.FocusGained);
                events.Add(LifeEvent.PauseOff);
                _paused = false;
            }
            else if (!_focused) events.Add(LifeEvent.FocusGained);
            _focused = true;
        }
        else if (!_paused && _focused)
        {
            events.Add(LifeEvent.FocusLost);
            _focused = false;
        }
        return events;
    }

    /// <summary>Hands the events to the engine; after going to the background the stored settings are written,
    /// since a minimised game may be ended without a chance to save.</summary>
    public static void Deliver(List<LifeEvent> events)
    {
        var paused = false;
        foreach (var e in events)
        {
            switch (e)
            {
                case LifeEvent.PauseOn: EngineRuntime.SendPause(true); paused = true; break;
                case LifeEvent.PauseOff: EngineRuntime.SendPause(false); break;
                case LifeEvent.FocusLost: EngineRuntime.SendFocus(false); break;
                case LifeEvent.FocusGained: EngineRuntime.SendFocus(true); break;
            }
        }
        if (paused) StoredSettings.Save();
    }
}
