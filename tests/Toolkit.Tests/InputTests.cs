/*
 * Drives the toolkit through UiInput as a pointer would and checks who is hit, who hears of it and
 * in which order. Most tests collect lines in a list named seen and compare the whole list, so an
 * extra, missing or misplaced call fails them. Points are in root coordinates, which ties them to
 * where the objects were placed. Hit testing comes first, then clicks and listeners, then the
 * button, slider and drag behaviour built on them.
 */
using TestPkg;

namespace Mossling.Toolkit.Tests;

public class InputTests : ToolkitTest
{
    static UiGraph Graph(string name, float w, float h) { var g = new UiGraph { Name = name }; g.SetSize(w, h); return g; }

    [Theory]
    [InlineData("plain", "top")]
    [InlineData("top untouchable", "below")]
    [InlineData("top invisible", "below")]
    [InlineData("top transparent", "top")]
    [InlineData("top invisible, mid opaque", "mid")]
    [InlineData("mid untouchable", "below")]
    [InlineData("holder invisible", null)]
    [InlineData("top in hidden group", "below")]
    public void Hits_pass_through_what_is_hidden_or_not_touchable(string setup, string? expected)
    {
        // Builds below, then mid over it, with top inside mid. The holder stands at (10, 10), so
        // the tested point (30, 30) is (20, 20) inside it and lies within all three. A mid that
        // isn't opaque isn't hit itself, which is why hiding top gives below.
        var holder = new UiComponent { Name = "holder" };
        holder.SetSize(100, 100);
        var below = Graph("below", 100, 100);
        var mid = new UiComponent { Name = "mid" };
        mid.SetSize(100, 100);
        var top = Graph("top", 50, 50);
        var group = new UiGroup { Name = "g" };
        holder.AddChild(below); holder.AddChild(mid); mid.AddChild(top); mid.AddChild(group);
        OnRoot(holder, 10, 10);
        switch (setup)
        {
            case "top untouchable": top.Touchable = false; break;
            case "top invisible": top.Visible = false; break;
            case "top transparent": top.Alpha = 0; break;
            case "top invisible, mid opaque": top.Visible = false; mid.Opaque = true; break;
            case "mid untouchable": mid.Touchable = false; break;
            case "holder invisible": holder.Visible = false; break;
            case "top in hidden group": top.Group = group; group.Visible = false; break;
        }
        Assert.Equal(expected, UiRoot.Instance.HitAt(V(30, 30))?.Name);
    }

