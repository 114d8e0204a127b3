using Mossling.Desktop.Pictures;
using Mossling.Desktop.Sound;
using Mossling.Engine;
using SkiaSharp;

namespace Mossling.Desktop.Tests;

public sealed class PictureRasterizerTests : IDisposable
{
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
        Assert.Equal((255, 0, 0, 255), image.Pixel(w / 4, h / 2));
        Assert.Equal(0, image.Pixel(w * 3 / 4, h / 2).A);
        Assert.Equal((100f, 50f), PictureRasterizer.NaturalSize(Path.Combine(_dir, "half.svg")));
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
    [InlineData("bgm")]
    [InlineData("bgm2")]
    public void Every_named_clip_the_game_plays_has_a_file(string name)
    {
        var file = RaylibAudio.FileOf(Folder, name);
        Assert.NotNull(file);
        Assert.True(new FileInfo(file!).Length > 1000);
    }

    [Theory]
    [InlineData("../Fonts/MosslingSans")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    [InlineData("")]
    [InlineData("nothing-by-this-name")]
    public void Names_that_leave_the_folder_or_do_not_exist_find_nothing(string name)
    {
        Assert.Null(RaylibAudio.FileOf(Folder, name));
    }
}
