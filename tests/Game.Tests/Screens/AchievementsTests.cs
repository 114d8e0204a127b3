/*
 * Drives the achievements screen through a ScreenRun: its two lists, counters and badges, the
 * ending detail, and the hint bought for an ending not yet reached. Open brings the screen up from
 * the main menu and waits for its lists to fill, and Item finds a row by its ending's key. Tests
 * write endings and marks to s.Data before opening the screen, then click and read back both the
 * screen and the stored state. A few tests need no such walk: they call SceneOf or Init directly,
 * or compare freshly created screens.
 */
using UIWimbrel;

namespace Mossling.Game.Tests.Screens;

public sealed class AchievementsTests
{
    /// <summary>
    /// The ending detail opens over the achievements screen; its close button used to stand 60 px below
    /// the screen's own, two close buttons stacked. It now stands exactly over it: one close button.
    /// </summary>
    [Fact]
    public void The_detail_close_button_covers_the_screens_own()
    {
        using var s = new ScreenRun();
        var screen = UI_UIAchievement.CreateInstance()!;
        var detail = UI_UIAchievementDetail.CreateInstance()!;
        // Width and height are multiplied by the scale, so the buttons are compared as drawn, even
        // if their nominal sizes differ.
        Assert.Equal((screen.m_btnReturn.X, screen.m_btnReturn.Y, screen.m_btnReturn.Width * screen.m_btnReturn.ScaleX, screen.m_btnReturn.Height * screen.m_btnReturn.ScaleY),
            (detail.m_btnClose.X, detail.m_btnClose.Y, detail.m_btnClose.Width * detail.m_btnClose.ScaleX, detail.m_btnClose.Height * detail.m_btnClose.ScaleY));
        // Both positions are relative to their own screen, so they only mean the same spot when
        // the two screens are equally large.
        Assert.Equal((screen.Width, screen.Height), (detail.Width, detail.Height));
    }

    /// <summary>
    /// Opens the screen by its menu button and checks that the controller's field and the name on
    /// the root lead to the same object. The rows come only after a short delay, so the clock moves
    /// 0.05 s before the screen is handed over; reading the lists sooner would find them empty.
    /// </summary>
    static UI_UIAchievement Open(ScreenRun s)
    {
        ScreenRun.Click(s.Main.m_btnAchieve);
        var screen = s.Controller.m_UI_UIAchievement!;
        Assert.Same(screen, Mossling.Toolkit.UiRoot.Instance.GetChild("UI_UIAchievement"));
        Assert.Equal(0, screen.m_n100.NumChildren); // filled a moment later
        s.Advance(0.05);
        return screen;
    }

    /// <summary>
    /// Looks through both lists, so callers need not know on which side an ending stands. Single
    /// makes a missing or doubled key fail here instead of later.
    /// </summary>
    static UI_achieveitem Item(UI_UIAchievement screen, string key) =>
        screen.m_n100.Children.Concat(screen.m_n68.Children).OfType<UI_achieveitem>().Single(i => i.mAchievements!.Index == key);

    [Fact]
    public void FreshScreenListsEveryEndingWithCountersAndNoMarks()
    {
        using var s = new ScreenRun();
        var screen = Open(s);
        // The expected counts come from the screen's own entries, so the test keeps working when
        // endings are added. Type "0" is a loss, any other value a win.
        var wins = screen.AchievementsList.Count(a => a.Type != "0");
        var losses = screen.AchievementsList.Count(a => a.Type == "0");
        // Both sides must have entries, or the comparisons below would hold for empty lists and
        // there would be no first loss to look at.
        Assert.True(wins > 0 && losses > 0);
        Assert.Equal(wins, screen.m_n100.NumChildren);
        Assert.Equal(losses, screen.m_n68.NumChildren);
        Assert.Equal($"0-{wins}", screen.m_n101.Text);
        Assert.Equal($"0-{losses}", screen.m_n83.Text);
        Assert.False(screen.m_loading2.Visible);
        Assert.False(screen.m_comRedPointTipLeft.Visible);
        Assert.False(screen.m_comRedPointTipRight.Visible);
        var firstLoss = (UI_achieveitem)screen.m_n68.GetChildAt(0);
        // The loss list has its own numbering: its first row is 1 even though there are wins as
        // well.
        Assert.Equal(1, firstLoss.NumberId);
        Assert.Equal("1", firstLoss.m_n56.Text);
        Assert.True(firstLoss.m_wenhao.Visible);
        Assert.False(firstLoss.m_achieveitem.Visible);

        Assert.True(screen.m_n100.InternalVisible && !screen.m_n68.InternalVisible);
        // m_n103 turns to the losses and m_n72 back to the wins; just one of the two lists is
        // shown at a time.
        ScreenRun.Click(screen.m_n103);
        Assert.True(screen.m_n68.InternalVisible && !screen.m_n100.InternalVisible);
        ScreenRun.Click(screen.m_n72);
        Assert.True(screen.m_n100.InternalVisible);
    }

