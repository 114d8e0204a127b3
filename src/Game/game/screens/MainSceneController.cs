/*
 * Runs the main menu from its first frame until a level or a language is chosen. OnFirstFrame
 * creates the screen, wires its buttons and fills both level lists, and clicks then drive the
 * rest. The screen's own controller turns between home, chapters and level list, while dialogs are
 * separate objects created on each click. Choosing a level or a language removes the screen and
 * sets m_UI_UIMain to null, which the other handlers read as having nothing to act on.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Mossling.Engine;
using Mossling.Framework;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Game;

/// <summary>
/// The main screen: both chapters' level lists, the language picker, the recommended games, the about box,
/// settings, stories and achievements, and the stamina panel.
/// </summary>
public sealed class MainSceneController : SceneComponent
{
    /// <summary>The publisher's page that the about box opens (an address setting).</summary>
    public string aboutLink = ServerSettings.Get(ServerSettings.AboutPage);

    /// <summary>
    /// Null until OnFirstFrame has created the screen, and null again once a level or language has
    /// been picked.
    /// </summary>
    public UI_UIMain? m_UI_UIMain;
    public UI_UIAchievement? m_UI_UIAchievement;
    /// <summary>
    /// Closing one of these dialogs, from here down to the about box, disposes it but leaves its
    /// field set, so test IsDisposed before using the object.
    /// </summary>
    public UI_UIShop? m_UI_UIShop;
    public UI_UISeting? m_UI_UISeting;
    public UI_UIStorys? m_UI_UIStorys;
    public UI_UIAbout? m_UI_UIAbout;
    /// <summary>
    /// Stays null when the box has no list under the looked-up name; the box then still opens, but
    /// no rows are filled.
    /// </summary>
    public UiList? moreGamesList;

    /// <summary>Pages of the main screen's controller.</summary>
    public const int HomePage = 0, ChapterPage = 1, LevelListPage = 2;

    protected override void OnCreate() => UiPlace.AddPackage();

    protected override void OnFirstFrame()
    {
        var main = UI_UIMain.CreateInstance();
        if (main == null)
        {
            EngineLog.Error("the main screen could not be created");
            return;
        }
        m_UI_UIMain = main;
        main.ShowUI();

        soundController.instance?.PlayBGM();
        if (main.m_btnStory != null) main.m_btnStory.Enabled = Prefs.IsStory02Played;

        main.m_btnSetting?.OnClick.Add(OnBtnSettingCallback);
        main.m_btnStory?.OnClick.Add(OnBtnStoryCallback);
        main.m_btnAbout?.OnClick.Add(OnBtnAboutCallback);
        main.m_btnHowToPlay?.OnClick.Add(OnBtnHowToPlayCallback);
        main.m_btnStart?.OnClick.Add(OnBtnStartCallback);
        main.m_btnAchieve?.OnClick.Add(OnBtnAchieveCallback);
        main.m_btnStartChapter1?.OnClick.Add(OnClickedChapter);
        main.m_btnStartChapter2?.OnClick.Add(OnClickedChapter2);
        main.m_btnLanguage?.OnClick.Set(OnBtnLanguageCallback);
        main.m_language?.GetChild("btnClose")?.OnClick.Set(OnBtnLanguageCloseCallback);
        (main.m_language?.GetChild("n74") as UiList)?.OnClickItem.Set(OnLanguageSet);
        main.m_btnMoreGames?.OnClick.Set(OnBtnMoreGameCallback);
        main.m_moreGames?.GetChild("btnClose")?.OnClick.Set(OnBtnMoreGameCloseCallback);
        moreGamesList = main.m_moreGames?.GetChild("n74") as UiList;
        // The chapter buttons get two handlers: OnClickedChapter or OnClickedChapter2 picks the
        // visible list, and the one added here turns the page.
        BindPageButtons(main);

        initLevelItems();
        // Has to follow initLevelItems, because it overwrites the pages set there. A playable
        // level with state 1 first gets page 1 and ends on 0, while state 0 ends on 4 unless
        // everything is open.
        itemStateUpdate();
        updateRedPoint();
        main.m_n108?.Init();
        adController.instance?.request_banner();
        adController.instance?.request_loadAd();

        var data = DataController.inst;
        if (data != null && data.isBack)
        {
            // Cleared on use, so the level list opens directly only once per return. The split at
            // 20 matches the numbering in AllLevelItems: 20 shows the first list, 21 the second,
            // and a missing game controller counts as 0, the first.
            data.isBack = false;
            if (main.m_c1 != null) main.m_c1.SelectedIndex = LevelListPage;
            var n = GameController.inst?.getCurrentLevelIndex() ?? 0;
            if (n <= 20) OnClickedChapter();
            else OnClickedChapter2();
        }

        if (Language.Instance.isFirstLand(true)) Language.Instance.SetDefaultLanguage();
    }

    /// <summary>
    /// The package's own page buttons: home → chapters → level list and back. The toolkit's buttons carry
    /// no page actions, so they are wired here; the chapter buttons also open the level list.
    /// </summary>
    static void BindPageButtons(UI_UIMain main)
    {
        var c1 = main.m_c1;
        if (c1 == null) return;
        main.m_btnStart?.OnClick.Add(() => c1.SelectedIndex = ChapterPage);
        main.m_btnReturn1?.OnClick.Add(() => c1.SelectedIndex = HomePage);
        main.m_btnReturn2?.OnClick.Add(() => c1.SelectedIndex = ChapterPage);
        main.m_btnStartChapter1?.OnClick.Add(() => c1.SelectedIndex = LevelListPage);
        main.m_btnStartChapter2?.OnClick.Add(() => c1.SelectedIndex = LevelListPage);
    }

    // ---------- level lists ----------

    static IEnumerable<(UI_btnLevelInGList Item, int Level)> LevelItems(UiList? list, int first)
    {
        if (list == null) yield break;
        // The number comes from the position, and a child of another type still uses one up: with
        // first 21, the child at position 3 is level 24.
        for (var p = 0; p < list.NumChildren; p++)
            if (list.GetChildAt(p) is UI_btnLevelInGList item) yield return (item, first + p);
    }

    /// <summary>
    /// The second list starts at 21 whatever the first one holds, so more than 20 children in the
    /// first would give two items the same number. Without a screen the sequence is empty.
    /// </summary>
    IEnumerable<(UI_btnLevelInGList Item, int Level)> AllLevelItems() =>
        LevelItems(m_UI_UIMain?.m_glistLevels, 1).Concat(LevelItems(m_UI_UIMain?.m_glistLevels2, 21));

    static void SetPage(UiController? c, int page)
    {
        // An empty controller has to leave here, since Math.Clamp throws when its upper bound,
        // here -1, is below the lower.
        if (c == null || c.PageCount == 0) return;
        // A page past the end becomes the last one: page 4 on a controller with three pages
        // selects 2.
        c.SelectedIndex = Math.Clamp(page, 0, c.PageCount - 1);
    }

    public void initLevelItems()
    {
        var main = m_UI_UIMain;
        if (main == null) return;
        var data = DataController.inst;
        foreach (var (item, level) in AllLevelItems())
        {
            var text = level.ToString(CultureInfo.InvariantCulture);
            if (item.m_txtLevelNum != null) item.m_txtLevelNum.Text = text;
            if (item.m_txtLevelNum2 != null) item.m_txtLevelNum2.Text = text;
            // A level that isn't playable gets page 4 whatever its saved state; otherwise the
            // state itself is used as the page number.
            SetPage(item.m_c1, IsPlayable(level) ? data?.getLevelState(level) ?? 0 : 4);
        }
        main.m_glistLevels?.OnClickItem.Add(itemLevelClicked);
        main.m_glistLevels2?.OnClickItem.Add(itemLevelClicked);
    }

    /// <summary>Every item's page: open (0) or locked (4); everything open with the open-all switch.</summary>
    public void itemStateUpdate()
    {
        var data = DataController.inst;
        var app = AppEnterSceneController.instance;
        var openAll = app != null && app.OpenAllAtInit;
        foreach (var (item, level) in AllLevelItems())
        {
            // Tested before the open-all switch, so that switch can't unlock a level the build
            // doesn't hold. Without a data controller the state counts as 0, which locks the level
            // unless the switch is on.
            if (!IsPlayable(level)) SetPage(item.m_c1, 4);
            else if (openAll) SetPage(item.m_c1, 0);
            else SetPage(item.m_c1, (data?.getLevelState(level) ?? 0) == 0 ? 4 : 0);
        }
    }

    /// <summary>A level this build doesn't hold stays locked, so no stamina goes on a level that can't load.</summary>
    static bool IsPlayable(int level) => GameController.inst?.IsLevelPlayable(level) ?? true;

    public void itemLevelClicked(EventContext context)
    {
        if (context.Data is not UI_btnLevelInGList item) return;
        // This is the label text written by initLevelItems, and it is later passed on as the level
        // to load, so the label must stay a plain number.
        var number = item.m_txtLevelNum?.Text ?? "";
        ETModel.Log.Info(number);
        // Page 0 alone lets a click through, so a locked item on page 4 is turned away before any
        // stamina is asked for.
        if (item.m_c1 == null || item.m_c1.SelectedIndex != 0) return;
        var data = DataController.inst;
        if (data == null) return;
        // The stamina has to be granted before anything changes; on refusal the dialog appears and
        // the menu stays as it was.
        if (!data.setTiLi(-5))
        {
            GameController.inst?.ShowTiLINotEnough();
            return;
        }
        itemStateUpdate();
        // Comes after itemStateUpdate, which would otherwise put this item back on page 0.
        item.m_c1.SelectedIndex = 1;
        GameController.inst?.ChangeSceneToLevel(number);
        UiPlace.Remove(m_UI_UIMain);
        m_UI_UIMain = null;
    }

    /// <summary>
    /// Switches the visible list only. The page turn comes from BindPageButtons on a click, or from
    /// OnFirstFrame when returning from a level.
    /// </summary>
    public void OnClickedChapter()
    {
        if (m_UI_UIMain == null) return;
        if (m_UI_UIMain.m_glistLevels != null) m_UI_UIMain.m_glistLevels.Visible = true;
        if (m_UI_UIMain.m_glistLevels2 != null) m_UI_UIMain.m_glistLevels2.Visible = false;
    }

    public void OnClickedChapter2()
    {
        if (m_UI_UIMain == null) return;
        if (m_UI_UIMain.m_glistLevels2 != null) m_UI_UIMain.m_glistLevels2.Visible = true;
        if (m_UI_UIMain.m_glistLevels != null) m_UI_UIMain.m_glistLevels.Visible = false;
    }

    public void updateRedPoint()
    {
        var dot = m_UI_UIMain?.m_RedPointTip;
        if (dot == null) return;
        // One new win or loss is enough for the dot, and its number stays hidden because only the
        // presence of news is shown.
        var (wins, losses) = UI_UIAchievement.CountNew();
        if (wins >= 1 || losses >= 1)
        {
            dot.Visible = true;
            if (dot.m_lblNum != null) dot.m_lblNum.Visible = false;
        }
        else dot.Visible = false;
    }

    // ---------- language picker ----------

    public void OnBtnLanguageCallback() => SetPage(m_UI_UIMain?.m_language?.GetController("LanguageCtrl"), 1);

    public void OnBtnLanguageCloseCallback() => SetPage(m_UI_UIMain?.m_language?.GetController("LanguageCtrl"), 0);

    public void OnLanguageSet(EventContext context)
    {
        var list = m_UI_UIMain?.m_language?.GetChild("n74") as UiList;
        if (list == null || context.Data is not UiObject row) return;
        // The row's position serves directly as the language index, so the picker's rows must keep
        // the order of Language.languages.
        var index = list.GetChildIndex(row);
        // a row the game has no language for must not leave the player without a main screen
        if (index < 0 || index >= Language.Instance.languages.Count)
        {
            EngineLog.Warning($"language picker row {index} names no language; ignored");
            return;
        }
        // Nothing here builds a new screen after this removal, which is why the index is checked
        // first.
        m_UI_UIMain?.RemoveUI();
        m_UI_UIMain = null;
        Language.Instance.LoadLanguageText(index);
    }

    // ---------- recommended games ----------

    public void OnBtnMoreGameCallback()
    {
        var lang = Language.Instance;
        if (lang.imgTexture.Count >= 1 && moreGamesList != null)
        {
            moreGamesList.NumItems = lang.imgTexture.Count;
            lang.SetRecommendIdxList();
            var order = lang.recommendIdxList ?? new List<int>();
            // Row k shows picture order[k]: with an order of 2, 0, 1 the top row shows picture 2.
            // BoxSet maps clicks through the same list, so it must not change while the box is
            // open.
            for (var k = 0; k < moreGamesList.NumChildren && k < order.Count; k++)
            {
                var icon = (moreGamesList.GetChildAt(k) as UiComponent)?.GetChild("icon") as UiLoader;
                // An index without a picture gives null, and the row keeps the icon it had.
                var picture = order[k] >= 0 && order[k] < lang.imgTexture.Count ? lang.imgTexture[order[k]] : null;
                if (icon != null && picture != null) icon.Texture = UiTexture.From(picture);
            }
            moreGamesList.OnClickItem.Set(BoxSet);
        }
        RecommendedGames.SetEmptyNote(m_UI_UIMain?.m_moreGames, lang.imgTexture.Count == 0);
        SetPage(m_UI_UIMain?.m_moreGames?.GetController("MoreGameCtrl"), 1);
    }

    public void OnBtnMoreGameCloseCallback()
    {
        RecommendedGames.SetEmptyNote(m_UI_UIMain?.m_moreGames, false);
        SetPage(m_UI_UIMain?.m_moreGames?.GetController("MoreGameCtrl"), 0);
    }

    public void BoxSet(EventContext context)
    {
        if (moreGamesList == null || context.Data is not UiObject row) return;
        var k = moreGamesList.GetChildIndex(row);
        var order = Language.Instance.recommendIdxList;
        if (order == null || k < 0 || k >= order.Count) return;
        // Goes from row to game through the display order, so clicking row 0 with an order of 2,
        // 0, 1 looks up the link of game 2. A null link opens nothing.
        var link = RecommendedGames.LinkOf(Language.Instance.jsonData, order[k]);
        if (link != null) SafeLinks.OpenHttps(link);
    }

    // ---------- dialogs ----------

    public void OnBtnAboutCallback()
    {
        var about = UI_UIAbout.CreateInstance();
        if (about == null) return;
        m_UI_UIAbout = about;
        about.ShowUI();
        // Captures the local rather than the field, so each button closes its own dialog even
        // after the field points to a newer one.
        about.m_btnNo?.OnClick.Add(() => UiPlace.Remove(about));
        about.m_btnAbout?.OnClick.Set(() => SafeLinks.OpenHttps(aboutLink));
    }

    public void OnBtnSettingCallback()
    {
        var settings = UI_UISeting.CreateInstance();
        if (settings == null) return;
        m_UI_UISeting = settings;
        settings.ShowUI();
        settings.Init();
        settings.m_btnClose?.OnClick.Add(() => UiPlace.Remove(settings));
    }

    public void OnBtnStoryCallback()
    {
        var stories = UI_UIStorys.CreateInstance();
        if (stories == null) return;
        m_UI_UIStorys = stories;
        UiPlace.OnRoot(stories);
        stories.Name = "UI_UIStorys";
        stories.Init();
        stories.m_btnClose?.OnClick.Add(() => UiPlace.Remove(stories));
    }

    public void OnBtnShopCallback()
    {
        var shop = UI_UIShop.CreateInstance();
        if (shop == null) return;
        m_UI_UIShop = shop;
        shop.ShowUI();
        shop.m_btnClose?.OnClick.Add(() => UiPlace.Remove(shop));
    }

    public void OnBtnHowToPlayCallback() { }

    /// <summary>
    /// Empty because BindPageButtons gives the start button its page turn.
    /// </summary>
    public void OnBtnStartCallback() { }

    public void OnClickedLevelsItem(EventContext context) => EngineLog.Info(context.Data?.ToString() ?? "");

    // ---------- achievements ----------

    public void OnBtnAchieveCallback()
    {
        var built = UI_UIAchievement.CreateInstance();
        if (built == null) return;
        m_UI_UIAchievement = built;
        built.ShowUI();
        built.Name = "UI_UIAchievement";
        built.m_btnReturn?.OnClick.Add(OnBtnReturnCallback);
        // Init is left to the routine, so the screen is already showing when its content gets
        // filled.
        StartRoutine(startLoad());
    }

    public void OnBtnReturnCallback()
    {
        // Counts again on the way back, so the dot follows whatever changed while the achievements
        // were open.
        updateRedPoint();
        UiPlace.Remove(m_UI_UIAchievement);
        m_UI_UIAchievement = null;
    }

    IEnumerator<Wait?> startLoad()
    {
        yield return Wait.Seconds(0.016f);
        // Read after the wait, not before: if the player has already returned, the field is null
        // and Init is skipped. The disposed check covers a screen removed without clearing the
        // field.
        var screen = m_UI_UIAchievement;
        if (screen != null && !screen.IsDisposed) screen.Init();
    }
}
