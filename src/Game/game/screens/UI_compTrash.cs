using Mossling.Toolkit;

namespace UIWimbrel;

/// <summary>The trash can of a level: a drop target that glows while something is dragged over it.</summary>
public partial class UI_compTrash
{
    /// <summary>The trash can's own drop handler (dropped object's name, the trash can's name).</summary>
    public Action<string, string>? onDropOn;

    public void stateBangding()
    {
        AddEventListener("onDragMove", () =>
        {
            if (m_selected != null && !m_selected.Playing) m_selected.Play(-1, 0, null);
        });
        AddEventListener("onDragEnd", () =>
        {
            if (m_selected != null && m_selected.Playing) m_selected.Stop();
        });
        // read at drop time, so a handler set after binding is the one called
        AddEventListener("onDrop", (EventContext context) =>
        {
            if (context.Data is UiObject dropped) onDropOn?.Invoke(dropped.Name, Name);
        });
    }
}
