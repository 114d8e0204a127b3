/*
 * Closes a level once and runs the dialogs that can cover it. GameWinCallback and GameOverCallback
 * both pass through BeginEnding(string), where the shared _ended flag admits the first and turns
 * away the rest. The winner of that race fills its screen and records the achievement at once,
 * then a one-second timer shows the screen and wires its buttons. Buttons that leave the level
 * take their screen down and invoke DisposeCurrentLevel before asking GameController for another
 * scene. Hints and more games work apart from the endings, through adController, DataController
 * and Language.
 */
using System.Globalization;
using Mossling.Engine;
using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;
using Timer = Mossling.Game.Timer;

namespace Mossling.Levels;

/// <summary>Endings with the win and lose screens, the pause screen, the hint dialog and the more-games box.</summary>
public sealed partial class LevelController
{
    /// <summary>Losing endings recorded under the achievement they share with another ending (one step, never chained).</summary>
    public static readonly IReadOnlyDictionary<string, string> LossAliases = new Dictionary<string, string>
    {
        ["level3_-2"] = "level2_-2", ["level4_-2"] = "level4_-1", ["level5_-3"] = "level5_-2",
        ["level6_-3"] = "level6_-1", ["level7_-2"] = "level6_-1", ["level8_-1"] = "level4_-3",
        ["level15_-1"] = "level2_-1", ["level18_-2"] = "level17_-1", ["level19_-2"] = "level10_-2",
        ["level22_-1"] = "level21_-1", ["level23_-1"] = "level21_-1", ["level24_-1"] = "level21_-1",
        ["level26_-2"] = "level21_-1", ["level27_-2"] = "level21_-1", ["level28_-1"] = "level21_-1",
        ["level29_-1"] = "level21_-1", ["level30_-2"] = "level21_-1", ["level30_-3"] = "level21_-1",
        ["level31_-1"] = "level21_-1", ["level32_-1"] = "level21_-1", ["level33_-1"] = "level21_-1",
        ["level34_-1"] = "level21_-1", ["level35_-1"] = "level21_-1", ["level36_-1"] = "level21_-1",
        ["level37_-1"] = "level21_-1", ["level38_-1"] = "level21_-1", ["level39_-1"] = "level21_-1",
    };

    /// <summary>
    /// Looks the key up once: "level7_-2" gives "level6_-1", while a key without an entry, such as
    /// "level1_-1", comes back unchanged.
    /// </summary>
    public static string AchievementOfLoss(string endingKey) =>
        LossAliases.TryGetValue(endingKey, out var shared) ? shared : endingKey;

    /// <summary>
    /// Winning this level gives no stamina back; other wins return StaminaPerPlay.
    /// </summary>
    public const int NoRefundLevel = 20;
    public const int StaminaPerPlay = 5;

    bool _ended;

    /// <summary>True once the level's ending has begun: a second win or lose callback is ignored.</summary>
    public bool HasEnded => _ended;

    public UI_UIWin? WinScreen { get; private set; }
    public UI_UILose? LoseScreen { get; private set; }

    /// <summary>
    /// Invariant digits and minus sign keep keys such as "level3_-2" equal to the table's entries
    /// under any system language.
    /// </summary>
    static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Joins the scene name and the current ending index: scene level3 with index -2 gives
    /// "level3_-2". Without a GameController the index counts as 0.
    /// </summary>
    string EndingKey() => Scenes.ActiveName + "_" + N(GameController.inst?.currentAchievementIndex ?? 0);

    bool BeginEnding(string which)
    {
        // Tests _ended and not _endingUnderWay, because the parameterless BeginEnding may already
        // have run when the ending's transition started; testing that flag would turn away the
        // first callback too.
        if (_ended)
        {
            EngineLog.Warning($"{Scenes.ActiveName}: a second ending ({which}) ignored");
            return false;
        }
        _ended = true;
        BeginEnding();
        return true;
    }

