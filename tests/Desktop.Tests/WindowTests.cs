using System.Numerics;
using Mossling.Desktop;

namespace Mossling.Desktop.Tests;

/// <summary>The demonstration in a real window under Xvfb: what it draws, where touches land, how it quits.</summary>
public class WindowTests
{
    // Places in the demonstration package (design units): item centres and colours.
    static readonly Vector2 DogFace = new(130, 143);         // face of the dog picture
    static readonly Vector2 PressButton = new(140, 575);
    static readonly Vector2 TabTwo = new(360, 665);
    static readonly Vector2 Ellipse = new(250, 770);         // page 1's graph
    static readonly Vector2 Bone = new(120, 910);
    static readonly Vector2 Bowl = new(490, 910);
    const uint Background = 0xf4efe4, Face = 0xd9a066, Green = 0x6bbf59, Purple = 0x9b6bd6, ButtonUp = 0xe07a2f, ButtonDown = 0x8c4414;

    static string Shot() => Path.Combine(Path.GetTempPath(), "desk-shot-" + Guid.NewGuid().ToString("N") + ".png");

    [WindowFact]
    public void The_demonstration_draws_pictures_texts_and_graphs_inside_the_letterbox()
    {
        // 700 wide at the design's height: scale 1, bars of 30 pixels left and right.
        var file = Shot();
        var fit = DesignFit.For(700, 1136);
        var held = fit.ToWindow(PressButton);
        var run = WindowRun.Demo("--frames", "30", "--size", "700x1136", "--screenshot", file,
            "--pointer", WindowRun.Pointer((25, "down", held)));
        Assert.True(run.ExitCode == 0, run.Errors);
        using var shot = new Shot(file);
        Assert.Equal((700, 1136), (shot.Width, shot.Height));

        Assert.True(Tests.Shot.Near(shot.At(10, 600), 0x000000, 4), "left bar is black");
        Assert.True(Tests.Shot.Near(shot.At(690, 600), 0x000000, 4), "right bar is black");
        Assert.True(Tests.Shot.Near(shot.At(fit.ToWindow(new(620, 270)).X, fit.ToWindow(new(620, 270)).Y), Background), "design background");

        var face = fit.ToWindow(DogFace);
        Assert.True(Tests.Shot.Near(shot.At(face.X, face.Y), Face), $"the dog's face, got {shot.At(face.X, face.Y)}");
        var locked = fit.ToWindow(new(570, 564)); // the grayed copy of the dog's face
        var grey = shot.At(locked.X, locked.Y);
        Assert.True(Math.Abs(grey.Red - grey.Blue) < 8 && grey.Red > 100, $"grayed look, got {grey}");
        var ellipse = fit.ToWindow(Ellipse + new Vector2(-120, 0)); // beside the page text
        Assert.True(Tests.Shot.Near(shot.At(ellipse.X, ellipse.Y), Green), "page 1's ellipse");

        // Each of the five language lines has ink: dark glyph pixels in its row.
        foreach (var top in new[] { 280f, 328, 376, 424, 472 })
        {
            var at = fit.ToWindow(new(40, top));
            var ink = shot.Count(at.X, at.Y, 560, 46, c => c.Red < 90 && c.Green < 90 && c.Blue < 90);
            Assert.True(ink > 150, $"text line at {top} has {ink} dark pixels");
        }

        // The button held down shows its pressed look; the other buttons stay up.
        var pressedAt = fit.ToWindow(PressButton + new Vector2(-80, -25));
        Assert.True(Tests.Shot.Near(shot.At(pressedAt.X, pressedAt.Y), ButtonDown), $"pressed look, got {shot.At(pressedAt.X, pressedAt.Y)}");
        var tabAt = fit.ToWindow(TabTwo + new Vector2(-80, -25));
        Assert.True(Tests.Shot.Near(shot.At(tabAt.X, tabAt.Y), ButtonUp), "an unpressed button");
        File.Delete(file);
    }

