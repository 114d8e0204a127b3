/*
 * Creates the broadcast on first demand, so GetPlugin and GetChannelID also work before Init,
 * which starts the trackers once.
 */
namespace Mossling.Framework;

/// <summary>Owns the broadcast of the trackers: the analytics tracker first, then the attribution tracker.</summary>
public class SorvaneTrackerMgr : SingletonMono<SorvaneTrackerMgr>
{
    bool isInit;
    AddonBroadcast? m_AddonBroadcast;

    public void Init()
    {
        if (isInit) return;
        isInit = true;
        Owner.Name = "SorvaneTrackerMgr";
        GetPlugin().Init();
    }

    public AddonBroadcast GetPlugin()
    {
        if (m_AddonBroadcast == null)
        {
            m_AddonBroadcast = new AddonBroadcast();
            // Registered first, this tracker is the one that answers GetChannelID for the whole
            // broadcast.
            m_AddonBroadcast.RegisterAddon<SorvaneTrackerTD>();
            m_AddonBroadcast.RegisterAddon<SorvaneTrackerTenjin>();
        }
        return m_AddonBroadcast;
    }

    public string GetChannelID() => GetPlugin().GetChannelID();
}