    /// <summary>
    /// Records the win straight away, so the result stands even before the screen appears.
    /// SendMilestone has to run before LevelPassed, since it reads the next level's state as it was
    /// before this pass.
    /// </summary>
    public void GameWinCallback()
    {
        if (!BeginEnding("win")) return;
        var game = GameController.inst;
        var data = DataController.inst;
        var ads = adController.instance;
        var n = game?.getCurrentLevelIndex() ?? 0;

        // Roll gives 0 to 99, so an adProbability of 30 passes on 30 of 100 draws; levels 1 and 2
        // are exempt.
        if (Roll() < Language.Instance.adProbability && n >= 3) ads?.request_intel();
        var win = UI_UIWin.CreateInstance();
        if (win == null) { EngineLog.Error("win screen missing from the package"); return; }
        win.Name = "m_UI_UIWin";
        WinScreen = win;
        ads?.request_TrackEvent("stage" + N(n));
        SendMilestone(n);

        var key = EndingKey();
        FillEnding(win.m_imgWinContent, win.m_txtWinContent, key);
        // Read before the state is written below; the other way round, the "new" mark would never
        // show for a first win.
        var obtained = data?.getAchievementsState(key) ?? false;
        win.m_imgIsNew.Visible = !obtained;
        data?.setAchievementsState(key, 1);
        data?.setAchievementsIsNew(key, 1);
        data?.LevelPassed();

        Timer.Schedule(this, 1f, () =>
        {
            // Returns the same amount a play costs, so going on to the next level after this
            // refund leaves stamina level.
            if (n != NoRefundLevel) data?.setTiLi(StaminaPerPlay);
            win.ShowUI();
            soundController.instance?.StopBGM();
            ads?.request_banner();
            win.m_btnBack.OnClick.Add(() => LeaveToMain(win));
            win.m_btnReplay.OnClick.Add(() =>
            {
                win.RemoveUI();
                DisposeCurrentLevel?.Invoke();
                game?.ChangeSceneToReplayLevel();
            });
            win.m_btnNext.OnClick.Add(() =>
            {
                // after the last level, or before one this build doesn't hold, "next" is the main screen: nothing to pay for
                var nextPlayable = n < 40 && (game?.IsLevelPlayable(n + 1) ?? true);
                // The charge is the last operand, so it is tried only when there is a playable
                // next level. At n = 40 nothing is charged; a refused charge leaves the screen up
                // and the level in place.
                if (nextPlayable && data != null && !data.setTiLi(-StaminaPerPlay))
                {
                    game?.ShowTiLINotEnough();
                    return;
                }
                win.RemoveUI();
                DisposeCurrentLevel?.Invoke();
                game?.ChangeSceneToNextLevel();
            });
        });
    }

    /// <summary>
    /// Follows the win's path with other records: the key is first swapped for its shared
    /// achievement, so picture, text and "new" mark all belong to that row. The IsNew value is -1
    /// here against 1 for a win, and is written even when the ending was already obtained.
    /// </summary>
    public void GameOverCallback()
    {
        if (!BeginEnding("loss")) return;
        var game = GameController.inst;
        var data = DataController.inst;
        var lose = UI_UILose.CreateInstance();
        if (lose == null) { EngineLog.Error("lose screen missing from the package"); return; }
        UiPlace.Fit(lose);
        LoseScreen = lose;

        var key = AchievementOfLoss(EndingKey());
        FillEnding(lose.m_imgLoseContent, lose.m_txtLoseContent, key);
        var obtained = data?.getAchievementsState(key) ?? false;
        lose.m_imgIsNew.Visible = !obtained;
        if (!obtained) data?.setAchievementsState(key, 1);
        data?.setAchievementsIsNew(key, -1);

        Timer.Schedule(this, 1f, () =>
        {
            UiRoot.Instance.AddChild(lose);
            soundController.instance?.PlayGameOver();
            // The reward needs a new day and a draw of 50 to 99, half of the draws. If either
            // fails, a fresh draw decides on the advert, so one loss never brings both.
            if (DayHelper.aNewDay() && Roll() >= 50) game?.ShowNewDayReward();
            else if (Language.Instance.adProbability >= Roll()) adController.instance?.request_intel();
            lose.m_btnBack.OnClick.Add(() => LeaveToMain(lose));
            lose.m_btnReplay.OnClick.Add(() => ReplayPaid(lose));
            lose.m_btnShowTips.OnClick.Add(configQuestion);
        });
    }

