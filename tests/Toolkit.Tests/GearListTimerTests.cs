/*
 * Checks what changes as the manual clock runs: gears that follow a controller's page, list
 * layout, and timers. Each test sets something up, moves time with Seconds or Host.Frame and reads
 * the result, so the expected numbers follow from the sums of the steps. Gear tweens run in game
 * time, while timers run on even at time scale 0.
 */
using Mossling.Engine;
using TestPkg;

namespace Mossling.Toolkit.Tests;

public class GearTests : ToolkitTest
{
    [Fact]
    public void Position_and_alpha_gears_tween_in_game_time_unless_switched_off()
    {
        var view = OnRoot((UiComponent)UiPackages.CreateObject("TestPkg", "View")!);
        var page = view.GetController("page")!;
        var content = view.GetChild("Content")!;
        Assert.Equal(V(-200, 0), content.Position);               // start page 1, applied at creation
        page.SelectedIndex = 2;
        // The move from -200 to -400 stands at its middle, -300, after 0.25 s; at 0.55 s in all it
        // has ended, and alpha with it.
        Seconds(0.25f);
        Assert.Equal(-300, content.X, 0);
        Seconds(0.3f);
        Assert.Equal((-400f, 0.5f), (content.X, content.Alpha));

        // The flag counts at the moment the page changes: with it set, position and alpha jump to
        // page 0's values, so it can be cleared on the next line with no time passing.
        UiConfig.GearTweensDisabled = true;
        page.SelectedIndex = 0;
        UiConfig.GearTweensDisabled = false;
        Assert.Equal((0f, 1f), (content.X, content.Alpha));
        page.SelectedIndex = 7;                                   // no such page: ignored
        Assert.Equal(0, page.SelectedIndex);
    }

    [Fact]
    public void Display_gears_groups_and_start_pages()
    {
        TestPkgBinder.BindAll();
        var b = UI_Board.CreateInstance()!;
        Assert.True(b.m_n1.m_n0.InternalVisible);
        Assert.False(b.m_n1.m_n1.InternalVisible);
        Assert.False(b.m_bad_medicine.m_n0.InternalVisible);     // the instance starts on page 1
        Assert.True(b.m_bad_medicine.m_n1.InternalVisible);
        // InternalVisible joins the object's own Visible flag with what its gear says; the page
        // change may alter the first but must leave the second as the caller set it.
        b.m_n1.m_c1.SelectedIndex = 1;
        Assert.True(b.m_n1.m_n0.Visible);                         // own flag untouched
        Assert.False(b.m_n1.m_n0.InternalVisible);
        Assert.True(b.m_n8.InternalVisible);
        b.m_n7.Visible = false;
        Assert.False(b.m_n8.InternalVisible);
        b.m_n7.Visible = true;
        b.m_c1.SelectedIndex = 1;
        Assert.False(b.m_n8.InternalVisible);
    }
}

public class ListTests : ToolkitTest
{
    [Fact]
    public void Lists_lay_out_at_once_on_request_and_a_hidden_item_keeps_its_slot()
    {
        TestPkgBinder.BindAll();
        var b = OnRoot(UI_Board.CreateInstance()!);
        var list = b.m_n6;
        Assert.Equal(new[] { 0f, 60f, 120f }, list.Children.Select(c => c.X));
        list.GetChildAt(1).Visible = false;
        // Takes the fourth slot, 3 * 60 = 180, because the hidden second item still counts.
        var added = list.AddChild(UiPackages.CreateObject("TestPkg", "Slot")!);
        list.LayoutNow();
        Assert.Equal(new[] { 0f, 60f, 120f, 180f }, list.Children.Select(c => c.X));
        Assert.Equal(V(180, 200), list.LocalToRoot(added.Position));   // the flight target, in the same call
        list.RemoveChildAt(0);
        Host.Frame();                                             // otherwise laid out on the next frame
        Assert.Equal(new[] { 0f, 60f, 120f }, list.Children.Select(c => c.X));
        // Shrinking drops items from the end and disposes them: three are left here, and the one
        // added above is the last.
        list.NumItems = 1;
        Assert.Equal(1, list.NumChildren);
        Assert.True(added.IsDisposed);
    }

