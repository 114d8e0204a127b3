/*
 * Gives the objects of the package TestPkg typed fields. BindAll registers a constructor under
 * each resource URL, and has to run before CreateInstance, whose cast needs the registered class.
 * While an object is built its ConstructFromXML hook runs the base first and then fills the fields
 * by child, controller and transition index. Two further classes bind wrongly on purpose and are
 * left out of BindAll. Some classes also record what was ready when their hook ran, for tests to
 * read.
 */
using Mossling.Toolkit;

// Binding classes for the test package, written the way the generator writes the game's.
namespace TestPkg;

public class UI_Prop : UiComponent
{
    public UiController m_c1 = null!;
    public UiImage m_n0 = null!;
    public UiImage m_n1 = null!;
    public UiTransition m_selected = null!;
    public UiTransition m_open = null!;
    public const string URL = "ui://tstpkg01a0";
    /// <summary>
    /// Counts hook runs over the whole process and is not set back here, so a test should compare
    /// it before and after. A board holds two props and so adds 2.
    /// </summary>
    public static int Hooks;

    public static UI_Prop? CreateInstance() => (UI_Prop?)UiPackages.CreateObject("TestPkg", "Prop");

    public override void ConstructFromXML(object? xml)
    {
        base.ConstructFromXML(xml);
        Hooks++;
        // The indexes follow the order in the package. Reordering it there breaks the bindings: a
        // child of another kind makes the cast throw, but two swapped images, such as m_n0 and
        // m_n1, go unnoticed.
        m_c1 = GetControllerAt(0);
        m_n0 = (UiImage)GetChildAt(0);
        m_n1 = (UiImage)GetChildAt(1);
        m_selected = GetTransitionAt(0);
        m_open = GetTransitionAt(1);
    }
}

public class UI_Slot : UiComponent
{
    public UiImage m_n0 = null!;
    public const string URL = "ui://tstpkg01a2";
    public override void ConstructFromXML(object? xml) { base.ConstructFromXML(xml); m_n0 = (UiImage)GetChildAt(0); }
}

public class UI_Btn : UiButton
{
    public UiController m_button = null!;
    public UiGraph m_n0 = null!;
    public UiLoader m_icon = null!;
    public UiTextField m_title = null!;
    public const string URL = "ui://tstpkg01a3";
    public bool HadKindSetUpInHook;
    public override void ConstructFromXML(object? xml)
    {
        base.ConstructFromXML(xml);
        // Taken after the base call and before this class binds its own fields, so it shows only
        // whether the button base had already found its controller, icon and title.
        HadKindSetUpInHook = ButtonController != null && IconLoader != null && TitleField != null;
        m_button = GetControllerAt(0);
        m_n0 = (UiGraph)GetChildAt(0);
        m_icon = (UiLoader)GetChildAt(1);
        m_title = (UiTextField)GetChildAt(2);
    }
}

public class UI_Board : UiComponent
{
    public UiController m_c1 = null!;
    public UiImage m_n0 = null!;
    public UI_Prop m_n1 = null!;
    public UI_Prop m_bad_medicine = null!;
    public UiTextField m_n3 = null!;
    public UiGraph m_n4 = null!;
    public UiLoader m_n5 = null!;
    public UiList m_n6 = null!;
    public UiGroup m_n7 = null!;
    public UiImage m_n8 = null!;
    public UiMovieClip m_n9 = null!;
    public UI_Btn m_n10 = null!;
    public UiInputField m_n11 = null!;
    public UiTransition m_story = null!;
    public UiTransition m_spin = null!;
    public const string URL = "ui://tstpkg01a1";
    /// <summary>What the children were when this hook ran.</summary>
    public bool ChildrenWereBound;

    public static UI_Board? CreateInstance() => (UI_Board?)UiPackages.CreateObject("TestPkg", "Board");

    public override void ConstructFromXML(object? xml)
    {
        base.ConstructFromXML(xml);
        m_c1 = GetControllerAt(0);
        m_n0 = (UiImage)GetChildAt(0);
        m_n1 = (UI_Prop)GetChildAt(1);
        m_bad_medicine = (UI_Prop)GetChildAt(2);
        m_n3 = (UiTextField)GetChildAt(3);
        m_n4 = (UiGraph)GetChildAt(4);
        m_n5 = (UiLoader)GetChildAt(5);
        m_n6 = (UiList)GetChildAt(6);
        m_n7 = (UiGroup)GetChildAt(7);
        m_n8 = (UiImage)GetChildAt(8);
        m_n9 = (UiMovieClip)GetChildAt(9);
        m_n10 = (UI_Btn)GetChildAt(10);
        m_n11 = (UiInputField)GetChildAt(11);
        m_story = GetTransitionAt(0);
        m_spin = GetTransitionAt(1);
        // The nested fields start as null, so both being set proves that the hooks of the prop and
        // the button ran before the board's.
        ChildrenWereBound = m_n1.m_n0 != null && m_n10.m_icon != null;
    }
}

/// <summary>Binds the prop's first child as a text field: the cast must fail.</summary>
public class UI_PropWrongKind : UiComponent
{
    public UiTextField m_n0 = null!;
    public override void ConstructFromXML(object? xml) { base.ConstructFromXML(xml); m_n0 = (UiTextField)GetChildAt(0); }
}

/// <summary>Binds one child more than the slot has.</summary>
public class UI_SlotTooMany : UiComponent
{
    public UiImage m_n0 = null!;
    public UiImage m_n1 = null!;
    public override void ConstructFromXML(object? xml) { base.ConstructFromXML(xml); m_n0 = (UiImage)GetChildAt(0); m_n1 = (UiImage)GetChildAt(1); }
}

public static class TestPkgBinder
{
    /// <summary>
    /// The constructor of DragDropTests calls this for each test, so registering the same URLs
    /// again has to work.
    /// </summary>
    public static void BindAll()
    {
        UiFactory.Register(UI_Prop.URL, () => new UI_Prop());
        UiFactory.Register(UI_Board.URL, () => new UI_Board());
        UiFactory.Register(UI_Slot.URL, () => new UI_Slot());
        UiFactory.Register(UI_Btn.URL, () => new UI_Btn());
    }
}
