using System.Globalization;
using Mossling.Engine;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Game;

/// <summary>What the game flow holds of the running level: it can close the level's view.</summary>
public interface IRunningLevel
{
    void SkipLevelDis();
}

/// <summary>
/// The game-flow service: scene changes behind the loading overlay or the title card, the level and
/// achievement tables, reward completions, the running level's hints, and the shared dialogs.
/// </summary>
public sealed partial class GameController : SceneComponent
{
    static GameController() => EngineRuntime.OnReset(() => inst = null);

    public static GameController? inst;

    public const string MainScene = "Main";
    public const string EndScene = "EndScene";
    public const string HelpScene = "Help";

    public LevelScenes? mLevelScenes;
    public int currentAchievementIndex;
    public string LevelScenesJson = "";
    public string AchievementsJson = "";
    public List<LevelScenes> mLevelScenesList = new();
    public bool isFromStoryList;
    IRunningLevel? _currentLevelController;
    public bool isTiliReward;
    public bool isTiliReward2;
    public int tipsIndex;

    /// <summary>The running level's controller; one whose level is gone counts as none.</summary>
    public IRunningLevel? currentLevelController
    {
        get => Alive.Of(_currentLevelController) ? _currentLevelController : null;
        set => _currentLevelController = value;
    }

    protected override void OnCreate()
    {
        if (inst != null && !inst.IsDestroyed && inst != this)
        {
            Owner.Destroy();
            return;
        }
        inst = this;
        Owner.KeepAcrossLoads();
        SaveTroubleNotice.Watch();
        Language.Instance.LoadLanguageText();
        LevelScenesJson = TableJson.LoadResource("LevelScenes");
        AchievementsJson = TableJson.LoadResource("Achievements");
        mLevelScenesList = TableJson.ParseRows<LevelScenes>(LevelScenesJson);
    }

    protected override void OnDestroyed()
    {
        if (_watchDialogs != null) UiTimers.Remove(_watchDialogs);
        _watchDialogs = null;
        if (inst == this) inst = null;
    }

    // ---------- tables ----------

    public string getLevelScenesName(string Index) =>
        mLevelScenesList.FirstOrDefault(r => r.Index == Index)?.SceneName ?? "";

    /// <summary>Whether the level's scene is part of this build; a level still to be made can't be started.</summary>
    public bool IsLevelPlayable(int level)
    {
        var scene = getLevelScenesName(level.ToString(CultureInfo.InvariantCulture));
        return scene.Length > 0 && Scenes.IsDefined(scene);
    }

    public Achievements? getAchievementsInfo(string Index) =>
        TableJson.ParseRows<Achievements>(AchievementsJson).LastOrDefault(r => r.Index == Index);

