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
                                    "--pointer \"frame:down|move|up:x,y;…\", --resize-at frame:WxH, --hidden, --no-sound");
            return 2;
        }
        if (options.BareWindow) return DesktopHost.RunBareWindow(options);
        // The picture reader compiles a great deal on first use: on a spare thread, from the start.
        if (options.Bench == null) DesktopHost.PictureWarmUp = Task.Run(Mossling.Desktop.Pictures.PictureRasterizer.WarmUp);
        // The game is what a player gets; the demonstration package stays for the window tests (--demo).
        DemoScene.Define();
        var game = !options.Demo || options.Game;
        if (game)
        {
            Mossling.Game.GameScenes.RegisterAll(Mossling.Levels.LevelCatalog.ComponentsOf);
            DesktopHost.Prepare = Mossling.Game.UiPlace.AddPackage; // what the first scene does first, done while the window opens
        }
        var scene = options.Scene ?? (game ? Mossling.Game.GameScenes.FirstScene : DemoScene.SceneName);
        return DesktopHost.Run(scene, options);
    }
}
