/*
 * Creates generated components through their static CreateInstance and compares their fields with
 * the live controllers, children and transitions at the same index. The manifest supplies the
 * theory rows, and reflection turns each namespace and class name into a call. Each test opens a
 * UiScope first, because packages and class registrations are shared toolkit state. The scope's
 * flags leave out the package or the registrations for the tests that expect null or a failed
 * cast.
 */
using System.Reflection;
using Mossling.Toolkit;
using Mossling.Tools.UiGen;
using UIWimbrel;

namespace Mossling.Game.Tests.UI;

/// <summary>Every binding class creates its item and binds every element, by index.</summary>
public class BindingTests
{
    /// <summary>
    /// Static because the member-data methods are static too and run before a test instance exists.
    /// </summary>
    static readonly Manifest M = Generator.LoadManifest(UiScope.RepositoryRoot);
    static readonly Assembly GameAssembly = typeof(UIWimbrelBinder).Assembly;

    public static IEnumerable<object[]> AllClasses() =>
        M.Classes.Select(c => new object[] { c.Namespace, c.Class });

    /// <summary>
    /// Assembly.GetType returns null for an unknown name, so the fallback puts the missing class
    /// into the failure message instead of leaving a null reference for later.
    /// </summary>
    static Type TypeOf(string ns, string cls) =>
        GameAssembly.GetType(ns + "." + cls) ?? throw new Xunit.Sdk.XunitException($"no class {ns}.{cls}");

    /// <summary>
    /// Invoke wraps whatever CreateInstance throws in a TargetInvocationException, so tests that
    /// expect InvalidCastException call the class directly instead.
    /// </summary>
    static object? Create(Type t) =>
        t.GetMethod("CreateInstance", BindingFlags.Public | BindingFlags.Static)!.Invoke(null, null);

    [Theory]
    [MemberData(nameof(AllClasses))]
    public void CreateInstance_yields_the_class_with_every_field_bound(string ns, string cls)
    {
        using var ui = new UiScope();
        // Rows from DownLoad add their own package and register its classes here. Both must happen
        // before Create, since an unregistered item comes out as another type and the cast fails.
        if (ns == "DownLoad")
        {
            Assert.NotNull(UiPackages.Add("DownLoad"));
            DownLoad.DownLoadBinder.BindAll();
        }
        var type = TypeOf(ns, cls);
        var info = M.Find(ns, cls)!;
        var obj = Create(type);
        Assert.NotNull(obj);
        Assert.IsType(type, obj);
        var comp = (UiComponent)obj!;
        Assert.Equal(info.Item, comp.PackageItemName);
        Assert.Equal(ns, type.Namespace);

        // fields in declaration order: controllers, children, transitions, each by index
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(f => f.Name.StartsWith("m_")).ToList();
        var expected = info.Controllers.Select(Naming.Field)
            .Concat(info.Children.Select(c => Naming.Field(c.Name)))
            .Concat(info.Transitions.Select(Naming.Field)).ToList();
        // Fields outside the manifest are filtered out, so an extra m_ field does no harm, while a
        // missing or misplaced one fails. Two elements sharing a field name fail as well: the name
        // stands twice in expected but only once among the fields.
        Assert.Equal(expected, fields.Select(f => f.Name).Where(expected.Contains).ToList());
        for (int i = 0; i < info.Controllers.Count; i++)
            Assert.Same(comp.GetControllerAt(i), type.GetField(Naming.Field(info.Controllers[i]))!.GetValue(obj));
        for (int i = 0; i < info.Children.Count; i++)
        {
            var v = type.GetField(Naming.Field(info.Children[i].Name))!.GetValue(obj);
            Assert.Same(comp.GetChildAt(i), v);
            Assert.Equal(info.Children[i].Name, ((UiObject)v!).Name);
            // Children without a class in the manifest are checked by identity and name only. For
            // the others the simple type name is compared, without its namespace.
            if (info.Children[i].Class != null) Assert.Equal(info.Children[i].Class, v.GetType().Name);
        }
        for (int i = 0; i < info.Transitions.Count; i++)
            Assert.Same(comp.GetTransitionAt(i), type.GetField(Naming.Field(info.Transitions[i]))!.GetValue(obj));
        // The loops above stop at the manifest's counts, so these totals are what catches an
        // additional element in the component.
        Assert.Equal(info.Controllers.Count, comp.Controllers.Count);
        Assert.Equal(info.Children.Count, comp.NumChildren);
        Assert.Equal(info.Transitions.Count, comp.Transitions.Count);
    }

