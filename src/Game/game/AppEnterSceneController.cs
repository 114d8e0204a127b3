using Mossling.Engine;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Game;

/// <summary>The first scene's start-up: package, logo, stored progress, stamina tick, then "Main".</summary>
public sealed class AppEnterSceneController : SceneComponent
{
    static AppEnterSceneController() => EngineRuntime.OnReset(() => { instance = null; DebugSwitchesAllowed = DebugBuild; });

    public static AppEnterSceneController? instance;

    public UI_UILogo? m_UI_UILogo;
    /// <summary>Wipes every stored setting at start. A debugging aid: release builds ignore it.</summary>
    public bool needClearCatch;
    /// <summary>The first-run initialisation opens every level. A debugging aid: release builds ignore it.</summary>
    public bool openAllLevels;

#if DEBUG
    const bool DebugBuild = true;
#else
    const bool DebugBuild = false;
#endif
    /// <summary>Whether the two debugging switches are honoured: in debug builds only.</summary>
    internal static bool DebugSwitchesAllowed = DebugBuild;

    /// <summary>
    /// The level the developer's "--scene levelN" asked for (0: none). The game still starts here, with its
    /// services, stored progress and stored language, and then opens that level the way the level list
    /// does, so what shows is what a player sees.
    /// </summary>
    public static int StraightToLevel;

    bool ClearAtStart => needClearCatch && DebugSwitchesAllowed;
    internal bool OpenAllAtInit => openAllLevels && DebugSwitchesAllowed;

    protected override void OnCreate()
    {
        instance = this;
        UiPlace.AddPackage();
    }

    protected override void OnFirstFrame()
    {
        AppFacts.MultiTouch = false;
        AppFacts.TargetFrameRate = 60;
        m_UI_UILogo = UI_UILogo.CreateInstance();
        var logo = m_UI_UILogo;
        if (logo != null)
        {
            UiPlace.ShowFullScreen(logo);
            if (logo.m_LabelVersionNumber != null) logo.m_LabelVersionNumber.Text = "v " + AppFacts.Version;
        }
        Sequence.Start()
            .Wait(1f).Call(() =>
            {
                if (StraightToLevel > 0) GameController.inst?.ChangeSceneToLevel(StraightToLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
                else GameController.inst?.ChangeSceneToMain();
            })
            .Wait(2.5f).Call(() => UiPlace.Remove(logo));
        if (ClearAtStart) StoredSettings.DeleteAll();
        DataController.inst?.InitGame(Prefs.InitState);
    }
}