    [Fact]
    public void RecordedEndingsCountAndTheirDetailMarksThemSeen()
    {
        using var s = new ScreenRun();
        // One win and two losses are recorded. The state says that an ending was reached, the
        // second value that it is still new: 1 is the mark of a win, -1 that of a loss, 0 means
        // seen.
        s.Data.setAchievementsState("level1_1", 1);
        s.Data.setAchievementsIsNew("level1_1", 1);
        s.Data.setAchievementsState("level2_-1", 1);
        s.Data.setAchievementsIsNew("level2_-1", -1);
        s.Data.setAchievementsState("level3_-1", 1);
        s.Data.setAchievementsIsNew("level3_-1", 1); // a loss marked like a win: counted, but no badge in its list
        // The marks were written behind the main screen's back, so its dot has to be refreshed by
        // hand.
        s.Controller.updateRedPoint();
        Assert.True(s.Main.m_RedPointTip.Visible);

        var screen = Open(s);
        Assert.StartsWith("1-", screen.m_n101.Text);
        Assert.StartsWith("2-", screen.m_n83.Text);
        // These badges count by the mark and not by the ending's type: two marks of 1 (level1_1
        // and level3_-1) on the left, one of -1 (level2_-1) on the right. A row's own badge needs
        // the mark that fits its list, which is why level3_-1 shows none below.
        Assert.Equal("2", screen.m_comRedPointTipLeft.m_lblNum.Text);
        Assert.Equal("1", screen.m_comRedPointTipRight.m_lblNum.Text);
        var win = Item(screen, "level1_1");
        Assert.True(win.m_n54.Visible);
        Assert.True(win.m_achieveitem.Visible);
        Assert.False(win.m_wenhao.Visible);
        Assert.True(Item(screen, "level2_-1").m_n54.Visible);
        Assert.False(Item(screen, "level3_-1").m_n54.Visible);

        // Opening the detail is what marks an ending as seen: the detail still shows its badge
        // this time, while the row's badge goes, the stored mark becomes 0 and the left count
        // falls from 2 to 1.
        ScreenRun.ClickItem(screen.m_n100, win);
        var detail = s.Run.OnRoot<UI_UIAchievementDetail>()!;
        Assert.Equal(s.Data.getLevelName("level1"), detail.m_lblTitle.Text);
        Assert.False(string.IsNullOrEmpty(detail.m_lblTitle.Text));
        Assert.Equal(win.mAchievements!.Content, detail.m_txtWinContent.Text);
        Assert.Equal(win.mAchievements.TipURL, detail.m_achieveitem.Url);
        Assert.True(detail.m_n44.Visible);
        Assert.False(win.m_n54.Visible);
        Assert.Equal(0, s.Data.getAchievementsIsNew("level1_1"));
        Assert.Equal("1", screen.m_comRedPointTipLeft.m_lblNum.Text);
        ScreenRun.Click(detail.m_btnClose);
        Assert.True(detail.IsDisposed);

        ScreenRun.ClickItem(screen.m_n100, win);
        Assert.False(s.Run.OnRoot<UI_UIAchievementDetail>()!.m_n44.Visible); // the badge shows once
        ScreenRun.Click(s.Run.OnRoot<UI_UIAchievementDetail>()!.m_btnClose);

        // level1_1 was cleared by opening its detail; the other two marks must go as well before
        // the dot can disappear. Returning refreshes the dot, as no updateRedPoint call is made
        // here.
        s.Data.setAchievementsIsNew("level2_-1", 0);
        s.Data.setAchievementsIsNew("level3_-1", 0);
        ScreenRun.Click(screen.m_btnReturn);
        Assert.True(screen.IsDisposed);
        Assert.False(s.Main.m_RedPointTip.Visible);
    }

