using Mossling.Engine;
using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;
using Timer = Mossling.Game.Timer;

namespace Mossling.Levels;

/// <summary>
/// The controller every level scene carries beside its level class: it shows the level's view, wires the
/// overlay (arrows, pause, hints, more games, trash, stamina, backpack), moves between the three pages and
/// holds the input blocker. Backpack and drag and drop live in LevelController.Backpack.cs, the endings and
/// screens in LevelController.Endings.cs.
/// </summary>
public sealed partial class LevelController : SceneComponent, IRunningLevel
{
    public enum SceneType { onLeft = 0, onMiddle = 1, onRight = 2 }
    public enum SceneChangeType { MiddleToLeft = 0, LeftToMiddle = 1, MiddleToRight = 2, RightToMiddle = 3 }

    public UiComponent? m_UI_LevelCurrentView;
    public UiComponent? m_block;
    public UI_UILevel? m_UI;
    public UiController? m_sceneChange;
    public UiComponent? m_Content;
    public Action? DisposeCurrentLevel;
    public Action? onSceneChanged;
    public int whichScene;
    public UiList? moreGamesList;
    /// <summary>A story step ran within the last 0.5 seconds: an item released now is used up.</summary>
    public bool isObj1AndObj2HaveEvent;
    public List<UiObject> m_lastObjs = new();
    public SceneType mSceneType;
    public SceneChangeType mSceneChangeType;
    public UI_UIQuestion? m_UI_UIQuestion;
    public Action? PauseClicked;
    /// <summary>The end of the current drag has been handled.</summary>
    public bool bDragEndFlag;

    /// <summary>Random whole numbers from 0 to 99 for the advert and daily-reward draws; tests replace it.</summary>
    internal Func<int> Roll = () => Rng.Range(0, 100);

    protected override void OnCreate() => UiPlace.AddPackage();

    public void binglevel(UiComponent c_UI_LevelCurrentView, UiComponent c_block, UI_UILevel c_UI, UiController c_sceneChange,
        UiComponent c_Content, Action c_DisposeCurrentLevel, Action c_onSceneChanged, int c_whichScene)
    {
        binglevel(c_UI_LevelCurrentView, c_block, c_UI, c_sceneChange, c_Content, c_DisposeCurrentLevel, c_onSceneChanged);
        whichScene = c_whichScene;
    }

    /// <summary>The form without a start page (it stays 0); no level uses it.</summary>
    public void binglevel(UiComponent c_UI_LevelCurrentView, UiComponent c_block, UI_UILevel c_UI, UiController c_sceneChange,
        UiComponent c_Content, Action c_DisposeCurrentLevel, Action c_onSceneChanged)
    {
        m_UI_LevelCurrentView = c_UI_LevelCurrentView;
        m_block = c_block;
        m_UI = c_UI;
        m_sceneChange = c_sceneChange;
        m_Content = c_Content;
        DisposeCurrentLevel = c_DisposeCurrentLevel;
        onSceneChanged = c_onSceneChanged;
        var root = UiRoot.Instance;
        m_UI.SetSize(root.Width, root.Height);
        m_UI.X = (root.Width - m_UI.Width) * 0.5f;
    }

    protected override void OnFirstFrame()
    {
        if (m_UI_LevelCurrentView == null || m_UI == null || m_sceneChange == null)
        {
            EngineLog.Error("level controller started without a view; the level class never called binglevel");
            return;
        }
        UiRoot.Instance.AddChild(m_UI_LevelCurrentView);

        m_UI.m_BtnLeft.OnClick.Add(onBtnLeftClicked);
        m_UI.m_BtnRight.OnClick.Add(onBtnRightClicked);
        m_UI.m_BtnPause.OnClick.Add(onBtnPauseClicked);
        m_UI.m_BtnQuestion.OnClick.Add(onBtnQuestionClicked);
        m_UI.m_btnMoreGames.OnClick.Add(onBtnMoreGameClicked);

        moreGamesList = m_UI.m_moreGames.GetChild("n74") as UiList;
        m_UI.m_moreGames.GetChild("btnClose")?.OnClick.Set(onBtnMoreGameCloseClicked);

        // the start page shows at once, without the page slide
        UiConfig.GearTweensDisabled = true;
        m_sceneChange.SelectedIndex = whichScene;
        UiConfig.GearTweensDisabled = false;

        mSceneType = SceneType.onMiddle;
        if (whichScene == 0)
        {
            leftButtonVisiable(false);
            mSceneType = SceneType.onLeft;
        }
        else if (whichScene == 2)
        {
            rightButtonVisiable(false);
            mSceneType = SceneType.onRight;
        }

        unlockLevel();

        m_UI.m_comTrash.stateBangding();
        m_UI.m_comTrash.onDropOn = onDropOnComTrash;
        m_UI.m_n17.Init();
        adController.instance?.request_loadAd();
    }