    [WindowFact]
    public void Touches_at_window_coordinates_reach_the_right_objects_after_a_resize()
    {
        // The window starts at the design size and is made wide and short at frame 3; every touch below is
        // given in the new window's pixels.
        var fit = DesignFit.For(900, 1000);
        var file = Shot();
        var drag = new List<(int, string, Vector2)> { (12, "down", fit.ToWindow(Bone)) };
        for (var i = 1; i <= 8; i++) drag.Add((12 + i, "move", fit.ToWindow(Vector2.Lerp(Bone, Bowl, i / 8f))));
        var events = new List<(int, string, Vector2)>
        {
            (6, "down", fit.ToWindow(PressButton)), (7, "up", fit.ToWindow(PressButton)),
            (9, "down", fit.ToWindow(TabTwo)), (10, "up", fit.ToWindow(TabTwo)),
        };
        events.AddRange(drag);
        // Screenshot at frame 24 with the bone still held over the bowl: the bowl is lit.
        var hover = WindowRun.Demo("--frames", "25", "--size", "640x1136", "--resize-at", "3:900x1000", "--screenshot", file,
            "--pointer", WindowRun.Pointer(events.ToArray()));
        Assert.True(hover.ExitCode == 0, hover.Errors);
        Assert.Contains("demo: pressed=1 tab=1 dropped=0 lit=1", hover.Output);
        using (var shot = new Shot(file))
        {
            Assert.Equal((900, 1000), (shot.Width, shot.Height));
            var page = fit.ToWindow(Ellipse + new Vector2(-150, 0));
            Assert.True(Tests.Shot.Near(shot.At(page.X, page.Y), Purple), "page 2 shows after the tab was clicked");
            var glow = fit.ToWindow(Bowl + new Vector2(-80, 0));
            Assert.True(Tests.Shot.Near(shot.At(glow.X, glow.Y), 0xf9e8a0, 40), $"the bowl is highlighted under the dragged bone, got {shot.At(glow.X, glow.Y)}");
        }
        File.Delete(file);

        events.Add((22, "up", fit.ToWindow(Bowl)));
        var dropped = WindowRun.Demo("--frames", "25", "--size", "640x1136", "--resize-at", "3:900x1000",
            "--pointer", WindowRun.Pointer(events.ToArray()));
        Assert.Contains("demo: pressed=1 tab=1 dropped=1 lit=2", dropped.Output);
    }

    [WindowFact]
    public void Closing_runs_the_quit_callbacks_before_the_stored_settings_are_flushed()
    {
        var run = WindowRun.Demo("--frames", "5", "--size", "320x568", "--type", "2:Moss 小狗",
            "--pointer", WindowRun.Pointer((1, "down", new(175, 542)), (2, "up", new(175, 542))));
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("demo: pressed=0", run.Output);
        Assert.Contains("input=Moss 小狗", run.Output);          // typing reached the focused input field
        Assert.Contains("DesktopDemoQuit", run.SettingsText);   // written by the quit callback, then flushed
        Assert.Contains("Moss", run.SettingsText);
    }

    /// <summary>
    /// A polite kill, Ctrl+C, a closed terminal, Ctrl+\ and a display that goes away all end the game the
    /// way closing its window does: the quit callbacks run and the settings are written.
    /// </summary>
    [WindowTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    [InlineData("QUIT")]
    [InlineData("display")]
    public void Every_way_the_game_is_ended_saves_first(string how)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Mossling.dll");
        var data = Directory.CreateTempSubdirectory("desk-end-").FullName;
        var script = Path.Combine(data, "end.sh");
        File.WriteAllText(script, $$"""
            Xvfb -displayfd 3 -screen 0 800x1200x24 3>"{{data}}/display" 2>/dev/null &
            x=$!
            for i in $(seq 1 100); do [ -s "{{data}}/display" ] && break; sleep 0.1; done
            # A background job of a script starts with Ctrl+C and Ctrl+\ ignored; a player's game doesn't.
            DISPLAY=":$(cat "{{data}}/display")" env --default-signal=INT,QUIT "$1" "{{exe}}" --demo --no-sound --size 320x568 >"{{data}}/out.txt" 2>&1 &
            game=$!
            # Never ended by the signal: killed outright, without its quit (and the test fails).
            (sleep 20; kill -9 $game 2>/dev/null) >/dev/null 2>&1 &
            guard=$!
            for i in $(seq 1 200); do grep -qs "window 320x568" "{{data}}/out.txt" && break; sleep 0.1; done
            sleep 1
            if [ "$2" = display ]; then kill $x; else kill -$2 $game; fi
            wait $game
            echo "exit=$?"
            kill $guard $x 2>/dev/null
            exit 0
            """);
        var psi = new System.Diagnostics.ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { script, Environment.ProcessPath ?? "dotnet", how }) psi.ArgumentList.Add(a);
        psi.Environment["MOSSLING_DATA_DIR"] = data;
        using var p = System.Diagnostics.Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the run ends");
        var settings = Path.Combine(data, "settings.json");
        Assert.True(File.Exists(settings) && File.ReadAllText(settings).Contains("DesktopDemoQuit"),
            $"the quit callbacks ran and were saved ({how}): {output.Result} {errors.Result}");
    }

    [WindowFact]
    public void The_benchmark_reports_each_scene_against_the_bare_window()
    {
        var run = WindowRun.Program("--bench", "main", "--bench-frames", "30");
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Matches(@"bare window +cpu median \d+\.\d+ ms", run.Output);
        Assert.Matches(@"main +cpu median \d+\.\d+ ms \(\d+\.\dx\) p99 .* loop median .* B/frame", run.Output);
        Assert.Matches(@"choice to first complete picture: \d+ ms", run.Output);  // the main screen came complete
        Assert.Matches(@"peak resident memory: \d+ MB = bare window \+ -?\d+ MB", run.Output);
    }
}

