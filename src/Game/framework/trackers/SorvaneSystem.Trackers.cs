namespace Mossling.Framework;

public static partial class SorvaneSystem
{
    /// <summary>Starts the tracker manager and its trackers, then switches purchase records on.</summary>
    static partial void InitTrackers()
    {
        SorvaneTrackerMgr.Instance.Init();
        SorvaneTrackerMgr.Instance.GetPlugin().SetChargeRecordEnabled(true);
    }
}
