/*
 * Covers the way from picture files to textures, and the lookup of sound files by name. The
 * picture tests write small SVG and PNG files to a temporary folder, rasterise them and check
 * sizes and single pixels. The sound tests ask SoundFiles for clips in the game's own Sounds
 * folder. The cache tests give TextureCache delegates that record uploads and unloads in lists, so
 * that reuse, smaller copies and release can be checked without a GPU. Both classes that write
 * files delete their folder in Dispose.
 */
using Mossling.Desktop.Pictures;
using Mossling.Desktop.Sound;
using Mossling.Engine;
using SkiaSharp;

namespace Mossling.Desktop.Tests;

public sealed class PictureRasterizerTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so tests running side by side cannot
    /// overwrite or delete each other's files.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "desk-pic-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost _host;

    public PictureRasterizerTests()
    {
        Directory.CreateDirectory(_dir);
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    string Write(string name, string content)
    {
        var p = Path.Combine(_dir, name);
        File.WriteAllText(p, content);
        return p;
    }

    /// <summary>
    /// Only the left half is painted. One pixel from each half then shows whether the drawing was
    /// scaled to the requested size: red on the left, fully transparent on the right.
    /// </summary>
    const string HalfRed = "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 100 50' width='100' height='50'>" +
                           "<rect x='0' y='0' width='50' height='50' fill='#ff0000'/></svg>";

    [Theory]
    [InlineData(100, 50)]
    [InlineData(400, 200)]   // a larger window scale: drawn sharp at that size, not stretched
    public void Svg_is_drawn_at_the_size_it_is_shown(int w, int h)
    {
        var image = PictureRasterizer.Rasterize(Write("half.svg", HalfRed), w, h);
        Assert.NotNull(image);
        Assert.Equal(w, image!.Width);
        Assert.Equal(h, image.Height);
        // The samples sit at a quarter and three quarters of the width, well away from the edge in
        // the middle. At 400 by 200 they are (100, 100) and (300, 100).
        Assert.Equal((255, 0, 0, 255), image.Pixel(w / 4, h / 2));
        Assert.Equal(0, image.Pixel(w * 3 / 4, h / 2).A);
        // The natural size comes from the file, so it stays 100 by 50 whatever size was rasterised
        // above.
        Assert.Equal((100f, 50f), PictureRasterizer.NaturalSize(Path.Combine(_dir, "half.svg")));
    }

    [Fact]
    public void What_is_uploaded_is_the_picture_in_native_memory_and_a_bitmap_scales_smoothly_to_a_smaller_copy()
    {
        var image = PictureRasterizer.Rasterize(Write("half.svg", HalfRed), 100, 50)!;
        using var native = PictureRasterizer.RasterizeForUpload(Path.Combine(_dir, "half.svg"), 100, 50, gray: false)!;
        Assert.True(native.IsNative);
        // The native copy must match the managed one byte for byte, so both routes have to give
        // the same pixel layout and alpha handling.
        Assert.True(native.Pixels.SequenceEqual(image.Rgba));

        // A PNG at its own size when no size is asked for; a smaller copy keeps its colours, blended at the edge.
        using (var bitmap = new SKBitmap(new SKImageInfo(64, 32, SKColorType.Rgba8888, SKAlphaType.Unpremul)))
        {
            bitmap.Erase(SKColors.Transparent);
            using (var canvas = new SKCanvas(bitmap)) canvas.DrawRect(0, 0, 32, 32, new SKPaint { Color = new SKColor(255, 0, 0) });
            // This using declaration closes the file at the end of the enclosing block, before the
            // bitmap is disposed, so half.png is complete when it is read below.
            using var file = File.Create(Path.Combine(_dir, "half.png"));
            bitmap.Encode(file, SKEncodedImageFormat.Png, 100);
        }
        using var whole = PictureRasterizer.RasterizeForUpload(Path.Combine(_dir, "half.png"), 0, 0, gray: false)!;
        Assert.Equal((64, 32), (whole.Width, whole.Height));
        using var small = PictureRasterizer.RasterizeForUpload(Path.Combine(_dir, "half.png"), 16, 8, gray: false)!;
        Assert.Equal((16, 8), (small.Width, small.Height));
        // At a quarter of the size the colour edge moves from x = 32 to x = 8. Columns 2 and 14
        // are far enough from it to keep pure red and full transparency.
        Assert.Equal((255, 0, 0, 255), small.Pixel(2, 4));
        Assert.Equal(0, small.Pixel(14, 4).A);

        using var grey = PictureRasterizer.RasterizeForUpload(Path.Combine(_dir, "half.svg"), 100, 50, gray: true)!;
        var (r, g, b, a) = grey.Pixel(10, 25);
        // The usual luma weights for red, 0.2126 and 0.299, give about 54 and 76. Both lie within
        // the bounds, so the test does not fix which weights are used.
        Assert.True(r == g && g == b && a == 255 && r > 50 && r < 100, $"red turned to its brightness, got {r},{g},{b}");
    }

    [Fact]
    public void Png_and_jpeg_decode_to_their_own_size()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(3, 2, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bitmap.Erase(new SKColor(0, 128, 255));
        foreach (var format in new[] { SKEncodedImageFormat.Png, SKEncodedImageFormat.Jpeg })
        {
            using var data = bitmap.Encode(format, 95);
            var image = PictureRasterizer.Decode(data.ToArray(), "x");
            Assert.NotNull(image);
            Assert.Equal((3, 2), (image!.Width, image.Height));
            var (r, g, b, a) = image.Pixel(1, 1);
            // Ranges rather than exact values, because JPEG is lossy: green started at 128 and
            // blue at 255. Alpha has to be exact, since an opaque picture must stay opaque.
            Assert.InRange(g, 118, 138);
            Assert.InRange(b, 245, 255);
            Assert.Equal(255, a);
        }
    }

    [Theory]
    [InlineData("broken.svg", "<svg xmlns='http://www.w3.org/2000/svg'><rect")]
    [InlineData("empty.svg", "")]
    [InlineData("fake.png", "not a png")]
    public void An_unreadable_picture_is_logged_and_gives_nothing(string name, string content)
    {
        EngineLog.Clear();
        var image = PictureRasterizer.Rasterize(Write(name, content), 64, 64);
        // Two outcomes pass: no image at all, or an image whose bytes are all zero and which
        // therefore shows nothing. Only the null result must come with a warning that names the
        // file.
        Assert.True(image == null || image.Rgba.All(b => b == 0), "nothing to show");
        if (image == null) Assert.Contains(EngineLog.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(name));
    }

    [Fact]
    public void A_missing_picture_is_logged()
    {
        EngineLog.Clear();
        Assert.Null(PictureRasterizer.Rasterize(Path.Combine(_dir, "nope.svg"), 10, 10));
        Assert.Contains(EngineLog.Lines, l => l.Text.Contains("nope.svg") && l.Text.Contains("missing"));
    }
}

