using Mossling.Engine;
using Mossling.Game;
using Mossling.Toolkit;

namespace UIWimbrel;

/// <summary>The hint dialog of a level: the buttons open one after another as hints are unlocked.</summary>
public partial class UI_UIQuestion
{
    public void Init() => updateQuestionButtons();

    public void updateQuestionButtons()
    {
        if (IsDisposed) return;
        var state = DataController.inst?.getLevelTipsState(Scenes.ActiveName) ?? 0;
        var label = UnlockedLabel(Language.Instance.currentLanguage);
        switch (state)
        {
            case 0:
                Open(m_btnTip01, true);
                Open(m_btnTip02, false);
                Open(m_btnTip03, false);
                break;
            case 1:
                Open(m_btnTip01, true);
                SetText(m_n43, label);
                Unlocked(m_n56);
                Open(m_btnTip02, true);
                Open(m_btnTip03, false);
                break;
            case 2:
                Open(m_btnTip01, true);
                Open(m_btnTip02, true);
                Open(m_btnTip03, true);
                SetText(m_n43, label);
                SetText(m_n46, label);
                Unlocked(m_n56);
                Unlocked(m_n57);
                break;
            // a skipped level (3) or anything else keeps the dialog as the package draws it
        }
    }

    /// <summary>The label beside an unlocked hint, in the current language.</summary>
    public static string UnlockedLabel(string language) => language switch
    {
        "Japan" => "開放済み",
        "English" => "Unlocked",
        "TraditionalChinese" => "已解鎖",
        "Korean" => "헤제했습키다",
        _ => "已解锁",
    };

    static void Open(UiObject? button, bool open)
    {
        if (button == null) return;
        button.Touchable = open;
        button.Grayed = !open;
    }

    /// <summary>A hint already unlocked asks for no video: its video badge goes.</summary>
    static void Unlocked(UiObject? videoBadge)
    {
        if (videoBadge != null) videoBadge.Visible = false;
    }

    static void SetText(UiTextField? field, string text)
    {
        if (field != null) field.Text = text;
    }
}
