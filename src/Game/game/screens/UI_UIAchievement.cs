using System.Globalization;
using Mossling.Engine;
using Mossling.Game;
using Mossling.Toolkit;

namespace UIWimbrel;

/// <summary>One ending in the achievements lists.</summary>
public partial class UI_achieveitem
{
    /// <summary>The entry's number in its list, from 1.</summary>
    public int NumberId;
    public Achievements? mAchievements;
}

/// <summary>
/// The achievements screen: every ending of every level in a winning and a losing list, with counters and
/// red marks of the unseen ones. An ending not reached yet can have its picture revealed for an advert.
/// </summary>
public partial class UI_UIAchievement
{
    public List<Achievements> AchievementsList;
    public List<Achievements> AchievementsListOfClear;
    public List<Achievements> AchievementsListOfLose;
    // a property, so the package validator does not take it for a bound element
    public UI_achieveitem? m_UI_achieveitem { get; set; }

    /// <summary>Reads the achievement table before the toolkit builds the screen.</summary>
    public UI_UIAchievement()
    {
        AchievementsList = TableJson.ParseRows<Achievements>(GameController.inst?.AchievementsJson ?? "");
        AchievementsListOfClear = new List<Achievements>();
        AchievementsListOfLose = new List<Achievements>();
    }

    static bool IsLoss(Achievements a) => a.Type == "0";

    public void Init()
    {
        if (IsDisposed) return;
        AchievementsListOfClear.Clear();
        AchievementsListOfLose.Clear();
        foreach (var a in AchievementsList)
            (IsLoss(a) ? AchievementsListOfLose : AchievementsListOfClear).Add(a);

        Fill(m_n68, AchievementsListOfLose, losing: true);
        m_n68?.OnClickItem.Add(itemLoseClicked);
        Fill(m_n100, AchievementsListOfClear, losing: false);
        m_n100?.OnClickItem.Add(itemClearClicked);

        BindTabs();
        if (m_loading2 != null) m_loading2.Visible = false;
        if (m_n101 != null) m_n101.Text = Counter(AchievementsListOfClear);
        if (m_n83 != null) m_n83.Text = Counter(AchievementsListOfLose);
        updateAllNewNumber();
    }

    /// <summary>
    /// The two tabs of the package (happy endings, oops endings) switch its page; the toolkit's buttons carry
    /// no page actions, so they are wired here.
    /// </summary>
    void BindTabs()
    {
        var pages = m_c1;
        if (pages == null || pages.PageCount < 2) return;
        m_n72?.OnClick.Add(() => pages.SelectedIndex = 0);
        m_n103?.OnClick.Add(() => pages.SelectedIndex = 1);
    }

    static void Fill(UiList? list, List<Achievements> entries, bool losing)
    {
        if (list == null) return;
        for (var p = 0; p < entries.Count; p++)
        {
            var item = UI_achieveitem.CreateInstance();
            if (item == null) continue;
            Apply(item, entries[p], p, losing);
            list.AddChild(item);
        }
    }

