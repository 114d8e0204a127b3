using Mossling.Engine;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Game;

public sealed partial class GameController
{
    public const int Topmost = 2147483647;

    public static readonly string[] TiLiFullTexts =
    {
        "体力值已满，无法兑换",
        "体力が最大値に達しているため、交換できません",
        "Stamina is full",
        "체력이 가득찼습니다 교환 실패하였습니다",
        "體力值已滿，無法兌換",
    };

    static string TextOf(string key) => DataController.inst?.getLocalValue(key) ?? "";

    public void showMessage(string keyTitle, string keyMsg)
    {
        var dialog = UI_UIYes.CreateInstance();
        if (dialog == null) return;
        dialog.SortingOrder = Topmost;
        UiPlace.OnRoot(dialog);
        if (dialog.m_lblTitle != null) dialog.m_lblTitle.Text = TextOf(keyTitle);
        if (dialog.m_lblContent != null) dialog.m_lblContent.Text = TextOf(keyMsg);
        dialog.m_btnClose?.OnClick.Add(() => UiPlace.Remove(dialog));
    }

    public void showTiTip(string Text)
    {
        var tip = UI_TiTip.CreateInstance();
        if (tip == null) return;
        UiPlace.OnRoot(tip);
        if (tip.m_n0 != null) tip.m_n0.Text = Text;
        UiPlace.AfterRealSeconds(2f, () => UiPlace.Remove(tip));
    }

    public void showYNMessage(string keyTitle, string keyMsg, Action? callback_btnOK, Action? callback_btnNo)
    {
        var dialog = UI_UIYesNo.CreateInstance();
        if (dialog == null) return;
        UiPlace.OnRoot(dialog);
        if (dialog.m_lblTitle != null) dialog.m_lblTitle.Text = TextOf(keyTitle);
        if (dialog.m_lblContent != null) dialog.m_lblContent.Text = TextOf(keyMsg);
        dialog.m_btnNo?.OnClick.Add(() => { callback_btnNo?.Invoke(); dialog.Dispose(); });
        dialog.m_btnYes?.OnClick.Add(() => { callback_btnOK?.Invoke(); dialog.Dispose(); });
    }

    public void showYNMessage2(string keyTitle, string keyMsg, Action? callback_btnOK, Action? callback_btnNo)
    {
        var dialog = UI_UIYesNo2.CreateInstance();
        if (dialog == null) return;
        UiPlace.OnRoot(dialog);
        if (dialog.m_lblTitle != null) dialog.m_lblTitle.Text = TextOf(keyTitle);
        if (dialog.m_lblContent != null) dialog.m_lblContent.Text = TextOf(keyMsg);
        dialog.m_btnNo?.OnClick.Add(() => { callback_btnNo?.Invoke(); dialog.Dispose(); });
        dialog.m_btnYes?.OnClick.Add(() => { callback_btnOK?.Invoke(); dialog.Dispose(); });
    }

    /// <summary>The stamina dialog: Yes tops up 10 stamina for a rewarded advert.</summary>
    public void ShowTiLINotEnough()
    {
        var dialog = UI_UITiLi.CreateInstance();
        if (dialog == null) return;
        dialog.Name = "m_UI_UITiLi";
        UiPlace.OnRoot(dialog);
        dialog.m_btnNo?.OnClick.Add(() => UiPlace.Remove(dialog));
        dialog.m_btnYes?.OnClick.Add(() =>
        {
            UiPlace.Remove(dialog);
            StaminaTopUp();
        });
    }

    /// <summary>The daily-reward dialog: Yes gives 20 stamina for a rewarded advert, once a day.</summary>
    public void ShowNewDayReward()
    {
        var dialog = UI_UITiLiNewDay.CreateInstance();
        if (dialog == null) return;
        dialog.Name = "m_UI_UITiLiNewDay";
        UiPlace.OnRoot(dialog);
        dialog.m_btnNo?.OnClick.Add(() => UiPlace.Remove(dialog));
        dialog.m_btnYes?.OnClick.Add(() =>
        {
            UiPlace.Remove(dialog);
            DailyReward();
        });
    }

    void ShowTiLiFull() => showTiTip(Language.Instance.SetLanguageText(
        TiLiFullTexts[0], TiLiFullTexts[1], TiLiFullTexts[2], TiLiFullTexts[3], TiLiFullTexts[4]));

    /// <summary>
    /// The +10 top-up. The reward kind is marked when the advert succeeds, so a failed or
    /// abandoned advert leaves no mark behind for a later hint's completion to misread.
    /// </summary>
    internal void StaminaTopUp()
    {
        if (Prefs.TiLiNum >= 100) { ShowTiLiFull(); return; }
        if (Prefs.IsADRemoved) { isTiliReward = true; callback_Reward(); return; }
        adController.instance?.request_video(() => { isTiliReward = true; callback_Reward(); });
    }

