/*
 * Checks rules of levels 1, 2 and 3 that depend on timing, counts or repeated actions. Each test
 * opens a level with LevelPlay, acts as a player would, and reads the level's flags, the board's
 * visibility and the animations that are playing. Waits are part of what is tested: a single Tap
 * advances one frame, so an animation can be checked before it ends. Level2WithFullBackpack
 * supplies the shared start for the tests that need a full backpack.
 */
using Mossling.Engine;
using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests;

/// <summary>The level rules the ending scripts do not walk through.</summary>
public class LevelRuleTests
{
    [Fact]
    public void Level1_keeps_input_blocked_from_the_card_to_the_first_tip()
    {
        using var p = new LevelPlay();
        p.Open(1);
        var l = p.Level<level1>();
        var c = l.m_UI_LevelCurrent.m_Content;
        p.Wait(0.5);
        Assert.True(c.m_n165.Visible && c.m_n160.Visible && c.m_n166.Visible, "the welcome card is up");
        // The card is gone 3.2 seconds after Open returns, yet the blocker stays until the tip,
        // which has come by 5.9 seconds.
        p.Wait(2.7);
        Assert.False(c.m_n165.Visible);
        Assert.True(p.Controller.m_block!.Visible);
        Assert.Equal(1, p.Controller.m_sceneChange!.SelectedIndex);
        // The blocker lies over the arrow and takes this tap, so the page index must stay at 1.
        p.Tap(p.Hud.m_BtnRight);
        Assert.Equal(1, p.Controller.m_sceneChange.SelectedIndex);
        Assert.False(l.istip1);
        p.Wait(2.7);
        Assert.True(l.istip1);
        Assert.False(p.Controller.m_block.Visible);
        Assert.True(l.m_UI_LevelCurrent.m_Content.m_n181.Visible);
    }

    [Fact]
    public void Level1_plays_the_last_tip_again_on_every_return_to_the_dog()
    {
        using var p = new LevelPlay();
        p.Open(1);
        var l = p.Level<level1>();
        var c = l.m_UI_LevelCurrent.m_Content;
        // Lets the opening card and first tip run out; before that the arrows are blocked.
        p.Wait(6);
        p.Right();
        p.Tap(c.m_guizi); p.Wait(0.6);
        Assert.True(c.m_n174.Visible, "tip 3 opens the cabinet and shows the ham");
        Assert.Equal(1, c.m_guizi.m_c1.SelectedIndex);
        p.Tap(c.m_n174); p.Wait(0.6);
        Assert.True(l.istip4);
        p.Left(); p.Wait(0.6);
        Assert.True(c.m_n168.IsDisposed);
        Assert.True(c.m_n180.Visible && c.m_n186.Visible);
        // Hidden by hand so that its return can only come from the tip being played again on the
        // next visit.
        c.m_n180.Visible = false;
        p.Right(); p.Left(); p.Wait(0.6);
        Assert.True(c.m_n180.Visible);
        Assert.Single(p.Backpack);
    }

    /// <summary>Level 2 with the ham's cabinet open on the right page and four other things in the backpack.</summary>
    static (LevelPlay p, level2 l, UI_content2 c) Level2WithFullBackpack()
    {
        // The caller owns the returned LevelPlay and must dispose it, which the tests do through a
        // using on _p.
        var p = new LevelPlay();
        p.Open(2);
        var l = p.Level<level2>();
        var c = l.m_UI_LevelCurrent.m_Content;
        for (var i = 0; i < 4; i++)
        {
            var h = UI_huotui.CreateInstance()!;
            h.Name = "x" + i;
            h.SetXY(700 + 120 * i, 200);
            c.AddChild(h);
            // The made-up items get the controller's own pick-up handler, so they enter the
            // backpack the way a real prop does. Their names x0 to x3 are unknown to the level.
            h.OnClick.Add(p.Controller.onClickedCanPickedUp);
            p.Tap(h);
            p.Wait(0.55);
        }
        p.Right();
        return (p, l, c);
    }

    [Fact]
    public void Level2_a_refused_ham_stays_and_the_cabinet_opens_with_it_inside()
    {
        var (p, l, c) = Level2WithFullBackpack();
        using var _p = p;
        p.Tap(c.m_n13); p.Wait(0.6);
        // With four items held the pick-up is refused: a dialog opens and the ham stays on the
        // board.
        p.Tap(c.m_n17);
        Assert.NotNull(p.OnRoot<UI_UIYes>());
        Assert.False(c.m_n17.IsDisposed);
        Assert.False(l.isTake);
        p.Tap(p.OnRoot<UI_UIYes>()!.m_btnClose);
        // Tap aims at the middle of an object, where the ham could take the click, so a point of
        // the cabinet beside it is used instead.
        var drawer = c.m_n13.LocalToRoot(new System.Numerics.Vector2(90, 30)); // beside the ham
        UiInput.ClickAt(drawer); p.Wait(0.6);
        Assert.False(l.isOpen);
        UiInput.ClickAt(drawer); p.Host.Frame();
        // Checked one frame after the click, while the animation still runs. Which of the two
        // plays tells whether the cabinet opens with the ham or empty.
        Assert.True(c.m_open_the_right_cabinet.Playing);
        Assert.False(c.m_open_the_right_cabinet_none.Playing);
    }