    /// <summary>
    /// A missing row only logs a warning: picture and text keep what they had and the ending
    /// carries on.
    /// </summary>
    void FillEnding(UiLoader picture, UiTextField text, string key)
    {
        var row = GameController.inst?.getAchievementsInfo(key);
        if (row == null) { EngineLog.Warning("no achievement row for " + key); return; }
        picture.Url = row.TipURL;
        text.Text = Language.Instance.Achievements_lenguage(row, row.Content ?? "") ?? "";
    }

    /// <summary>
    /// Reports three levels only: 1 sends "stage1", 19 sends "stage20" and 39 sends "stage40".
    /// Nothing is sent when the next level's state is already 1, which keeps a replayed win from
    /// counting again once that state is set.
    /// </summary>
    void SendMilestone(int n)
    {
        if (n != 1 && n != 19 && n != 39) return;
        if (DataController.inst?.getLevelState(n + 1) == 1) return;
        adController.instance?.request_recordEvent("stage" + N(n == 1 ? 1 : n + 1));
    }

    /// <summary>
    /// Sets isBack before requesting the main scene, so the flag is already up when the change
    /// begins.
    /// </summary>
    void LeaveToMain(UiComponent screen)
    {
        UiPlace.Remove(screen);
        DisposeCurrentLevel?.Invoke();
        if (DataController.inst != null) DataController.inst.isBack = true;
        GameController.inst?.ChangeSceneToMain();
    }

    /// <summary>Replay from the lose or pause screen costs a play; short of stamina the screen stays.</summary>
    void ReplayPaid(UiComponent screen)
    {
        var data = DataController.inst;
        // A negative amount asks for payment and false means it was refused. Payment comes before
        // any teardown, so a refusal leaves the level intact; without a DataController the replay
        // is free.
        if (data != null && !data.setTiLi(-StaminaPerPlay))
        {
            GameController.inst?.ShowTiLINotEnough();
            return;
        }
        UiPlace.Remove(screen);
        DisposeCurrentLevel?.Invoke();
        GameController.inst?.ChangeSceneToReplayLevel();
    }

    // ---------- pause, hints, more games ----------

    /// <summary>The pause screen stops nothing: timers and steps go on behind it.</summary>
    public void onBtnPauseClicked(EventContext context)
    {
        var pause = UI_UIPause.CreateInstance();
        if (pause == null) return;
        pause.Name = "m_UI_UIPause";
        UiPlace.OnRoot(pause);
        pause.m_lblTitle.Text = GameController.inst?.mLevelScenes?.Index ?? "";
        pause.m_btnClose.OnClick.Add(() => UiPlace.Remove(pause));
        pause.m_btnBack.OnClick.Add(() => LeaveToMain(pause));
        pause.m_btnRestart.OnClick.Add(() => ReplayPaid(pause));
        // Raised last, when the screen is up and its buttons are wired; a screen that could not be
        // created raises nothing.
        PauseClicked?.Invoke();
    }

    public void onBtnQuestionClicked(EventContext context) => configQuestion();

    /// <summary>
    /// Serves both the level's question button and the lose screen's tips button. The banner
    /// requested here is taken down on each way out: by the close handler, by clickTips, or by the
    /// third tip's video callback.
    /// </summary>
    public void configQuestion()
    {
        var q = UI_UIQuestion.CreateInstance();
        if (q == null) return;
        UiPlace.Fit(q);
        q.Name = "UI_UIQuestion";
        q.Init();
        UiRoot.Instance.AddChild(q);
        var ads = adController.instance;
        ads?.request_banner();
        q.m_btnClose.OnClick.Add(() =>
        {
            UiPlace.Remove(q);
            adController.instance?.remove_banner();
        });
        q.m_btnTip01.OnClick.Add(() => { clickTips(1); UiPlace.Remove(q); });
        q.m_btnTip02.OnClick.Add(() => { clickTips(2); UiPlace.Remove(q); });
        // The third tip skips the level, and only when the video calls back. It keeps the win's
        // order, milestone before LevelPassed, but records no achievement and charges no stamina
        // here.
        q.m_btnTip03.OnClick.Add(() => adController.instance?.request_video(() =>
        {
            adController.instance?.remove_banner();
            SendMilestone(GameController.inst?.getCurrentLevelIndex() ?? 0);
            DataController.inst?.LevelPassed();
            DisposeCurrentLevel?.Invoke();
            GameController.inst?.ChangeSceneToNextLevel();
            UiPlace.Remove(q);
        }));
    }

