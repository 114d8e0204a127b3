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

    void OpenPrivacyNotice()
    {
        var notice = UI_UIYinSi.CreateInstance();
        if (notice == null) return;
        UiPlace.OnRoot(notice);
        notice.m_btnClose?.OnClick.Add(() => UiPlace.Remove(notice));
    }
}
