using System.Text.Json.Nodes;
using Mossling.Engine;
using SkiaSharp;
using Svg.Skia;

namespace Mossling.Game.Tests.Screens;

/// <summary>
/// The hint dialog's three rows: each label stands as far from its row's icon. The second row's two bulbs
/// used to end 8 px before its label, where the first row's bulb leaves 27 px.
/// </summary>
public class HintRowTests
{
    static readonly string Root = Path.Combine(GameResources.AssetsRoot, "UI", "UIWimbrel");

    /// <summary>Rightmost outline pixel of the icon on the row's middle line, left of the label, in design pixels.</summary>
    static float IconEnd(string picture, float labelStart)
    {
        using var svg = new SKSvg();
        using var picture_ = svg.Load(Path.Combine(Root, "pictures", picture))!;
        var size = picture_.CullRect;
        using var bitmap = new SKBitmap(new SKImageInfo((int)size.Width, (int)size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap)) { canvas.Clear(SKColors.Transparent); canvas.DrawPicture(picture_); }
        var end = 0f;
        for (var y = (int)(size.Height * 0.35f); y <= (int)(size.Height * 0.6f); y++)
        for (var x = 30; x < labelStart; x++)
        {
            var p = bitmap.GetPixel(x, y);
            if (p.Alpha > 200 && p.Red < 140 && p.Green < 110 && p.Blue < 90) end = Math.Max(end, x + 1); // the brown outline
        }
        return end;
    }

    [Fact]
    public void Every_hint_label_stands_as_far_from_its_icon()
    {
        var item = JsonNode.Parse(File.ReadAllText(Path.Combine(Root, "items", "UIQuestion.json")))!["children"]!.AsArray();
        JsonNode Child(string n) => item.First(c => c!["name"]!.GetValue<string>() == n)!;
        var gaps = new List<float>();
        foreach (var (button, label, picture) in new[] { ("btnTip01", "n43", "scr_hint1.svg"), ("btnTip02", "n46", "scr_hint2.svg"), ("btnTip03", "n49", "scr_hint3.svg") })
        {
            // the picture fills the button (430 × 110), so its pixels are design pixels from the button's left
            var start = Child(label)["xy"]![0]!.GetValue<float>() - Child(button)["xy"]![0]!.GetValue<float>();
            gaps.Add(start - IconEnd(picture, start));
        }
        Assert.True(gaps.Min() >= 18 && gaps.Max() - gaps.Min() <= 3, "gaps from icon to label: " + string.Join(", ", gaps));
    }
}
