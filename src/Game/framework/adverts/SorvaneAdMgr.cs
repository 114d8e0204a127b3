/*
 * Decides which provider serves banners, interstitials and rewarded videos. Init asks Choose for
 * each role not already filled; Choose reads the role's platform from the shipped configuration
 * and hands back a component on this manager's own object. Roles with the same provider class
 * share one component, so its Init can be called up to three times and must bear that.
 */
using Mossling.Engine;

namespace Mossling.Framework;

/// <summary>
/// Chooses the provider of each advert role (banner, interstitial, rewarded video) and starts them once.
/// Where no advert SDK exists (the editor, the desktop) every role gets the stub.
/// </summary>
public class SorvaneAdMgr : SingletonMono<SorvaneAdMgr>
{
    public SorvaneAdTemplate? bannerAdTemplateTemplate;
    public SorvaneAdTemplate? instAdTemplateTemplate;
    public SorvaneAdTemplate? rewardAdTemplate;

    bool isInit;
    static ScriptableSVADConfig? mScriptableSVADConfig;

    static SorvaneAdMgr() => EngineRuntime.OnReset(() => mScriptableSVADConfig = null);

    public void Init()
    {
        if (isInit) return;
        isInit = true;
        // Host messages such as SEND_GAME_PAUSE are addressed to an object of this name.
        Owner.Name = "SorvaneAdMgr";
        (bannerAdTemplateTemplate ??= GetBannerPlugin()).Init();
        (instAdTemplateTemplate ??= GetInstPlugin()).Init();
        (rewardAdTemplate ??= GetRewardPlugin()).Init();
        EngineLog.Info("[SorvaneAdMgr]ENABLE_AD_TEST is disabled, if you wanner show ad TEST,add ENABLE_AD_TEST to Engine build options");
        EngineLog.Info("[SorvaneAdMgr]ENABLE_AD_LOG is disabled, if you wanner show ad log,add ENABLE_AD_LOG to Engine build options");
    }

    public SorvaneAdTemplate GetBannerPlugin() => bannerAdTemplateTemplate = Choose(c => c.AndroidBannerPlatform);
    public SorvaneAdTemplate GetInstPlugin() => instAdTemplateTemplate = Choose(c => c.AndroidInstPlatform);
    public SorvaneAdTemplate GetRewardPlugin() => rewardAdTemplate = Choose(c => c.AndroidVideoPlatform);

    SorvaneAdTemplate Choose(Func<ScriptableSVADConfig, E_AndroidAdPlatform> field)
    {
        // Tested before the configuration is read, so an editor run needs none.
        if (AppFacts.IsEditor || AppFacts.Platform is PlatformCode.DesktopEditorMac or PlatformCode.DesktopEditorWindows)
            return GetAdComponent<SorvaneAdPCStub>(Owner);
        mScriptableSVADConfig = GetConfig();
        if (mScriptableSVADConfig == null)
        {
            EngineLog.Warning("Ad config ScriptableSVADConfig not found");
            return GetAdComponent<SorvaneAdPCStub>(Owner);
        }
        // NONE, like any value other than SVADSDK, gives the stub.
        return field(mScriptableSVADConfig) == E_AndroidAdPlatform.SVADSDK
            ? GetAdComponent<SorvaneSVADSDKAndroid>(Owner)
            : GetAdComponent<SorvaneAdPCStub>(Owner);
    }

    public static ScriptableSVADConfig? GetConfig()
    {
        // Only a configuration that was found is kept; after a null result the next call tries to
        // load it again.
        if (mScriptableSVADConfig != null) return mScriptableSVADConfig;
        mScriptableSVADConfig = ScriptableSVADConfig.LoadAsset();
        // LoadAsset brings the platform choices; this step replaces the ids with those of the
        // local data resource, if it can be read.
        mScriptableSVADConfig?.LoadConfigureJson();
        return mScriptableSVADConfig;
    }

    public static T GetAdComponent<T>(SceneObject owner) where T : SorvaneAdTemplate, new()
    {
        // Exactly this class: a subclass of the stub is a different provider.
        foreach (var c in owner.Components)
            if (!c.IsDestroyed && c.GetType() == typeof(T)) return (T)c;
        return owner.AddComponent<T>();
    }

    public static bool IsModernModels() => false;
}
