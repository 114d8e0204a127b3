/*
 * Checks how the game finds texts and how the language steers them, from the table lookups to the
 * choice at start, the switch while running and the tips on the loading overlay. Setting
 * currentLanguage alone changes which text a lookup returns; LoadLanguageText also changes the
 * package branch and font, stores the choice and loads the main scene again. Tests that need only
 * the Language object make the run with start: false. The others start the game, and those that
 * touch the overlay first move past the start-up screens.
 */
using System.Globalization;
using Mossling.Engine;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Game.Tests.Flow;

public sealed class TablesAndLanguageTests
{
    [Fact]
    public void LevelTableLookups()
    {
        using var run = new GameRun();
        Assert.Equal("level7", run.Game.getLevelScenesName("7"));
        // The index is compared as text, so "07" does not find level 7, and a missing level gives
        // an empty string, not null.
        Assert.Equal("", run.Game.getLevelScenesName("41"));
        Assert.Equal("", run.Game.getLevelScenesName("07"));
        Assert.Equal(0, run.Game.getCurrentLevelIndex()); // no level chosen yet
        Language.Instance.currentLanguage = "English";
        // Level names are found whatever the case of the key, unlike the text table, where
        // "Level9_2" finds nothing.
        Assert.Equal("Octopus Ink", run.Data.getLevelName("LEVEL14"));
        Assert.Equal("", run.Data.getLevelName("level41"));
    }

    /// <summary>
    /// The language picks the column. An unknown language has none and gives an empty text; it does
    /// not fall back to Chinese.
    /// </summary>
    [Theory]
    [InlineData("Chinese", "提示")]
    [InlineData("Japan", "お知らせ")]
    [InlineData("English", "Notice")]
    [InlineData("TraditionalChinese", "提示")]
    [InlineData("Korean", "알림")]
    [InlineData("Klingon", "")]
    public void TextTableColumnByLanguage(string code, string notice)
    {
        using var run = new GameRun();
        Language.Instance.currentLanguage = code;
        Assert.Equal(notice, run.Data.getLocalValue("notice"));
    }

    [Fact]
    public void HintKeysAreBuiltFromLevelKeyAndNumber()
    {
        using var run = new GameRun();
        Language.Instance.currentLanguage = "English";
        // The key is the level's key, an underscore and the number, so hint 2 of level9 is the row
        // "level9_2". Numbers with no row, such as 0 and -1, give an empty text.
        Assert.Equal(run.Data.getLocalValue("level9_2"), run.Data.getLevelTip("level9", 2));
        Assert.Contains("6, 8, 10", run.Data.getLevelTip("level9", 2));
        Assert.Equal("", run.Data.getLevelTip("level9", -1));
        Assert.Equal("", run.Data.getLevelTip("level9", 0));
        Assert.Equal("", run.Data.getLocalValue("Level9_2")); // exact match
    }

    [Fact]
    public void AchievementLookupTakesTheLastMatchAndAnswersNoneWhenMissing()
    {
        using var run = new GameRun();
        // The second row spells its columns in lower case and must still be read, as column names
        // match in any case. Both rows have the same index, and the later one wins.
        run.Game.AchievementsJson = "[{\"Index\":\"level1_1\",\"Content\":\"a\"},{\"index\":\"level1_1\",\"content\":\"b\"}]";
        Assert.Equal("b", run.Game.getAchievementsInfo("level1_1")!.Content);
        Assert.Null(run.Game.getAchievementsInfo("level1_-1"));
        // A new table text takes effect at the next lookup, and a text that cannot be parsed acts
        // as a table without rows.
        run.Game.AchievementsJson = "not json";
        Assert.Null(run.Game.getAchievementsInfo("level1_1"));
    }

    [Fact]
    public void RecordTextsPassThroughWhatIsNotTheirOwnText()
    {
        using var run = new GameRun();
        var row = run.Game.mLevelScenesList[0];
        foreach (var code in Language.Instance.languages)
        {
            Language.Instance.currentLanguage = code;
            // A text is translated only if it is the row's own; anything else comes back unchanged
            // in each listed language.
            Assert.Equal("something else", Language.Instance.LevelScenes_lenguage(row, "something else"));
        }
        Language.Instance.currentLanguage = "Japan";
        Assert.Equal(row.Name_japan, Language.Instance.LevelScenes_lenguage(row, row.Name!));
        var ach = run.Game.getAchievementsInfo("level2_-1")!;
        Language.Instance.currentLanguage = "Korean";
        Assert.Equal(ach.Content_korean, Language.Instance.Achievements_lenguage(ach, ach.Content!));
        Language.Instance.currentLanguage = "Elvish";
        // With an unknown language the record's own text is returned, where the text table would
        // give an empty string.
        Assert.Equal(ach.Content, Language.Instance.Achievements_lenguage(ach, ach.Content!));
    }

