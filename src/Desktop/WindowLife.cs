using Mossling.Engine;

namespace Mossling.Desktop;

public enum LifeEvent { PauseOn, PauseOff, FocusLost, FocusGained }

/// <summary>
/// Turns the window's minimised and focused states, read once a frame, into the engine's callbacks in
/// the order the game relies on: minimising is pause then focus lost, restoring is focus then un-pause.
/// </summary>
public sealed class WindowLife
{
    bool _minimised;
    bool _focused = true;

    public bool Minimised => _minimised;
    public bool Focused => _focused;

    public List<LifeEvent> Update(bool minimised, bool focused)
    {
        var events = new List<LifeEvent>(2);
        // A minimised window has no focus, whatever the platform says.
        if (minimised) focused = false;
        if (minimised && !_minimised)
        {
            events.Add(LifeEvent.PauseOn);
            if (_focused) events.Add(LifeEvent.FocusLost);
        }
        else if (!minimised && _minimised)
        {
            if (focused) events.Add(LifeEvent.FocusGained);
            events.Add(LifeEvent.PauseOff);
        }
        else if (focused != _focused)
        {
            events.Add(focused ? LifeEvent.FocusGained : LifeEvent.FocusLost);
        }
        _minimised = minimised;
        _focused = focused;
        return events;
    }

    public static void Deliver(IEnumerable<LifeEvent> events)
    {
        foreach (var e in events)
        {
            switch (e)
            {
                case LifeEvent.PauseOn: EngineRuntime.SendPause(true); break;
                case LifeEvent.PauseOff: EngineRuntime.SendPause(false); break;
                case LifeEvent.FocusLost: EngineRuntime.SendFocus(false); break;
                case LifeEvent.FocusGained: EngineRuntime.SendFocus(true); break;
            }
        }
    }
}
