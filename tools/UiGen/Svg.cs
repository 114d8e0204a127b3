/*
 * Builds a placeholder picture as one SVG string, with a label sized to fit its box. Box asks Wrap
 * for the lines and the pixel size, then centres each line and has PixelFont draw it. Wrap tries
 * one to three lines through SplitInto and keeps the split that allows the largest size.
 */
using System.Globalization;

namespace Mossling.Tools.UiGen;

/// <summary>Placeholder pictures: a rounded box in the role's colour with its label drawn as shapes.</summary>
public static class Svg
{
    /// <summary>Marks a picture as a generated placeholder that the generator may refresh.</summary>
    public const string Marker = "data-placeholder=\"1\"";

    public static string Box(int w, int h, string fill, string label)
    {
        static string N(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);
        var lines = Wrap(label, w, h, out var px);
        var text = new System.Text.StringBuilder();
        double lineH = px * 9;
        // A line takes 9 units, 2 of them spacing that the last line doesn't need, so they are
        // given back before centring. One line at px 4 in height 64 starts at 18.
        double y0 = (h - lines.Count * lineH + 2 * px) / 2;
        for (int i = 0; i < lines.Count; i++)
        {
            double lw = PixelFont.Columns(lines[i].Length) * px;
            text.Append(PixelFont.Path(lines[i], (w - lw) / 2, y0 + i * lineH, px, "#202020"));
        }
        return $"<svg xmlns=\"http://www.w3.org/2000/svg\" {Marker} width=\"{N(w)}\" height=\"{N(h)}\" viewBox=\"0 0 {N(w)} {N(h)}\">" +
               $"<rect x=\"1\" y=\"1\" width=\"{N(w - 2)}\" height=\"{N(h - 2)}\" rx=\"{N(Math.Min(8, Math.Min(w, h) / 6))}\" fill=\"{fill}\" stroke=\"#303030\" stroke-width=\"2\"/>" +
               text + "</svg>\n";
    }

    /// <summary>Splits the label at blanks into at most three lines and picks the largest pixel size that fits.</summary>
    static List<string> Wrap(string label, int w, int h, out double px)
    {
        var best = new List<string> { label };
        px = 0;
        for (int lines = 1; lines <= 3; lines++)
        {
            var split = SplitInto(label, lines);
            int longest = split.Max(s => s.Length);
            // Uses split.Count because SplitInto may return fewer lines than asked. The cap of 4
            // below makes short labels tie, and a tie keeps fewer lines.
            double fit = Math.Min((w - 8) / (double)Math.Max(1, PixelFont.Columns(longest)), (h - 8) / (split.Count * 9.0));
            fit = Math.Min(fit, 4);
            if (fit > px + 0.01) { px = fit; best = split; }
        }
        // Keeps the size positive in tiny boxes, where the label may then overrun the edge.
        px = Math.Max(px, 0.5);
        return best;
    }

    static List<string> SplitInto(string label, int lines)
    {
        if (lines == 1) return new List<string> { label };
        var words = label.Split(new[] { ' ', '_' }, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length < lines) return new List<string> { label };
        int target = (int)Math.Ceiling(label.Length / (double)lines);
        var result = new List<string>();
        var cur = "";
        foreach (var word in words)
        {
            // The last line takes whatever is left, however long: "red point tip" in two lines has
            // target 7 and gives "red" and "point tip".
            if (cur.Length > 0 && cur.Length + 1 + word.Length > target && result.Count < lines - 1)
            {
                result.Add(cur);
                cur = word;
            }
            else cur = cur.Length == 0 ? word : cur + " " + word;
        }
        result.Add(cur);
        return result;
    }
}