    /// <summary>
    /// Mind the order of the arguments: Korean is fourth and Traditional Chinese fifth. In the
    /// language list the order differs, as index 3 there is Traditional Chinese. An unknown
    /// language takes the first text.
    /// </summary>
    [Theory]
    [InlineData("Chinese", "zh")]
    [InlineData("Japan", "ja")]
    [InlineData("English", "en")]
    [InlineData("Korean", "ko")]
    [InlineData("TraditionalChinese", "tw")]
    [InlineData("Other", "zh")]
    public void SetLanguageTextTakesKoreanBeforeTraditional(string code, string expected)
    {
        using var run = new GameRun(start: false);
        Language.Instance.currentLanguage = code;
        Assert.Equal(expected, Language.Instance.SetLanguageText("zh", "ja", "en", "ko", "tw"));
    }

    /// <summary>
    /// A stored language wins over the device's, but only if it is known: "Martian" is passed over
    /// and en-GB gives English. Chinese cultures split by region or script, so zh-TW and zh-Hant-HK
    /// give Traditional Chinese, and a culture without a translation, such as fr-FR, gives Chinese.
    /// </summary>
    [Theory]
    [InlineData("ko-KR", null, "Korean")]
    [InlineData("fr-FR", null, "Chinese")]
    [InlineData("ja-JP", "English", "English")]
    [InlineData("zh-TW", null, "TraditionalChinese")]
    [InlineData("zh-Hant-HK", null, "TraditionalChinese")]
    [InlineData("zh-SG", null, "Chinese")]
    [InlineData("zh", null, "Chinese")]
    [InlineData("en-GB", "Martian", "English")]
    public void LanguageAtStart(string culture, string? stored, string expected)
    {
        using var run = new GameRun(start: false, beforeStart: () =>
        {
            // Culture and stored language have to be in place before Host.Start, which makes the
            // choice; no frame is needed afterwards.
            AppFacts.Culture = CultureInfo.GetCultureInfo(culture);
            if (stored != null) StoredSettings.SetString(Language.StoredKey, stored);
        });
        run.Host.Start(GameScenes.FirstScene);
        Assert.Equal(expected, Language.Instance.currentLanguage);
        // Chinese is the package's main branch and has its own font. The other languages use a
        // branch named after them, and Arial.
        Assert.Equal(expected == "Chinese" ? "主干" : expected, UiPackages.Branch);
        Assert.Equal(expected == "Chinese" ? "方正喵呜体" : "Arial", UiConfig.DefaultFont);
        if (stored == null) Assert.Contains(EngineLog.Lines, l => l.Text.StartsWith("当前设备语言："));
    }

    [Fact]
    public void FirstLandStoresOnlyWhenAsked()
    {
        using var run = new GameRun(start: false);
        Language.Instance.currentLanguage = "Korean";
        // Asking with false only looks. Asking with true stores the current language but still
        // answers true that once, so the caller learns it was the first time; from then on the
        // answer is false.
        Assert.True(Language.Instance.isFirstLand(false));
        Assert.False(StoredSettings.HasKey(Language.StoredKey));
        Assert.True(Language.Instance.isFirstLand(true));
        Assert.Equal("Korean", StoredSettings.GetString(Language.StoredKey));
        Assert.False(Language.Instance.isFirstLand(true));
    }

