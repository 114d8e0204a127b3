/*
 * Renders package items to PNG files without a window. The top-level code starts a headless host,
 * loads and binds the package, then for each request creates the object, sets controller pages,
 * runs one frame and hands it to Preview, which walks the object tree onto a Skia canvas. The font
 * and parsed SVGs are shared by all requests. An unknown item is reported and skipped, and the
 * exit code still ends as 0.
 */
using System.Numerics;
using Mossling.Engine;
using Mossling.Toolkit;
using SkiaSharp;
using Svg.Skia;

// usage: UiPreview <out folder> <item name>[@controller=page,...] ...
// Draws each item as the toolkit builds it (bound classes registered), at design size.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: UiPreview <out folder> <item>[@ctrl=page,...] ...");
    return 2;
}
using var host = new HeadlessHost(Path.Combine(Path.GetTempPath(), "mossling-preview"));
UiRuntime.Reset();
if (UiPackages.Add("UIWimbrel") == null) { Console.Error.WriteLine("package not found"); return 1; }
// Binding comes before the first CreateObject call, so that items are built as their bound
// classes.
UIWimbrel.UIWimbrelBinder.BindAll();
Directory.CreateDirectory(args[0]);
foreach (var request in args.Skip(1))
{
    // For "Menu@tab=1,size=0", the name is "Menu", the pages are "tab=1,size=0" and the file
    // becomes "Menu_tab-1_size-0.png".
    var at = request.IndexOf('@');
    var itemName = at < 0 ? request : request[..at];
    var pages = at < 0 ? "" : request[(at + 1)..];
    var obj = UiPackages.CreateObject("UIWimbrel", itemName) as UiComponent;
    if (obj == null) { Console.Error.WriteLine("no item " + itemName); continue; }
    if (pages.Length > 0)
        foreach (var kv in pages.Split(','))
        {
            var p = kv.Split('=');
            var c = obj.GetController(p[0]);
            // The page is a numeric index, so a page name makes int.Parse throw and ends the run;
            // an unknown controller is ignored. Tweens are off during the switch so the picture
            // doesn't catch a transition midway.
            if (c != null) { UiConfig.GearTweensDisabled = true; c.SelectedIndex = int.Parse(p[1]); UiConfig.GearTweensDisabled = false; }
        }
    host.Frame();
    var file = Path.Combine(args[0], request.Replace(' ', '_').Replace('@', '_').Replace('=', '-').Replace(',', '_') + ".png");
    Preview.Render(obj, file);
    Console.WriteLine(file);
}
return 0;

static class Preview
{
    /// <summary>
    /// Keyed by file path; a null entry records a file that gave no picture, so it isn't tried
    /// again.
    /// </summary>
    static readonly Dictionary<string, SKPicture?> Svgs = new();
    static readonly SKTypeface Face = LoadFace();

    static SKTypeface LoadFace()
    {
        var f = GameResources.AssetPath("Fonts/MosslingSans.ttf");
        return (f != null && File.Exists(f) ? SKTypeface.FromFile(f) : null) ?? SKTypeface.Default;
    }

    public static void Render(UiComponent root, string file)
    {
        // Sizes are truncated to whole pixels and kept at 1 or more, since Skia can't create an
        // empty surface.
        int w = Math.Max(1, (int)root.Width), h = Math.Max(1, (int)root.Height);
        using var surface = SKSurface.Create(new SKImageInfo(w, h));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(250, 250, 250));
        Draw(canvas, root, Matrix3x2.Identity, 1f);
        using var img = surface.Snapshot();
        using var data = img.Encode(SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(file, data.ToArray());
    }

    static void Draw(SKCanvas canvas, UiObject o, Matrix3x2 parent, float alpha)
    {
        if (!o.InternalVisible) return;
        // Numerics multiplies row vectors, so the local transform applies first, then the
        // parent's. Alpha multiplies down the tree too: 0.5 inside 0.5 gives 0.25, or byte 63.
        var m = o.LocalMatrix * parent;
        alpha *= o.Alpha;
        canvas.Save();
        // SKMatrix takes its values row by row with translation last in each row, hence the
        // transposed order. SetMatrix replaces the current matrix, so m must already hold the
        // whole chain from the root.
        canvas.SetMatrix(new SKMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1));
        var paint = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, (byte)(255 * alpha)) };
        switch (o)
        {
            case UiImage img when img.Picture != null:
                Picture(canvas, img.Picture.File, o.Width, o.Height, paint);
                break;
            case UiMovieClip clip when clip.CurrentFrame != null:
                Picture(canvas, clip.CurrentFrame.File, o.Width, o.Height, paint);
                break;
            case UiLoader ld when ld.Picture != null:
                Picture(canvas, ld.Picture.File, o.Width, o.Height, paint);
                break;
            case UiGraph g when g.Shape != UiShape.Empty:
                paint.Color = new SKColor(g.FillColor.R, g.FillColor.G, g.FillColor.B, (byte)(g.FillColor.A * alpha));
                canvas.DrawRect(0, 0, o.Width, o.Height, paint);
                // The outline goes over the fill and is centred on the edge, so half of LineSize
                // falls outside the rectangle.
                if (g.LineColor is { } lc)
                {
                    paint.Style = SKPaintStyle.Stroke; paint.StrokeWidth = g.LineSize;
                    paint.Color = new SKColor(lc.R, lc.G, lc.B, (byte)(lc.A * alpha));
                    canvas.DrawRect(0, 0, o.Width, o.Height, paint);
                }
                break;
            case UiTextField t when t.Text.Length > 0:
                using (var font = new SKFont(Face, t.FontSize))
                {
                    paint.Color = new SKColor(t.Color.R, t.Color.G, t.Color.B, (byte)(255 * alpha));
                    float tw = font.MeasureText(t.Text);
                    float x = t.Align switch { UiAlign.Center => (o.Width - tw) / 2, UiAlign.Right => o.Width - tw, _ => 0 };
                    // DrawText takes y as the baseline. For Middle, height 40 and font size 20
                    // give (40 + 14) / 2 = 27.
                    float y = t.VerticalAlign switch { UiVerticalAlign.Middle => (o.Height + t.FontSize * 0.7f) / 2, UiVerticalAlign.Bottom => o.Height, _ => t.FontSize };
                    canvas.DrawText(t.Text, x, y, SKTextAlign.Left, font, paint);
                }
                break;
        }
        canvas.Restore();
        // Children paint over their parent, and a hidden object's early return skips its whole
        // subtree. A component inside a loader is first shifted by ContentPosition, in the
        // loader's own space.
        foreach (var c in o.DrawChildren) Draw(canvas, c, c is UiComponent && o is UiLoader ld2 ? Matrix3x2.CreateTranslation(ld2.ContentPosition) * m : m, alpha);
    }

    static void Picture(SKCanvas canvas, string file, float w, float h, SKPaint paint)
    {
        if (!Svgs.TryGetValue(file, out var pic))
        {
            pic = null;
            if (file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) && File.Exists(file))
            {
                var svg = new SKSvg();
                pic = svg.Load(file);
            }
            Svgs[file] = pic;
        }
        if (pic == null) return;
        var r = pic.CullRect;
        // Each axis stretches separately to fill the target: a 24x24 picture in 48x12 scales by 2
        // and 0.5. The minimum of 1 avoids dividing by zero.
        var s = SKMatrix.CreateScale(w / Math.Max(1, r.Width), h / Math.Max(1, r.Height));
        canvas.DrawPicture(pic, in s, paint);
    }
}
