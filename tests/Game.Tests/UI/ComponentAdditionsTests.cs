/*
 * Plays input events at components and checks how the state bindings and screen operations
 * respond. Handlers such as onDropOn and onSwitch are assigned first, a stateBangding call then
 * attaches them, and DispatchEvent or OnClick.Call stands for the user's input. Tests move time
 * through ui.Host, so a running highlight can be examined midway. The screen operations work
 * against the shared UiRoot.Instance, which each scope must have ready.
 */
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Game.Tests.UI;

/// <summary>Screen operations and input bindings on the toolkit's components.</summary>
public class ComponentAdditionsTests
{
    [Fact]
    public void Drop_highlight_starts_once_while_hovering_and_stops_on_drag_end()
    {
        using var ui = new UiScope();
        var box = UI_Box.CreateInstance()!;
        box.onDropOn = (_, _) => { };
        box.stateBangdingSelected();

        box.DispatchEvent("onDragMove");
        Assert.True(box.m_selected.Playing);
        ui.Host.Advance(0.2f);
        // White is the neutral tint, so any other colour shows that the selected transition is
        // partway through its loop.
        var midway = box.Tint;
        Assert.NotEqual(UiColor.White, midway);
        // hovering on: the loop goes on from where it is, it is not restarted
        box.DispatchEvent("onDragMove");
        box.DispatchEvent("onDragMove");
        ui.Host.Frame();
        Assert.NotEqual(UiColor.White, box.Tint);
        ui.Host.Advance(3f);
        Assert.True(box.m_selected.Playing); // endless

        box.DispatchEvent("onDragEnd");
        Assert.False(box.m_selected.Playing);
        Assert.Equal(UiColor.White, box.Tint); // ends on the neutral look
        box.DispatchEvent("onDragEnd"); // a second end while stopped does nothing
        Assert.False(box.m_selected.Playing);
    }

    [Fact]
    public void Drop_passes_the_dropped_name_then_the_target_name_to_the_handler_taken_at_binding()
    {
        using var ui = new UiScope();
        var board = UI_content2.CreateInstance()!;
        var target = board.m_n15; // the dog
        var calls = new List<string>();
        target.onDropOn = (dropped, on) => calls.Add($"first {dropped} {on}");
        target.stateBangdingSelected();
        // Binding keeps the delegate it found at that moment, so this later assignment has no
        // effect on drops and only "first" is recorded.
        target.onDropOn = (dropped, on) => calls.Add($"later {dropped} {on}");

        var ham = UI_huotui.CreateInstance()!;
        // The handler is given Name, not the item name, so the ham is renamed as if it were
        // element n17 of a board.
        ham.Name = "n17";
        target.DispatchEvent("onDrop", ham);
        // A payload that is no UI object is ignored: the list below still holds a single call.
        target.DispatchEvent("onDrop", "not a UI object");
        Assert.Equal(new[] { "first n17 n15" }, calls);
        Assert.False(target.m_selected.Playing); // a drop leaves the highlight alone
    }

    [Fact]
    public void Binding_without_a_handler_still_reports_nothing_and_keeps_working()
    {
        using var ui = new UiScope();
        var spot = UI_empty4.CreateInstance()!;
        spot.stateBangdingSelected();
        spot.DispatchEvent("onDragMove");
        spot.DispatchEvent("onDrop", UI_huotui.CreateInstance()!);
        spot.DispatchEvent("onDragEnd");
        // This is read after onDragEnd, so it covers the state once the whole sequence is over,
        // not the moment of hovering.
        Assert.False(spot.m_selected.Playing);

        // no "selected" at all: hovering does nothing, drops are still reported
        var plain = UI_huotui.CreateInstance()!;
        string? got = null;
        plain.onDropOn = (d, t) => got = d + ">" + t;
        plain.stateBangdingSelected();
        plain.DispatchEvent("onDragMove");
        var coin = UI_coin1.CreateInstance()!;
        coin.Name = "coin";
        plain.DispatchEvent("onDrop", coin);
        // The ham was never renamed, so it reports its item name, huotui, as the target.
        Assert.Equal("coin>huotui", got);
    }

    [Fact]
    public void Clicks_bound_twice_run_twice_in_binding_order()
    {
        using var ui = new UiScope();
        var btn = UI_Button.CreateInstance()!;
        var order = new List<int>();
        btn.stateBangdingClicked(() => order.Add(1));
        btn.stateBangdingClicked(() => order.Add(2));
        // A second binding adds to the first instead of replacing it, so code that binds again on
        // every showing would run its action repeatedly.
        btn.OnClick.Call();
        btn.OnClick.Call();
        Assert.Equal(new[] { 1, 2, 1, 2 }, order);
    }

