using System.Numerics;
using Mossling.Desktop.Pictures;
using Mossling.Desktop.Text;
using Mossling.Desktop.Ui;
using Mossling.Engine;
using Mossling.Toolkit;

namespace Mossling.Desktop.Tests;

/// <summary>
/// What the drawer leaves out: a three-page board like a level's, at the window's design scale. Culling
/// may only drop what lies wholly outside the window, never anything that shows.
/// </summary>
public sealed class CullingTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly TextureCache _cache = new(_ => new Texture2D { Id = 1, Width = 1, Height = 1 }, _ => { });
    readonly TextDrawer _text = new(FontBook.Bundled());
    readonly DrawContext _context;
    readonly ToolkitDrawer _drawer = new();
    readonly UiComponent _board = new();
    readonly UiImage[] _pages = new UiImage[3];

    public CullingTests()
    {
        _context = new DrawContext(_cache, _text) { Fit = DesignFit.For(760, 1136, null) }; // letterboxed: bars left and right
        _board.SetSize(1920, 1136);
        for (var i = 0; i < 3; i++)
        {
            _pages[i] = new UiImage { Name = "page" + i };
            _pages[i].SetSize(640, 1136);
            _pages[i].SetXY(640 * i, 0);
            _board.AddChild(_pages[i]);
        }
        UiRoot.Instance.AddChild(_board);
    }

    public void Dispose()
    {
        DragDrop.Reset();
        UiRoot.Instance.RemoveChildren(dispose: true);
        _drawer.Dispose();
        _host.Dispose();
    }

    bool Shows(UiObject o) => _drawer.Shows(_context, o, o.WorldMatrix * Quads.DesignToWindow(_context.Fit));

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, -640)]
    [InlineData(2, -1280)]
    public void Only_the_page_in_view_is_drawn(int page, float boardX)
    {
        _board.X = boardX;
        for (var i = 0; i < 3; i++) Assert.Equal(i == page, Shows(_pages[i]));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(600f, true)]      // still a sliver on the first page
    [InlineData(638f, true)]
    [InlineData(645f, false)]     // wholly on the next page
    [InlineData(1000f, false)]
    [InlineData(-78f, true)]      // reaching in from the left
    [InlineData(-90f, false)]
    public void A_prop_carried_across_pages_shows_while_any_of_it_is_in_view(float x, bool inView)
    {
        // A transition moving a prop from one page to the next: held by the board, moving in its frame.
        var prop = new UiImage { Name = "prop" };
        prop.SetSize(80, 80);
        _board.AddChild(prop);
        prop.SetXY(x, 500);
        Assert.Equal(inView, Shows(prop));
        // Its holder being off screen doesn't matter: only where the prop itself is.
        var holder = new UiComponent();
        holder.SetSize(10, 10);
        _board.AddChild(holder);
        holder.SetXY(1500, 0);
        var carried = new UiImage();
        carried.SetSize(80, 80);
        holder.AddChild(carried);
        carried.SetXY(x - 1500, 500);
        Assert.Equal(inView, Shows(carried));
    }

    [Fact]
    public void A_rotated_or_scaled_prop_near_the_edge_is_not_dropped()
    {
        var prop = new UiImage();
        prop.SetSize(20, 300);
        _board.AddChild(prop);
        prop.SetPivot(0.5f, 0.5f, true);
        prop.SetXY(760, 500);      // upright it stands wholly past the page's edge (750 to 770)
        Assert.False(Shows(prop));
        prop.Rotation = 90;        // lying down it reaches back to 610
        Assert.True(Shows(prop));
        prop.Rotation = 0;
        prop.SetScale(14, 1);      // stretched around its centre: 620 to 900
        Assert.True(Shows(prop));
    }

    [Fact]
    public void The_drag_image_is_drawn_wherever_it_is_in_view()
    {
        var package = UiPackages.Add("UIWimbrel");
        Assert.NotNull(package);
        var icon = package!.Items.First(i => i.Kind == UiItemKind.Picture).Url;
        DragDrop.Instance.StartDrag(null, icon, null);
        var agent = DragDrop.Instance.Agent;
        Assert.NotNull(agent.Picture);
        foreach (var (at, inView) in new[] { (new Vector2(320, 500), true), (new Vector2(639, 1135), true), (new Vector2(-200, 500), false), (new Vector2(320, 1400), false) })
        {
            agent.Position = at;
            Assert.True(inView == Shows(agent), $"drag image at {at}");
        }
    }

    [Fact]
    public void A_text_running_past_its_box_counts_by_its_glyphs()
    {
        var label = new UiTextField { Text = "overflowing", FontSize = 30 };
        label.SetSize(20, 40);
        _board.AddChild(label);
        label.SetXY(100, -300); // the box is above the window; the word, broken into lines, runs down into view
        Assert.True(Shows(label));
        label.SetXY(100, -2000);
        Assert.False(Shows(label));
    }
}

