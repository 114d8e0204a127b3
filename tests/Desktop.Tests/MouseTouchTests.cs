using System.Diagnostics;
using System.Numerics;
using Mossling.Desktop;

namespace Mossling.Desktop.Tests;

/// <summary>The host's mouse mapping fed frame by frame, and quick clicks in the real window.</summary>
public class MouseTouchTests
{
    static readonly Vector2 P = new(100, 200);
    static readonly Vector2 Letterbox = new(-30, 200);
    static bool Inside(Vector2 d) => d.X >= 0 && d.Y >= 0 && d.X <= 640 && d.Y <= 1136;

    // A frame is written "pressed released down", with '-' for false: "prd", "p-d", "-r-", "---".
    static MouseFrame Frame(string flags, Vector2 at) => new(at, flags[0] == 'p', flags[1] == 'r', flags[2] == 'd');

    static string Run(params (string Flags, Vector2 At)[] frames)
    {
        var touch = new MouseTouch();
        var seen = new List<string>();
        foreach (var (flags, at) in frames)
            foreach (var (phase, where) in touch.Update(Frame(flags, at), Inside))
                seen.Add(phase + (where == P ? "" : "@" + where.X));
        return string.Join(" ", seen);
    }

    [Theory]
    // a click held over several frames: press, release
    [InlineData("p-d,--d,-r-", "Down Up")]
    // press and release in one frame, seen both or neither as held: a whole tap
    [InlineData("pr-", "Down Up")]
    [InlineData("p--", "Down Up")]
    // the window showed only the release: a whole tap at that point
    [InlineData("-r-", "Down Up")]
    [InlineData("-r-,---,-r-", "Down Up Down Up")]
    // the button is up again without a reported release: the touch still ends
    [InlineData("p-d,---", "Down Up")]
    // a new press while one is held: the old touch ends first
    [InlineData("p-d,p-d,-r-", "Down Up Down Up")]
    public void Every_click_becomes_one_press_and_one_release_in_that_order(string frames, string expected)
    {
        var list = frames.Split(',').Select(f => (f, P)).ToArray();
        Assert.Equal(expected, Run(list));
    }

    [Fact]
    public void The_letterbox_touches_nothing_and_a_drag_moves_between_press_and_release()
    {
        Assert.Equal("", Run(("pr-", Letterbox), ("-r-", Letterbox), ("p-d", Letterbox), ("-r-", Letterbox)));
        var moved = P + new Vector2(40, 0);
        Assert.Equal("Down Move@140 Up@140", Run(("p-d", P), ("--d", moved), ("-r-", moved)));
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
        File.WriteAllText(script, $$"""
            "$1" "{{exe}}" --demo --no-sound --frames 900 --size 640x1136 &
            game=$!
            for i in $(seq 1 80); do w=$(xdotool search --name '^Mossling$' 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.25; done
            sleep 1
            for i in $(seq 1 {{clicks}}); do xdotool mousemove --window "$w" 140 575 click 1; sleep 0.1; done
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
