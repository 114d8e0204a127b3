using Mossling.Toolkit;

namespace Mossling.Levels.Tests;

/// <summary>What the level boards must get right for the code to work: every wired prop can be reached.</summary>
public class BoardTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_visible_wired_prop_takes_a_tap_at_its_middle_on_its_own_page(int level)
    {
        using var p = new LevelPlay();
        p.Open(level);
        if (level == 1) p.Wait(6); // the tutorial wires the cabinet at its first tip
        var content = p.Controller.m_Content!;
        var wired = content.Children.Where(o => o.Visible
            && (o.HasEventListeners("onClick") || o.HasEventListeners("onDrop"))).ToList();
        Assert.NotEmpty(wired);
        foreach (var prop in wired)
        {
            var page = (int)((prop.X + prop.Width * prop.ScaleX / 2) / 640);
            Assert.InRange(page, 0, 2);
            UiConfig.GearTweensDisabled = true;
            p.Controller.m_sceneChange!.SelectedIndex = page;
            UiConfig.GearTweensDisabled = false;
            p.Host.Frame();
            var hit = UiRoot.Instance.HitAt(UiInput.CentreOf(prop));
            var under = hit;
            while (under != null && under != prop) under = under.Parent;
            Assert.True(under == prop, $"level {level}: {prop.Name} is covered by {hit?.Name ?? "nothing"} ({hit?.Parent?.Name})");
        }
    }
}
