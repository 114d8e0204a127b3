using Mossling.Engine;
using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;
using Timer = Mossling.Game.Timer;

namespace Mossling.Levels;

/// <summary>The four parts of a level view the controller drives.</summary>
public readonly record struct LevelView(UiComponent View, UiComponent Block, UI_UILevel Overlay, UiController Pages, UiComponent Content);

/// <summary>
/// The frame every level class shares: it creates the level's view, hands it to the controller on the same
/// scene object, wires the props and gives the level its words: clicks, pick-ups, drop targets, story steps,
/// reactions, the per-frame clock, timed steps and the ending protocol. A level class only says which view
/// it has (<see cref="CreateView"/>), wires its props (<see cref="WireProps"/>) and holds its rules.
/// </summary>
public abstract class LevelBase : SceneComponent
{
    public enum StoryState { init = 0, jiejiesit = 1, suliaodai = 2 }

    public LevelController m_LevelController = null!;
    public EventCallback1 m_OnClickedCanPickedUp = null!;
    public StoryState mStoryState;
    /// <summary>The per-frame clock of the levels that gate a character's reaction on it.</summary>
    public float tempTime;

    LevelView _view;
    bool _endingStarted;

    /// <summary>Creates the view (its generated class's CreateInstance) and names its four parts.</summary>
    protected abstract LevelView CreateView();

    /// <summary>Wires the props before the first frame; may play the opening steps.</summary>
    protected abstract void WireProps();

    /// <summary>Levels with a per-frame clock (levels 2, 4 and 6 to 18) say so.</summary>
    protected virtual bool HasClock => false;

    /// <summary>Run after each page move made with the arrows.</summary>
    public virtual void onSceneChanged() { }

    protected override void OnCreate()
    {
        _view = CreateView();
        initLevel();
    }

    public void initLevel()
    {
        var root = UiRoot.Instance;
        var view = _view.View;
        view.SetSize(root.Width, root.Height);
        view.X = (root.Width - view.Width) * 0.5f;
        m_LevelController = GetComponent<LevelController>()
            ?? throw new InvalidOperationException(GetType().Name + " needs a LevelController on its scene object");
        m_LevelController.binglevel(view, _view.Block, _view.Overlay, _view.Pages, _view.Content, disposeCurrentLevel, onSceneChanged, 1);
        m_OnClickedCanPickedUp = m_LevelController.onClickedCanPickedUp;
        mStoryState = StoryState.init;
        if (GameController.inst != null) GameController.inst.currentLevelController = m_LevelController;
    }

    protected override void OnFirstFrame() => WireProps();

    protected override void OnFrame()
    {
        if (HasClock) tempTime += GameClock.Delta;
    }

    /// <summary>Takes the view off the root and frees it (content, overlay and blocker with it).</summary>
    public void disposeCurrentLevel() => UiPlace.Remove(_view.View);

    protected bool ViewGone => _view.View.IsDisposed;

    // ---------- wiring ----------

    protected static void WireClick(UiComponent prop, Action handler) => prop.stateBangdingClicked(handler);

    protected static void WireClickEvent(UiComponent prop, EventCallback1 handler) => prop.OnClick.Add(handler);

    protected void WirePickUp(UiComponent prop) => prop.OnClick.Add(m_OnClickedCanPickedUp);

    /// <summary>A pick-up whose taken flag picks its container's empty form: the flag is set only when the
    /// backpack takes the prop, so a prop refused by a full backpack is still there the next time its
    /// container opens.</summary>
    protected void WirePickUpWithFlag(UiComponent prop, Action setTaken) =>
        prop.OnClick.Add(context => { if (m_LevelController.PickUp(context)) setTaken(); });

    /// <summary>The binding keeps the handler set at the time it is made, so the handler goes first.</summary>
    protected static void WireDropTarget(UiComponent prop, Action<string, string> handler)
    {
        prop.onDropOn = handler;
        prop.stateBangdingSelected();
    }

    // ---------- steps ----------

    /// <summary>A story step: input blocked for 0.5 seconds, an item dropped for it is used up.</summary>
    protected void Story(UiTransition transition) => m_LevelController.playTransIndex(transition, false);

    /// <summary>A reaction: played directly, no lock; an item dropped for it goes back to the backpack.</summary>
    protected static void React(UiTransition transition) => transition.Play();

    /// <summary>A reaction on the per-frame clock: nothing within a second of the last one played.</summary>
    protected void ReactOnClock(UiTransition transition, ref bool playedOnce, bool firstAtOnce)
    {
        if (tempTime > 1f || (firstAtOnce && !playedOnce))
        {
            playedOnce = true;
            transition.Play();
            tempTime = 0;
        }
    }

    /// <summary>A timed step: a method of the level run after game seconds; it does nothing once the view is gone.</summary>
    protected void Invoke(Action step, float seconds) =>
        Timer.Schedule(this, seconds, () => { if (!ViewGone) step(); });

    /// <summary>A level's own page move: not an arrow move, so it neither runs onSceneChanged nor changes the move type.</summary>
    protected void ShowPage(int page, bool showArrows)
    {
        _view.Pages.SelectedIndex = page;
        m_LevelController.mSceneType = (LevelController.SceneType)page;
        if (showArrows)
        {
            m_LevelController.leftButtonVisiable(true);
            m_LevelController.rightButtonVisiable(true);
        }
    }

    protected static void LogDrop(string arg1, string arg2) => ETModel.Log.Info("arg1: " + arg1 + " on arg2: " + arg2);

    // ---------- the ending protocol ----------

    /// <summary>True once an ending has started: a second trigger (a tap during a timed step) starts nothing.</summary>
    protected bool EndingStarted => _endingStarted;

    /// <summary>Plays the ending under a lasting lock; when it completes the index is set and the screen follows.</summary>
    protected void Ending(int index, UiTransition transition)
    {
        if (!StartEnding()) return;
        m_LevelController.playTransIndexCallback(transition, true, () => Finish(index));
    }

    /// <summary>Sets the index first and lets a label of the ending call the callback (levels 1 and 4).</summary>
    protected void EndingByLabel(int index, UiTransition transition)
    {
        if (!StartEnding()) return;
        SetIndex(index);
        m_LevelController.playTransIndex(transition, true);
    }

    /// <summary>Wires a label of an ending transition to the win or lose callback.</summary>
    protected void WireHook(UiTransition transition, string label, bool win) =>
        transition.SetHook(label, win ? m_LevelController.GameWinCallback : m_LevelController.GameOverCallback);

    bool StartEnding()
    {
        if (_endingStarted)
        {
            ETModel.Log.Info(GetType().Name + ": ending already under way");
            return false;
        }
        _endingStarted = true;
        m_LevelController.BeginEnding();
        return true;
    }

    static void SetIndex(int index)
    {
        if (GameController.inst != null) GameController.inst.currentAchievementIndex = index;
    }

    void Finish(int index)
    {
        SetIndex(index);
        if (index > 0) m_LevelController.GameWinCallback();
        else m_LevelController.GameOverCallback();
    }
}
