/*
 * Checks the behaviour of single objects and of the tree they form: disposal, life on the root,
 * coordinate conversion, sorting, tweened moves, size relations and draw order. Expected positions
 * are worked out by hand from parent offsets, pivot, scale and rotation. The objects come from the
 * test package where named children are needed and are bare graphs or components elsewhere.
 */
using Mossling.Engine;
using TestPkg;

namespace Mossling.Toolkit.Tests;

public class ObjectTests : ToolkitTest
{
    [Fact]
    public void A_disposed_object_is_inert_but_keeps_its_name_class_and_item()
    {
        TestPkgBinder.BindAll();
        var b = OnRoot(UI_Board.CreateInstance()!);
        var prop = b.m_n1;
        int clicks = 0;
        prop.OnClick.Add(() => clicks++);
        prop.Dispose();

        Assert.True(prop.IsDisposed);
        Assert.Null(prop.Parent);
        Assert.Equal(-1, b.GetChildIndex(prop));
        Assert.True(prop.m_n0.IsDisposed);                         // children go with it
        Assert.True(prop.m_c1.IsDisposed);
        Assert.Equal(("n1", "Prop", "ui://tstpkg01a0"), (prop.Name, prop.PackageItemName, prop.ResourceUrl));
        Assert.IsType<UI_Prop>(prop);

        // Every call from here to the second Dispose must pass without an exception and without
        // effect, so that code still holding a disposed object needs no check of its own.
        prop.Name = "renamed";
        prop.SetXY(5, 5); prop.SetSize(1, 1); prop.Visible = false; prop.Alpha = 0.2f; prop.Enabled = false;
        prop.SetPivot(0.5f, 0.5f, true); prop.SortingOrder = 3; prop.Draggable = true;
        prop.OnClick.Add(() => clicks++);
        prop.OnClick.Call();
        Assert.False(prop.DispatchEvent("onClick"));
        prop.AddChild(new UiGraph());
        prop.m_c1.SelectedIndex = 1;
        prop.m_open.Play(() => clicks++);
        // Still gives back a tween object, one that isn't running, so chained calls on the result
        // don't meet null.
        Assert.False(prop.MoveTo(V(9, 9), 0.1f).IsRunning);
        prop.RequestFocus();
        UiRoot.Instance.AddChild(prop);
        prop.Dispose();
        Seconds(1);

        // Name and position are those from before the disposal. The count of 0 covers the listener
        // added before it, the one added after it and the transition's callback, since they share
        // one counter.
        Assert.Equal(("n1", V(100, 100), true, 1f, 0), (prop.Name, prop.Position, prop.Visible, prop.Alpha, prop.NumChildren));
        Assert.Equal((false, 0, 0), (prop.Draggable, prop.m_c1.SelectedIndex, clicks));
        Assert.Null(prop.Parent);
        Assert.NotSame(prop, UiRoot.Instance.FocusedObject);
    }

    [Fact]
    public void Root_keeps_its_children_across_scene_loads_and_remove_does_not_dispose()
    {
        Scenes.Define("A", _ => { });
        Scenes.Define("B", _ => { });
        Host.Start("A");
        var dialog = OnRoot(new UiComponent { Name = "m_UI_UITiLi" });
        // Same name on purpose: GetChild must give the earlier of the two, and after one is
        // removed and the other disposed it must find none.
        var second = OnRoot(new UiComponent { Name = "m_UI_UITiLi" });
        Scenes.Load("B");
        Host.Frame(); Host.Frame();
        Assert.Equal("B", Scenes.ActiveName);
        Assert.Same(dialog, UiRoot.Instance.GetChild("m_UI_UITiLi"));   // the first of that name
        UiRoot.Instance.RemoveChild(dialog);
        Assert.False(dialog.IsDisposed);
        UiRoot.Instance.RemoveChild(dialog);                          // not a child any more: nothing
        second.Dispose();                                             // disposing alone takes it off
        Assert.Null(UiRoot.Instance.GetChild("m_UI_UITiLi"));
    }

    [Fact]
    public void Pivot_as_anchor_places_the_pivot_point_and_changing_it_moves_the_rect()
    {
        var o = new UiGraph();
        o.SetSize(100, 50);
        // The pivot lies at (-25, -12.5), outside the rect, and that point stands on (200, 100);
        // the top-left corner is therefore at (225, 112.5).
        o.SetPivot(-0.25f, -0.25f, true);
        OnRoot(o, 200, 100);
        Assert.Equal(V(225, 112.5f), o.LocalToRoot(Vector2.Zero));   // top-left sits off the anchor
        o.SetPivot(0, 0, true);
        Assert.Equal(V(200, 100), o.LocalToRoot(Vector2.Zero));      // now its top-left corner stands there
        o.SetPivot(0.5f, 0.5f, true);
        o.SetScale(2, 2);
        // Relative to the pivot the top-left corner is (-50, -25), doubled to (-100, -50) and
        // turned by 90 degrees to (50, -100), which puts it at (250, 0).
        o.Rotation = 90;
        Assert.Equal(V(200, 100), o.LocalToRoot(V(50, 25)));         // scale and rotation turn around the pivot
        var p = o.LocalToRoot(V(0, 0));
        Assert.Equal(200 + 50, p.X, 3);
        Assert.Equal(100 - 100, p.Y, 3);
        // Round trip: converting a root point into the scaled, turned object and back must return
        // it, within rounding.
        var back = o.RootToLocal(V(123, 45));
        Assert.Equal(123, o.LocalToRoot(back).X, 3);
    }