    [Fact]
    public void Lists_bind_by_index_not_by_name()
    {
        using var ui = new UiScope();
        var win = UI_UIWin.CreateInstance()!;
        // Controller c2 sits at index 0 and c1 at index 1, so binding in name order would swap the
        // two fields.
        Assert.Equal("c2", win.m_c2.Name);
        Assert.Same(win.GetControllerAt(0), win.m_c2);
        Assert.Same(win.GetControllerAt(1), win.m_c1);

        var bg = UI_Background4.CreateInstance()!;
        Assert.Equal(new[] { "n3", "n2", "n0" }, new[] { bg.m_n3, bg.m_n2, bg.m_n0 }.Select(x => x.Name));
        Assert.Same(bg.GetChildAt(0), bg.m_n3);
        Assert.Same(bg.GetChildAt(2), bg.m_n0);

        var c2 = UI_content2.CreateInstance()!;
        // Here n16 comes before n15, at indexes 8 and 9, so the numbers in the names say nothing
        // about position.
        Assert.Same(c2.GetChildAt(8), c2.m_n16);
        Assert.Same(c2.GetChildAt(9), c2.m_n15);
        Assert.IsType<UI_BackGround>(c2.m_n0);
        Assert.Equal("feed_the_dog_huotui_and_gameWin", c2.GetTransitionAt(5).Name);
    }

    [Fact]
    public void Two_creations_are_two_instances_with_their_own_elements()
    {
        using var ui = new UiScope();
        var a = UI_content2.CreateInstance()!;
        var b = UI_content2.CreateInstance()!;
        Assert.NotSame(a, b);
        Assert.NotSame(a.m_n5, b.m_n5);
        Assert.NotSame(a.m_n5, a.m_n6); // three page frames of one board are three objects
        Assert.IsType<UI_xianzhi>(a.m_n6);
    }

    [Fact]
    public void CreateInstance_asks_for_the_item_name_with_its_blank()
    {
        using var ui = new UiScope();
        var tv = UI_TV_control.CreateInstance()!;
        // The class name has an underscore where the item name has a blank. Looking the item up by
        // a name derived from the class would miss it.
        Assert.Equal("TV control", tv.PackageItemName);
        Assert.Equal("TV control", tv.Name);
        Assert.Equal("ui://nttwkbgro97rf", UI_TV_control.URL);
    }

    [Fact]
    public void The_level_code_can_copy_a_prop_from_its_namespace_and_item_name()
    {
        using var ui = new UiScope();
        var board = UI_content31.CreateInstance()!;
        var spray = board.m_bad_medicine;
        Assert.Equal("bad medicine", spray.Name);
        // The full name is UIWimbrel.UI_kill_medicine, so the part before the first dot is the
        // package name. The item name must come from PackageItemName, because Name holds the
        // element's name on this board, "bad medicine".
        var copy = UiPackages.CreateObject(spray.GetType().FullName!.Split('.')[0], spray.PackageItemName!);
        Assert.IsType<UI_kill_medicine>(copy);
    }

    [Fact]
    public void CreateInstance_before_the_package_is_added_is_null()
    {
        using var ui = new UiScope(addPackage: false);
        // Only the package is left out here. Creation yields null, which passes through the cast,
        // so callers get null and no exception.
        Assert.Null(UI_UIMain.CreateInstance());
        Assert.Null(UI_Component7.CreateInstance());
    }

    [Fact]
    public void Without_registration_CreateInstance_fails_with_invalid_cast()
    {
        using var ui = new UiScope(bind: false);
        // The item can still be created without a registration, just not as its binding class.
        // That places the failure in the cast inside CreateInstance.
        Assert.IsNotType<UI_huotui>(UiPackages.CreateObject("UIWimbrel", "huotui"));
        Assert.Throws<InvalidCastException>(() => UI_huotui.CreateInstance());
    }

    [Fact]
    public void A_holder_fails_with_invalid_cast_when_its_child_class_is_not_registered()
    {
        using var ui = new UiScope(bind: false);
        // The holder and its "Down" child are registered, which leaves "Up" as the child whose
        // cast fails while the holder binds its fields.
        UiFactory.Register<UI_frost_box>(UI_frost_box.URL);
        UiFactory.Register<UI_Down>(UI_Down.URL);
        // "Up", child 0, comes out as a plain component
        Assert.Throws<InvalidCastException>(() => UI_frost_box.CreateInstance());
    }