    /// <summary>The +20 daily reward; the day is used up only when the reward is given.</summary>
    internal void DailyReward()
    {
        if (Prefs.TiLiNum >= 100) { ShowTiLiFull(); return; }
        if (Prefs.IsADRemoved) { isTiliReward2 = true; callback_Reward2(); return; }
        adController.instance?.request_video(() => { isTiliReward2 = true; callback_Reward2(); });
    }

    /// <summary>The dialogs a stamina chip must never cover: their buttons would be hidden under it.</summary>
    static readonly HashSet<Type> Dialogs = new()
    {
        typeof(UI_UIYes), typeof(UI_UIYesNo), typeof(UI_UIYesNo2), typeof(UI_UITiLi), typeof(UI_UITiLiNewDay),
        typeof(UI_UIWin), typeof(UI_UILose), typeof(UI_Fake_lose), typeof(UI_UIPause), typeof(UI_UIQuestion),
        typeof(UI_UISeting), typeof(UI_UIAchievement), typeof(UI_UIAchievementDetail), typeof(UI_UIAbout),
        typeof(UI_UIYinSi), typeof(UI_UIRate), typeof(UI_UIWhichDay), typeof(UI_UIShop), typeof(UI_UIStorys),
        typeof(UI_UILanguage),
    };

    internal static bool ADialogIsOpen
    {
        get
        {
            foreach (var c in UiRoot.Instance.Children)
                if (!c.IsDisposed && c.Visible && Dialogs.Contains(c.GetType())) return true;
            return false;
        }
    }

    /// <summary>Stamina changes made while a dialog was open, shown as one chip once it closes.</summary>
    int _heldTiLi;
    Action<object?>? _watchDialogs;

    /// <summary>Shows a stamina change ("+5", "-5") over everything for a moment; while a dialog is open
    /// (a 5-minute refill under the lose screen) the chip waits until the last one closes.</summary>
    public void effectTiLi(int num)
    {
        if (num == 0) return;
        if (ADialogIsOpen || _watchDialogs != null)
        {
            _heldTiLi += num;
            if (_watchDialogs != null) return;
            _watchDialogs = _ =>
            {
                if (ADialogIsOpen) return;
                UiTimers.Remove(_watchDialogs!);
                _watchDialogs = null;
                var held = _heldTiLi;
                _heldTiLi = 0;
                ShowTiLiEffect(held);
            };
            UiTimers.Add(0.1f, 0, _watchDialogs);
            return;
        }
        ShowTiLiEffect(num);
    }

    void ShowTiLiEffect(int num)
    {
        if (num == 0) return;
        var effect = UI_UITiLiEffect.CreateInstance();
        if (effect == null) return;
        UiPlace.Fit(effect);
        effect.SortingOrder = Topmost;
        if (effect.m_ntili != null) effect.m_ntili.Text = num >= 1 ? "+" + num : num.ToString();
        effect.m_t1?.Play();
        Sequence.Start()
            .Wait(0.05f).Call(() => { if (!effect.IsDisposed) UiRoot.Instance.AddChild(effect); })
            .Wait(0.755f).Call(() => UiPlace.Remove(effect));
    }
}

/// <summary>A task run after some game seconds by a component's routine; it dies with the component.</summary>
public static class Timer
{
    public delegate void Task();

    public static void Schedule(SceneComponent _behaviour, float delay, Task? task)
    {
        if (_behaviour == null || _behaviour.IsDestroyed) return;
        _behaviour.StartRoutine(Run(delay, task));
    }

    static IEnumerator<Wait?> Run(float delay, Task? task)
    {
        yield return Wait.Seconds(delay);
        task?.Invoke();
    }
}

/// <summary>The modal wait pane shown while a rewarded advert is on its way.</summary>
public sealed class LoadingCanvasController : SceneComponent
{
    static LoadingCanvasController() => EngineRuntime.OnReset(() => instance = null);

    public const string WaitPaneUrl = "ui://nttwkbgrrz1yto";

    public static LoadingCanvasController? instance;
    UiObject? _modalWaitPane;

    public UiObject? WaitPane => _modalWaitPane;

    protected override void OnCreate()
    {
        if (instance != null && !instance.IsDestroyed && instance != this)
        {
            Owner.Destroy();
            return;
        }
        instance = this;
        Owner.KeepAcrossLoads();
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void showLoading()
    {
        if (_modalWaitPane == null || _modalWaitPane.IsDisposed)
        {
            _modalWaitPane = UiPlace.CreateByUrl(WaitPaneUrl);
            if (_modalWaitPane != null)
            {
                var root = UiRoot.Instance;
                _modalWaitPane.SetHome(root);
                _modalWaitPane.SetSize(root.Width, root.Height);
                _modalWaitPane.AddRelation(root, UiRelation.Size);
                _modalWaitPane.SortingOrder = GameController.Topmost;
                root.AddChild(_modalWaitPane);
            }
        }
        // Each show has its own timer, none cancelled: an older one may hide a newer pane early.
        Sequence.Start().Wait(3f).Call(hideLoading);
    }

    public void hideLoading()
    {
        if (_modalWaitPane == null) return;
        UiPlace.Remove(_modalWaitPane);
    }
}
