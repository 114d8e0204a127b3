/*
 * Chooses a role, a default size and a fill colour for a package item from its class name,
 * namespace, base, transitions and number of children. RoleOf runs its tests in order and the
 * first match wins; SizeOf looks in a table of fixed sizes and asks RoleOf only when the class
 * isn't there. Grid stands apart and shares out a rectangle in whole numbers.
 */
using System.Text.RegularExpressions;

namespace Mossling.Tools.UiGen;

/// <summary>What a placeholder look stands for; decides colours and default sizes.</summary>
public enum Role { View, Board, Background, Frame, Screen, Widget, Button, Prop, DropTarget }

/// <summary>Default sizes and roles of the items, so that a generated package can be opened and read.</summary>
public static class Layout
{
    public const int PageW = 640, PageH = 1136;

    /// <summary>
    /// Anchored at both ends: UI_Level12 and UI_level12 match, UI_Level12b doesn't and falls
    /// through to the later tests in RoleOf.
    /// </summary>
    static readonly Regex ViewRx = new(@"^UI_[Ll]evel(\d+|gelixijun)$");
    static readonly Regex BoardRx = new(@"^UI_content(\d+|gelixijun)$");

    static readonly Dictionary<string, (int W, int H)> Sizes = new()
    {
        ["UI_Up_1"] = (PageW, 90), ["UI_down_1"] = (PageW, 90),
        ["UI_TiliPanel"] = (220, 64), ["UI_TiliComp"] = (48, 48), ["UI_ntiliTimeComp"] = (110, 32),
        ["UI_RedPointTip"] = (36, 36), ["UI_imgIsNew"] = (64, 32), ["UI_lblContent1"] = (440, 120),
        ["UI_lblYinSi"] = (560, 700), ["UI_achieveitem"] = (130, 150), ["UI_storyitem"] = (130, 150),
        ["UI_btnLevelInGList"] = (100, 100), ["UI_xunzhangItem"] = (100, 100), ["UI_NeedMoneyComp"] = (120, 60),
        ["UI_bar_yinliang"] = (300, 24), ["UI_compTrash"] = (96, 96), ["UI_TiTip"] = (420, 80),
        ["UI_zimu"] = (PageW, 2400), ["UI_Button"] = (140, 64), ["UI_BtnAbout"] = (220, 64),
        ["UI_BtnLanguage"] = (100, 64), ["UI_BtnMoreGames"] = (100, 64),
        ["UI_Btnclose"] = (90, 60), ["UI_Btnclose1"] = (90, 60), ["UI_Btnopen"] = (90, 60), ["UI_Btnopen1"] = (90, 60),
        ["UI_Slider1"] = (320, 40), ["UI_Slider1_grip"] = (40, 40), ["UI_ProgressBar1"] = (400, 30),
    };

    /// <summary>
    /// Every name here also has an entry in Sizes, so the 160 by 80 of SizeOf applies only to a
    /// widget added here alone.
    /// </summary>
    static readonly HashSet<string> Widgets = new()
    {
        "UI_TiliPanel", "UI_TiliComp", "UI_ntiliTimeComp", "UI_RedPointTip", "UI_imgIsNew", "UI_lblContent1",
        "UI_lblYinSi", "UI_achieveitem", "UI_storyitem", "UI_btnLevelInGList", "UI_xunzhangItem",
        "UI_NeedMoneyComp", "UI_bar_yinliang", "UI_compTrash", "UI_TiTip", "UI_zimu", "UI_Slider1", "UI_ProgressBar1",
    };

    public static bool IsView(ClassInfo c) => c.Namespace == "UIWimbrel" && ViewRx.IsMatch(c.Class);
    public static bool IsBoard(ClassInfo c) => c.Namespace == "UIWimbrel" && BoardRx.IsMatch(c.Class);

    /// <summary>
    /// The order matters: UI_UIBack must be caught as Frame before the UI_UI prefix makes it a
    /// Screen, and a class with base button is a Button even if it is listed in Widgets.
    /// </summary>
    public static Role RoleOf(ClassInfo c)
    {
        if (IsView(c)) return Role.View;
        if (IsBoard(c)) return Role.Board;
        if (c.Class.StartsWith("UI_BackGround") || c.Class.StartsWith("UI_Background")) return Role.Background;
        if (c.Class is "UI_xianzhi" or "UI_Up_1" or "UI_down_1" or "UI_block" or "UI_UIBack" or "UI_UIBackBlue") return Role.Frame;
        if (c.Base == "button") return Role.Button;
        if (Widgets.Contains(c.Class)) return Role.Widget;
        if (c.Class.StartsWith("UI_UI") || c.Class is "UI_ContentEnd" or "UI_Fake_lose" or "UI_DownLoadLayer") return Role.Screen;
        return c.Transitions.Contains("selected") ? Role.DropTarget : Role.Prop;
    }

    public static (int W, int H) SizeOf(ClassInfo c)
    {
        // Comes before the role because UI_Up_1 is a Frame and would otherwise get the full page
        // height instead of 90.
        if (Sizes.TryGetValue(c.Class, out var s)) return s;
        switch (RoleOf(c))
        {
            case Role.View: case Role.Screen: case Role.Frame: return (PageW, PageH);
            case Role.Board: case Role.Background: return (3 * PageW, PageH);
            case Role.Widget: return (160, 80);
            case Role.Button: return (120, 60);
        }
        // Only Prop and DropTarget get here: up to 4 children give 110 square, 5 to 9 give 150,
        // more give 300.
        int n = c.Children.Count;
        return n <= 4 ? (110, 110) : n <= 9 ? (150, 150) : (300, 300);
    }

    /// <summary>Fill colour of a placeholder picture, by role.</summary>
    public static string ColorOf(Role r) => r switch
    {
        Role.Prop => "#f0b860",
        Role.DropTarget => "#e07070",
        Role.Background => "#c8d0c0",
        Role.Frame => "#a0a8a0",
        Role.Screen => "#8fb0e0",
        Role.Widget => "#b8a0e0",
        Role.Button => "#80c890",
        Role.Board => "#c8d0c0",
        _ => "#d0d0d0",
    };

    /// <summary>A grid of <paramref name="n"/> cells filling the rectangle, about square cells.</summary>
    public static List<(int X, int Y, int W, int H)> Grid(int n, int x0, int y0, int w, int h, int gap = 8)
    {
        var cells = new List<(int, int, int, int)>();
        if (n <= 0) return cells;
        // Square cells need cols / rows = w / h, hence the root of n * w / h, rounded up; h must
        // not be zero. With n = 5 in 300 by 300 that is 3 columns and 2 rows.
        int cols = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(n * (double)w / h)));
        int rows = (int)Math.Ceiling(n / (double)cols);
        // Gaps lie only between cells, and integer division drops the rest: (300 - 16) / 3 gives
        // 94, leaving 2 unused at the right.
        int cw = (w - gap * (cols - 1)) / cols, ch = (h - gap * (rows - 1)) / rows;
        for (int i = 0; i < n; i++)
            cells.Add((x0 + (i % cols) * (cw + gap), y0 + (i / cols) * (ch + gap), cw, ch));
        return cells;
    }
}
