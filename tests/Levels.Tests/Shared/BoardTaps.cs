using Mossling.Toolkit;

namespace Mossling.Levels.Tests;

/// <summary>Every wired prop of a board shown now (and the extra ones named) takes a tap at its middle on its own page.</summary>
public static class BoardTaps
{
    public static void AssertReachable(LevelPlay p, UiComponent content, IEnumerable<UiObject>? more = null, bool board = true)
    {
        var wired = content.Children.Where(o => board && o.InternalVisible
            && (o.HasEventListeners("onClick") || o.HasEventListeners("onDrop"))).Concat(more ?? Array.Empty<UiObject>()).ToList();
        Assert.NotEmpty(wired);
        foreach (var prop in wired)
        {
            var inContent = prop;
            while (inContent.Parent != content) inContent = inContent.Parent!;
            var page = (int)((inContent.X + inContent.Width * inContent.ScaleX / 2) / 640);
            Assert.InRange(page, 0, 2);
            LevelCheck.TapsOnPage(p, prop, page);
        }
    }
}