    /// <summary>The number of the level last chosen; 0 before any.</summary>
    public int getCurrentLevelIndex() =>
        int.TryParse(mLevelScenes?.Index, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    // ---------- scene changes ----------

    public void ChangeSceneToMain()
    {
        var overlay = UI_UILoadingWithBack.CreateInstance();
        if (overlay != null) UiPlace.OnRoot(overlay);
        Scenes.Announce(MainScene);
        Sequence.Start()
            .Wait(1f).Call(() =>
            {
                RemoveOnceLoaded(overlay, MainScene);
                Scenes.Load(MainScene);
            });
        UiPlace.ResetDrag();
        overlay?.Init();
    }

    public void ChangeSceneToLevel(string levelIndex)
    {
        soundController.instance?.PlayBGM();
        var card = UI_UIWhichDay.CreateInstance();
        if (card != null) UiPlace.OnRoot(card);
        if (card?.m_lblTitle != null) card.m_lblTitle.Text = levelIndex;
        var row = mLevelScenesList.FirstOrDefault(r => r.Index == levelIndex);
        if (row != null) mLevelScenes = row;
        if (card?.m_lblLevelName != null && mLevelScenes != null)
            card.m_lblLevelName.Text = Language.Instance.LevelScenes_lenguage(mLevelScenes, mLevelScenes.Name ?? "") ?? "";
        var scene = getLevelScenesName(levelIndex);
        Scenes.Announce(scene);
        Sequence.Start()
            .Wait(2f).Call(() =>
            {
                if (Scenes.IsDefined(scene))
                {
                    RemoveOnceLoaded(card, scene);
                    Scenes.Load(scene);
                }
                else
                {
                    EngineLog.Error($"level {levelIndex} has no scene ('{scene}'); staying here");
                    Sequence.Start().Wait(0.05f).Call(() => UiPlace.Remove(card));
                }
            });
        UiPlace.ResetDrag();
    }

    /// <summary>
    /// The card or overlay goes 0.05 s after the scene it covers has loaded, never before: on a slow frame
    /// the wait could otherwise end with the request, and the scene before would show for a frame.
    /// </summary>
    static void RemoveOnceLoaded(UiObject? cover, string scene)
    {
        void OnLoaded(string loaded)
        {
            Scenes.Loaded -= OnLoaded;
            Sequence.Start().Wait(0.05f).Call(() => UiPlace.Remove(cover));
        }
        Scenes.Loaded += OnLoaded;
    }

    public void ChangeSceneToNextLevel()
    {
        var n = getCurrentLevelIndex();
        if (n >= 1 && n <= 39 && IsLevelPlayable(n + 1)) ChangeSceneToLevel((n + 1).ToString(CultureInfo.InvariantCulture));
        else if (n >= 1 && n <= 40) ChangeSceneToMain(); // after the last level, or before one that isn't built yet
    }

    public void ChangeSceneToReplayLevel() =>
        ChangeSceneToLevel(getCurrentLevelIndex().ToString(CultureInfo.InvariantCulture));

    public void ChangeSceneToStory(int index) { }

    public void ChangeSceneToEnd() => LoadAtOnce(EndScene);

    /// <summary>The help scene has no content in this game; asking for it is logged and changes nothing.</summary>
    public void ChangeSceneToHelp() => LoadAtOnce(HelpScene);

    static void LoadAtOnce(string scene)
    {
        if (Scenes.IsDefined(scene)) Scenes.Load(scene);
        else EngineLog.Error($"scene '{scene}' is not part of this game");
        UiPlace.ResetDrag();
    }

    // ---------- reward completions ----------

    /// <summary>Completion of the stamina top-up (flag set) or of a hint, achievement or story advert.</summary>
    public void callback_Reward() => CompleteReward(ref isTiliReward, "m_UI_UITiLi", 10);

    /// <summary>Completion of the daily reward (flag set) or of a hint, achievement or story advert.</summary>
    public void callback_Reward2()
    {
        var daily = isTiliReward2;
        CompleteReward(ref isTiliReward2, "m_UI_UITiLiNewDay", 20);
        // The day's reward is used up when it is granted, not when the advert is asked for.
        if (daily) Prefs.QianDaoLastTime = UnixTimeUtil.Stamp(DayHelper.Now());
    }

    void CompleteReward(ref bool flag, string dialogName, int stamina)
    {
        if (flag)
        {
            flag = false;
            Sequence.Start().Wait(0.016f).Call(() => UiPlace.ClickNo(dialogName));
            DataController.inst?.setTiLi(stamina);
            return;
        }

        // The reward belongs to the screen or scene that asked: chosen now, dropped if that is gone.
        var scene = Scenes.ActiveName;
        Action action;
        if (scene == MainScene && UiRoot.Instance.GetChild("UI_UIAchievement") is UI_UIAchievement)
            action = () => (UiRoot.Instance.GetChild("UI_UIAchievement") as UI_UIAchievement)?.showAchievementDetail();
        else if (scene == MainScene)
            action = () => (UiRoot.Instance.GetChild("UI_UIStorys") as UI_UIStorys)?.showStoryDetail();
        else
            action = () =>
            {
                showTips(tipsIndex);
                (UiRoot.Instance.GetChild("UI_UIQuestion") as UI_UIQuestion)?.updateQuestionButtons();
            };
        Sequence.Start().Wait(0.016f).Call(() =>
        {
            if (Scenes.ActiveName != scene)
            {
                EngineLog.Info($"reward for scene '{scene}' arrived in '{Scenes.ActiveName}'; dropped");
                return;
            }
            action();
        });
    }

    // ---------- hints ----------

    public void showTips(int c_num)
    {
        var data = DataController.inst;
        if (data == null) return;
        var s = Scenes.ActiveName;
        var a = data.getLevelTipsState(s);
        switch (c_num)
        {
            case 0:
                if (a != 0) ShowHint(s, 0);
                else { data.setLevelTipsState(s, 1); ShowHint(s, 1); }
                break;
            case 1:
                if (a == 0) data.setLevelTipsState(s, 1);
                ShowHint(s, 1);
                break;
            case 2:
                if (a == 1) data.setLevelTipsState(s, 2);
                ShowHint(s, 2);
                break;
            case 3:
                SkipLevel(data, s, a);
                break;
            default:
                ShowHint(s, c_num);
                break;
        }
    }

    void SkipLevel(DataController data, string scene, int hintState)
    {
        var n = getCurrentLevelIndex();
        var milestone = n switch { 1 => "stage1", 19 => "stage20", 39 => "stage40", _ => null };
        if (milestone != null && data.getLevelState(n + 1) != 1) adController.instance?.request_recordEvent(milestone);
        data.LevelPassed();
        currentLevelController?.SkipLevelDis();
        ChangeSceneToNextLevel();
        if (hintState == 2) data.setLevelTipsState(scene, 3);
    }

    void ShowHint(string scene, int k)
    {
        var dialog = UI_UIYes.CreateInstance();
        if (dialog == null) return;
        UiPlace.OnRoot(dialog);
        if (dialog.m_lblContent != null)
            dialog.m_lblContent.Text = DataController.inst?.getLevelTip(scene.ToLowerInvariant(), k) ?? "";
        dialog.m_btnClose?.OnClick.Add(() => UiPlace.Remove(dialog));
    }
}