/// <summary>Pictures made off the main thread: asked for, skipped until ready, drawn once ready; a scene's released.</summary>
public sealed class PictureReadinessTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "desk-ready-" + Guid.NewGuid().ToString("N"));
    readonly List<uint> _uploaded = new();
    readonly List<uint> _unloaded = new();
    readonly TextureCache _cache;

    public PictureReadinessTests()
    {
        Directory.CreateDirectory(_dir);
        _cache = new TextureCache(
            image => { _uploaded.Add((uint)_uploaded.Count + 1); return new Texture2D { Id = (uint)_uploaded.Count, Width = image.Width, Height = image.Height }; },
            t => _unloaded.Add(t.Id), workers: 2);
    }

    public void Dispose()
    {
        _cache.Dispose();
        Directory.Delete(_dir, true);
    }

    string Svg(string name, string colour = "#0f0")
    {
        var p = Path.Combine(_dir, name + ".svg");
        File.WriteAllText(p, $"<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 100 50'><rect width='100' height='50' fill='{colour}'/></svg>");
        return p;
    }

    /// <summary>Frames as the host runs them: the picture asked for each frame, the cache's end of frame after.</summary>
    Texture2D? DrawUntilReady(string path, int maxFrames = 600)
    {
        for (var f = 0; f < maxFrames; f++)
        {
            if (_cache.ForFile(path, 100, 50, 1f) is { } t) return t;
            Thread.Sleep(5);
            _cache.EndFrame();
        }
        return null;
    }

    [Fact]
    public void A_picture_not_ready_is_skipped_then_drawn_once_ready_and_never_waited_for()
    {
        var path = Svg("p");
        Assert.Null(_cache.ForFile(path, 100, 50, 1f));   // asked: not there this frame, and not a failure
        Assert.False(_cache.IsFailed(path));
        Assert.Equal(1, _cache.Pending);
        var t = DrawUntilReady(path);
        Assert.NotNull(t);
        Assert.Equal(0, _cache.Pending);
        Assert.Equal(t, _cache.ForFile(path, 100, 50, 1f)); // and stays
        Assert.Single(_uploaded);
    }

    [Fact]
    public void The_first_frame_waits_for_its_pictures_and_a_bad_one_is_a_failure_not_a_wait()
    {
        var logo = Svg("logo");
        Assert.NotNull(_cache.ForFile(logo, 100, 50, 1f, wait: true));
        var bad = Path.Combine(_dir, "bad.svg");
        File.WriteAllText(bad, "not svg");
        Assert.Null(_cache.ForFile(bad, 10, 10, 1f, wait: true));
        Assert.True(_cache.IsFailed(bad));
    }

    [Fact]
    public void A_larger_size_keeps_the_smaller_texture_drawn_until_the_sharper_one_is_ready()
    {
        var path = Svg("grow");
        var small = DrawUntilReady(path)!.Value;
        var during = _cache.ForFile(path, 100, 50, 3f);     // a bigger window: asked again ...
        Assert.Equal(small, during);                          // ... the old one is drawn meanwhile
        Texture2D? big = null;
        for (var f = 0; f < 600 && big is not { Width: 300 }; f++) { Thread.Sleep(5); _cache.EndFrame(); big = _cache.ForFile(path, 100, 50, 3f); }
        Assert.Equal(300, big!.Value.Width);
        Assert.Contains(small.Id, _unloaded);
    }

    [Fact]
    public void A_released_scenes_pictures_go_and_what_the_next_scene_uses_stays()
    {
        var onlyOld = Svg("old-board", "#f00");
        var shared = Svg("shared-card", "#00f");
        var next = Svg("next-board");
        var oldTexture = DrawUntilReady(onlyOld)!.Value;
        var sharedTexture = DrawUntilReady(shared)!.Value;

        // The next scene is chosen: its pictures start while the old ones are still on screen.
        _cache.Expect(new[] { (next, 100f, 50f, 1f), (shared, 100f, 50f, 1f) });
        for (var f = 0; f < 600 && !_cache.IsReady(next); f++) { _cache.ForFile(onlyOld, 100, 50, 1f); Thread.Sleep(5); _cache.EndFrame(); }
        Assert.True(_cache.IsReady(next));

        _cache.SceneLoaded();
        for (var f = 0; f <= TextureCache.SceneGraceFrames; f++) { _cache.ForFile(next, 100, 50, 1f); _cache.EndFrame(); }

        Assert.Contains(oldTexture.Id, _unloaded);             // released ...
        Assert.False(_cache.IsReady(onlyOld));
        Assert.DoesNotContain(sharedTexture.Id, _unloaded);    // announced for the new scene: kept
        Assert.True(_cache.IsReady(shared));
        // A picture of the new scene not drawn for long (a page out of view) stays while the scene runs.
        for (var f = 0; f <= TextureCache.IdleFrames + 60; f++) _cache.EndFrame();
        Assert.True(_cache.IsReady(shared));
        // ... and a released picture gives no stale texture: drawn again only once made again.
        Assert.Null(_cache.ForFile(onlyOld, 100, 50, 1f));
        var again = DrawUntilReady(onlyOld);
        Assert.NotNull(again);
        Assert.NotEqual(oldTexture.Id, again!.Value.Id);
    }

    [Fact]
    public void What_is_off_screen_goes_at_the_announce_and_what_starts_hidden_comes_only_after_the_scene_before_let_go()
    {
        var onScreen = Svg("old-on-screen", "#f00");
        var closedPanel = Svg("old-closed-panel", "#0ff");
        var next = Svg("next-shown");
        var later = Svg("next-hidden", "#ff0");
        var shown = DrawUntilReady(onScreen)!.Value;
        var closed = DrawUntilReady(closedPanel)!.Value;
        for (var f = 0; f < 3; f++) { _cache.ForFile(onScreen, 100, 50, 1f); _cache.EndFrame(); } // the panel isn't drawn now

        _cache.Expect(new[] { (next, 100f, 50f, 1f) });
        Assert.Contains(closed.Id, _unloaded);          // not on screen, not used next: gone at once
        Assert.DoesNotContain(shown.Id, _unloaded);     // still under the card: stays until the load

        _cache.SceneLoaded();
        _cache.ExpectLater(new[] { (later, 100f, 50f, 1f) });
        for (var f = 0; f < TextureCache.SceneGraceFrames - 1; f++) { _cache.ForFile(next, 100, 50, 1f); Thread.Sleep(1); _cache.EndFrame(); }
        Assert.False(_cache.IsReady(later));            // not before the scene before has let go
        Assert.DoesNotContain(shown.Id, _unloaded);
        for (var f = 0; f < 600 && !_cache.IsReady(later); f++) { _cache.ForFile(next, 100, 50, 1f); Thread.Sleep(5); _cache.EndFrame(); }
        Assert.Contains(shown.Id, _unloaded);
        Assert.True(_cache.IsReady(later));
        // Never drawn yet, it stays while the scene runs (the panel opens whenever the player wants).
        for (var f = 0; f <= TextureCache.IdleFrames + 60; f++) _cache.EndFrame();
        Assert.True(_cache.IsReady(later));
    }
}
