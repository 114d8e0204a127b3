/*
 * Exercises the main screen and the dialogs it opens through a ScreenRun, which supplies the
 * screen, its controller, the game data and a clock moved by hand. Tests click buttons and list
 * rows, then check controller pages, objects on the root, stored values and the active scene.
 * Changing language or returning to the main scene disposes the screen and builds another, so such
 * tests keep the old one, call AdvanceToNewMain and read s.Main afresh. Stored state that is
 * changed directly shows only after the matching update call on the controller.
 */
using Mossling.Engine;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Game.Tests.Screens;

public sealed class MainScreenTests
{
    [Fact]
    public void FreshStartShowsBothChaptersWithOnlyTheirFirstLevelOpen()
    {
        using var s = new ScreenRun();
        var main = s.Main;
        Assert.Equal(0, main.m_c1.SelectedIndex);

        ScreenRun.Click(main.m_btnStart);
        Assert.Equal(MainSceneController.ChapterPage, main.m_c1.SelectedIndex);
        ScreenRun.Click(main.m_btnStartChapter1);
        Assert.Equal(MainSceneController.LevelListPage, main.m_c1.SelectedIndex);
        Assert.True(main.m_glistLevels.Visible);
        Assert.False(main.m_glistLevels2.Visible);
        var chapter1 = ScreenRun.Items(main.m_glistLevels).ToList();
        Assert.Equal(20, chapter1.Count);
        // Rows count from 0 and levels from 1. A row's page 0 is an open level, page 4 a locked
        // one.
        for (var p = 0; p < 20; p++)
        {
            Assert.Equal((p + 1).ToString(), chapter1[p].m_txtLevelNum.Text);
            Assert.Equal((p + 1).ToString(), chapter1[p].m_txtLevelNum2.Text);
            Assert.Equal(p == 0 ? 0 : 4, chapter1[p].m_c1.SelectedIndex);
        }

        // The chapter buttons belong to the page before the level list, so the test steps back
        // before choosing the second chapter.
        ScreenRun.Click(main.m_btnReturn2);
        ScreenRun.Click(main.m_btnStartChapter2);
        Assert.False(main.m_glistLevels.Visible);
        Assert.True(main.m_glistLevels2.Visible);
        var chapter2 = ScreenRun.Items(main.m_glistLevels2).ToList();
        Assert.Equal(20, chapter2.Count);
        for (var p = 0; p < 20; p++)
        {
            // The second chapter continues the numbering: its rows 0 to 19 are levels 21 to 40.
            Assert.Equal((p + 21).ToString(), chapter2[p].m_txtLevelNum.Text);
            Assert.Equal(p == 0 ? 0 : 4, chapter2[p].m_c1.SelectedIndex);
        }
    }

    [Fact]
    public void LevelPagesFollowTheStoredStates()
    {
        using var s = new ScreenRun();
        // Level 2 is row 1 of the first list; level 25 is row 25 - 21 = 4 of the second.
        s.Data.setLevelState(2, 1);
        s.Data.setLevelState(25, 4);
        s.Controller.initLevelItems();
        var c1 = ScreenRun.Items(s.Main.m_glistLevels).ToList();
        Assert.Equal(1, c1[1].m_c1.SelectedIndex); // the stored state is the page until the update
        // The update turns both stored states, 1 and 4, into the open page 0, while level 3, for
        // which nothing was stored, stays locked on page 4.
        s.Controller.itemStateUpdate();
        Assert.Equal(0, c1[1].m_c1.SelectedIndex);
        Assert.Equal(4, c1[2].m_c1.SelectedIndex);
        Assert.Equal(0, ScreenRun.Items(s.Main.m_glistLevels2).ElementAt(4).m_c1.SelectedIndex);

        AppEnterSceneController.DebugSwitchesAllowed = true; // the switch is honoured in debug builds only
        AppEnterSceneController.instance!.openAllLevels = true;
        // The switch only changes what the update decides, so the rows must be updated again to
        // show it.
        s.Controller.itemStateUpdate();
        Assert.All(ScreenRun.Items(s.Main.m_glistLevels).Concat(ScreenRun.Items(s.Main.m_glistLevels2)),
            i => Assert.Equal(0, i.m_c1.SelectedIndex));
    }