    /// <summary>
    /// Tips up to the stored state are free to see again: with state 1, index 1 passes (0 &lt; 1)
    /// but index 2 needs a video (1 &lt; 1 fails). The index is stored first because
    /// callback_Reward may run at once.
    /// </summary>
    public void clickTips(int index)
    {
        var game = GameController.inst;
        var ads = adController.instance;
        ads?.remove_banner();
        var state = DataController.inst?.getLevelTipsState(Scenes.ActiveName) ?? 0;
        if (game == null) return;
        game.tipsIndex = index;
        if (Prefs.IsADRemoved || index - 1 < state) game.callback_Reward();
        else
        {
            game.isTiliReward = false;
            ads?.request_video(game.callback_Reward);
        }
    }

    public void onBtnMoreGameClicked(EventContext context)
    {
        var lang = Language.Instance;
        if (lang.imgTexture.Count >= 1 && moreGamesList != null)
        {
            moreGamesList.NumItems = lang.imgTexture.Count;
            lang.SetRecommendIdxList();
            // Row k shows picture order[k]: with the order 2, 0, 1 the first row gets picture 2.
            // An index outside the picture list leaves that row's icon as it was.
            var order = lang.recommendIdxList ?? new List<int>();
            for (var k = 0; k < moreGamesList.NumChildren && k < order.Count; k++)
            {
                var icon = (moreGamesList.GetChildAt(k) as UiComponent)?.GetChild("icon") as UiLoader;
                var picture = order[k] >= 0 && order[k] < lang.imgTexture.Count ? lang.imgTexture[order[k]] : null;
                if (icon != null && picture != null) icon.Texture = UiTexture.From(picture);
            }
            moreGamesList.OnClickItem.Set(BoxSet);
        }
        // offline (no pictures cached) the box would open blank: say so, as the main screen's box does
        RecommendedGames.SetEmptyNote(m_UI?.m_moreGames, lang.imgTexture.Count == 0);
        SetMoreGamesPage(1);
    }

    public void onBtnMoreGameCloseClicked(EventContext context)
    {
        RecommendedGames.SetEmptyNote(m_UI?.m_moreGames, false);
        SetMoreGamesPage(0);
    }

    void SetMoreGamesPage(int page)
    {
        var ctrl = m_UI?.m_moreGames.GetController("MoreGameCtrl");
        if (ctrl != null) ctrl.SelectedIndex = page;
    }

    /// <summary>
    /// Turns the clicked row back into an entry through the same order list that placed the
    /// pictures, so the link matches the icon. A row that is not in the list, or lies past the
    /// order's end, opens nothing.
    /// </summary>
    public void BoxSet(EventContext context)
    {
        if (moreGamesList == null || context.Data is not UiObject row) return;
        var k = moreGamesList.GetChildIndex(row);
        var order = Language.Instance.recommendIdxList;
        if (order == null || k < 0 || k >= order.Count) return;
        var link = RecommendedGames.LinkOf(Language.Instance.jsonData, order[k]);
        if (link != null) SafeLinks.OpenHttps(link);
    }

    /// <summary>The game flow's skip: closes a held hint dialog and the level's view.</summary>
    public void SkipLevelDis()
    {
        if (m_UI_UIQuestion != null)
        {
            UiPlace.Remove(m_UI_UIQuestion);
            // Cleared so that a second skip does not remove the same dialog again.
            m_UI_UIQuestion = null;
        }
        DisposeCurrentLevel?.Invoke();
    }
}
