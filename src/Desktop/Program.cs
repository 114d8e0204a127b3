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
        // Until the game registers its first scene, the demonstration is what the window shows.
        DemoScene.Define();
        var scene = options.Scene ?? DemoScene.SceneName;
        return DesktopHost.Run(scene, options);
    }
}
