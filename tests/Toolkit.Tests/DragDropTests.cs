/*
 * Plays drags with UiInput's press, move and release on a test board. A slot of the list starts
 * the drag, StartFromSlot hands it over to the shared DragDrop manager, and the manager's Agent
 * image follows the pointer until the release. Drop and end listeners append to _seen, so
 * comparing that list checks the order of events as well as their number. xUnit makes a new
 * instance for each test, which gives each one its own board and list.
 */
using TestPkg;

namespace Mossling.Toolkit.Tests;

public class DragDropTests : ToolkitTest
{
    readonly UI_Board _board;
    readonly UiComponent _target;
    readonly List<string> _seen = new();

    public DragDropTests()
    {
        TestPkgBinder.BindAll();
        _board = OnRoot(UI_Board.CreateInstance()!);
        // Places the slots now, as the tests ask for their centres without running a frame.
        _board.m_n6.LayoutNow();
        // the drop target: the prop "bad medicine" at (200,100), listening for drops
        _target = _board.m_bad_medicine;
        _target.AddEventListener("onDrop", ctx => _seen.Add($"drop {Describe(ctx.Data)} on {ctx.Sender.Name}"));
        // backpack-like source: the list's first slot starts a drag of itself and is disposed
        foreach (var slot in _board.m_n6.Children)
        {
            slot.Draggable = true;
            slot.OnDragStart.Add(StartFromSlot);
        }
    }

    static string Describe(object? data) => data is UiObject o ? $"{o.GetType().Name}:{o.Name}" : $"data:{data}";

    void StartFromSlot(EventContext ctx)
    {
        // Stops the slot's own drag, since the agent image is dragged in its place.
        ctx.PreventDefault();
        var item = ctx.Sender;
        DragDrop.Instance.StartDrag(item, item.ResourceUrl!, item, ctx.TouchId);
        // The agent gets the inverse of the slot's scale: a slot at 0.5 would give 2.
        DragDrop.Instance.Agent.SetScale(1 / item.ScaleX, 1 / item.ScaleY);
        // The source goes away inside its own drag-start event, so the rest of the drag can't rely
        // on it being on the board. Describe still reads its type and name at the drop.
        item.RemoveFromParent();
        item.Dispose();
    }

    [Fact]
    public void Drop_reaches_the_target_before_the_drag_image_end_listeners_and_the_source_stays_readable()
    {
        var agent = DragDrop.Instance.Agent;
        int moves = 0;
        var targets = new List<string?>();
        agent.OnDragMove.Add(() => { moves++; targets.Add(UiRoot.Instance.TouchTarget?.Name); });
        agent.OnDragEnd.Add(ctx => _seen.Add($"end from {ctx.Sender.Name}, image on root: {agent.Parent != null}"));
        var slot = _board.m_n6.GetChildAt(0);

        UiInput.Press(UiInput.CentreOf(slot));
        UiInput.Move(UiInput.CentreOf(slot) + V(10, 0));     // starts the drag; the slot is disposed
        Assert.True(DragDrop.Instance.Dragging);
        Assert.True(slot.IsDisposed);
        Assert.Equal("ui://tstpkg01a2", agent.Url);
        Assert.IsType<UI_Slot>(agent.Component);
        UiInput.Move(V(210, 110));                           // over the target's image: the image never takes the hit
        Assert.Equal(V(210, 110), agent.Position);
        Assert.Equal(V(210, 110), UiInput.CentreOf(agent));
        UiInput.Release();

        Assert.Equal(new[] { "drop UI_Slot:s0 on bad medicine", "end from DragDropAgent, image on root: False" }, _seen);
        // The move that starts the drag isn't counted, only the one to (210,110).
        Assert.Equal(1, moves);
        Assert.Equal(new[] { "n1" }, targets);               // innermost object under the pointer while dragging
        // The pointer is over n1, but the focus goes to the prop that holds it.
        Assert.Same(_target, UiRoot.Instance.FocusedObject);
        Assert.False(DragDrop.Instance.Dragging);
    }

    [Fact]
    public void Drop_outside_every_target_and_drop_of_plain_data()
    {
        DragDrop.Instance.Agent.OnDragEnd.Add(() => _seen.Add("end"));
        UiInput.Drag(_board.m_n6.GetChildAt(0), V(580, 380));      // nothing listens there
        UiInput.Press(V(5, 5));
        // A drag with no source object, begun by hand after a press. The URL names a picture, so
        // the agent shows a Picture here and not a Component.
        DragDrop.Instance.StartDrag(null, "ui://tstpkg01p0", "not a UI object");
        Assert.NotNull(DragDrop.Instance.Agent.Picture);
        UiInput.Move(V(215, 115));
        UiInput.Release();
        Assert.Equal(new[] { "end", "drop data:not a UI object on bad medicine", "end" }, _seen);
    }

    [Fact]
    public void Cancel_ends_the_drag_without_a_drop_and_reset_makes_a_fresh_manager()
    {
        var first = DragDrop.Instance;
        first.Agent.OnDragEnd.Add(() => _seen.Add("old end"));
        var slot = _board.m_n6.GetChildAt(0);
        UiInput.Press(UiInput.CentreOf(slot));
        UiInput.Move(UiInput.CentreOf(slot) + V(10, 0));
        first.Cancel();
        Assert.Null(first.Agent.Parent);
        UiInput.Move(V(210, 110));
        UiInput.Release();
        // Cancel ends the drag for good: neither the drop nor the end listener hears the later
        // release.
        Assert.Empty(_seen);

        DragDrop.Reset();
        Assert.True(first.Agent.IsDisposed);
        var second = DragDrop.Instance;
        Assert.NotSame(first, second);
        // The first drag removed s0 from the list, so child 0 is now s1. Its listener reads
        // DragDrop.Instance when it runs and so reaches the new manager.
        UiInput.Drag(_board.m_n6.GetChildAt(0), V(210, 110));
        Assert.Equal(new[] { "drop UI_Slot:s1 on bad medicine" }, _seen); // the old image's listener is gone
    }

    [Fact]
    public void Drop_on_a_nested_child_goes_to_the_first_listening_ancestor()
    {
        var inner = _target.GetChildAt(1);   // "bad medicine" shows n1 on its page 1
        // Makes sure the pointer really meets n1, which has no drop listener here, so the drop has
        // to climb to its parent.
        Assert.Equal("n1", UiRoot.Instance.HitAt(UiInput.CentreOf(inner))?.Name);
        UiInput.Drag(_board.m_n6.GetChildAt(0), UiInput.CentreOf(inner));
        Assert.Equal(new[] { "drop UI_Slot:s0 on bad medicine" }, _seen);
    }
}
