/*
 * Plays level 3 through taps, drags and waits and checks what the backpack holds after each.
 * Level3WithHams opens the level and adds pick-ups named x1, x2 and so on; the tests follow these
 * names, in slot order, through Names. An item joins the backpack list at once but stays hidden
 * while its copy flies, so checks made before a wait see the flight and checks after 0.55 s see
 * the result. Each test disposes the LevelPlay it is given.
 */
using System.Numerics;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests;

/// <summary>Pick-ups, drags from the backpack, returns, the story window and the trash can.</summary>
public class BackpackTests
{
    /// <summary>Level 3 on its middle page with <paramref name="count"/> extra hams on the wall, each a pick-up.</summary>
    static (LevelPlay p, UI_content3 c, List<UI_huotui> hams) Level3WithHams(int count)
    {
        // Not disposed here, because the caller goes on playing with it; each test takes it over
        // with its own using.
        var p = new LevelPlay();
        p.Open(3);
        var c = p.Level<level3>().m_UI_LevelCurrent.m_Content;
        var hams = new List<UI_huotui>();
        for (var i = 0; i < count; i++)
        {
            var h = UI_huotui.CreateInstance()!;
            // The name is what survives a pick-up: the ham in the room is disposed, and the
            // backpack's item carries the same name.
            h.Name = "x" + (i + 1);
            // The hams stand 120 apart so that each can be tapped: x1 at 700, x2 at 820, and a
            // sixth at 1300.
            h.SetXY(700 + 120 * i, 200);
            c.AddChild(h);
            h.OnClick.Add(p.Controller.onClickedCanPickedUp);
            hams.Add(h);
        }
        return (p, c, hams);
    }

    static string[] Names(LevelPlay p) => p.Backpack.Select(o => o.Name).ToArray();

    [Fact]
    public void A_picked_up_prop_flies_into_the_next_slot_and_is_gone_from_the_room()
    {
        var (p, _, hams) = Level3WithHams(2);
        using var _p = p;
        p.Tap(hams[0]);
        Assert.True(hams[0].IsDisposed);
        // The item is listed before its flight ends, so its slot is already taken.
        var item = Assert.Single(p.Backpack);
        Assert.Equal("x1", item.Name);
        Assert.False(item.Visible, "hidden while its copy flies");
        p.Wait(0.55);
        Assert.True(item.Visible);
        p.Tap(hams[1]);
        p.Wait(0.55);
        Assert.Equal(new[] { "x1", "x2" }, Names(p));
        Assert.True(p.Backpack[1].X > p.Backpack[0].X);
    }

    [Fact]
    public void A_fifth_pick_up_is_refused_until_one_item_is_used_up()
    {
        var (p, c, hams) = Level3WithHams(5);
        using var _p = p;
        foreach (var h in hams.Take(4)) { p.Tap(h); p.Wait(0.55); }
        p.Tap(hams[4]);
        // The refused ham must stay alive in the room, because the same one is tapped again below.
        Assert.False(hams[4].IsDisposed);
        Assert.Equal(4, p.Backpack.Count);
        var message = p.OnRoot<UI_UIYes>();
        Assert.NotNull(message);
        p.Tap(message!.m_btnClose);

        p.Drag("x2", p.Hud.m_comTrash);
        p.Tap(p.OnRoot<UI_UIYesNo2>()!.m_btnYes);
        p.Wait(0.6);
        p.Tap(hams[4]);
        p.Wait(0.55);
        // Throwing x2 away closes the gap, and x5 joins at the end, not in the freed second slot.
        Assert.Equal(new[] { "x1", "x3", "x4", "x5" }, Names(p));
    }

    [Fact]
    public void A_refused_drop_returns_the_item_to_the_last_slot_with_its_name()
    {
        var (p, c, hams) = Level3WithHams(2);
        using var _p = p;
        foreach (var h in hams) { p.Tap(h); p.Wait(0.55); }
        p.Drag("x1", c.m_n62); // the floor takes only the chair and the bed
        // A returned item goes to the end, so x1, x2 becomes x2, x1, and it is listed there while
        // still hidden.
        Assert.Equal(new[] { "x2", "x1" }, Names(p));
        Assert.False(p.Backpack[1].Visible);
        Assert.False(c.m_n62.m_selected.Playing, "the highlight stops with the drag");
        p.Wait(0.55);
        Assert.True(p.Backpack[1].Visible);
        Assert.True(p.Backpack[1].Draggable);

        p.Drag("x2", LevelPlay.EmptyWall); // no target at all
        p.Wait(0.55);
        // x2 stood first after the earlier return, so sending it to the end restores the starting
        // order.
        Assert.Equal(new[] { "x1", "x2" }, Names(p));
    }