    [Fact]
    public void Level2_the_dog_reacts_at_most_once_a_second_and_the_first_time_at_once()
    {
        using var p = new LevelPlay();
        p.Open(2);
        var c = p.Level<level2>().m_UI_LevelCurrent.m_Content;
        p.Tap(c.m_n15);
        Assert.True(c.m_n15.m_click.Playing);
        p.Wait(0.6);
        p.Tap(c.m_n15);
        Assert.False(c.m_n15.m_click.Playing);
        // This tap comes about 1.1 seconds after the first and 0.5 after the second. It works, so
        // the ignored tap did not restart the one-second pause.
        p.Wait(0.5);
        p.Tap(c.m_n15);
        Assert.True(c.m_n15.m_click.Playing);
    }

    [Fact]
    public void Level2_an_unknown_item_on_the_dog_returns_and_the_highlight_stops()
    {
        var (p, _, c) = Level2WithFullBackpack();
        using var _p = p;
        p.Left();
        p.Drag("x0", c.m_n15);
        Assert.False(c.m_n15.m_selected.Playing);
        Assert.False(p.Controller.HasEnded);
        p.Wait(0.55);
        // x0 was picked up first but is now last, so a returned item goes to the end of the
        // backpack.
        Assert.Equal("x0", p.Backpack[^1].Name);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Five_page_moves_are_free_and_the_sixth_ends_the_level(int level)
    {
        using var p = new LevelPlay();
        p.Open(level);
        // Right and left alternate from the middle, so the fifth move ends on the right page and
        // the sixth must go left.
        for (var i = 0; i < 5; i++) { if (i % 2 == 0) p.Right(); else p.Left(); }
        Assert.False(p.Controller.HasEnded);
        p.Left();
        // The ending may already be recorded or may only have blocked input so far, so either is
        // accepted.
        Assert.True(p.Controller.HasEnded || p.Controller.m_block!.Visible);
        p.Wait(4.5);
        Assert.NotNull(p.OnRoot<UI_UILose>());
        // Levels 2 and 3 share this achievement for running out of moves.
        Assert.True(p.Data.getAchievementsState("level2_-2"));
    }

    [Fact]
    public void Level3_the_clock_goes_round_thirteen_positions_and_the_dog_hints_once()
    {
        using var p = new LevelPlay();
        p.Open(3);
        var l = p.Level<level3>();
        var c = l.m_UI_LevelCurrent.m_Content;
        p.Tap(c.m_n17);
        Assert.True(c.m_click_the_dog.Playing);
        p.Wait(0.8);
        p.Tap(c.m_n17);
        Assert.False(c.m_click_the_dog.Playing);
        Assert.False(p.Controller.m_block!.Visible);

        p.Left();
        // Positions run from 0 to 12, so twelve taps reach the last one and the thirteenth returns
        // to 0.
        for (var i = 0; i < 12; i++) p.Tap(c.m_n71);
        Assert.Equal(12, l.click4);
        p.Tap(c.m_n71);
        Assert.Equal(0, l.click4);
        Assert.Equal(0, c.m_n71.m_c1.SelectedIndex);

        p.Tap(c.m_n44);
        Assert.Equal(1, c.m_n44.m_c1.SelectedIndex);
        p.Tap(c.m_n44);
        Assert.Equal(0, c.m_n44.m_c1.SelectedIndex);
        Assert.False(p.Controller.m_block.Visible, "the boy and the clock only react");
    }

    [Fact]
    public void Level3_the_plug_switches_the_tv_on_and_off()
    {
        using var p = new LevelPlay();
        p.Open(3);
        var l = p.Level<level3>();
        var c = l.m_UI_LevelCurrent.m_Content;
        p.Right();
        p.Tap(c.m_n38); p.Wait(0.6);
        Assert.True(l.isClick);
        // Plugged and unplugged are two separate objects that swap visibility, so the second tap
        // must go to n39.
        Assert.True(c.m_n39.Visible && !c.m_n38.Visible);
        Assert.True(c.m_n34.m_n36.Visible, "the TV shows the sunny weather");
        p.Tap(c.m_n39); p.Wait(0.6);
        Assert.False(l.isClick);
        Assert.True(c.m_n38.Visible && c.m_n34.m_n35.Visible);
    }
}
