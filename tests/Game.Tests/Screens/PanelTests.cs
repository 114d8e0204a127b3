/*
 * Checks single UI panels: the countdown text, the stamina panel, the hint dialog, the trash
 * target, the story list and one stamina text. Tests that need a running game open a ScreenRun
 * with a using declaration, so the game is disposed when the test ends, and change its state
 * through s.Data. Panels come from CreateInstance and are driven by calling their methods or
 * dispatching events by name. HintDialog and MakeContext build the dialog and the event context
 * those tests start from.
 */
using Mossling.Engine;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Game.Tests.Screens;

public sealed class PanelTests
{
    /// <summary>
    /// The text runs one second behind the count: 300 is shown as 299 seconds, 4 * 60 + 59, so
    /// "04:59", and 1 already shows "00:00". No game is started, so GetTime has to work on a bare
    /// panel.
    /// </summary>
    [Theory]
    [InlineData(300, "04:59")]
    [InlineData(61, "01:00")]
    [InlineData(60, "00:59")]
    [InlineData(1, "00:00")]
    [InlineData(299, "04:58")]
    public void CountdownText(long seconds, string text) => Assert.Equal(text, new UI_TiliPanel().GetTime(seconds));

    [Fact]
    public void StaminaPanelShowsStaminaTakesTheSlotsAndLetsGoWhenDisposed()
    {
        using var s = new ScreenRun();
        var panel = s.Main.m_n108;
        Assert.Equal("100", panel.m_ntili.Text);
        s.Advance(1.5);
        // Only the shape is matched, with minutes below ten, because the exact second depends on
        // the ticks that have passed.
        Assert.Matches(@"^0\d:\d\d$", panel.m_n107.m_ntiliTime.Text);

        var other = UI_TiliPanel.CreateInstance()!;
        other.Init();
        // setTiLi takes a change, not a new value: 100 and -5 give 95.
        s.Data.setTiLi(-5);
        Assert.Equal("95", other.m_ntili.Text);
        Assert.Equal("100", panel.m_ntili.Text); // only the panel set up last hears
        other.Dispose();
        // The second panel held both slots, so its Dispose must empty them; a handler left behind
        // would still be called on a disposed panel.
        Assert.Null(s.Data.ActionTiLiChanged);
        Assert.Null(s.Data.ActionOneSecondPassed);
        s.Advance(1.1); // ticks with no listener are harmless

        ScreenRun.Click(panel);
        Assert.NotNull(s.Run.OnRoot<UI_UITiLi>());
    }

    /// <summary>
    /// The state is stored under the active scene's name, and before Init, because Init draws the
    /// dialog from it.
    /// </summary>
    static UI_UIQuestion HintDialog(ScreenRun s, int state)
    {
        s.Data.setLevelTipsState(Scenes.ActiveName, state);
        var q = UI_UIQuestion.CreateInstance()!;
        q.Init();
        return q;
    }

    /// <summary>
    /// Buttons 1 to state + 1 are usable: at state 1 the first hint is unlocked and the second can
    /// be opened, while the third stays locked.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, false)]
    [InlineData(1, true, true, false)]
    [InlineData(2, true, true, true)]
    public void HintButtonsOpenOneAfterAnother(int state, bool one, bool two, bool three)
    {
        using var s = new ScreenRun(culture: "en-US");
        var q = HintDialog(s, state);
        Assert.Equal(one, q.m_btnTip01.Touchable && !q.m_btnTip01.Grayed);
        Assert.Equal(two, q.m_btnTip02.Touchable && !q.m_btnTip02.Grayed);
        Assert.Equal(three, q.m_btnTip03.Touchable && !q.m_btnTip03.Grayed);
        // Comparing two booleans checks both directions: below state 1 the label must not read
        // "Unlocked". The en-US culture above fixes the wording.
        Assert.Equal(state >= 1, q.m_n43.Text == "Unlocked");
        Assert.Equal(state >= 2, q.m_n46.Text == "Unlocked");
        // the video badge stays only on hints still to be unlocked
        Assert.Equal(new[] { state < 1, state < 2, true }, new[] { q.m_n56.Visible, q.m_n57.Visible, q.m_n58.Visible });
    }

