using Mossling.Desktop.Demo;

namespace Mossling.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        HostOptions options;
        try { options = HostOptions.Parse(args); }
        catch (Exception e) when (e is ArgumentException or FormatException or IndexOutOfRangeException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("options: --demo | --scene NAME, --frames N, --size WxH, --screenshot FILE, --bench main,levelN,all, " +
                                    "--bench-frames N, --bare-window, " +
                                    "--pointer \"frame:down|move|up:x,y;…\", --resize-at frame:WxH, --hidden, --no-sound, --shots FROM:TO:FOLDER");
            return 2;
        }
        if (options.BareWindow) return DesktopHost.RunBareWindow(options);
        // One copy per data folder: a second copy touches no file there and says so, in a box of the system's
        // own (and on the terminal), before it opens anything.
        var folder = Mossling.Engine.AppFacts.PersistentDataPath;
        if (Mossling.Engine.AppFacts.StoresProgress
            && Mossling.Engine.InstanceLock.TryAcquire(folder) == Mossling.Engine.LockState.HeldByAnother)
        {
            var message = Mossling.Game.AlreadyRunning.Message(folder);
            Console.Error.WriteLine("Mossling: " + message);
            if (!options.Hidden && options.Frames == 0) SdlWindow.ShowMessage(DesktopHost.Title, message, error: false);
            return Mossling.Engine.InstanceLock.AlreadyRunningExitCode;
        }
        Mossling.Desktop.Pictures.TextureCache.TuneNativeHeap();
        // The picture reader compiles a great deal on first use: on a spare thread, from the start.
        if (options.Bench == null) DesktopHost.PictureWarmUp = Task.Run(Mossling.Desktop.Pictures.PictureRasterizer.WarmUp);
        // The scenes are defined beside the opening window (the host runs this on a thread of its own).
        return DesktopHost.Run(options, () => DefineScenes(options));
    }

    /// <summary>Defines the scenes and names the first: the game, or the demonstration package (--demo) the window tests use.</summary>
    static string DefineScenes(HostOptions options)
    {
        DemoScene.Define();
        var game = !options.Demo || options.Game;
        if (game)
        {
            Mossling.Game.GameScenes.RegisterAll(Mossling.Levels.LevelCatalog.ComponentsOf);
            DesktopHost.Prepare = Mossling.Game.UiPlace.AddPackage; // what the first scene does first, done while the window opens
            // The level's title card and the loading overlay come up at every scene change: always ready.
            DesktopHost.AlwaysReady = new[] { UIWimbrel.UI_UIWhichDay.URL, UIWimbrel.UI_UILoadingWithBack.URL };
        }
        var scene = options.Scene ?? (game ? Mossling.Game.GameScenes.FirstScene : DemoScene.SceneName);
        // A level asked for by name is reached through the game's start, so it has the stored language,
        // progress and stamina; loaded bare it would show the package's own texts.
        if (game && LevelOf(scene) is { } level)
        {
            Mossling.Game.AppEnterSceneController.StraightToLevel = level;
            scene = Mossling.Game.GameScenes.FirstScene;
        }
        return scene;
    }

    /// <summary>The level number of a defined scene "levelN", or null.</summary>
    internal static int? LevelOf(string scene) =>
        scene.StartsWith("level", StringComparison.Ordinal) && int.TryParse(scene.AsSpan(5), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 40 && Mossling.Engine.Scenes.IsDefined(scene)
            ? n : null;
}