    [Fact]
    public void Clicks_bubble_up_with_each_listener_seeing_its_own_sender()
    {
        TestPkgBinder.BindAll();
        var board = OnRoot(UI_Board.CreateInstance()!, 0, 0);
        var seen = new List<string>();
        // Makes a listener that notes its label, the sender, which changes on the way up, and the
        // initiator, which stays the object first hit.
        EventCallback1 record(string who) => ctx => seen.Add($"{who}:{ctx.Sender.Name}<{ctx.Initiator.Name}");
        board.m_n1.m_n0.OnClick.Add(record("img"));
        // Disposing the sender in mid-dispatch drops its remaining listeners, so prop2 is missing
        // from the result, but the click still goes on to the board.
        board.m_n1.OnClick.Add(ctx => { seen.Add($"prop:{ctx.Sender.Name}"); ctx.Sender.Dispose(); }); // the pick-up disposes its sender
        board.m_n1.OnClick.Add(record("prop2"));
        board.OnClick.Add(record("board"));

        UiInput.ClickAt(V(105, 105));

        Assert.Equal(new[] { "img:n0<n0", "prop:n1", "board:Board<n0" }, seen);
        Assert.True(board.m_n1.IsDisposed);
        Assert.Equal("n1", board.m_n1.Name);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_object()
    {
        TestPkgBinder.BindAll();
        var board = OnRoot(UI_Board.CreateInstance()!);
        var seen = new List<string>();
        board.m_n1.OnClick.Add(() => seen.Add("n1"));
        board.m_bad_medicine.OnClick.Add(() => seen.Add("bad"));
        board.m_n4.OnClick.Add(() => seen.Add("graph"));
        // Press falls on m_n1 at (100, 100) and release on its neighbour at (200, 100), so neither
        // gets a click. The later click on m_n4 shows that the broken-off press leaves nothing
        // behind.
        UiInput.Press(V(105, 105));
        UiInput.Move(V(210, 110));
        UiInput.Release();
        Assert.Empty(seen);
        UiInput.ClickAt(V(550, 50));
        Assert.Equal(new[] { "graph" }, seen);
    }

    [Fact]
    public void Listener_add_set_remove_clear_and_call()
    {
        var o = OnRoot(Graph("g", 10, 10));
        var parent = new UiComponent();
        parent.AddChild(o);
        var seen = new List<string>();
        void Named() => seen.Add("named");
        o.OnClick.Add(Named);
        o.OnClick.Add(Named);                       // equal delegate: not added again
        o.OnClick.Add(() => seen.Add("l1"));
        o.OnClick.Add(() => seen.Add("l2"));        // distinct lambdas both run, in order
        parent.OnClick.Add(() => seen.Add("parent"));
        o.OnClick.Call();                           // no bubbling
        Assert.Equal(new[] { "named", "l1", "l2" }, seen);

        seen.Clear();
        o.OnClick.Remove(Named);
        // Set replaces the whole list: l1 and l2 go too, though only Named was removed by hand.
        o.OnClick.Set(ctx => seen.Add("set:" + ctx.Sender.Name));
        o.OnClick.Call();
        Assert.Equal(new[] { "set:g" }, seen);

        o.OnClick.Clear();
        Assert.True(o.OnClick.IsEmpty);
        Assert.False(o.HasEventListeners("onClick"));
    }

    [Fact]
    public void Listeners_removed_during_a_dispatch_are_not_called()
    {
        var o = OnRoot(Graph("g", 10, 10));
        var other = OnRoot(Graph("other", 10, 10), 50, 50);
        var seen = new List<string>();
        // Held in a variable because Remove needs a delegate equal to the one added, and a lambda
        // written out again would be a different one.
        EventCallback0 second = () => seen.Add("second");
        // Covers both cases in one go: a listener later in the running dispatch, and those of an
        // object that is clicked afterwards.
        o.OnClick.Add(() => { seen.Add("first"); o.OnClick.Remove(second); other.OnClick.Clear(); });
        o.OnClick.Add(second);
        other.OnClick.Add(() => seen.Add("other"));
        UiInput.Click(o);
        UiInput.Click(other);
        Assert.Equal(new[] { "first" }, seen);
    }

    [Fact]
    public void List_item_click_reports_the_top_level_item_before_the_lists_own_click()
    {
        TestPkgBinder.BindAll();
        var board = OnRoot(UI_Board.CreateInstance()!);
        var list = board.m_n6;
        list.LayoutNow();
        var seen = new List<string>();
        // The clicked item travels in Data, while Sender is the list itself; the index is looked
        // up when the event arrives.
        list.OnClickItem.Add(ctx => seen.Add($"item {((UiObject)ctx.Data!).Name} #{list.GetChildIndex((UiObject)ctx.Data!)} from {ctx.Sender.Name}"));
        list.OnClick.Add(() => seen.Add("list"));
        UiInput.Click(list.GetChildAt(1));
        Assert.Equal(new[] { "item s1 #1 from n6", "list" }, seen);
    }

    [Fact]
    public void Button_state_controller_follows_the_pointer()
    {
        TestPkgBinder.BindAll();
        var board = OnRoot(UI_Board.CreateInstance()!);
        var btn = board.m_n10;
        var c = btn.m_button;
        var centre = UiInput.CentreOf(btn);
        UiInput.Move(centre);
        Assert.Equal(2, c.SelectedIndex);            // over
        UiInput.Press(centre);
        Assert.Equal(1, c.SelectedIndex);            // down
        UiInput.Move(V(5, 395));
        Assert.Equal(0, c.SelectedIndex);            // held outside: up
        UiInput.Move(centre);
        Assert.Equal(1, c.SelectedIndex);
        int clicks = 0;
        // Added while the button is held and still called, because the click is raised on release.
        // After it the controller is on page 0, not on the over page, though the pointer hasn't
        // moved.
        btn.OnClick.Add(() => clicks++);
        UiInput.Release();
        Assert.Equal((0, 1), (c.SelectedIndex, clicks));
    }

    [Fact]
    public void Slider_reports_user_changes_only()
    {
        var slider = OnRoot((UiSlider)UiPackages.CreateObject("TestPkg", "Slider1")!, 100, 100);
        int changes = 0;
        slider.OnChanged.Add(() => changes++);
        // Setting by code raises no event. A width of 40 at value 20 shows that the full bar is
        // 200 long.
        slider.Value = 20;
        Assert.Equal((0, 40f), (changes, slider.Bar!.Width));
        // With the slider at x 100, pressing at 250 gives (250 - 100) / 200 = 75 and moving to 150
        // gives 25. Those are the two changes; release adds none.
        UiInput.Press(V(250, 110));                   // three quarters along the bar
        UiInput.Move(V(150, 110));
        UiInput.Release();
        Assert.Equal(2, changes);
        Assert.Equal(25, slider.Value, 3);
        Assert.Equal(45f, slider.Grip!.X, 3);
        // A value beyond the maximum is clamped to it.
        slider.Value = 500;
        Assert.Equal(100, slider.Value);
    }

    [Fact]
    public void A_draggable_object_is_dragged_by_the_toolkit_unless_prevented()
    {
        var a = OnRoot(Graph("a", 20, 20), 10, 10);
        var b = OnRoot(Graph("b", 20, 20), 100, 10);
        a.Draggable = b.Draggable = true;
        var seen = new List<string>();
        a.OnDragStart.Add(() => seen.Add("a start"));
        a.OnDragMove.Add(() => seen.Add("a move"));
        a.OnDragEnd.Add(() => seen.Add("a end"));
        a.OnClick.Add(() => seen.Add("a click"));
        b.OnDragStart.Add(ctx => { seen.Add("b start " + ctx.TouchId); ctx.PreventDefault(); });
        b.OnDragMove.Add(() => seen.Add("b move"));

        // The drag goes from the centre (20, 20) to (60, 60), a travel of (40, 40), which takes a
        // from (10, 10) to (50, 50). Two steps give two moves, and no click follows the drag.
        UiInput.Drag(a, V(60, 60), steps: 2);
        UiInput.Drag(b, V(150, 60), steps: 2);

        Assert.Equal(new[] { "a start", "a move", "a move", "a end", "b start 0" }, seen);
        Assert.Equal(V(50, 50), a.Position); // moved by the pointer's whole travel
        Assert.Equal(V(100, 10), b.Position);
    }
}