public class SoundFileTests
{
    static string Folder => GameResources.AssetPath("Sounds")!;

    [Theory]
    [InlineData("itemClicked")]
    [InlineData("over")]
    [InlineData("win")]
    [InlineData("tiaoqi")]
    [InlineData("ufox")]
    [InlineData("luan")]
    [InlineData("paizhao")]
    [InlineData("niaojiao")]
    [InlineData("steps")]
    [InlineData("bgm")]
    [InlineData("bgm2")]
    public void Every_named_clip_the_game_plays_has_a_file(string name)
    {
        // The names carry no extension, so FileOf has to find the matching file itself. The length
        // check below catches an empty or stub file.
        var file = SoundFiles.FileOf(Folder, name);
        Assert.NotNull(file);
        Assert.True(new FileInfo(file!).Length > 1000);
    }

    /// <summary>
    /// Path.Combine drops the folder when the second part is rooted, and ".." climbs out of it, so
    /// such names need refusing and not just joining. The last case is well formed but has no file.
    /// </summary>
    [Theory]
    [InlineData("../Fonts/MosslingSans")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    [InlineData("")]
    [InlineData("nothing-by-this-name")]
    public void Names_that_leave_the_folder_or_do_not_exist_find_nothing(string name)
    {
        Assert.Null(SoundFiles.FileOf(Folder, name));
    }
}

/// <summary>The picture cache's policy, with uploads counted instead of sent to a GPU.</summary>
public sealed class TextureCacheTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "desk-tex-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost _host = new();
    readonly List<(int W, int H)> _uploads = new();
    readonly List<uint> _unloads = new();
    readonly TextureCache _cache;
    readonly string _svg;