    protected override void OnDestroyed()
    {
        StopListeningToDragImage();
        CloseTrashQuestion();
    }

    // ---------- pages ----------

    public void lockLevel() { if (m_block != null) m_block.Visible = true; }

    /// <summary>Hides the blocker; a level's own call always does, the story lock's timers only outside an ending.</summary>
    public void unlockLevel() { if (m_block != null) m_block.Visible = false; }

    public void leftButtonVisiable(bool bFlag) { if (m_UI != null) m_UI.m_BtnLeft.Visible = bFlag; }
    public void rightButtonVisiable(bool bFlag) { if (m_UI != null) m_UI.m_BtnRight.Visible = bFlag; }

    public void onBtnLeftClicked(EventContext context)
    {
        switch (mSceneType)
        {
            case SceneType.onMiddle: MovePage(0, SceneType.onLeft, SceneChangeType.MiddleToLeft, left: false, right: true); break;
            case SceneType.onRight: MovePage(1, SceneType.onMiddle, SceneChangeType.RightToMiddle, left: true, right: true); break;
        }
    }

    public void onBtnRightClicked(EventContext context)
    {
        switch (mSceneType)
        {
            case SceneType.onLeft: MovePage(1, SceneType.onMiddle, SceneChangeType.LeftToMiddle, left: true, right: true); break;
            case SceneType.onMiddle: MovePage(2, SceneType.onRight, SceneChangeType.MiddleToRight, left: true, right: false); break;
        }
    }

    void MovePage(int page, SceneType shown, SceneChangeType move, bool left, bool right)
    {
        if (m_sceneChange != null) m_sceneChange.SelectedIndex = page;
        mSceneType = shown;
        mSceneChangeType = move;
        onSceneChanged?.Invoke();
        leftButtonVisiable(left);
        rightButtonVisiable(right);
    }

    // ---------- story lock ----------

    bool _endingUnderWay;

    /// <summary>An ending has begun; its transition may still be playing before the win or lose callback.</summary>
    public bool EndingUnderWay => _endingUnderWay;

    /// <summary>An ending has begun (its transition may still be playing): from now on only its screen frees the level.</summary>
    public void BeginEnding()
    {
        _endingUnderWay = true;
        lockLevel();
    }

    /// <summary>Plays a story step: input blocked for 0.5 seconds (for good with <paramref name="needLock"/>),
    /// and an item released in that time is used up.</summary>
    public void playTransIndex(UiTransition? m_trans, bool needLock) => playTransIndexCallback(m_trans, needLock, null);

    public void playTransIndexCallback(UiTransition? m_trans, bool needLock, Action? callback)
    {
        isObj1AndObj2HaveEvent = true;
        lockLevel();
        m_trans?.Play(1, 0, callback);
        Timer.Schedule(this, 0.5f, () => EndStoryWindow(needLock));
    }

    /// <summary>Marks a story step without touching the blocker (the trash uses it).</summary>
    public void playStoryIndex()
    {
        isObj1AndObj2HaveEvent = true;
        Timer.Schedule(this, 0.5f, () =>
        {
            isObj1AndObj2HaveEvent = false;
            bDragEndFlag = false;
        });
    }

    public void playStoryIndex(bool needLock) => playTransIndex(null, needLock);

    public void playStoryIndex(int index, UiController? m_c1, bool needLock)
    {
        isObj1AndObj2HaveEvent = true;
        lockLevel();
        if (m_c1 != null) m_c1.SelectedIndex = index;
        Timer.Schedule(this, 0.5f, () => EndStoryWindow(needLock));
    }

    void EndStoryWindow(bool needLock)
    {
        isObj1AndObj2HaveEvent = false;
        bDragEndFlag = false;
        // an ending keeps the level blocked until its screen, even when a short step's timer runs out meanwhile
        if (!needLock && !_endingUnderWay && !_ended) unlockLevel();
    }
}
