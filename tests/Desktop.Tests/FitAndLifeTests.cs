using System.Numerics;
using Mossling.Desktop;
using Mossling.Engine;

namespace Mossling.Desktop.Tests;

public class DesignFitTests
{
    [Theory]
    // window, expected scale, expected offsets
    [InlineData(640, 1136, 1.0, 0, 0)]          // exact design
    [InlineData(1280, 1136, 1.0, 320, 0)]       // wide: bars left and right
    [InlineData(640, 2272, 1.0, 0, 568)]        // tall: bars above and below
    [InlineData(320, 568, 0.5, 0, 0)]           // half size
    [InlineData(1000, 1000, 1000.0 / 1136, 218.309859, 0)]
    public void Design_is_letterboxed_at_one_uniform_scale(int w, int h, double scale, double offX, double offY)
    {
        var fit = DesignFit.For(w, h);
        Assert.Equal(scale, fit.Scale, 4);
        Assert.Equal(offX, fit.OffsetX, 3);
        Assert.Equal(offY, fit.OffsetY, 3);
        // The design's corners land inside the window, and the fit is centred.
        Assert.True(fit.PixelWidth <= w + 0.01 && fit.PixelHeight <= h + 0.01);
        Assert.Equal(w - fit.PixelWidth - fit.OffsetX, fit.OffsetX, 3);
    }

    [Fact]
    public void Window_points_map_to_design_points_and_back()
    {
        var fit = DesignFit.For(900, 1000);
        var design = new Vector2(320, 568);
        var window = fit.ToWindow(design);
        Assert.Equal(450, window.X, 3);
        Assert.Equal(500, window.Y, 3);
        var back = fit.ToDesign(window);
        Assert.Equal(design.X, back.X, 3);
        Assert.Equal(design.Y, back.Y, 3);
        Assert.False(fit.InsideDesign(fit.ToDesign(new Vector2(5, 500)))); // on the left bar
        Assert.True(fit.InsideDesign(fit.ToDesign(new Vector2(450, 5))));
    }

    [Fact]
    public void A_camera_viewport_narrows_the_area_and_counts_from_the_bottom()
    {
        // The camera fitting of a 1536x2048 screen: x 0.12, width 0.75.
        var fit = DesignFit.For(1536, 2048, new RectF(0.12f, 0, 0.75f, 1));
        Assert.Equal(1536 * 0.75f / 640, fit.Scale, 4);
        Assert.Equal(1536 * 0.12f, fit.OffsetX, 2);
        // A viewport in the lower half puts the design in the window's lower half.
        var low = DesignFit.For(640, 2272, new RectF(0, 0, 1, 0.5f));
        Assert.Equal(1136, low.OffsetY, 2);
        Assert.Equal(1, low.Scale, 4);
    }

    [Theory]
    [InlineData(1920, 1080, 548, 972)]
    [InlineData(2560, 1440, 730, 1296)]
    [InlineData(800, 2000, 720, 1278)]   // a narrow monitor: width is the limit
    [InlineData(0, 0, 480, 852)]         // no monitor facts
    public void First_window_is_ninety_percent_of_the_monitor_height_at_the_design_aspect(int mw, int mh, int w, int h)
    {
        var (ww, wh) = DesignFit.FirstWindow(mw, mh);
        Assert.Equal(w, ww);
        Assert.Equal(h, wh);
    }
}

public class WindowLifeTests
{
    [Fact]
    public void Minimise_is_pause_then_focus_lost_and_restore_is_focus_then_unpause()
    {
        var life = new WindowLife();
        Assert.Empty(life.Update(false, true));
        Assert.Equal(new[] { LifeEvent.PauseOn, LifeEvent.FocusLost }, life.Update(true, false));
        Assert.Empty(life.Update(true, false));
        Assert.Equal(new[] { LifeEvent.FocusGained, LifeEvent.PauseOff }, life.Update(false, true));
    }

    [Fact]
    public void Focus_changes_alone_deliver_focus_and_a_focus_lost_earlier_is_not_repeated()
    {
        var life = new WindowLife();
        Assert.Equal(new[] { LifeEvent.FocusLost }, life.Update(false, false));
        Assert.Equal(new[] { LifeEvent.FocusGained }, life.Update(false, true));
        life.Update(false, false);
        Assert.Equal(new[] { LifeEvent.PauseOn }, life.Update(true, true)); // minimised counts as unfocused
        Assert.Equal(new[] { LifeEvent.PauseOff }, life.Update(false, false)); // restored but not focused yet
        Assert.Equal(new[] { LifeEvent.FocusGained }, life.Update(false, true));
    }

    sealed class Recorder : SceneComponent
    {
        public static readonly List<string> Seen = new();
        protected override void OnAppPause(bool paused) => Seen.Add("pause " + paused);
        protected override void OnAppFocus(bool focused) => Seen.Add("focus " + focused);
    }

    [Fact]
    public void Events_reach_the_engine_components_in_order()
    {
        using var host = new HeadlessHost();
        Recorder.Seen.Clear();
        SceneObject.Create("r").AddComponent<Recorder>();
        var life = new WindowLife();
        WindowLife.Deliver(life.Update(true, false));
        WindowLife.Deliver(life.Update(false, true));
        Assert.Equal(new[] { "pause True", "focus False", "focus True", "pause False" }, Recorder.Seen);
    }
}
