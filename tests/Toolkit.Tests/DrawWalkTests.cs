using Mossling.Engine;
using TestPkg;

namespace Mossling.Toolkit.Tests;

/// <summary>
/// The draw walk runs on buffers kept from walk to walk: it must still see the tree as a walk with fresh copies
/// did, also when the tree changes under it or another walk starts inside it, and a steady frame of the
/// toolkit (its tick, the walk, a still pointer) allocates nothing.
/// </summary>
public class DrawWalkTests : ToolkitTest
{
    static UiImage Image(string name) => new() { Name = name };

    static UiComponent Holder(string name, params UiObject[] children)
    {
        var c = new UiComponent { Name = name };
        foreach (var ch in children) c.AddChild(ch);
        return c;
    }

    static List<string> Names(IEnumerable<UiObject> walk) => walk.Select(o => o.Name).ToList();

    [Fact]
    public void A_walk_copies_each_holders_children_as_it_moves_past_it_and_checks_each_object_when_it_reaches_it()
    {
        var a2 = Image("a2");
        var a = Holder("a", Image("a1"), a2);
        var b = Image("b");
        var c = Holder("c", Image("c1"));
        var root = UiRoot.Instance;
        root.AddChild(a); root.AddChild(b); root.AddChild(c);

        var seen = new List<string>();
        foreach (var o in root.DrawList())
        {
            seen.Add(o.Name);
            if (o == a)
            {
                a.AddChild(Image("a3"));   // a's children are copied only now: a3 is walked
                root.RemoveChild(b);       // the root's were copied at the start: b is still walked
                root.AddChild(Image("d")); // ... and d is not
            }
            if (o.Name == "a1") a2.Visible = false; // checked when reached: left out
            if (o.Name == "a3") c.Dispose();         // likewise
        }
        Assert.Equal(new[] { "a", "a1", "a3", "b" }, seen);
        Assert.Equal(new[] { "a", "a1", "a3", "d" }, Names(root.DrawList()));
    }

    [Fact]
    public void A_walk_told_to_skip_a_holders_children_goes_on_with_its_next_sibling()
    {
        var root = UiRoot.Instance;
        root.AddChild(Holder("page1", Holder("prop", Image("part"))));
        root.AddChild(Holder("page2", Image("lamp")));
        var seen = new List<string>();
        var walk = root.DrawList().GetEnumerator();
        while (walk.MoveNext())
        {
            seen.Add(walk.Current.Name);
            if (walk.Current.Name == "page1") walk.SkipChildren();
        }
        walk.Dispose();
        Assert.Equal(new[] { "page1", "page2", "lamp" }, seen);
    }

    [Fact]
    public void Walks_inside_a_walk_broken_off_or_disposed_twice_leave_every_walk_whole()
    {
        TestPkgBinder.BindAll();
        var board = OnRoot(UI_Board.CreateInstance()!);
        board.m_n4.Visible = false;
        var root = UiRoot.Instance;
        var full = Names(root.DrawList()); // through LINQ: the enumerator behind the interface
        Assert.Contains(board.m_n5.Component!.Name, full);
        Assert.DoesNotContain("n4", full);

        var outer = new List<string>();
        foreach (var o in root.DrawList())
        {
            outer.Add(o.Name);
            Assert.Equal(full, Names(root.DrawList()));
            foreach (var _ in root.DrawList()) break;
            var inner = new List<string>();
            foreach (var i in root.DrawList()) inner.Add(i.Name);
            Assert.Equal(full, inner);
        }
        Assert.Equal(full, outer);

        // a stale copy of a finished walk can neither end nor move a walk that took its buffers over
        var first = root.DrawList().GetEnumerator();
        var copy = first;
        Assert.True(first.MoveNext());
        first.Dispose();
        var second = root.DrawList().GetEnumerator();
        copy.Dispose();
        Assert.False(copy.MoveNext());
        var rest = new List<string>();
        while (second.MoveNext()) rest.Add(second.Current.Name);
        second.Dispose();
        Assert.Equal(full, rest);
    }

    [Fact]
    public void A_steady_toolkit_frame_allocates_nothing()
    {
        TestPkgBinder.BindAll();
        var board = OnRoot(UI_Board.CreateInstance()!);
        board.m_spin.Stop(); // a playing timeline makes its tweens afresh on every pass: that is a change
        var ticks = 0;
        Action<object?> everyFrame = _ => ticks++;
        UiTimers.Add(0, 0, everyFrame);
        board.m_n1.MoveTo(V(400, 100), 1000f);
        var pointer = UiInput.CentreOf(board.m_n10);

        long sink = 0;
        void Frame()
        {
            Host.Frame();
            // what the desktop drawer reads of every object it draws
            foreach (var o in UiRoot.Instance.DrawList())
            {
                sink += (long)o.WorldMatrix.M31 + (long)o.WorldAlpha + o.WorldTint.R + (o.WorldGrayed ? 1 : 0);
                if (o is UiTextField t) sink += t.ResolvedFont.Name.Length + t.Text.Length;
                if (o is UiLoader l) sink += (long)l.ContentSize.X + (l.Picture?.Name.Length ?? 0);
                if (o is UiMovieClip c) sink += c.CurrentFrame?.Name.Length ?? 0;
            }
            UiInput.Move(pointer); // a pointer resting on a button
        }

        for (var i = 0; i < 60; i++) Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++) Frame();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(180, ticks);
        Assert.True(board.m_n9.Frame >= 0 && sink != 0);
        Assert.Equal(board.m_n10, UiInput.TouchTarget?.Parent ?? UiInput.TouchTarget);
    }

    [Fact]
    public void A_font_registered_after_texts_fell_back_to_a_bare_one_is_used_from_then_on()
    {
        UiFonts.Default = "Nowhere";
        Assert.Equal(new UiFont("Nowhere"), UiFonts.Resolve("Unknown"));
        Assert.Equal(new UiFont("Other"), UiFonts.Get("Other"));
        UiFonts.Register(new UiFont("Nowhere", "/fonts/n.ttf"));
        UiFonts.Register(new UiFont("Other", "/fonts/o.ttf"));
        Assert.Equal("/fonts/n.ttf", UiFonts.Resolve("Unknown").File);
        Assert.Equal("/fonts/o.ttf", UiFonts.Get("Other").File);
    }
}