    static string Counter(List<Achievements> entries)
    {
        var data = DataController.inst;
        var reached = data == null ? 0 : entries.Count(a => data.getAchievementsState(a.Index ?? ""));
        return reached.ToString(CultureInfo.InvariantCulture) + "-" + entries.Count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>An entry's look from the stored progress: reached, hint bought (greyed) or unknown ("?").</summary>
    static void Apply(UI_achieveitem item, Achievements a, int p, bool losing)
    {
        var data = DataController.inst;
        var key = a.Index ?? "";
        if (item.m_achieveitem != null) item.m_achieveitem.Url = a.TipURL;
        item.NumberId = p + 1;
        item.mAchievements = a;
        var reached = data?.getAchievementsState(key) ?? false;
        var bought = data?.getNoAchievementsState(key) ?? false;
        var mark = data?.getAchievementsIsNew(key) ?? 0;
        if (reached)
        {
            Show(item.m_wenhao, false);
            Show(item.m_achieveitem, true, grayed: false);
            Show(item.m_n54, mark == (losing ? -1 : 1));
        }
        else if (bought)
        {
            Show(item.m_wenhao, false);
            Show(item.m_achieveitem, true, grayed: true);
            Show(item.m_n54, false);
        }
        else
        {
            Show(item.m_wenhao, true);
            Show(item.m_achieveitem, false, grayed: true);
            Show(item.m_n54, false);
        }
        if (item.m_n56 != null) item.m_n56.Text = (p + 1).ToString(CultureInfo.InvariantCulture);
    }

    static void Show(UiObject? obj, bool visible, bool? grayed = null)
    {
        if (obj == null) return;
        obj.Visible = visible;
        if (grayed is bool g) obj.Grayed = g;
    }

    /// <summary>The red marks: unseen wins on the left one, unseen losses on the right one, over the whole stored map.</summary>
    public void updateAllNewNumber()
    {
        if (IsDisposed) return;
        var (wins, losses) = CountNew();
        Mark(m_comRedPointTipLeft, wins);
        Mark(m_comRedPointTipRight, losses);
    }

    /// <summary>Counts the stored new marks equal to 1 (wins) and to −1 (losses).</summary>
    internal static (int Wins, int Losses) CountNew()
    {
        var map = IntMap.Read(nameof(Prefs.AchievementsIsNew));
        int wins = 0, losses = 0;
        foreach (var m in map.Members)
        {
            if (m.Value == 1) wins++;
            else if (m.Value == -1) losses++;
        }
        return (wins, losses);
    }

    static void Mark(UI_RedPointTip? dot, int count)
    {
        if (dot == null) return;
        dot.Visible = count >= 1;
        if (count >= 1 && dot.m_lblNum != null) dot.m_lblNum.Text = count.ToString(CultureInfo.InvariantCulture);
    }

    public void refresh()
    {
        if (IsDisposed) return;
        Refill(m_n100, AchievementsListOfClear, losing: false);
        Refill(m_n68, AchievementsListOfLose, losing: true);
    }

    static void Refill(UiList? list, List<Achievements> entries, bool losing)
    {
        if (list == null) return;
        for (var p = 0; p < list.NumChildren && p < entries.Count; p++)
            if (list.GetChildAt(p) is UI_achieveitem item) Apply(item, entries[p], p, losing);
    }

    public void itemClearClicked(EventContext context) => ItemClicked(context);

    public void itemLoseClicked(EventContext context) => ItemClicked(context);

    void ItemClicked(EventContext context)
    {
        if (context.Data is not UI_achieveitem item || item.mAchievements == null) return;
        ETModel.Log.Info(item.m_achieveitem?.Url ?? "");
        m_UI_achieveitem = item;
        var key = item.mAchievements.Index ?? "";
        var data = DataController.inst;
        if (data == null) return;
        if (data.getAchievementsState(key) || Prefs.IsADRemoved)
        {
            showAchievementDetail();
            return;
        }
        if (data.getNoAchievementsState(key)) return;

        GameController.inst?.showYNMessage("notice", "watchVideoGetHelp", () =>
            adController.instance?.request_video(() =>
            {
                if (GameController.inst != null) GameController.inst.isTiliReward = false;
                DataController.inst?.setNoAchievementsState(key, 1);
                // the hint is the player's even when the screen was closed while the advert ran
                if (IsDisposed || item.IsDisposed) return;
                refresh();
                m_UI_achieveitem = item;
                showAchievementDetail();
            }), null);
    }

    /// <summary>Opens the detail of the ending tapped last; viewing a reached ending marks it seen.</summary>
    public void showAchievementDetail()
    {
        var item = m_UI_achieveitem;
        var a = item?.mAchievements;
        var data = DataController.inst;
        if (IsDisposed || item == null || item.IsDisposed || a == null || data == null) return;
        var key = a.Index ?? "";

        if (item.m_n54 != null) item.m_n54.Visible = false;
        var detail = UI_UIAchievementDetail.CreateInstance();
        if (detail == null) return;
        UiPlace.OnRoot(detail);
        // the table keys endings as "<scene>_<ending>"; the level's name is found by its scene
        if (detail.m_lblTitle != null) detail.m_lblTitle.Text = data.getLevelName(SceneOf(key));
        if (detail.m_achieveitem != null) detail.m_achieveitem.Url = a.TipURL;
        if (detail.m_txtWinContent != null)
            detail.m_txtWinContent.Text = Language.Instance.Achievements_lenguage(a, a.Content ?? "") ?? "";
        if (detail.m_n44 != null) detail.m_n44.Visible = data.getAchievementsIsNew(key) != 0;
        if (data.getAchievementsState(key))
        {
            data.setAchievementsIsNew(key, 0);
            updateAllNewNumber();
        }
        detail.m_btnClose?.OnClick.Add(() => UiPlace.Remove(detail));
    }

    /// <summary>The scene name of an achievement key: the text before the first "_" (the whole key without one).</summary>
    internal static string SceneOf(string key)
    {
        var cut = key.IndexOf('_');
        return cut < 0 ? key : key.Substring(0, cut);
    }
}
