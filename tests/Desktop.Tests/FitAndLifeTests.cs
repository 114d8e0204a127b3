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
    // Window states as the host reads them: F restored and focused, U restored without focus,
    // M minimised, Mf minimised while the platform still calls it focused (counts as M).
    static (bool Minimised, bool Focused) Window(string s) => s switch
    {
        "F" => (false, true),
        "U" => (false, false),
        "M" => (true, false),
        "Mf" => (true, true),
        _ => throw new ArgumentException(s),
    };

    const LifeEvent On = LifeEvent.PauseOn, Off = LifeEvent.PauseOff, Lost = LifeEvent.FocusLost, Got = LifeEvent.FocusGained;

    public static TheoryData<string, string, LifeEvent[]> Transitions => new()
    {
        // from the foreground (the start: restored and focused)
        { "", "F", new LifeEvent[0] },
        { "", "U", new[] { Lost } },
        { "", "M", new[] { On, Lost } },
        { "", "Mf", new[] { On, Lost } },
        // from restored without focus: a minimise still says focus lost after the pause
        { "U", "F", new[] { Got } },
        { "U", "U", new LifeEvent[0] },
        { "U", "M", new[] { On, Lost } },
        { "U", "Mf", new[] { On, Lost } },
        // from minimised
        { "M", "F", new[] { Got, Off } },
        { "M", "U", new LifeEvent[0] },
        { "M", "M", new LifeEvent[0] },
        { "M", "Mf", new LifeEvent[0] },
        // restored without focus: still in the background until the focus comes
        { "M,U", "F", new[] { Got, Off } },
        { "M,U", "U", new LifeEvent[0] },
        { "M,U", "M", new LifeEvent[0] },
        { "M,U", "Mf", new LifeEvent[0] },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Every_change_of_window_state_gives_what_a_desktop_gives(string before, string now, LifeEvent[] expected)
    {
        var life = new WindowLife();
        foreach (var s in before.Split(',', StringSplitOptions.RemoveEmptyEntries)) life.Update(Window(s).Minimised, Window(s).Focused);
        var (m, f) = Window(now);
        Assert.Equal(expected, life.Update(m, f));
        // The engine is never told it is paused and focused at once.
        Assert.False(life.Paused && life.Focused);
    }

    [Theory]
    [InlineData("U,M,F")]
    [InlineData("M,U,F")]
    [InlineData("U,M,U,F")]
    [InlineData("M,F,U,M,U,U,F")]
    public void Every_order_of_leaving_and_coming_back_pairs_each_pause_with_a_focus_loss_and_a_refocus(string steps)
    {
        var life = new WindowLife();
        var all = new List<LifeEvent>();
        foreach (var s in steps.Split(',')) all.AddRange(life.Update(Window(s).Minimised, Window(s).Focused));
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i] == On) Assert.Equal(Lost, all[i + 1]);
            if (all[i] == Off) Assert.Equal(Got, all[i - 1]);
        }
        Assert.Equal(all.Count(e => e == On), all.Count(e => e == Off));
    }

    [Fact]
    public void Focus_lost_then_minimised_saves_and_goes_to_the_background_and_an_unfocused_restore_refocuses_later()
    {
        using var host = new HeadlessHost();
        var ran = new List<string>();
        var state = Mossling.Framework.SVAppState.Instance;
        state.BindEvent_OnGameInBackgroud(() => ran.Add("background"), "test->background");
        state.BindEvent_OnGameIsFocused(() => ran.Add("refocus"), "test->refocus");
        var life = new WindowLife();
        StoredSettings.SetInt("life-test", 7);

        WindowLife.Deliver(life.Update(false, false)); // another window takes the focus
        Assert.Empty(ran);
        WindowLife.Deliver(life.Update(true, false));  // then the game is minimised
        Assert.Equal(new[] { "background" }, ran);
        Assert.True(File.Exists(StoredSettings.FilePath!), "the stored settings are written at the minimise");
        Assert.Contains("life-test", File.ReadAllText(StoredSettings.FilePath!));

        WindowLife.Deliver(life.Update(false, false)); // restored behind another window
        Assert.Equal(new[] { "background" }, ran);
        WindowLife.Deliver(life.Update(false, true));  // the player clicks into it
        Assert.Equal(new[] { "background", "refocus" }, ran);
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
