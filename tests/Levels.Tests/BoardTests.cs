using Mossling.Toolkit;

namespace Mossling.Levels.Tests;

/// <summary>What the level boards must get right for the code to work: every wired prop can be reached.</summary>
public class BoardTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_visible_wired_prop_takes_a_tap_at_its_middle_on_its_own_page(int level) =>
        // the tutorial wires the cabinet at its first tip
        LevelCheck.Board(level, level == 1 ? p => p.Wait(6) : null);
}