    /// <summary>
    /// Page 1 goes to 0 and reports false; pages 0 and 2 go to 1 and report true. The test is
    /// therefore "is it page 1", not a step to the next page.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(1, 0, false)]
    [InlineData(2, 1, true)]
    public void Switch_toggles_c1_and_reports_before_the_page_changes(int start, int after, bool reported)
    {
        using var ui = new UiScope();
        var clock = UI_clock.CreateInstance()!; // its c1 has more than two pages
        clock.m_c1.SelectedIndex = start;
        var seen = new List<(bool value, int pageDuringCall)>();
        // Records the page as the handler sees it. It is still the starting page, so a handler has
        // to use its argument and not read c1 for the new state.
        clock.onSwitch = v => seen.Add((v, clock.m_c1.SelectedIndex));
        clock.stateBangdingSwitched();
        clock.OnClick.Call();
        Assert.Equal(after, clock.m_c1.SelectedIndex);
        Assert.Equal(new[] { (reported, start) }, seen);
    }

    [Fact]
    public void Switch_without_c1_does_nothing()
    {
        using var ui = new UiScope();
        var ham = UI_huotui.CreateInstance()!;
        int calls = 0;
        ham.onSwitch = _ => calls++;
        ham.stateBangdingSwitched();
        // The ham has no c1 controller, so the click has nothing to toggle and the handler stays
        // uncalled.
        ham.OnClick.Call();
        Assert.Equal(0, calls);
    }

    [Fact]
    public void ShowUI_fills_the_root_and_follows_later_resizes()
    {
        using var ui = new UiScope();
        var root = UiRoot.Instance;
        root.SetSize(700, 1200);
        // Another screen is shown first, so that the check for being on top has something to be
        // above.
        var other = UI_UIYes.CreateInstance()!;
        other.ShowUI();
        var about = UI_UIAbout.CreateInstance()!;
        // A position away from zero reveals that ShowUI sets the size but leaves X and Y alone,
        // both at once and after a resize.
        about.SetXY(5, 7);
        about.ShowUI();
        Assert.Same(root, about.Parent);
        Assert.Same(root, about.Home);
        Assert.Equal(root.NumChildren - 1, root.GetChildIndex(about)); // on top
        Assert.Equal((700f, 1200f), (about.Width, about.Height));
        // A second size relation, if each added the root's growth of 100, would take the width
        // from 700 to 900 instead of 800.
        about.ShowUI(); // shown again: still follows the root once
        root.SetSize(800, 1300);
        Assert.Equal((800f, 1300f), (about.Width, about.Height));
        Assert.Equal((5f, 7f), (about.X, about.Y)); // no position relation

        about.HideUI();
        Assert.False(about.Visible);
        Assert.Same(root, about.Parent);
        // HideUI clears only Visible. The screen stays on the root and keeps its size and
        // position, so setting the flag is enough to bring it back.
        about.Visible = true;
        Assert.Equal((800f, 1300f, 5f, 7f), (about.Width, about.Height, about.X, about.Y));

        ((UIInterface)about).RemoveUI();
        Assert.True(about.IsDisposed);
        // An index of -1 means the root no longer holds the screen: RemoveUI detaches it as well
        // as disposing it.
        Assert.Equal(-1, root.GetChildIndex(about));
        Assert.Equal("UIAbout", about.Name); // still readable
    }

    [Fact]
    public void RemoveUI_of_a_component_off_the_root_only_disposes_it()
    {
        using var ui = new UiScope();
        var holder = UI_UIMain.CreateInstance()!;
        var panel = holder.m_n108;
        // The panel's parent is the holder and not the root, so the disposal must stop at the
        // panel and leave the holder usable.
        panel.RemoveUI();
        Assert.True(panel.IsDisposed);
        Assert.False(holder.IsDisposed);
    }

    [Fact]
    public void The_interface_and_the_component_give_the_same_operations()
    {
        using var ui = new UiScope();
        UIInterface screen = UI_UIPause.CreateInstance()!;
        screen.ShowUI();
        Assert.Same(UiRoot.Instance, ((UiComponent)screen).Parent);
        screen.HideUI();
        Assert.False(((UiComponent)screen).Visible);
    }
}