    [Fact]
    public void AHintForAnUnreachedEndingIsBoughtWithAnAdvertAndThenTapsDoNothing()
    {
        using var s = new ScreenRun();
        var screen = Open(s);
        var item = Item(screen, "level2_1");
        ScreenRun.ClickItem(screen.m_n100, item);
        // An ending not yet reached brings up the question first, and no detail until it is
        // answered with yes.
        var ask = s.Run.OnRoot<UI_UIYesNo>()!;
        Assert.NotNull(ask);
        Assert.Null(s.Run.OnRoot<UI_UIAchievementDetail>());
        ScreenRun.Click(ask.m_btnYes);
        // The reward arrives a moment after the click, so the clock has to move before anything is
        // stored.
        s.Advance(0.1);

        // A bought hint and a reached ending are stored apart. The hint reveals the picture in
        // grey, and the ending still counts as not reached.
        Assert.True(s.Data.getNoAchievementsState("level2_1"));
        Assert.False(s.Data.getAchievementsState("level2_1"));
        Assert.True(item.m_achieveitem.Visible);
        Assert.True(item.m_achieveitem.Grayed);
        Assert.False(item.m_wenhao.Visible);
        var detail = s.Run.OnRoot<UI_UIAchievementDetail>()!;
        Assert.Equal(s.Data.getLevelName("level2"), detail.m_lblTitle.Text);
        ScreenRun.Click(detail.m_btnClose);

        // The hint is already there, so this tap must neither ask again nor open the detail.
        ScreenRun.ClickItem(screen.m_n100, item);
        Assert.Null(s.Run.OnRoot<UI_UIAchievementDetail>());
        Assert.Null(s.Run.OnRoot<UI_UIYesNo>());
    }

    [Fact]
    public void SayingNoBuysNothing()
    {
        using var s = new ScreenRun();
        var screen = Open(s);
        ScreenRun.ClickItem(screen.m_n100, Item(screen, "level2_1"));
        ScreenRun.Click(s.Run.OnRoot<UI_UIYesNo>()!.m_btnNo);
        // Waits as long as the buying test does, so a reward set off by mistake would have arrived
        // by now.
        s.Advance(0.1);
        Assert.False(s.Data.getNoAchievementsState("level2_1"));
        Assert.Null(s.Run.OnRoot<UI_UIAchievementDetail>());
    }

    [Fact]
    public void AHintRewardArrivingAfterTheScreenClosedIsKeptButOpensNothing()
    {
        using var s = new ScreenRun();
        var screen = Open(s);
        ScreenRun.ClickItem(screen.m_n100, Item(screen, "level2_1"));
        ScreenRun.Click(s.Run.OnRoot<UI_UIYesNo>()!.m_btnYes);
        ScreenRun.Click(screen.m_btnReturn); // closed before the reward's short delay is over
        s.Advance(0.1);
        // The late reward must still store the hint the player has earned, but must not put a
        // detail over the main screen.
        Assert.Null(s.Run.OnRoot<UI_UIAchievementDetail>());
        Assert.True(s.Data.getNoAchievementsState("level2_1"));
    }