    [Fact]
    public void SwitchToTraditionalChinese()
    {
        using var run = new GameRun();
        run.AdvanceTo(3.6);
        // Language, branch, font and stored key have changed by the time the call returns; only
        // the scene needs the 1.1 s waited for below.
        Language.Instance.LoadLanguageText(3);
        Assert.Equal("TraditionalChinese", Language.Instance.currentLanguage);
        Assert.Equal("TraditionalChinese", UiPackages.Branch);
        Assert.Equal("Arial", UiConfig.DefaultFont);
        Assert.Equal("TraditionalChinese", StoredSettings.GetString(Language.StoredKey));
        Assert.Equal(UiColor.FromRgb(186, 85, 211, 0.4f), UiConfig.ModalLayerColor);
        // the overlay is made in the new language: its own text and its tips alike (it used to say
        // "loading" in the old language under tips in the new one)
        var overlay = run.OnRoot<UI_UILoadingWithBack>()!;
        Assert.Equal("載入中…", overlay.m_n39.Text);
        Assert.Contains(overlay.m_lblTips.Text, new[] { "Marrowvale", "廣告是開發者唯一的收入,玩家不看廣告我們就倒閉了", "如果開心,記得給一個五星好評" });
        run.Advance(1.1);
        Assert.Equal("Main", Scenes.ActiveName);
        Assert.Equal("提示", run.Data.getLocalValue("notice"));
        Language.Instance.LoadLanguageText(0);
        Assert.Equal("主干", UiPackages.Branch);
        Assert.Equal("方正喵呜体", UiConfig.DefaultFont);
    }

    /// <summary>
    /// The list has five languages, so -1 and 5 are the nearest indexes outside 0 to 4.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void SwitchRefusesAnIndexOutsideTheListBeforeChangingAnything(int index)
    {
        using var run = new GameRun();
        run.AdvanceTo(3.6);
        // Counted beforehand, so the check shows that the refused call added no overlay, whatever
        // was on the root already.
        var overlays = run.CountOnRoot<UI_UILoadingWithBack>();
        Assert.Throws<ArgumentOutOfRangeException>(() => Language.Instance.LoadLanguageText(index));
        Assert.Equal("Chinese", Language.Instance.currentLanguage);
        Assert.Equal(overlays, run.CountOnRoot<UI_UILoadingWithBack>());
        // Passes if no language is stored or if the stored one is still Chinese; it fails only if
        // the refused call stored another.
        Assert.False(StoredSettings.HasKey(Language.StoredKey) && StoredSettings.GetString(Language.StoredKey) != "Chinese");
    }

    [Fact]
    public void TipsShowEachOnceInAnOrderThatVaries()
    {
        using var run = new GameRun();
        run.AdvanceTo(3.6);
        var orders = new HashSet<string>();
        // Three tips can come in six orders, so a single round proves nothing about variation.
        // Twelve rounds make it very unlikely that a working shuffle gives the same order
        // throughout.
        for (var i = 0; i < 12; i++)
        {
            var overlay = UI_UILoadingWithBack.CreateInstance()!;
            UiRoot.Instance.AddChild(overlay);
            var seen = new List<string>();
            // Init shows the first tip at once, and the next two follow half a second apart. The
            // last wait of 0.6 s goes past the end of the third tip at 1.5 s, before the overlay
            // is disposed.
            overlay.Init();
            seen.Add(overlay.m_lblTips.Text);
            run.Advance(0.5);
            seen.Add(overlay.m_lblTips.Text);
            run.Advance(0.5);
            seen.Add(overlay.m_lblTips.Text);
            run.Advance(0.6);
            Assert.Equal(3, seen.Distinct().Count());
            orders.Add(string.Join("|", seen));
            overlay.Dispose();
        }
        Assert.True(orders.Count > 1);
    }

    [Fact]
    public void UnknownLanguageHasNoTipsAndChecksTheDayAtOnce()
    {
        using var run = new GameRun();
        run.AdvanceTo(3.6);
        Language.Instance.currentLanguage = "Klingon";
        // "0" stands for the first day of 1970, so a reward is due whenever the day is checked.
        Prefs.QianDaoLastTime = "0";
        var overlay = UI_UILoadingWithBack.CreateInstance()!;
        Assert.Empty(overlay.AddTipsListLanguage());
        var before = overlay.m_lblTips.Text;
        overlay.Init();
        // With no tips there is nothing to wait for: one frame is enough for the reward dialog,
        // instead of the 1.5 s that three tips take. The label keeps the text it had.
        run.Host.Frame();
        Assert.Equal(before, overlay.m_lblTips.Text);
        Assert.IsType<UI_UITiLiNewDay>(UiRoot.Instance.GetChild("m_UI_UITiLiNewDay"));
    }
}