    [Fact]
    public void A_drop_that_only_plays_a_reaction_returns_the_item()
    {
        var (p, c, hams) = Level3WithHams(1);
        using var _p = p;
        p.Tap(hams[0]); p.Wait(0.55);
        // This handler takes the drop but uses nothing up, so the item has to come back although a
        // target accepted it.
        c.m_n19.onDropOn = (_, _) => c.m_n19.m_click.Play();
        c.m_n19.stateBangdingSelected();
        p.Drag("x1", c.m_n19);
        Assert.True(c.m_n19.m_click.Playing);
        p.Wait(0.55);
        Assert.Equal(new[] { "x1" }, Names(p));
    }

    [Fact]
    public void An_item_released_within_half_a_second_of_a_story_step_is_used_up()
    {
        var (p, c, hams) = Level3WithHams(2);
        using var _p = p;
        foreach (var h in hams) { p.Tap(h); p.Wait(0.55); }
        var item = p.Backpack[0];
        // The drag is done by hand because the story step must start between the press and the
        // release.
        UiInput.Press(UiInput.CentreOf(item));
        UiInput.Move(UiInput.CentreOf(item) + new Vector2(0, -200));
        UiInput.Move(LevelPlay.EmptyWall);
        p.Host.Frame();
        p.Controller.playTransIndex(c.m_close_the_left_cabinet, false); // a step started for another reason
        // Letting go 0.3 s after the step started falls inside the half second, so x1 is used up
        // even though it is dropped on the empty wall.
        p.Wait(0.3);
        UiInput.Release();
        p.Wait(0.6);
        Assert.Equal(new[] { "x2" }, Names(p));

        // once the window is over, the same release returns the item
        p.Drag("x2", LevelPlay.EmptyWall);
        p.Wait(0.55);
        Assert.Equal(new[] { "x2" }, Names(p));
    }

    [Fact]
    public void Several_drag_end_notifications_return_the_item_once()
    {
        var (p, _, hams) = Level3WithHams(1);
        using var _p = p;
        p.Tap(hams[0]); p.Wait(0.55);
        p.Drag("x1", LevelPlay.EmptyWall);
        var agent = DragDrop.Instance.Agent;
        // The release in Drag has already ended the drag; these two repeats come while the item is
        // still flying, and neither may add a second x1.
        agent.DispatchEvent("onDragEnd");
        agent.DispatchEvent("onDragEnd");
        p.Wait(0.55);
        Assert.Equal(new[] { "x1" }, Names(p));
    }

    [Fact]
    public void A_second_drag_ending_while_the_first_item_flies_home_keeps_its_item()
    {
        var (p, _, hams) = Level3WithHams(2);
        using var _p = p;
        foreach (var h in hams) { p.Tap(h); p.Wait(0.55); }
        p.Drag("x1", LevelPlay.EmptyWall);
        // 0.1 s is well short of the flight time, so the two returns overlap.
        p.Wait(0.1);
        p.Drag("x2", LevelPlay.EmptyWall); // x1 is still in the air
        p.Wait(0.6);
        // The order follows the releases: x1, x2 becomes x2, x1 and then x1, x2 again.
        Assert.Equal(new[] { "x1", "x2" }, Names(p));
        // Each flight must show its own item at its end; mixing the two up would leave one hidden.
        Assert.All(p.Backpack, o => Assert.True(o.Visible));
    }