    [Fact]
    public void WithAdvertsRemovedAnUnreachedEndingOpensItsDetailAndStoresNothing()
    {
        using var s = new ScreenRun();
        // Set before the tap, because it decides the tap's path: the detail opens straight away,
        // with no question and no stored hint.
        Prefs.IsADRemoved = true;
        var screen = Open(s);
        ScreenRun.ClickItem(screen.m_n68, Item(screen, "level2_-1"));
        var detail = s.Run.OnRoot<UI_UIAchievementDetail>()!;
        Assert.False(detail.m_n44.Visible);
        Assert.False(s.Data.getNoAchievementsState("level2_-1"));
        Assert.False(s.Data.getAchievementsState("level2_-1"));
        Assert.Null(s.Run.OnRoot<UI_UIYesNo>());
    }

    /// <summary>
    /// The key is cut at its first underscore, so "level12_-1" gives "level12". A key without one
    /// is returned whole, and an empty key stays empty.
    /// </summary>
    [Theory]
    [InlineData("level12_-1", "level12")]
    [InlineData("level3_1", "level3")]
    [InlineData("level7", "level7")]
    [InlineData("", "")]
    public void DetailTitleComesFromTheSceneBeforeTheFirstUnderscore(string key, string scene) =>
        Assert.Equal(scene, UI_UIAchievement.SceneOf(key));

    [Fact]
    public void AnEntryOfAnyTypeButZeroIsAWin()
    {
        using var s = new ScreenRun();
        // Made directly instead of through Open, so the list can be filled by hand before Init
        // splits it. An entry without a Type and one with the unknown type "lose" both go to the
        // wins; each list keeps the order of the source.
        var screen = new UI_UIAchievement();
        screen.AchievementsList = new List<Achievements>
        {
            new() { Index = "level1_1", Type = "1" },
            new() { Index = "level1_2" },
            new() { Index = "level2_-1", Type = "0" },
            new() { Index = "level2_-2", Type = "lose" },
        };
        screen.Init();
        Assert.Equal(new[] { "level1_1", "level1_2", "level2_-2" }, screen.AchievementsListOfClear.Select(a => a.Index));
        Assert.Equal(new[] { "level2_-1" }, screen.AchievementsListOfLose.Select(a => a.Index));
    }
    /// <summary>
    /// Both lists keep every ending inside the board's dashed border: the oops list's eighth row (ending 43)
    /// used to sit on the border with its number cut by it.
    /// </summary>
    [Fact]
    public void EveryEndingStaysInsideTheBoard()
    {
        var root = Path.Combine(Mossling.Engine.GameResources.AssetsRoot, "UI", "UIWimbrel");
        var back = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(root, "items", "UIBack.json")))!["children"]!.AsArray()
            .First(c => c!["name"]!.GetValue<string>() == "n85")!;
        var svg = File.ReadAllText(Path.Combine(root, "pictures", back["src"]!.GetValue<string>()));
        // Finds the dashed rectangle in the board's picture and captures its y and height; the
        // order of the attributes matters to the match.
        var border = System.Text.RegularExpressions.Regex.Match(svg, "<rect x=\"[0-9.]+\" y=\"([0-9.]+)\" width=\"[0-9.]+\" height=\"([0-9.]+)\"[^>]*stroke-dasharray");
        Assert.True(border.Success);
        // The picture's units are taken as screen units. A picture at y 100 with a border at y 20
        // and 800 high would end at 920.
        var bottom = back["xy"]![1]!.GetValue<float>() + float.Parse(border.Groups[1].Value) + float.Parse(border.Groups[2].Value);

        using var s = new ScreenRun();
        var screen = Open(s);
        foreach (var list in new[] { screen.m_n100, screen.m_n68 })
        {
            Assert.NotEqual(0, list.NumChildren);
            foreach (var item in list.Children)
            {
                Assert.True(item.Y + item.Height <= list.Height + 0.5f, $"item at {item.Y} spills out of its list");
                // A row's Y is relative to its list, so the list's own Y is added before comparing
                // with the board.
                Assert.True(list.Y + item.Y + item.Height <= bottom, $"{list.Name}: an ending reaches {list.Y + item.Y + item.Height}, the board ends at {bottom}");
            }
        }
    }
}