    [Fact]
    public void Binding_twice_leaves_one_registration_per_url()
    {
        using var ui = new UiScope();
        // The binder lists 474 entries for 472 classes, since UI_code2_1 and UI_Component1 appear
        // twice. Registrations are kept per URL, so neither the duplicates nor a second BindAll
        // raises the count.
        int once = UiFactory.Count;
        UIWimbrelBinder.BindAll();
        Assert.Equal(once, UiFactory.Count);
        Assert.Equal(472, once);
        Assert.IsType<UI_code2_1>(UiPackages.CreateObjectFromUrl(UI_code2_1.URL));
        Assert.IsType<UI_Component1>(UiPackages.CreateObjectFromUrl(UI_Component1.URL));
    }

    [Fact]
    public void The_wait_pane_created_by_url_is_its_class()
    {
        using var ui = new UiScope();
        Assert.IsType<UI_UILoading>(UiPackages.CreateObjectFromUrl("ui://nttwkbgrrz1yto"));
    }

    [Fact]
    public void Children_are_already_bound_when_the_holder_binds()
    {
        using var ui = new UiScope();
        // Goes from the board to its child n23 and on to that child's n0, whose own m_open must
        // already be set when the outer objects bind.
        var fridge = UI_content4.CreateInstance()!.m_n23;
        Assert.IsType<UI_Up>(fridge.m_n0);
        Assert.NotNull(fridge.m_n0.m_open);
        Assert.IsType<UI_Down>(fridge.m_n1);
        var view = UI_Level19.CreateInstance()!;
        Assert.Equal("control", view.m_control.Name);
        Assert.IsType<UI_content19>(view.m_Content);
        Assert.IsType<UI_UILevel>(view.m_Level);
        Assert.IsType<UI_block>(view.m_Block);
    }

    /// <summary>
    /// Rows are limited to the UIWimbrel classes that Layout.IsView accepts, because the test
    /// relies on controller 0 being the pages and child 0 the board.
    /// </summary>
    public static IEnumerable<object[]> Views() =>
        M.OfPackage("UIWimbrel").Where(Layout.IsView).Select(c => new object[] { c.Class });

    [Theory]
    [MemberData(nameof(Views))]
    public void A_level_view_starts_on_the_middle_page_and_slides_its_board_a_page_width_per_page(string cls)
    {
        using var ui = new UiScope();
        var view = (UiComponent)Create(TypeOf("UIWimbrel", cls))!;
        var pages = view.GetControllerAt(0);
        var board = view.GetChildAt(0);
        Assert.Equal(3, pages.PageCount);
        Assert.Equal(1, pages.SelectedIndex);
        // The board's X is minus the page index times PageW: page 1 gives -PageW, page 2 gives -2
        // * PageW and page 0 gives 0. The board is three pages wide and the view shows one.
        Assert.Equal(-Layout.PageW, board.X);
        // With gear tweens off the board jumps at once, so X can be read straight after the page
        // change. The flag is static and must go back to false before the gliding step below.
        UiConfig.GearTweensDisabled = true;
        pages.SelectedIndex = 2;
        Assert.Equal(-2 * Layout.PageW, board.X);
        pages.SelectedIndex = 0;
        Assert.Equal(0, board.X);
        UiConfig.GearTweensDisabled = false;
        pages.SelectedIndex = 1; // with the tween the board glides there
        ui.Host.Advance(1f);
        Assert.Equal(-Layout.PageW, board.X);
        Assert.Equal(3 * Layout.PageW, board.Width);
        Assert.Equal((float)Layout.PageW, view.Width);
    }

    [Fact]
    public void An_achievement_entry_comes_bound_with_its_game_fields_still_empty()
    {
        using var ui = new UiScope();
        var entry = UI_achieveitem.CreateInstance()!;
        // Indexes 0 to 3 are compared with the fields in order, which ties each field to its
        // position.
        Assert.Equal(new UiObject[] { entry.m_achieveitem, entry.m_n54, entry.m_n56, entry.m_wenhao },
            Enumerable.Range(0, 4).Select(entry.GetChildAt));
        Assert.IsType<UI_imgIsNew>(entry.m_n54);
        // Creation binds elements only. NumberId and mAchievements keep their defaults until game
        // code sets them.
        Assert.Equal(0, entry.NumberId);
        Assert.Null(entry.mAchievements);
    }
}
