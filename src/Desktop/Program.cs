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
            Console.Error.WriteLine("options: --demo | --scene NAME, --frames N, --size WxH, --screenshot FILE, --bench N, " +
                                    "--pointer \"frame:down|move|up:x,y;…\", --resize-at frame:WxH, --hidden, --no-sound");
            return 2;
        }
        // Until the game's start is wired in here, the demonstration is what the window shows.
        DemoScene.Define();
        if (options.Game) Mossling.Game.GameScenes.RegisterAll(Mossling.Levels.LevelCatalog.ComponentsOf);
        var scene = options.Scene ?? (options.Game ? Mossling.Game.GameScenes.FirstScene : DemoScene.SceneName);
        return DesktopHost.Run(scene, options);
    }
}