    [Fact]
    public void Nested_conversion_uses_every_holder()
    {
        TestPkgBinder.BindAll();
        var b = OnRoot(UI_Board.CreateInstance()!, 30, 40);
        // Board offset (30, 40), m_n1 at (100, 100) and the inner child at (10, 5) add up.
        Assert.Equal(V(130 + 10, 140 + 5), b.m_n1.m_n1.LocalToRoot(Vector2.Zero));
        Assert.Equal(V(130, 140), b.LocalToRoot(b.m_n1.Position));
        // Converts between siblings: m_n1's origin lies 100 to the left of m_bad_medicine's.
        Assert.Equal(V(-100, 0), b.m_n1.TransformPoint(Vector2.Zero, b.m_bad_medicine));
    }

    [Fact]
    public void Sorting_order_keeps_topmost_objects_above_later_children()
    {
        var root = UiRoot.Instance;
        // Added first, yet it must end up last. Objects without a sorting order keep the order of
        // adding and come before those with one, which go by rising value.
        var top = OnRoot(new UiGraph { Name = "top", SortingOrder = int.MaxValue });
        var a = OnRoot(new UiGraph { Name = "a" });
        var mid = OnRoot(new UiGraph { Name = "mid", SortingOrder = 5 });
        var b = OnRoot(new UiGraph { Name = "b" });
        Assert.Equal(new[] { "a", "b", "mid", "top" }, root.Children.Select(c => c.Name));
        a.SortingOrder = 6;
        Assert.Equal(new[] { "b", "mid", "a", "top" }, root.Children.Select(c => c.Name));
        // The graphs had no size so far; now both cover (5, 5), and the hit must go to the one
        // drawn last.
        top.SetSize(10, 10); b.SetSize(10, 10);
        Assert.Same(top, root.HitAt(V(5, 5)));
    }

    [Fact]
    public void MoveTo_runs_in_game_time_and_calls_back_on_arrival()
    {
        var o = OnRoot(new UiGraph());
        bool arrived = false;
        o.MoveTo(V(100, 50), 0.5f).OnComplete(() => arrived = true);
        // Three seconds at scale 0 move nothing. At scale 1 the tween needs 0.5 s: not there after
        // 0.25, arrived after 0.55.
        GameClock.Scale = 0;
        Seconds(3);
        Assert.Equal(Vector2.Zero, o.Position);
        GameClock.Scale = 1;
        Seconds(0.25f);
        Assert.False(arrived);
        Seconds(0.3f);
        Assert.True(arrived);
        Assert.Equal(V(100, 50), o.Position);
    }

    [Fact]
    public void Size_relation_follows_the_root_and_draw_list_follows_the_tree()
    {
        TestPkgBinder.BindAll();
        var root = UiRoot.Instance;
        var screen = UI_Board.CreateInstance()!;
        screen.SetHome(root);
        screen.SetSize(root.Width, root.Height);
        // Tied once the board already has the root's size, so the later resize takes it to exactly
        // the root's new one.
        screen.AddRelation(root, UiRelation.Size);
        root.AddChild(screen);
        root.SetSize(1280, 720);
        Assert.Equal(V(1280, 720), screen.Size);
        Assert.Equal(0f, screen.X);

        screen.m_n4.Visible = false;
        var drawn = root.DrawList().ToList();
        Assert.Equal(screen, drawn[0]);
        Assert.DoesNotContain(screen.m_n4, drawn);
        Assert.Contains(screen.m_n5.Component!, drawn);                 // a loader's content is listed after the loader
        Assert.True(drawn.IndexOf(screen.m_n5.Component!) > drawn.IndexOf(screen.m_n5));
        // The list goes depth first: what lies inside m_n1 comes before m_n1's later sibling m_n3.
        Assert.True(drawn.IndexOf(screen.m_n1.m_n0) < drawn.IndexOf(screen.m_n3));
        screen.m_n1.Enabled = false;
        Assert.True(screen.m_n1.m_n0.WorldGrayed);
        Assert.False(screen.m_n1.Touchable);
    }
}
