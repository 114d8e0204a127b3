using System.Globalization;
using System.Security;

namespace Mossling.Tools.UiGen;

/// <summary>Placeholder pictures: a rounded box in the role's colour with its label.</summary>
public static class Svg
{
    public static string Box(int w, int h, string fill, string label)
    {
        double fs = Math.Max(6, Math.Min(h * 0.3, w * 1.7 / Math.Max(1, label.Length)));
        fs = Math.Min(fs, 40);
        static string N(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);
        return $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{N(w)}\" height=\"{N(h)}\" viewBox=\"0 0 {N(w)} {N(h)}\">" +
               $"<rect x=\"1\" y=\"1\" width=\"{N(w - 2)}\" height=\"{N(h - 2)}\" rx=\"{N(Math.Min(8, Math.Min(w, h) / 6))}\" fill=\"{fill}\" stroke=\"#303030\" stroke-width=\"2\"/>" +
               $"<text x=\"{N(w / 2.0)}\" y=\"{N(h / 2.0 + fs * 0.35)}\" font-family=\"sans-serif\" font-size=\"{N(fs)}\" text-anchor=\"middle\" fill=\"#202020\">{SecurityElement.Escape(label)}</text>" +
               "</svg>\n";
    }
}
