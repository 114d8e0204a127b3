/*
 * Checks how LevelController moves between pages 0 (left), 1 (middle) and 2 (right), and when it
 * refuses to. Arrow taps go through LevelPlay, and the results are read from the page index, the
 * move type and the level's Click counter. Click stands at 1 when a level opens and grows by one
 * for each arrow move, so it shows whether the level was told exactly once.
 */
using UIWimbrel;
using static Mossling.Levels.LevelController;

namespace Mossling.Levels.Tests;

/// <summary>Page moves with the arrows, a level's own page moves and the input blocker.</summary>
public class PageTests
{
    [Fact]
    public void A_right_move_from_the_middle_shows_the_right_page_and_tells_the_level_once()
    {
        using var p = new LevelPlay();
        p.Open(2);
        var c = p.Controller;
        Assert.Equal(1, c.m_sceneChange!.SelectedIndex);
        Assert.True(p.Hud.m_BtnLeft.Visible && p.Hud.m_BtnRight.Visible);

        p.Right();
        Assert.Equal(2, c.m_sceneChange.SelectedIndex);
        Assert.Equal(SceneType.onRight, c.mSceneType);
        Assert.Equal(SceneChangeType.MiddleToRight, c.mSceneChangeType);
        Assert.False(p.Hud.m_BtnRight.Visible);
        Assert.True(p.Hud.m_BtnLeft.Visible);
        Assert.Equal(2, p.Level<level2>().Click); // onSceneChanged ran once
    }

    [Fact]
    public void Two_quick_clicks_move_two_pages_and_a_third_does_nothing()
    {
        using var p = new LevelPlay();
        p.Open(3);
        // Starting from the left page leaves room for exactly two moves to the right.
        p.Left();
        // Taps come one frame apart, with no wait for the page to settle, so the second arrives
        // while the first move is still fresh.
        p.Tap(p.Hud.m_BtnRight);
        p.Tap(p.Hud.m_BtnRight);
        p.Tap(p.Hud.m_BtnRight);
        p.Wait(0.5);
        Assert.Equal(2, p.Controller.m_sceneChange!.SelectedIndex);
        Assert.Equal(SceneChangeType.MiddleToRight, p.Controller.mSceneChangeType);
        Assert.Equal(4, p.Level<level3>().Click); // three moves, not four
    }

    [Fact]
    public void After_a_level_moved_to_the_right_page_itself_right_does_nothing_and_left_comes_back()
    {
        using var p = new LevelPlay();
        p.Open(2);
        var c = p.Controller;
        // what a level's own move does: page and shown page, arrows left visible, no move type
        c.m_sceneChange!.SelectedIndex = 2;
        c.mSceneType = SceneType.onRight;
        p.Wait(0.5);
        p.Right();
        Assert.Equal(2, c.m_sceneChange.SelectedIndex);
        // Click is still 1: neither setting the page directly nor the refused right arrow counted
        // as a move.
        Assert.Equal(1, p.Level<level2>().Click);
        p.Left();
        Assert.Equal(1, c.m_sceneChange.SelectedIndex);
        Assert.Equal(SceneChangeType.RightToMiddle, c.mSceneChangeType);
    }

    [Fact]
    public void A_visible_blocker_swallows_arrow_clicks()
    {
        using var p = new LevelPlay();
        p.Open(2);
        p.Controller.lockLevel();
        // The tap lands on the blocker above the arrow. The same call after unlockLevel moves the
        // page, so the blocker alone made the difference.
        p.Right();
        Assert.Equal(1, p.Controller.m_sceneChange!.SelectedIndex);
        p.Controller.unlockLevel();
        p.Right();
        Assert.Equal(2, p.Controller.m_sceneChange.SelectedIndex);
    }

    [Fact]
    public void A_story_step_blocks_input_for_half_a_second()
    {
        using var p = new LevelPlay();
        p.Open(3);
        var c = p.Level<level3>().m_UI_LevelCurrent.m_Content;
        p.Tap(c.m_n25); // the big cabinet opens: a story step
        Assert.True(p.Controller.m_block!.Visible);
        Assert.True(p.Controller.isObj1AndObj2HaveEvent);
        // The arrow is tried at 0.3 seconds, inside the half second, and the blocker is checked
        // again at 0.6, just after it.
        p.Wait(0.3);
        p.Tap(p.Hud.m_BtnRight);
        Assert.Equal(1, p.Controller.m_sceneChange!.SelectedIndex);
        p.Wait(0.3);
        Assert.False(p.Controller.m_block.Visible);
        Assert.False(p.Controller.isObj1AndObj2HaveEvent);
    }
}