    [Fact]
    public void StartingLevelOneCostsFiveStaminaShowsTheTitleCardAndLeavesTheMainScreen()
    {
        using var s = new ScreenRun();
        var main = s.Main;
        // Both rows are fetched now, since starting a level disposes the main screen that holds
        // them.
        var first = ScreenRun.Items(main.m_glistLevels).First();
        var second = ScreenRun.Items(main.m_glistLevels).ElementAt(1);

        ScreenRun.ClickItem(main.m_glistLevels, second); // locked: nothing is spent
        Assert.Equal(100, s.Data.getTiLi());
        Assert.False(main.IsDisposed);

        ScreenRun.ClickItem(main.m_glistLevels, first);
        // The stamina is taken and the main screen closed at once, 100 - 5 = 95. The title card
        // then covers the wait, and level1 is active only after the clock has moved.
        Assert.Equal(95, s.Data.getTiLi());
        Assert.True(main.IsDisposed);
        Assert.Null(s.Controller.m_UI_UIMain);
        Assert.NotNull(s.Run.OnRoot<UI_UIWhichDay>());
        s.Advance(2.1);
        Assert.Equal("level1", Scenes.ActiveName);
        Assert.Equal(1, s.Game.getCurrentLevelIndex());
    }

    [Fact]
    public void ShortStaminaOpensTheStaminaDialogAndKeepsTheLevelOpen()
    {
        using var s = new ScreenRun();
        // 3 is less than the 5 a level costs, so nothing may be spent and the row must stay on its
        // open page.
        Prefs.TiLiNum = 3;
        var first = ScreenRun.Items(s.Main.m_glistLevels).First();
        ScreenRun.ClickItem(s.Main.m_glistLevels, first);
        Assert.Equal(3, s.Data.getTiLi());
        Assert.Equal(0, first.m_c1.SelectedIndex);
        Assert.False(s.Main.IsDisposed);
        Assert.NotNull(s.Run.OnRoot<UI_UITiLi>());
    }

    /// <summary>
    /// 20 and 21 are the border between the chapters, 1 and 40 the outer ends.
    /// </summary>
    [Theory]
    [InlineData("20", 1)]
    [InlineData("21", 2)]
    [InlineData("1", 1)]
    [InlineData("40", 2)]
    public void ReturningFromALevelLandsOnItsChapter(string level, int chapter)
    {
        using var s = new ScreenRun();
        var old = s.Main;
        // Setting the level's row and isBack imitates a level that was just played. Both must be
        // in place before the scene change, because the new main screen picks its page and chapter
        // from them.
        s.Game.mLevelScenes = s.Game.mLevelScenesList.First(r => r.Index == level);
        s.Data.isBack = true;
        s.Game.ChangeSceneToMain();
        s.AdvanceToNewMain(old);
        var main = s.Main;
        // The flag is used up by the return, so the next visit to the main screen starts on its
        // first page again.
        Assert.False(s.Data.isBack);
        Assert.Equal(MainSceneController.LevelListPage, main.m_c1.SelectedIndex);
        Assert.Equal(chapter == 1, main.m_glistLevels.Visible);
        Assert.Equal(chapter == 2, main.m_glistLevels2.Visible);
    }

    [Fact]
    public void WithoutReturnTheScreenKeepsThePackageStart()
    {
        using var s = new ScreenRun();
        var old = s.Main;
        s.Game.ChangeSceneToMain();
        s.AdvanceToNewMain(old);
        Assert.Equal(0, s.Main.m_c1.SelectedIndex);
        Assert.True(s.Main.m_glistLevels.Visible);
        Assert.False(s.Main.m_glistLevels2.Visible);
    }

    /// <summary>
    /// Either mark lights the dot, for a win or for a loss. The number inside stays hidden here,
    /// unlike the counts on the achievements screen.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void RedDotShowsForAnyNewEndingWithoutItsNumber(int mark)
    {
        using var s = new ScreenRun();
        Assert.False(s.Main.m_RedPointTip.Visible);
        s.Data.setAchievementsIsNew("level2_-1", mark);
        s.Controller.updateRedPoint();
        Assert.True(s.Main.m_RedPointTip.Visible);
        Assert.False(s.Main.m_RedPointTip.m_lblNum.Visible);
        s.Data.setAchievementsIsNew("level2_-1", 0);
        s.Controller.updateRedPoint();
        Assert.False(s.Main.m_RedPointTip.Visible);
    }