    [Fact]
    public void ASkippedLevelKeepsTheDialogAsDrawn()
    {
        using var s = new ScreenRun();
        // This dialog never gets Init, so it keeps the values it was created with, and the test
        // needs no fixed expectations.
        var fresh = UI_UIQuestion.CreateInstance()!;
        var q = HintDialog(s, 3);
        foreach (var (a, b) in new[] { (q.m_btnTip01, fresh.m_btnTip01), (q.m_btnTip02, fresh.m_btnTip02), (q.m_btnTip03, fresh.m_btnTip03) })
        {
            Assert.Equal(b.Touchable, a.Touchable);
            Assert.Equal(b.Grayed, a.Grayed);
        }
        Assert.Equal(fresh.m_n43.Text, q.m_n43.Text);
    }

    /// <summary>
    /// French has no label of its own here and gets the same one as Chinese.
    /// </summary>
    [Theory]
    [InlineData("Chinese", "已解锁")]
    [InlineData("Japan", "開放済み")]
    [InlineData("English", "Unlocked")]
    [InlineData("TraditionalChinese", "已解鎖")]
    [InlineData("Korean", "헤제했습키다")]
    [InlineData("French", "已解锁")]
    public void UnlockedLabelPerLanguage(string language, string label) =>
        Assert.Equal(label, UI_UIQuestion.UnlockedLabel(language));

    [Fact]
    public void TrashHighlightsOnceWhileHoveredAndReportsDropsToTheHandlerSetLast()
    {
        using var s = new ScreenRun();
        var trash = UI_compTrash.CreateInstance()!;
        trash.stateBangding();
        var drops = new List<(string, string)>();
        trash.onDropOn = (a, b) => drops.Add((a, b)); // set after the binding: still the one called

        trash.DispatchEvent("onDragMove");
        Assert.True(trash.m_selected.Playing);
        // A second move must leave the highlight playing; a plain toggle would switch it off here.
        trash.DispatchEvent("onDragMove");
        Assert.True(trash.m_selected.Playing);
        trash.DispatchEvent("onDragEnd");
        Assert.False(trash.m_selected.Playing);

        var ham = new UiGraph { Name = "n17" };
        trash.DispatchEvent("onDrop", ham);
        // The dropped object's name comes first, then the trash's own name.
        Assert.Equal(new[] { ("n17", trash.Name) }, drops);

        trash.onDropOn = null;
        trash.DispatchEvent("onDrop", ham); // no handler: no report, no failure
        Assert.Single(drops);
    }

    [Fact]
    public void StoryListTakesOnlyStoryItems()
    {
        using var s = new ScreenRun();
        var list = UI_UIStorys.CreateInstance()!;
        list.Init();
        var item = UI_storyitem.CreateInstance()!;
        list.onClickedStoryItem(MakeContext(item));
        Assert.Same(item, list.m_UI_storyitem);
        // The same list is used again, so this shows that a wrong item clears the earlier choice
        // instead of leaving it in place.
        list.onClickedStoryItem(MakeContext(new UiGraph()));
        Assert.Null(list.m_UI_storyitem);
    }

    /// <summary>
    /// Gets a genuine EventContext by dispatching a throwaway event and keeping what the listener
    /// receives. The listener has run by the time DispatchEvent returns, so got is set.
    /// </summary>
    static EventContext MakeContext(object data)
    {
        EventContext? got = null;
        var probe = new UiGraph();
        probe.AddEventListener("probe", (EventContext c) => got = c);
        probe.DispatchEvent("probe", data);
        return got!;
    }
    /// <summary>
    /// The stamina panel's "+" opens the stamina dialog at any stamina, full included, so its text offers
    /// stamina instead of telling the player they ran out.
    /// </summary>
    [Theory]
    [InlineData("Chinese", "不足")]
    [InlineData("TraditionalChinese", "不足")]
    [InlineData("English", "Out of")]
    [InlineData("Japan", "足りない")]
    [InlineData("Korean", "부족")]
    public void The_stamina_dialog_offers_stamina_without_saying_it_ran_out(string language, string outOf)
    {
        var text = StringTables.Entry(language, "UITiLi", "lblContent");
        // An empty text would pass the next check without proving anything.
        Assert.False(string.IsNullOrEmpty(text));
        Assert.DoesNotContain(outOf, text);
        Assert.Contains("10", text);
    }
}
