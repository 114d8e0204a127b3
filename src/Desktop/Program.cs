using System.Numerics;
using Mossling.Desktop.Text;
using Mossling.Engine;
using Raylib_cs;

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
            return 2;
        }
        Scenes.Define("Smoke", _ => { });
        DesktopHost.Drawer = new SmokeDrawer();
        return DesktopHost.Run("Smoke", options);
    }

    sealed class SmokeDrawer : IFrameDrawer
    {
        public void Draw(DrawContext c)
        {
            var m = Quads.DesignToWindow(c.Fit);
            var tex = c.Textures.ForFile(GameResources.AssetPath("UI/DesktopDemo/pictures/dog.svg")!, 200 * c.Fit.Scale, 200 * c.Fit.Scale);
            if (tex is { } t) Quads.DrawWhole(t, 220, 40, 200, 200, m, Color.White);
            var y = 300f;
            foreach (var s in new[] { "简体中文：小狗需要你的帮助", "繁體中文：小狗需要你的幫助", "日本語：子犬があなたの助けを必要としています", "한국어: 강아지가 당신의 도움이 필요해요", "English: the dog needs your help, wrapping onto a second line." })
            {
                var block = c.Text.Layout(new TextRequest(s, "Arial", 32, 600, 120, TextAlign.Center, TextVAlign.Middle, true));
                c.Text.Draw(block, 32, Matrix3x2.CreateTranslation(20, y) * m, Color.White);
                y += 130;
            }
        }
    }
}
