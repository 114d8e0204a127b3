/*
 * Checks how the host reads its start-up input: Program.LevelOf turns a scene name into a level
 * number or null, and HostOptions.Parse turns arguments into typed options or throws.
 */
using Mossling.Desktop;

namespace Mossling.Desktop.Tests;

public class HostOptionsTests
{
    [Theory]
    [InlineData("level1", 1)]
    [InlineData("level40", 40)]
    [InlineData("level41", null)]
    [InlineData("level", null)]
    [InlineData("level+3", null)]
    [InlineData("Main", null)]
    public void A_level_named_at_start_is_reached_through_the_game(string scene, int? level)
    {
        // Only these two level scenes are defined by the test, and level41, though well formed,
        // must give null.
        Mossling.Engine.Scenes.Define("level1", _ => { });
        Mossling.Engine.Scenes.Define("level40", _ => { });
        // Scene definitions are static, so the finally block removes them even when the assertion
        // fails; otherwise they would remain for later tests.
        try { Assert.Equal(level, Program.LevelOf(scene)); }
        finally { Mossling.Engine.Scenes.Undefine("level1"); Mossling.Engine.Scenes.Undefine("level40"); }
    }

    [Fact]
    public void Test_modes_parse_from_the_command_line()
    {
        var o = HostOptions.Parse(new[] { "--demo", "--frames", "30", "--size", "900x1000", "--resize-at", "5:700x1300",
            "--pointer", "10:down:450,500;12:move:460,520;14:up:460,520", "--screenshot", "/tmp/x.png" });
        Assert.True(o.Demo);
        Assert.Equal(30, o.Frames);
        Assert.Equal((900, 1000), o.Size);
        Assert.Equal((5, 700, 1300), o.ResizeAt);
        Assert.Equal(3, o.Pointer.Count);
        // Compared by value, which checks frame, phase and point together, and by index, which
        // shows that the script's order is kept.
        Assert.Equal(new ScriptedPointer(12, PointerPhase.Move, new System.Numerics.Vector2(460, 520)), o.Pointer[1]);
    }

    /// <summary>
    /// The cases are an option without its value, an unknown option and an unknown pointer phase.
    /// ThrowsAny accepts derived exception types, so the exact type is left open.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--bogus")]
    [InlineData("--pointer", "1:tap:3,4")]
    public void Bad_options_are_refused(params string[] args)
    {
        Assert.ThrowsAny<Exception>(() => HostOptions.Parse(args));
    }
}
