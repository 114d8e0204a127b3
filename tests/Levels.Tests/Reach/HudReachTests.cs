namespace Mossling.Levels.Tests;

/// <summary>
/// Nothing the player must use lies under the level's own buttons. On every page of every level the arrows
/// lead to, every prop with a tap or drop listener (those in view, and those hidden for now, shown alone
/// where they will stand) keeps all of its hit area (the points where a touch reaches it, sampled every
/// 4 px) clear of the page arrows, the pause, hint and more-games buttons, the stamina panel and the
/// backpack bar with its trash can: "enough" is all of it, so a touch anywhere on the prop reaches the prop. The page arrows
/// used to take the upper left of the door's left leaf in levels 21 to 40, and parts of cabinets, the
/// fridge, the microwave, the oven, the boy and the mother.
/// </summary>
public class HudReachTests
{
    public static IEnumerable<object[]> Levels() => Enumerable.Range(1, 40).Select(n => new object[] { n });

    static string Path(Mossling.Toolkit.UiObject? o) { var s = ""; for (; o != null; o = o.Parent) s = o.Name + "/" + s; return s; }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_prop_the_player_must_use_is_clear_of_the_arrows_buttons_and_backpack_bar(int level)
    {
        using var p = new LevelPlay();
        p.Open(level);
        p.Wait(2); // opening tips come and go (level 21's lock the board again 1.5 s in)
        var pages = p.Controller.m_sceneChange!;
        var seen = new List<PropReach>();
        var visited = new HashSet<int>();
        // every page the arrows lead to (some levels keep a page shut until a story step opens it)
        void Visit()
        {
            var here = pages.SelectedIndex;
            if (!visited.Add(here)) return;
            seen.AddRange(HudReach.Measure(p, level, here));
            seen.AddRange(HudReach.MeasureHidden(p, level, here)); // the ones that show later, where they will stand
            foreach (var (arrow, step) in new[] { (p.Hud.m_BtnLeft, -1), (p.Hud.m_BtnRight, 1) })
            {
                if (!arrow.Visible || visited.Contains(here + step)) continue;
                for (var t = 0; t < 10 && p.Controller.m_block!.Visible; t++) p.Wait(0.5); // a story step holds the board
                if (step < 0) p.Left(); else p.Right();
                Assert.True(pages.SelectedIndex == here + step, $"INCOMPLETE: level {level}'s arrow from page {here} did not turn the page ({arrow.Name}, now {pages.SelectedIndex}, {p.Controller.mSceneType}, visited {string.Join(",", visited)}; at the arrow: {Path(Mossling.Toolkit.UiRoot.Instance.HitAt(Mossling.Toolkit.UiInput.CentreOf(arrow)))}, blocker {p.Controller.m_block?.Visible})");
                Visit();
                if (step < 0) p.Right(); else p.Left();
            }
        }
        Visit();
        Assert.True(seen.Count > 0, $"INCOMPLETE: no prop with a tap or drop listener found in level {level}");
        var covered = seen.Where(r => r.Covered > 0).ToList();
        Assert.True(covered.Count == 0, string.Join("\n", covered));
    }
}
