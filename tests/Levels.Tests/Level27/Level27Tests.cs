/*
 * Plays level 27 through LevelPlay and checks both its endings and the states on the way to them.
 * Play starts on the middle page, and p.Left() and p.Right() move the view one page, so the page a
 * helper finishes on decides which props the next step can reach. The scripts are complete runs
 * handed to LevelCheck.Ending, while the longer tests open their own LevelPlay and look at the
 * backpack, the block layer and the achievements between steps. The waits belong to the scenario,
 * because pick-ups, pours and the win take time.
 */
using UIWimbrel;

namespace Mossling.Levels.Tests.Level27;

/// <summary>Level 27: the thirsty plant. Every ending, the board, the water and the bucket.</summary>
public class Level27Tests
{
    static UI_content27 Board(LevelPlay p) => p.Level<level27>().m_UI_LevelCurrent.m_Content;

    /// <summary>From the middle page: the empty bottle from the right page filled at the washbasin; back on the middle page.</summary>
    static void FetchWater(LevelPlay p)
    {
        p.Right();
        p.Tap(Board(p).m_n138); p.Wait(0.6);
        p.Left();
        p.Drag("n138", Board(p).m_n107); p.Wait(0.9);
        // The basin does not put the filled bottle into the backpack; it leaves it standing as
        // n146, which needs a tap of its own.
        p.Tap(Board(p).m_n146); p.Wait(0.6);
    }

    /// <summary>
    /// Starts and ends on the middle page, where the plant is, so a drag onto the plant can follow
    /// directly.
    /// </summary>
    static void TakeReagent(LevelPlay p)
    {
        p.Right();
        p.Tap(Board(p).m_n128); p.Wait(0.6);
        p.Left();
    }

    /// <summary>
    /// The keys must match the names in the InlineData rows below, since looking up an unknown key
    /// throws. The 4.1 seconds in the win outlast the four seconds between the watering and the
    /// win.
    /// </summary>
    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["win"] = p => { FetchWater(p); p.Drag("n146", Board(p).m_n135); p.Wait(4.1); },
        ["reagent on the plant"] = p => { TakeReagent(p); p.Drag("n128", Board(p).m_n135); },
        ["door"] = p => { p.Left(); p.Tap(Board(p).m_n86); },
        ["bee"] = p => { p.Left(); p.Tap(Board(p).m_n134); },
    };

    [Theory]
    [InlineData("win", "level27_1", true)]
    [InlineData("reagent on the plant", "level27_-1", false)]
    [InlineData("door", "level21_-1", false)]
    [InlineData("bee", "level21_-1", false)]
    public void Each_ending_is_recorded_and_shows_its_picture(string script, string achievement, bool win) =>
        LevelCheck.Ending(27, Scripts[script], achievement, win);

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page()
    {
        LevelCheck.Board(27);
        // A second pass with the bottle already filled, because n146 stands by the basin only
        // after the pour.
        LevelCheck.Board(27, p => { p.Right(); p.Tap(Board(p).m_n138); p.Wait(0.6); p.Left(); p.Drag("n138", Board(p).m_n107); p.Wait(0.9); });
    }

    [Fact]
    public void Once_the_plant_is_watered_the_door_and_the_bee_are_safe_and_the_win_waits_its_four_seconds()
    {
        using var p = new LevelPlay();
        p.Open(27);
        FetchWater(p);
        p.Drag("n146", Board(p).m_n135);
        Assert.DoesNotContain(p.Backpack, o => o.Visible && o.Name == "n146");
        p.Wait(0.6);
        p.Left();
        p.Tap(Board(p).m_n86);
        p.Tap(Board(p).m_n134);
        // With the 0.6 above this makes 2.6 seconds of waiting since the watering, short of the
        // four; the 1.5 below brings it to 4.1, so the block layer has to appear between the two
        // checks.
        p.Wait(2.0);
        Assert.False(p.Controller.m_block!.Visible, "the door and the bee do nothing now");
        Assert.False(p.Data.getAchievementsState("level21_-1"));
        p.Wait(1.5);
        Assert.True(p.Controller.m_block!.Visible, "four seconds on, the win");
        p.Wait(6);
        Assert.True(p.Data.getAchievementsState("level27_1"));
        Assert.False(p.Data.getAchievementsState("level21_-1"));
    }

    [Fact]
    public void The_reagent_in_the_bucket_is_used_up_and_the_wrong_things_come_back()
    {
        using var p = new LevelPlay();
        p.Open(27);
        p.Right();
        p.Tap(Board(p).m_n138); p.Wait(0.6);
        p.Tap(Board(p).m_n128); p.Wait(0.6);
        p.Drag("n138", Board(p).m_n137); p.Wait(0.9);
        Assert.Contains(p.Backpack, o => o.Visible && o.Name == "n138");
        p.Drag("n128", Board(p).m_n137); p.Wait(0.9);
        // Visible is left out of this condition on purpose of the check: the reagent must be gone
        // from the backpack altogether, whereas the refused bottle above must be there and
        // showing.
        Assert.DoesNotContain(p.Backpack, o => o.Name == "n128");
        Assert.True(Board(p).m_true_water.Visible == false, "the pour is over");

        p.Left();
        p.Drag("n138", Board(p).m_n107); p.Wait(0.9);
        Assert.True(Board(p).m_n146.Visible, "the filled bottle stands by the basin");
        p.Tap(Board(p).m_n146); p.Wait(0.6);
        // The filled bottle is refused by the basin and then by the bucket on the right page, and
        // it must survive both drops.
        p.Drag("n146", Board(p).m_n107); p.Wait(0.9);
        p.Right();
        p.Drag("n146", Board(p).m_n137); p.Wait(0.9);
        Assert.Contains(p.Backpack, o => o.Visible && o.Name == "n146");
        Assert.False(p.Controller.m_block!.Visible);
    }
}