/// <summary>The program as a player starts it: no options open the game, not the demonstration.</summary>
public class GameStartWindowTests
{
    [WindowFact]
    public void The_first_frame_shows_the_logo_at_the_windows_own_size()
    {
        // No --size: the window takes its first size from the screen (90 % of 1200 high) before anything is drawn.
        var file = Path.Combine(Path.GetTempPath(), "desk-first-" + Guid.NewGuid().ToString("N") + ".png");
        var run = WindowRun.Program("--frames", "1", "--screenshot", file);
        Assert.True(run.ExitCode == 0, run.Errors);
        using var shot = new Shot(file);
        Assert.Equal((608, 1080), (shot.Width, shot.Height));
        var fit = DesignFit.For(608, 1080);
        // The design fills the window: its far corner is the logo screen's background, not a black margin.
        var corner = fit.ToWindow(new(620, 40));
        Assert.False(Shot.Near(shot.At(corner.X, corner.Y), 0x000000, 8), "the design reaches the top right");
        // The logo picture is there in that frame: the middle of the screen holds more than the background.
        var background = shot.At(fit.ToWindow(new(40, 300)).X, fit.ToWindow(new(40, 300)).Y);
        var mid = fit.ToWindow(new(320, 520));
        var drawn = shot.Count(mid.X - 100, mid.Y - 100, 200, 200, c => Math.Abs(c.Red - background.Red) + Math.Abs(c.Green - background.Green) + Math.Abs(c.Blue - background.Blue) > 12);
        Assert.True(drawn > 2000, $"the logo is drawn in the first frame ({drawn} pixels differ from the background)");
    }

    /// <summary>
    /// Every frame the window shows from the start through the title card into a level, looked at one by
    /// one: none is black or mostly black, and once the title card is up the logo screen never comes back
    /// (a frame shown before the next scene's pictures were ready used to flash it, or nothing).
    /// </summary>
    [WindowFact]
    public void Every_frame_shown_from_the_logo_into_a_level_is_whole()
    {
        var dir = Directory.CreateTempSubdirectory("desk-shots-").FullName;
        var run = WindowRun.Program("--scene", "level1", "--frames", "260", "--size", "320x568", "--shots", $"0:260:{dir}");
        Assert.True(run.ExitCode == 0, run.Errors);
        var files = Directory.GetFiles(dir, "frame-*.png").Order(StringComparer.Ordinal).ToList();
        Assert.True(files.Count > 200, $"{files.Count} frames shown");
        // A coarse look at each frame: 12 × 20 samples.
        static int[] Look(Shot s)
        {
            var v = new List<int>();
            for (var y = 0; y < 20; y++)
                for (var x = 0; x < 12; x++)
                {
                    var c = s.At((x + 0.5f) * s.Width / 12, (y + 0.5f) * s.Height / 20);
                    v.Add(c.Red); v.Add(c.Green); v.Add(c.Blue);
                }
            return v.ToArray();
        }
        static double Distance(int[] a, int[] b) => a.Zip(b, (x, y) => Math.Abs(x - y)).Average();
        int[]? logo = null;
        var left = false;
        foreach (var file in files)
        {
            using var shot = new Shot(file);
            var dark = shot.Count(0, 0, shot.Width, shot.Height, c => c.Red + c.Green + c.Blue < 60);
            Assert.True(dark < shot.Width * shot.Height / 3, $"{Path.GetFileName(file)} is mostly black ({dark} dark pixels)");
            var look = Look(shot);
            logo ??= look;
            var d = Distance(look, logo);
            if (d > 30) left = true;
            else Assert.False(left, $"{Path.GetFileName(file)} shows the logo screen again after the title card");
        }
        Assert.True(left, "the run reached the title card and the level");
    }

    [WindowFact]
    public void A_first_scene_that_is_not_defined_ends_the_run_with_a_clear_line()
    {
        // The scenes are defined and the first one loaded beside the opening window; a failure there
        // still reaches the player as one line and an exit code, not a hang or a crash.
        var run = WindowRun.Program("--scene", "no-such-scene", "--frames", "5");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("scene 'no-such-scene' is not defined", run.Output + run.Errors);
    }

    [WindowFact]
    public void Without_options_the_game_starts_and_reaches_its_main_screen()
    {
        var run = WindowRun.Program("--frames", "240", "--size", "640x1136");
        Assert.True(run.ExitCode == 0, run.Errors);
        // The first scene initialises progress; the main screen stores the chosen language.
        Assert.Contains("LevelsState", run.SettingsText);
        Assert.Contains("Wimbrel1Language", run.SettingsText);
        Assert.DoesNotContain("demo:", run.Output);
    }
}
