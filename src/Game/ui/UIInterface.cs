using Mossling.Toolkit;

namespace UIWimbrel;

/// <summary>
/// The game's screen operations. Every binding class declares it; the behaviour is the one of the
/// component additions, so a call through the interface and a call on the component do the same.
/// </summary>
public interface UIInterface
{
    /// <summary>Full-screen on the UI root, following the root's size from now on.</summary>
    void ShowUI() => ((UiComponent)this).ShowUI();

    /// <summary>Invisible; stays on the root with its size.</summary>
    void HideUI() => ((UiComponent)this).HideUI();

    /// <summary>Off the root, then disposed.</summary>
    void RemoveUI() => ((UiComponent)this).RemoveUI();
}
