using Mossling.Engine;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Game;

/// <summary>The game's few ways of putting screens on the UI root and of talking to the toolkit.</summary>
public static class UiPlace
{
    public const string PackageName = "UIWimbrel";

    /// <summary>Sizes a screen to the root and centres it horizontally.</summary>
    public static void Fit(UiObject obj)
    {
        var root = UiRoot.Instance;
        obj.SetSize(root.Width, root.Height);
        obj.X = (root.Width - obj.Width) * 0.5f;
    }

    /// <summary>Sizes, centres and adds a screen to the root.</summary>
    public static void OnRoot(UiObject obj)
    {
        Fit(obj);
        UiRoot.Instance.AddChild(obj);
    }

    /// <summary>Shows a screen full-screen on the root.</summary>
    public static void ShowFullScreen(UiObject obj)
    {
        var root = UiRoot.Instance;
        obj.SetSize(root.Width, root.Height);
        obj.SetXY(0, 0);
        root.AddChild(obj);
    }

    /// <summary>Takes a screen off the root and frees it; a second call does nothing.</summary>
    public static void Remove(UiObject? obj)
    {
        if (obj == null || obj.IsDisposed) return;
        obj.Container?.RemoveChildSafe(obj);
        obj.Dispose();
    }

    static void RemoveChildSafe(this UiObject container, UiObject child)
    {
        if (container is UiComponent c && c.GetChildIndex(child) >= 0) c.RemoveChild(child);
    }

    /// <summary>Clicks the No button of a named dialog on the root, if it is still there.</summary>
    public static void ClickNo(string dialogName)
    {
        switch (UiRoot.Instance.GetChild(dialogName))
        {
            case UI_UITiLi d: d.m_btnNo?.OnClick.Call(null); break;
            case UI_UITiLiNewDay d: d.m_btnNo?.OnClick.Call(null); break;
        }
    }

    public static UiObject? CreateByUrl(string url) => UiPackages.CreateObjectFromUrl(url);

    /// <summary>Runs an action after real seconds (not slowed by the game's time scale).</summary>
    public static void AfterRealSeconds(float seconds, Action action) =>
        UiTimers.Add(seconds, 1, _ => action());

    /// <summary>Adds the game's package and registers every binding class.</summary>
    public static void AddPackage()
    {
        if (UiPackages.Get(PackageName) == null) UiPackages.Add(PackageName);
        UIWimbrelBinder.BindAll();
    }

    /// <summary>Removes the package, adds it again and registers the classes (the language switch).</summary>
    public static void Reload()
    {
        UiPackages.Remove(PackageName);
        UiPackages.Add(PackageName);
        UIWimbrelBinder.BindAll();
    }

    /// <summary>Cancels any drag in progress and starts the next one with a fresh manager.</summary>
    public static void ResetDrag()
    {
        DragDrop.Reset();
    }

    /// <summary>Gives the toolkit a string table; the XML is read with DTDs refused (a modder may replace it).</summary>
    public static void SetStrings(string xml)
    {
        try
        {
            var settings = new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = System.Xml.XmlReader.Create(new StringReader(xml), settings);
            UiStrings.SetSource(System.Xml.Linq.XDocument.Load(reader));
        }
        catch (System.Xml.XmlException e)
        {
            EngineLog.Error("string table unreadable (" + e.Message + "); package texts stay as drawn");
            UiStrings.SetSource((System.Xml.Linq.XDocument?)null);
        }
    }
    public static void SetBranch(string branch) => UiPackages.Branch = branch;
    public static void AliasFont(string fontName, string alias)
    {
        if (!string.IsNullOrEmpty(alias)) UiFonts.Register(UiFonts.Get(fontName), alias);
    }

    public static void SetDefaultFont(string font) => UiConfig.DefaultFont = font;
    public static void SetModalColor(int r, int g, int b, float alpha) => UiConfig.ModalLayerColor = UiColor.FromRgb(r, g, b, alpha);
}