    public TextureCacheTests()
    {
        Directory.CreateDirectory(_dir);
        _svg = Path.Combine(_dir, "p.svg");
        File.WriteAllText(_svg, "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 100 50'><rect width='100' height='50' fill='#0f0'/></svg>");
        // The id is the number of uploads so far, so ids run 1, 2, 3. Two equal textures therefore
        // come from the same upload, and _unloads tells exactly which one was released.
        _cache = new TextureCache(
            image =>
            {
                _uploads.Add((image.Width, image.Height));
                return new Texture2D { Id = (uint)_uploads.Count, Width = image.Width, Height = image.Height };
            },
            t => _unloads.Add(t.Id));
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void An_svg_is_rasterised_at_the_largest_size_shown_and_drawn_well_below_it_from_a_smaller_copy()
    {
        var first = _cache.ForFile(_svg, 100, 50, 1f);
        // Single also proves that the first request caused only one upload.
        Assert.Equal((100, 50), _uploads.Single());
        Assert.Equal(first, _cache.ForFile(_svg, 100, 50, 0.8f));    // a little smaller: the same texture
        Assert.Equal(first, _cache.ForFile(_svg, 100, 50, 1.1f));    // a tween overshooting a little: the same texture
        // Shown well below its size (a shrinking tween keeps asking for the full size, a backpack slot):
        // a copy of its own, at the half-octave at or above the size shown; the full one meanwhile and after.
        var small = _cache.ForFile(_svg, 100, 50, 1f, shownRatio: 0.6f); // made at once here (no worker threads)
        // The ratio 0.6 lies between the steps 0.5 and 0.7071, so the upper one is taken: 70.7 by
        // 35.4, rounded up to 71 by 36.
        Assert.Equal((71, 36), _uploads[^1]);                        // 2^-1/2 of the full size
        Assert.NotEqual(first, small);
        Assert.Equal(small, _cache.ForFile(_svg, 100, 50, 1f, shownRatio: 0.55f)); // the same step: reused
        Assert.Equal((71, 36), (small!.Value.Width, small.Value.Height));
        var tiny = _cache.ForFile(_svg, 100, 50, 1f, shownRatio: 0.2f);
        // The steps around 0.2 are 0.1768 and 0.25. The upper one gives 25 by 12.5, and the height
        // rounds up to 13.
        Assert.Equal((25, 13), _uploads[^1]);                        // the half-octave at or above 0.2: a quarter
        Assert.Empty(_unloads);                                      // the full one stays: it is still drawn full size
        Assert.Equal(3, _uploads.Count);
        Assert.Equal(first, _cache.ForFile(_svg, 100, 50, 1f));      // at its size: the full one
        Assert.Equal(2, _cache.SmallerCopies);
        var bigger = _cache.ForFile(_svg, 100, 50, 2f);              // a bigger window: once more, sharp
        Assert.Equal((200, 100), _uploads[^1]);
        // Only the old full-size texture is unloaded at this point; the smaller copies are not in
        // the list.
        Assert.Equal(new[] { first!.Value.Id }, _unloads);
        // Going back to scale 1 keeps the 200 by 100 texture, so the full size grows but does not
        // shrink with the window.
        Assert.Equal(bigger, _cache.ForFile(_svg, 100, 50, 1f));
    }

    [Fact]
    public void Grey_and_colour_copies_are_kept_apart()
    {
        _cache.ForFile(_svg, 100, 50, 1f);
        _cache.ForFile(_svg, 100, 50, 1f, gray: true);
        Assert.Equal(2, _uploads.Count);
        var grey = TextureCache.Gray(PictureRasterizer.Rasterize(_svg, 10, 5), true)!;
        var (r, g, b, _) = grey.Pixel(5, 2);
        // Pure green comes out at about 150 or 182 with the usual luma weights, so 100 leaves room
        // for either.
        Assert.True(r == g && g == b && g > 100);
    }

    [Fact]
    public void Pictures_not_drawn_for_a_while_are_released_and_come_back_when_drawn_again()
    {
        var kept = Path.Combine(_dir, "kept.svg");
        File.Copy(_svg, kept);
        _cache.ForFile(_svg, 100, 50, 1f);
        // The first picture is drawn once before the loop and then left idle. The 60 frames beyond
        // IdleFrames allow its release to come somewhat after the limit.
        for (var f = 0; f <= TextureCache.IdleFrames + 60; f++)
        {
            _cache.ForFile(kept, 100, 50, 1f); // drawn every frame
            _cache.EndFrame();
        }
        Assert.Single(_unloads);                 // only the idle one went
        Assert.Equal(1, _cache.Count);
        Assert.NotNull(_cache.ForFile(_svg, 100, 50, 1f));
        // One upload for each of the two files, and a third for the picture that was released and
        // asked for again.
        Assert.Equal(3, _uploads.Count);         // rasterised again on its next draw
    }

    [Fact]
    public void An_unreadable_picture_is_tried_once()
    {
        var bad = Path.Combine(_dir, "bad.svg");
        File.WriteAllText(bad, "not svg");
        for (var i = 0; i < 5; i++) Assert.Null(_cache.ForFile(bad, 10, 10, 1f));
        // The failure is remembered: five requests lead to one attempt, which is counted although
        // nothing was uploaded. Without this a broken file would be read again on every draw.
        Assert.Equal(1, _cache.Rasterisations);
        Assert.Empty(_uploads);
    }
}