    [Fact]
    public void The_trash_asks_first_no_brings_the_item_back_and_yes_throws_it_away()
    {
        var (p, _, hams) = Level3WithHams(2);
        using var _p = p;
        foreach (var h in hams) { p.Tap(h); p.Wait(0.55); }
        p.Drag("x1", p.Hud.m_comTrash);
        var ask = p.OnRoot<UI_UIYesNo2>();
        Assert.NotNull(ask);
        // The item leaves the backpack as soon as the question opens, before any answer.
        Assert.Equal(new[] { "x2" }, Names(p));
        // the item in question is drawn under the question's dim layer, not bright above it
        var drawn = UiRoot.Instance.DrawList().ToList();
        // The hams of the room lie deeper in the tree, so the one live ham directly under the root
        // is the item in question; Single throws if there is none or a second one.
        var copy = UiRoot.Instance.Children.OfType<UI_huotui>().Single(o => !o.IsDisposed);
        // The list runs from back to front, so a lower index is drawn underneath.
        Assert.True(drawn.IndexOf(copy) < drawn.IndexOf(ask!.m_n27), "the item is drawn over the dim layer");
        p.Tap(ask!.m_btnNo);
        // The list is read afresh, since the answer changes where the copy is drawn.
        Assert.True(UiRoot.Instance.DrawList().ToList().IndexOf(copy) > UiRoot.Instance.DrawList().ToList().IndexOf(p.Hud.m_BackPack),
            "flying home over the backpack bar");
        p.Wait(0.55);
        Assert.Equal(new[] { "x2", "x1" }, Names(p));
        Assert.True(p.Backpack[1].Visible);

        p.Wait(0.5);
        p.Drag("x2", p.Hud.m_comTrash);
        p.Tap(p.OnRoot<UI_UIYesNo2>()!.m_btnYes);
        p.Wait(0.6);
        Assert.Equal(new[] { "x1" }, Names(p));
        // The thrown item may leave no live copy behind under the root.
        Assert.DoesNotContain(UiRoot.Instance.Children, o => !o.IsDisposed && o.Name == "x2");
    }

    [Fact]
    public void While_the_trash_asks_only_its_buttons_take_input_and_no_keeps_the_four_slot_rule()
    {
        var (p, c, hams) = Level3WithHams(6);
        using var _p = p;
        foreach (var h in hams.Take(4)) { p.Tap(h); p.Wait(0.55); }
        // one ham beside the design area's right edge, where no dialog is drawn
        hams[4].SetXY(640 + 640 + 30, 500);
        p.Drag("x1", p.Hud.m_comTrash);
        var ask = p.OnRoot<UI_UIYesNo2>();
        Assert.NotNull(ask);
        // By count there is now room for a fourth item, so the taps below show that input is held,
        // not that the backpack is full.
        Assert.Equal(3, p.Backpack.Count);

        p.Tap(hams[4]);                                   // outside the design area
        UiInput.ClickAt(new Vector2(-40, 600));
        p.Tap(p.Hud.m_BtnRight);
        p.Tap(p.Hud.m_BtnPause);
        p.Drag("x2", new Vector2(320, 600));
        p.Wait(0.6);
        Assert.False(hams[4].IsDisposed);
        // Page 1 is the middle one; had the tap on the right button got through, this would be 2.
        Assert.Equal(1, p.Controller.m_sceneChange!.SelectedIndex);
        Assert.Null(p.OnRoot("m_UI_UIPause"));
        Assert.Equal(new[] { "x2", "x3", "x4" }, Names(p));

        // Call runs the handlers directly, without hit testing, so held input cannot stop it. The
        // refusal has to count the item in question as well: three in the backpack and one asked
        // about make four.
        hams[5].OnClick.Call();                           // a level's own timed pick-up finds the slot taken
        Assert.False(hams[5].IsDisposed);
        p.Tap(p.OnRoot<UI_UIYes>()!.m_btnClose);
        p.Tap(ask!.m_btnNo);
        p.Wait(0.6);
        Assert.Equal(new[] { "x2", "x3", "x4", "x1" }, Names(p));
        // The hold must be gone after the answer, or the page move that follows would not get
        // through.
        Assert.Null(p.OnRoot("trashQuestionHold"));

        p.Tap(p.Hud.m_BtnRight);
        p.Wait(0.6);
        Assert.Equal(2, p.Controller.m_sceneChange!.SelectedIndex);
    }

    [Fact]
    public void A_hovered_target_glows_until_the_finger_passes_over_empty_space()
    {
        var (p, c, hams) = Level3WithHams(1);
        using var _p = p;
        p.Tap(hams[0]); p.Wait(0.55);
        var item = p.Backpack[0];
        UiInput.Press(UiInput.CentreOf(item));
        UiInput.Move(UiInput.CentreOf(item) + new Vector2(0, -100));
        UiInput.Move(UiInput.CentreOf(c.m_n62));
        p.Host.Frame();
        Assert.True(c.m_n62.m_selected.Playing);
        // Entering another target does not put out the first glow; only empty space does, and it
        // then clears both.
        UiInput.Move(UiInput.CentreOf(p.Hud.m_comTrash)); // straight onto another target
        p.Host.Frame();
        Assert.True(c.m_n62.m_selected.Playing);
        UiInput.Move(LevelPlay.EmptyWall);
        p.Host.Frame();
        Assert.False(c.m_n62.m_selected.Playing);
        Assert.False(p.Hud.m_comTrash.m_selected.Playing);
        UiInput.Release();
        p.Wait(0.55);
        Assert.Single(p.Backpack);
    }
}
