using System.Globalization;
using Mossling.Game;
using Mossling.Toolkit;

namespace UIWimbrel;

/// <summary>The stamina panel of the main screen and of every level: stamina, countdown, tap for more.</summary>
public partial class UI_TiliPanel
{
    public int i;

    /// <summary>Makes this panel the one that hears the stamina tick and changes.</summary>
    public void Init()
    {
        var data = DataController.inst;
        if (data != null)
        {
            data.ActionOneSecondPassed = ProcessSecondPassed;
            data.ActionTiLiChanged = ProcessTiLiChanged;
            data.ActionTiLiChanged?.Invoke();
            // The countdown's real value from the panel's first frame, not the package's placeholder until the next tick.
            ProcessSecondPassed();
        }
        OnClick.Add(ShowTiliAddUI);
    }

    public void ShowTiliAddUI(EventContext context) => GameController.inst?.ShowTiLINotEnough();

    public void ProcessSecondPassed()
    {
        if (IsDisposed) { LetGo(); return; }
        var data = DataController.inst;
        if (data != null && m_n107?.m_ntiliTime != null) m_n107.m_ntiliTime.Text = GetTime(data.awardTime);
    }

    public void ProcessTiLiChanged()
    {
        if (IsDisposed) { LetGo(); return; }
        var data = DataController.inst;
        if (data != null && m_ntili != null) m_ntili.Text = data.getTiLi().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Seconds to the next refill as "mm:ss" (the tick counts one ahead, hence t − 1).</summary>
    public string GetTime(long t)
    {
        float f = t - 1;
        var m = (int)MathF.Floor(f / 60f);
        var s = (int)MathF.Floor(f - 60f * m);
        return m.ToString("00", CultureInfo.InvariantCulture) + ":" + s.ToString("00", CultureInfo.InvariantCulture);
    }

    public override void Dispose()
    {
        LetGo();
        base.Dispose();
    }

    /// <summary>A panel that is gone must not keep the notification slots (nor be written into).</summary>
    void LetGo()
    {
        var data = DataController.inst;
        if (data == null) return;
        if (data.ActionOneSecondPassed == (Action)ProcessSecondPassed) data.ActionOneSecondPassed = null;
        if (data.ActionTiLiChanged == (Action)ProcessTiLiChanged) data.ActionTiLiChanged = null;
    }
}