    [Theory]
    [InlineData(0, "Chinese")]
    [InlineData(1, "Japan")]
    [InlineData(2, "English")]
    [InlineData(3, "TraditionalChinese")]
    [InlineData(4, "Korean")]
    public void LanguageSwitchRebuildsTheMainScreenInThatLanguage(int row, string code)
    {
        // The run starts in a language other than the one to be chosen, Japanese for the English
        // row and English for the others, so each case is a real change.
        using var s = new ScreenRun(culture: code == "English" ? "ja-JP" : "en-US");
        var old = s.Main;
        ScreenRun.Click(old.m_btnLanguage);
        // The language panel is a part of the main screen and not a dialog on the root, so its
        // controller's page tells whether it is open.
        Assert.Equal(1, old.m_language.GetController("LanguageCtrl")!.SelectedIndex);
        var rows = (UiList)old.m_language.GetChild("n74")!;
        Assert.Equal(5, rows.NumChildren);
        ScreenRun.ClickItem(rows, rows.GetChildAt(row));
        Assert.True(old.IsDisposed);
        s.AdvanceToNewMain(old);

        Assert.Equal(code, Language.Instance.currentLanguage);
        // The choice must also reach the stored settings, or it would be lost at the next start.
        Assert.Equal(code, StoredSettings.GetString(Language.StoredKey));
        var expected = StringTables.Entry(code, "UIMain", "n87");
        // Guards the comparison below: a missing entry must not pass by matching an empty label.
        Assert.False(string.IsNullOrEmpty(expected));
        Assert.Equal(expected, s.Main.m_n87.Text);
        Assert.Equal(StringTables.Entry(code, "UILanguage", "lblTitle"), s.Main.m_language.m_lblTitle.Text);
    }

    [Fact]
    public void FirstRunStoresTheDeviceLanguage()
    {
        // No language is picked here: "ko-KR" alone must lead to Korean, both in use and in the
        // stored settings.
        using var s = new ScreenRun(culture: "ko-KR");
        Assert.Equal("Korean", Language.Instance.currentLanguage);
        Assert.Equal("Korean", StoredSettings.GetString(Language.StoredKey));
    }

    [Fact]
    public void SettingsShowTheVolumeChangeItAndOpenThePrivacyNoticeEachTime()
    {
        using var s = new ScreenRun();
        var music = soundController.instance!.bgmSound;
        music.Volume = 0.4f;
        ScreenRun.Click(s.Main.m_btnSetting);
        var settings = s.Run.OnRoot<UI_UISeting>()!;
        // The slider runs to 100 where the volume runs to 1, so 0.4 stands at 40.
        Assert.Equal(40, settings.m_sliderYinLiang.Value, 3);
        settings.m_sliderYinLiang.Value = 0;
        // Value is set from code here, so the change event is raised by hand, as a drag would do,
        // to pass the new value on to the music.
        settings.m_sliderYinLiang.OnChanged.Call();
        Assert.Equal(0f, music.Volume);
        // the fill shrinks with the value
        Assert.Equal(0f, settings.m_sliderYinLiang.m_bar.m_bar.Width);

        // Each click adds a notice of its own, so two clicks leave two on the root, and closing
        // one leaves the other.
        ScreenRun.Click(settings.m_btnYinsi);
        ScreenRun.Click(settings.m_btnYinsi);
        Assert.Equal(2, s.Run.CountOnRoot<UI_UIYinSi>());
        ScreenRun.Click(s.Run.OnRoot<UI_UIYinSi>()!.m_btnClose);
        Assert.Equal(1, s.Run.CountOnRoot<UI_UIYinSi>());
        ScreenRun.Click(settings.m_btnClose);
        Assert.True(settings.IsDisposed);

        // The dialog is built anew and takes its slider from the current volume, so it must open
        // at 0 and not at its default.
        ScreenRun.Click(s.Main.m_btnSetting);
        Assert.Equal(0, s.Run.OnRoot<UI_UISeting>()!.m_sliderYinLiang.Value, 3);
    }

    [Fact]
    public void AboutBoxOpensItsLinkAndStoryListIsFoundByName()
    {
        using var s = new ScreenRun();
        ScreenRun.Click(s.Main.m_btnAbout);
        var about = s.Run.OnRoot<UI_UIAbout>()!;
        ScreenRun.Click(about.m_btnAbout);
        Assert.Equal(new[] { s.Controller.aboutLink }, s.OpenedLinks);
        ScreenRun.Click(about.m_btnNo);
        Assert.True(about.IsDisposed);

        Assert.False(s.Main.m_btnStory.Enabled);
        // The story button is disabled and a click would not do, so its handler is called
        // directly.
        s.Controller.OnBtnStoryCallback();
        var stories = UiRoot.Instance.GetChild("UI_UIStorys") as UI_UIStorys;
        Assert.NotNull(stories);
        // Opening a story sets the flag that later sends the comic back to the main scene instead
        // of into a level; the scene itself does not change yet.
        stories!.showStoryDetail();
        Assert.True(s.Game.isFromStoryList);
        Assert.Equal("Main", Scenes.ActiveName);
    }