    [Fact]
    public void A_list_with_cells_centres_every_item_in_its_own_slot_whatever_its_size()
    {
        var list = OnRoot(new UiList { Layout = UiListLayout.Row, ColumnGap = 20, CellSize = V(100, 100) });
        list.SetXY(20, 1000);
        var items = new List<UiObject>();
        // Sizes, scales and pivots the item before the list gets it; the returned child is kept
        // because the list is changed later.
        void Add(float w, float h, float scale = 1, float px = 0, float py = 0, bool anchor = false)
        {
            var o = new UiComponent();
            o.SetSize(w, h);
            o.SetScale(scale, scale);
            o.SetPivot(px, py, anchor);
            items.Add(list.AddChild(o));
        }
        Add(40, 90);                     // narrow
        Add(180, 60);                    // wider than its slot
        Add(100, 100, 0.8f, 0.5f, 0.5f); // scaled around its middle
        Add(70, 50, 1.2f, 0.5f, 1f, anchor: true);
        list.LayoutNow();
        for (var k = 0; k < items.Count; k++)
        {
            var o = items[k];
            var middle = o.LocalToRoot(V(o.Width / 2, o.Height / 2));
            // List x 20, half a cell 50, then 100 + 20 per slot: the third item's middle is at 20
            // + 50 + 240 = 310, whatever its scale or pivot.
            Assert.Equal(20 + 50 + 120 * k, middle.X, 2);
            Assert.Equal(1050, middle.Y, 2);
        }
        // a removed item's neighbours move into its slot
        list.RemoveChildAt(0);
        list.LayoutNow();
        // The 180 x 60 item has its middle at (90, 30), now in the first slot: 20 + 50 = 70.
        Assert.Equal(70, items[1].LocalToRoot(V(90, 30)).X, 2);
    }
}

public class TimerTests : ToolkitTest
{
    [Fact]
    public void Adding_the_same_handler_again_re_arms_it()
    {
        int calls = 0;
        void Banner(object? _) => calls++;
        UiTimers.Add(1, 0, Banner);
        Seconds(0.6f);
        // Restarts the wait at 0.6 s, so the call falls due at 1.6 s: nothing yet at 1.2 s, one
        // call by 1.7 s, and three more by 4.7 s.
        UiTimers.Add(1, 0, Banner);
        Assert.Equal(1, UiTimers.Count);
        Seconds(0.6f);
        Assert.Equal(0, calls);
        Seconds(0.5f);
        Assert.Equal(1, calls);
        Seconds(3);
        Assert.Equal(4, calls);                                   // repeat 0: without end
        UiTimers.Remove(Banner);
        Assert.False(UiTimers.Exists(Banner));
    }

    [Fact]
    public void Distinct_closures_are_distinct_timers_in_real_time()
    {
        var removed = new List<string>();
        GameClock.Scale = 0;                                      // toolkit timers ignore the game's time scale
        foreach (var tip in new[] { "tip1", "tip2" })
        {
            // Each pass captures its own tip, so the two delegates differ and neither re-arms the
            // other. They are added at 0 and 0.5 s and fall due at 2 and 2.5 s; the checks stand
            // at 2.25 and 2.75 s.
            UiTimers.Add(2, 1, _ => removed.Add(tip));
            Seconds(0.5f);
        }
        Assert.Equal(2, UiTimers.Count);
        Seconds(1.25f);
        Assert.Equal(new[] { "tip1" }, removed);
        Seconds(0.5f);
        Assert.Equal(new[] { "tip1", "tip2" }, removed);
        Assert.Equal(0, UiTimers.Count);
    }

    [Fact]
    public void Repeat_count_and_parameter()
    {
        var got = new List<object?>();
        // Three calls half a second apart are over after 1.5 s, so the remaining 3.5 s must add
        // none.
        UiTimers.Add(0.5f, 3, p => got.Add(p), "x");
        Seconds(5);
        Assert.Equal(new object?[] { "x", "x", "x" }, got);
    }
}
