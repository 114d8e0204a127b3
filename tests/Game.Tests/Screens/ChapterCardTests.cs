using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Mossling.Engine;

namespace Mossling.Game.Tests.Screens;

/// <summary>
/// The chapter-2 card stands in front of the room's window; the window's sill reached 2 px past the card's
/// right edge, so a brown bump stuck out beside the card (read as the card's own hill poking out).
/// </summary>
public class ChapterCardTests
{
    static readonly string Root = Path.Combine(GameResources.AssetsRoot, "UI", "UIWimbrel");
    static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    [Fact]
    public void The_window_behind_the_chapter_card_stays_hidden_under_it()
    {
        var bg = File.ReadAllText(Path.Combine(Root, "pictures", "scr_main_bg.svg"));
        var window = bg[bg.IndexOf("<!-- window -->", StringComparison.Ordinal)..];
        window = window[..window.IndexOf("</g>", StringComparison.Ordinal)];
        var stroke = F(Regex.Match(window, "stroke-width=\"([0-9.]+)\"").Groups[1].Value);
        var rects = Regex.Matches(window, "<rect x=\"([0-9.]+)\" y=\"([0-9.]+)\" width=\"([0-9.]+)\" height=\"([0-9.]+)\"").ToList();
        Assert.True(rects.Count >= 2, "the window and its sill");

        var main = JsonNode.Parse(File.ReadAllText(Path.Combine(Root, "items", "UIMain.json")))!["children"]!.AsArray();
        var button = main.First(c => c!["name"]!.GetValue<string>() == "btnStartChapter2")!;
        var (bx, by) = (button["xy"]![0]!.GetValue<float>(), button["xy"]![1]!.GetValue<float>());
        // the card picture (270 × 330, drawn at its size) and its outline's outer edge: 8 to 262 across, 5 px strokes
        var card = svgRect(File.ReadAllText(Path.Combine(Root, "pictures", "scr_chapter2.svg")));
        var (left, right, top, bottom) = (bx + card.X - 2.5f, bx + card.X + card.W + 2.5f, by + card.Y - 2.5f, by + card.Y + card.H + 2.5f);
        foreach (var r in rects)
        {
            var (x0, y0) = (F(r.Groups[1].Value) - stroke / 2, F(r.Groups[2].Value) - stroke / 2);
            var (x1, y1) = (F(r.Groups[1].Value) + F(r.Groups[3].Value) + stroke / 2, F(r.Groups[2].Value) + F(r.Groups[4].Value) + stroke / 2);
            Assert.True(x0 >= left && x1 <= right && y0 >= top && y1 <= bottom,
                $"the window part {x0}–{x1} × {y0}–{y1} reaches out from under the card {left}–{right} × {top}–{bottom}");
        }

        static (float X, float Y, float W, float H) svgRect(string svg)
        {
            var m = Regex.Matches(svg, "<rect x=\"([0-9.]+)\" y=\"([0-9.]+)\" width=\"([0-9.]+)\" height=\"([0-9.]+)\"")
                .Select(m => (X: F(m.Groups[1].Value), Y: F(m.Groups[2].Value), W: F(m.Groups[3].Value), H: F(m.Groups[4].Value))).ToList();
            // the card and its shadow: their union
            var (x, y) = (m.Min(r => r.X), m.Min(r => r.Y));
            return (x, y, m.Max(r => r.X + r.W) - x, m.Max(r => r.Y + r.H) - y);
        }
    }
}
