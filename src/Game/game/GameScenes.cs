using Mossling.Engine;

namespace Mossling.Game;

/// <summary>Every scene of the game, defined in code.</summary>
public static class GameScenes
{
    /// <summary>The scene the game starts in.</summary>
    public const string FirstScene = "AppEnter";

    /// <summary>The component the main scene carries.</summary>
    public static Type MainController = typeof(MainSceneController);

    /// <summary>
    /// Defines the first scene, "Main", the ending scene and the forty level scenes. <paramref name="levelComponents"/> gives,
    /// for a level number, the components of its one object (the level controller and the level class);
    /// levels without components are left undefined.
    /// </summary>
    public static void RegisterAll(Func<int, IReadOnlyList<Type>>? levelComponents = null)
    {
        Scenes.Define(FirstScene, DefineFirstScene);
        Scenes.Define(GameController.MainScene, s => s.Object("MainSceneController").With(MainController));
        Scenes.Define(GameController.EndScene, s => s.Object("EndSceneController").With<EndSceneController>());
        for (var n = 1; n <= 40; n++)
        {
            var types = levelComponents?.Invoke(n);
            if (types == null || types.Count == 0) continue;
            var name = "level" + n;
            Scenes.Define(name, s =>
            {
                var o = s.Object(name);
                foreach (var t in types) o.With(t);
            });
        }
    }

    static void DefineFirstScene(SceneBuilder s)
    {
        s.Object("Main Camera")
            .With<CameraView>()
            .With<CameraAspectComponents>(c => { c._sizeH = 1136; c._sizeW = 640; })
            .With<CameraAspectComponents2>(c => { c.DesignRatioW = 9; c.DesignRatioH = 16; c.DefaultOrthographicSize = 5; });
        s.Object("AppEnterSceneController").With<AppEnterSceneController>(c => { c.needClearCatch = false; c.openAllLevels = false; });
        s.Object("DataController").With<DataController>(c => { c.CurrentLanguage = "textChinese"; c.TheAwardTime = 300; });
        s.Object("GameController").With<GameController>();
        s.Object("HalvoRec").With<HalvoRec>();
        s.Object("adController").With<adController>().With<hvsdkController>();
        s.Object("soundController").With<soundController>(ConfigureSound);
        s.Object("LoadingCanvasController").With<LoadingCanvasController>();
        s.Object("httpController").With<httpController>();
    }

    static void ConfigureSound(soundController c)
    {
        c.soundIsOn = true;
        c.effectIsOn = true;
        c.sound_List = new List<SoundGroup> { new("itemClicked"), new("over"), new("win") };
        c.sound_Listnew = new List<SoundGroup> { new("tiaoqi"), new("ufox"), new("luan"), new("paizhao"), new("niaojiao") };
        c.bgmSound.Clip = new SoundClip("bgm");
        c.bgmSound.Loop = true;
        c.bgmSound2.Clip = new SoundClip("bgm2");
        c.bgmSound2.Loop = true;
    }
}
