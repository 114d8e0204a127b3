using System.Diagnostics;
using System.Numerics;
using Mossling.Desktop;
using Mossling.Engine;

namespace Mossling.Desktop.Tests;

/// <summary>The host's queue of pointer events drained frame by frame, the demonstration's button behind it, and quick clicks in the real window.</summary>
public class MouseTouchTests
{
    static readonly Vector2 P = new(100, 200);
    static readonly Vector2 Moved = new(140, 200);
    static readonly Vector2 Moved2 = new(160, 210);
    static readonly Vector2 Letterbox = new(-30, 200);
    static bool Inside(Vector2 d) => d.X >= 0 && d.Y >= 0 && d.X <= 640 && d.Y <= 1136;

    /// <summary>
    /// Frames separated by ',', each a list of events: p (press) r (release) m / M (moves) at the usual point
    /// unless suffixed: pL / rL on the letterbox, pM / rM at the moved point. A frame ending in '!' is
    /// one where the window says the button is up with no release in the queue.
    /// </summary>
    static List<List<PointerEvent>> Frames(string script, out List<bool> held)
    {
        var frames = new List<List<PointerEvent>>();
        held = new List<bool>();
        var down = false;
        foreach (var frame in script.Split(','))
        {
            var events = new List<PointerEvent>();
            foreach (var word in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (word == "!") { down = false; continue; }
                var at = word.Length > 1 ? word[1] switch { 'L' => Letterbox, 'M' => Moved, _ => P } : P;
                switch (word[0])
                {
                    case 'p': events.Add(new(ButtonChange.Press, at)); down = true; break;
                    case 'r': events.Add(new(ButtonChange.Release, at)); down = false; break;
                    case 'm': events.Add(new(ButtonChange.Move, Moved)); break;
                    case 'M': events.Add(new(ButtonChange.Move, Moved2)); break;
                }
            }
            frames.Add(events);
            held.Add(down);
        }
        return frames;
    }

    static string Run(string script)
    {
        var touch = new MouseTouch();
        var seen = new List<string>();
        var frames = Frames(script, out var held);
        for (var i = 0; i < frames.Count; i++)
            foreach (var (phase, where) in touch.Drain(frames[i], w => w, Inside, held[i]))
                seen.Add(phase + (where == P ? "" : "@" + where.X));
        return string.Join(" ", seen);
    }

    [Theory]
    // a press held over several frames, then its release
    [InlineData("p,,r", "Down Up")]
    // press and release within one frame (a touchpad tap, xdotool click): a whole tap
    [InlineData("p r", "Down Up")]
    // several clicks within one frame: each one, in order
    [InlineData("p r p r p r", "Down Up Down Up Down Up")]
    [InlineData("p r,p r p r", "Down Up Down Up Down Up")]
    // a release before any press (its press went elsewhere) is dropped; the click after it counts
    [InlineData("r,p r", "Down Up")]
    [InlineData("r p r", "Down Up")]
    // a new press while one is held: the unseen release ends the old touch first
    [InlineData("p,p,r", "Down Up Down Up")]
    // the button is up again with no release in the queue: the touch still ends
    [InlineData("p,!", "Down Up")]
    // the letterbox touches nothing, not even with the release on the design
    [InlineData("pL rL,pL,rL", "")]
    [InlineData("pL,r", "")]
    // a drag: the moves between press and release, the last of each frame's run of moves only
    [InlineData("p,m,r", "Down Move@140 Up")]
    [InlineData("p m M rM", "Down Move@160 Up@140")]
    [InlineData("p,m M,M,rM", "Down Move@160 Up@140")]
    public void Every_press_and_release_in_the_queue_reaches_the_game_in_order(string script, string expected)
    {
        Assert.Equal(expected, Run(script));
    }

    /// <summary>The same queue into the toolkit: every quick click presses the demonstration's button.</summary>
    [Theory]
    [InlineData("p r", 1)]
    [InlineData("p r p r p r p r", 4)]
    [InlineData("p,,r,p r,r p r", 3)]
    [InlineData("p,m,rM", 0)]        // dragged off the button before the release: no click
    public void The_toolkit_gets_one_click_for_every_quick_click(string script, int clicks)
    {
        using var host = new HeadlessHost(keepSceneDefinitions: false);
        Mossling.Desktop.Demo.DemoScene.Define();
        host.Start(Mossling.Desktop.Demo.DemoScene.SceneName);
        host.Frame();
        var demo = Scenes.FindFirst<Mossling.Desktop.Demo.DemoScene>()!;
        var input = new Mossling.Desktop.Ui.ToolkitInput();
        var fit = DesignFit.For(640, 1136);
        var button = fit.ToWindow(new Vector2(140, 575));
        var away = fit.ToWindow(new Vector2(140, 900));
        var touch = new MouseTouch();
        var frames = Frames(script, out var held);
        for (var i = 0; i < frames.Count; i++)
        {
            var events = frames[i].Select(e => e with { At = e.At == P ? button : away }).ToList();
            foreach (var (phase, at) in touch.Drain(events, fit.ToDesign, fit.InsideDesign, held[i])) input.Pointer(phase, at);
            host.Frame();
        }
        Assert.Contains($"demo: pressed={clicks} ", demo.Summary());
    }

    /// <summary>
    /// <c>xdotool click</c> sends press and release back to back, so both reach the window in one batch of
    /// events: every one of them must press the demonstration's button.
    /// </summary>
    [ClickFact]
    public void Quick_clicks_in_the_real_window_all_press_the_button()
    {
        const int clicks = 12;
        var exe = Path.Combine(AppContext.BaseDirectory, "Mossling.dll");
        var data = Directory.CreateTempSubdirectory("desk-click-").FullName;
        var script = Path.Combine(data, "clicks.sh");
        // The press button sits at (140, 575) of the design; a 640 × 1136 window shows the design at scale 1.
        // --frames is only a bound: the script ends the run as soon as its clicks are in.
        File.WriteAllText(script, $$"""
            "$1" "{{exe}}" --demo --no-sound --frames 900 --size 640x1136 &
            game=$!
            for i in $(seq 1 80); do w=$(xdotool search --name '^Mossling$' 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.25; done
            sleep 1
            for i in $(seq 1 {{clicks}}); do xdotool mousemove --window "$w" 140 575 click 1; sleep 0.1; done
            # Counted: a few frames for the last click, then the game ends the way a polite kill ends it.
            sleep 0.3
            kill -TERM $game
            wait $game
            """);
        var psi = new ProcessStartInfo(FindOnPath("xvfb-run")!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1400x1200x24", "sh", script, Environment.ProcessPath ?? "dotnet" }) psi.ArgumentList.Add(a);
        psi.Environment["MOSSLING_DATA_DIR"] = data;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(120)), "the run ends");
        Assert.Contains($"demo: pressed={clicks} ", output.Result + errors.Result);
    }

    internal static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}

/// <summary>A window fact that also needs xdotool to click; skipped with the reason when either is missing.</summary>
public sealed class ClickFactAttribute : FactAttribute
{
    public ClickFactAttribute()
    {
        if (WindowRun.WhyNot is { } why) Skip = why;
        else if (MouseTouchTests.FindOnPath("xdotool") == null) Skip = "the quick-click check needs xdotool (apt-get install -y xdotool)";
    }
}
