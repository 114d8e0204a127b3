using System.Globalization;
using Mossling.Game;
using Mossling.Toolkit;

namespace UIWimbrel;

/// <summary>The settings dialog: music volume (for this run) and the privacy notice.</summary>
public partial class UI_UISeting
{
    public void Init()
    {
        var music = soundController.instance?.bgmSound;
        if (m_sliderYinLiang != null)
        {
            FillFollowsBar(m_sliderYinLiang.m_bar);
            if (music != null) m_sliderYinLiang.Value = music.Volume * 100.0;
            m_sliderYinLiang.OnChanged.Add(volumeValueChanged);
        }
        m_btnYinsi?.OnClick.Add(OpenPrivacyNotice);
    }

    public void volumeValueChanged(EventContext context)
    {
        var value = m_sliderYinLiang.Value;
        ETModel.Log.Info(value.ToString(CultureInfo.InvariantCulture));
        var music = soundController.instance?.bgmSound;
        if (music != null) music.Volume = (float)(value / 100.0);
    }

    /// <summary>The slider sizes its bar; the bar's pictures stretch with it so the fill shows the value.</summary>
    static void FillFollowsBar(UiComponent? bar)
    {
        if (bar == null) return;
        foreach (var part in bar.Children)
        {
            part.Width = bar.Width;
            part.AddRelation(bar, UiRelation.Size);
        }
    }

    void OpenPrivacyNotice()
    {
        var notice = UI_UIYinSi.CreateInstance();
        if (notice == null) return;
        UiPlace.OnRoot(notice);
        notice.m_btnClose?.OnClick.Add(() => UiPlace.Remove(notice));
    }
}