    [Fact]
    public void RecommendedGamesBoxOpensEmptyWithoutPictures()
    {
        using var s = new ScreenRun();
        var box = s.Main.m_moreGames;
        var list = (UiList)box.GetChild("n74")!;
        ScreenRun.Click(s.Main.m_btnMoreGames);
        Assert.Equal(1, box.GetController("MoreGameCtrl")!.SelectedIndex);
        Assert.Equal(0, list.NumChildren);
        // With no rows there is nothing to tap, so the box must not have attached its tap handler
        // either.
        Assert.False(list.HasEventListeners("onClickItem"));
        // an empty box says so instead of looking broken, over its list and in the player's language
        var note = Assert.IsType<UiTextField>(box.GetChild(RecommendedGames.EmptyNoteName));
        Assert.True(note.Visible);
        Assert.Equal(RecommendedGames.EmptyNoteText(Language.Instance.currentLanguage), note.Text);
        Assert.Equal((list.X, list.Y, list.Width, list.Height), (note.X, note.Y, note.Width, note.Height));
        ScreenRun.Click(box.GetChild("btnClose"));
        Assert.Equal(0, box.GetController("MoreGameCtrl")!.SelectedIndex);
        Assert.False(note.Visible);
        // Misfit returns null for a text that fits, so the note's box must be large enough in the
        // five languages, not just in the current one.
        Assert.All(new[] { "Chinese", "Japan", "English", "TraditionalChinese", "Korean" },
            l => Assert.Null(TextFitTests.Misfit(RecommendedGames.EmptyNoteText(l), note.FontSize, note.Width, note.Height)));
        // Five different texts prove that no language falls back on another's note.
        Assert.Equal(5, new[] { "Chinese", "Japan", "English", "TraditionalChinese", "Korean" }.Select(RecommendedGames.EmptyNoteText).Distinct().Count());
    }

    [Fact]
    public void RecommendedGamesBoxShowsEveryPictureInAFreshOrderAndOpensTheTappedGamesLink()
    {
        using var s = new ScreenRun();
        var lang = Language.Instance;
        var data = new System.Text.Json.Nodes.JsonArray();
        // Picture i and link i belong together by index alone, so both collections must be filled
        // in the same order.
        for (var i = 0; i < 6; i++)
        {
            lang.imgTexture.Add(new Picture(4 + i, 4));
            data.Add(new System.Text.Json.Nodes.JsonObject { ["icon"] = "x" + i, ["androidlink"] = "https://store.example/g" + i });
        }
        lang.jsonData = new System.Text.Json.Nodes.JsonObject { ["data"] = data };
        var list = (UiList)s.Main.m_moreGames.GetChild("n74")!;
        var orders = new HashSet<string>();
        // Six pictures can stand in 720 orders, so a real shuffle practically cannot give the same
        // one twelve times. The box is not closed between the clicks, so the count of 6 also shows
        // that old rows are replaced and not added to.
        for (var k = 0; k < 12; k++)
        {
            ScreenRun.Click(s.Main.m_btnMoreGames);
            Assert.Equal(6, list.NumChildren);
            Assert.False(s.Main.m_moreGames.GetChild(RecommendedGames.EmptyNoteName)?.Visible ?? false);
            var order = lang.recommendIdxList!;
            orders.Add(string.Join(",", order));
            for (var p = 0; p < 6; p++)
            {
                // The order maps rows to pictures: if it begins with 3, row 0 must show picture 3.
                var icon = (UiLoader)((UiComponent)list.GetChildAt(p)).GetChild("icon")!;
                Assert.Same(lang.imgTexture[order[p]], icon.Texture!.Source);
            }
        }
        Assert.True(orders.Count > 1);

        // A tap has to go through the same order: row 2 opens the link at the index the order
        // holds in place 2, not link 2.
        var shown = lang.recommendIdxList![2];
        ScreenRun.ClickItem(list, list.GetChildAt(2));
        Assert.Equal(new[] { "https://store.example/g" + shown }, s.OpenedLinks);

        data[lang.recommendIdxList[3]]!["androidlink"] = "file:///etc/passwd"; // the cache can be edited by anyone
        ScreenRun.ClickItem(list, list.GetChildAt(3));
        // The one entry is the link opened by the tap before; a link with the file scheme adds
        // none.
        Assert.Single(s.OpenedLinks);
    }
}
