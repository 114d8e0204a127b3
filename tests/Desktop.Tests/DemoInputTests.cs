/*
 * Drives the demo scene without a window by sending pointer phases, text and backspaces to
 * ToolkitInput, mostly at design coordinates. Results are read from the string DemoScene.Summary()
 * returns and from the one-shots that SilentAudio records. xUnit builds a new instance of the
 * class for each test, so the constructor starts a fresh scene each time and the counts begin
 * again from zero. Audio.Backend is static, so Dispose puts a new silent backend in place of the
 * one the test recorded into.
 */
using System.Numerics;
using Mossling.Desktop;
using Mossling.Desktop.Demo;
using Mossling.Desktop.Ui;
using Mossling.Engine;
using Mossling.Toolkit;

namespace Mossling.Desktop.Tests;

/// <summary>The demonstration driven through the host's touch path without a window.</summary>
public sealed class DemoInputTests : IDisposable
{
    readonly HeadlessHost _host = new(keepSceneDefinitions: false);
    readonly ToolkitInput _input = new();
    readonly DemoScene _demo;

    readonly SilentAudio _sound = new();

    public DemoInputTests()
    {
        // Set before the scene starts, so that whatever the scene plays from its first frame on
        // lands in _sound. Define must also come before Start, which finds the scene by name.
        Audio.Backend = _sound;
        DemoScene.Define();
        _host.Start(DemoScene.SceneName);
        _host.Frame();
        _demo = Scenes.FindFirst<DemoScene>()!;
        Assert.NotNull(_demo);
    }

    public void Dispose()
    {
        _host.Dispose();
        Audio.Backend = new SilentAudio();
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the scene runs once with the pointer
    /// down. The point goes to window space and back, which exercises both directions of the fit.
    /// </summary>
    void Tap(DesignFit fit, Vector2 design)
    {
        var window = fit.ToWindow(design);
        _input.Pointer(PointerPhase.Down, fit.ToDesign(window));
        _host.Frame();
        _input.Pointer(PointerPhase.Up, fit.ToDesign(window));
        _host.Frame();
    }

    [Fact]
    public void Clicks_pages_and_drag_and_drop_reach_the_demonstration()
    {
        var fit = DesignFit.For(640, 1136);
        Tap(fit, new(140, 575));                 // the button
        Tap(fit, new(360, 665));                 // page two
        var from = new Vector2(120, 910);
        var to = new Vector2(490, 910);
        _input.Pointer(PointerPhase.Down, from);
        // Six steps of about 61.7 units in x, each followed by a frame; the last has i / 6f = 1
        // and so lies on the target before the release.
        for (var i = 1; i <= 6; i++) { _input.Pointer(PointerPhase.Move, Vector2.Lerp(from, to, i / 6f)); _host.Frame(); }
        Assert.Contains("lit=1", _demo.Summary());   // lit while the bone hangs over the bowl
        _input.Pointer(PointerPhase.Up, to);
        _host.Frame();
        Assert.Contains("demo: pressed=1 tab=1 dropped=1 lit=2", _demo.Summary());
        Assert.Equal(new[] { "itemClicked", "win" }, _sound.OneShots);   // the click and the drop sounded
        Assert.Contains("music=True", _demo.Summary());
    }

    [Fact]
    public void A_press_that_moves_off_the_button_does_not_click()
    {
        // No frame runs between these events, so the outcome rests on the Pointer calls alone.
        _input.Pointer(PointerPhase.Down, new(140, 575));
        _input.Pointer(PointerPhase.Move, new(140, 700));
        _input.Pointer(PointerPhase.Up, new(140, 700));
        Assert.Contains("pressed=0", _demo.Summary());
        _input.Pointer(PointerPhase.Up, new(140, 575)); // a stray release does nothing
        Assert.Contains("pressed=0", _demo.Summary());
    }

    [Fact]
    public void Typing_goes_to_the_focused_input_field_and_backspace_removes_whole_characters()
    {
        _input.TypedText("x"); // nothing focused yet: ignored
        Tap(DesignFit.For(640, 1136), new(200, 1084));
        _input.TypedText("Mo");
        _input.TypedText("狗");
        _input.TypedText("🐶");
        Assert.EndsWith("input=Mo狗🐶", _demo.Summary());
        _input.Backspace();
        Assert.EndsWith("input=Mo狗", _demo.Summary());
        // Three characters are left here, so the third of these calls empties the field and the
        // fourth meets nothing. The dog emoji removed above is two UTF-16 units, so deleting a
        // single unit would have left half a character.
        _input.Backspace();
        _input.Backspace();
        _input.Backspace();
        _input.Backspace(); // on an empty field: nothing
        Assert.EndsWith("input=", _demo.Summary());
    }

    [Fact]
    public void The_slider_follows_the_touch_and_list_items_report_clicks()
    {
        Tap(DesignFit.For(640, 1136), new(250, 1012));
        Assert.Contains("slider=70", _demo.Summary());
        Tap(DesignFit.For(640, 1136), new(445, 1084));
        Assert.Contains("chips=1", _demo.Summary());
    }
}
