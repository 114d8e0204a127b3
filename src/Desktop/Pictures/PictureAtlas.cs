using Raylib_cs;

namespace Mossling.Desktop.Pictures;

/// <summary>
/// Small pictures share a few large textures. A board draws some sixty quads a frame; with one texture a
/// picture, the driver is handed a new texture some thirty-five times a frame, and each change costs it
/// more than the quads themselves. Pictures here are packed on shelves into pages; each keeps a border
/// of its own edge pixels repeated, so filtering at its edges reads what it would read in a texture of
/// its own. A freed place is reused by a picture that fits it; a page with nothing left in it goes.
/// </summary>
public sealed class PictureAtlas : IDisposable
{
    public const int PageSize = 1024;
    /// <summary>Larger pictures (backgrounds, wide strips) keep textures of their own.</summary>
    public const int MaxSide = 400;
    /// <summary>Edge pixels repeated around each picture.</summary>
    public const int Border = 2;
    const int ShelfStep = 8;

    readonly Func<int, Texture2D> _createPage;
    readonly Action<Texture2D, Rectangle, RasterImage> _write;
    readonly Action<Texture2D> _unloadPage;
    readonly List<Page> _pages = new();

    internal sealed class Page
    {
        public required Texture2D Texture;
        public readonly List<Shelf> Shelves = new();
        public int NextY;
        public int Used;
    }

    internal sealed class Shelf
    {
        public int Y, Height, NextX;
        public readonly List<(int X, int Width)> Free = new();
    }

    /// <summary>Where a picture sits: its page and its pixels there (without the border).</summary>
    public sealed class Slot
    {
        internal Page Page = null!;
        internal Shelf Shelf = null!;
        internal int X, Width;
        public Texture2D Texture => Page.Texture;
        public Rectangle Source { get; internal set; }
        public bool Freed { get; internal set; }
    }

    /// <summary>Pages through Raylib unless a test gives its own.</summary>
    public PictureAtlas(Func<int, Texture2D>? createPage = null, Action<Texture2D, Rectangle, RasterImage>? write = null,
        Action<Texture2D>? unloadPage = null)
    {
        _createPage = createPage ?? CreatePage;
        _write = write ?? Write;
        _unloadPage = unloadPage ?? Raylib.UnloadTexture;
    }

    public int Pages => _pages.Count;
    public long Bytes => (long)_pages.Count * PageSize * PageSize * 4;

    /// <summary>Whether a picture of this size (without mipmaps) belongs here.</summary>
    public static bool Takes(int width, int height, bool mipmaps) =>
        !mipmaps && width is > 0 and <= MaxSide && height is > 0 and <= MaxSide;

    /// <summary>
    /// Places a picture already bordered (<see cref="Bordered"/>: its size plus <see cref="Border"/> on
    /// each side) and writes its pixels; null when it doesn't belong here.
    /// </summary>
    public Slot? Place(RasterImage bordered)
    {
        var w = bordered.Width;
        var h = bordered.Height;
        if (w > PageSize || h > PageSize || w <= 2 * Border || h <= 2 * Border) return null;
        var slot = Find(w, h) ?? Grow(w, h);
        slot.Source = new Rectangle(slot.X + Border, slot.Shelf.Y + Border, w - 2 * Border, h - 2 * Border);
        _write(slot.Page.Texture, new Rectangle(slot.X, slot.Shelf.Y, w, h), bordered);
        slot.Page.Used++;
        return slot;
    }

    /// <summary>Gives the place back; a page with nothing left in it is let go.</summary>
    public void Free(Slot slot)
    {
        if (slot.Freed) return;
        slot.Freed = true;
        var page = slot.Page;
        slot.Shelf.Free.Add((slot.X, slot.Width));
        if (--page.Used > 0) return;
        _unloadPage(page.Texture);
        _pages.Remove(page);
    }

    Slot? Find(int w, int h)
    {
        foreach (var page in _pages)
        {
            foreach (var shelf in page.Shelves)
            {
                // A shelf much taller than the picture would waste most of the place.
                if (shelf.Height < h || shelf.Height > h * 2 + ShelfStep) continue;
                for (var i = 0; i < shelf.Free.Count; i++)
                {
                    var (x, fw) = shelf.Free[i];
                    if (fw < w) continue;
                    if (fw - w >= 2 * Border + 1) shelf.Free[i] = (x + w, fw - w);
                    else shelf.Free.RemoveAt(i);
                    return new Slot { Page = page, Shelf = shelf, X = x, Width = w };
                }
                if (PageSize - shelf.NextX >= w)
                {
                    var slot = new Slot { Page = page, Shelf = shelf, X = shelf.NextX, Width = w };
                    shelf.NextX += w;
                    return slot;
                }
            }
            var height = (h + ShelfStep - 1) / ShelfStep * ShelfStep;
            if (PageSize - page.NextY >= height) return OnNewShelf(page, height, w);
        }
        return null;
    }

    Slot Grow(int w, int h)
    {
        var page = new Page { Texture = _createPage(PageSize) };
        _pages.Add(page);
        return OnNewShelf(page, Math.Min(PageSize, (h + ShelfStep - 1) / ShelfStep * ShelfStep), w);
    }

    static Slot OnNewShelf(Page page, int height, int w)
    {
        var shelf = new Shelf { Y = page.NextY, Height = height, NextX = w };
        page.NextY += height;
        page.Shelves.Add(shelf);
        return new Slot { Page = page, Shelf = shelf, X = 0, Width = w };
    }

    /// <summary>
    /// The picture with <see cref="Border"/> pixels around it, each a copy of the nearest edge pixel, in
    /// native memory the caller disposes (made by the thread that rasterised it).
    /// </summary>
    public static unsafe RasterImage Bordered(RasterImage image)
    {
        int w = image.Width, h = image.Height, bw = w + 2 * Border, bh = h + 2 * Border;
        var length = (long)bw * bh * 4;
        var pixels = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)length);
        var result = new RasterImage(bw, bh, pixels, length, 1);
        var source = image.Pixels;
        var target = new Span<uint>(pixels, bw * bh);
        fixed (byte* s = source)
        {
            var from = new ReadOnlySpan<uint>(s, w * h);
            for (var y = 0; y < bh; y++)
            {
                var row = from.Slice(Math.Clamp(y - Border, 0, h - 1) * w, w);
                var line = target.Slice(y * bw, bw);
                row.CopyTo(line.Slice(Border));
                line.Slice(0, Border).Fill(row[0]);
                line.Slice(Border + w).Fill(row[w - 1]);
            }
        }
        return result;
    }

    static unsafe Texture2D CreatePage(int size)
    {
        var id = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
        var page = new Texture2D { Id = id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(page, TextureFilter.Bilinear);
        return page;
    }

    static unsafe void Write(Texture2D page, Rectangle at, RasterImage image)
    {
        fixed (byte* p = image.Pixels) Raylib.UpdateTextureRec(page, at, p);
    }

    public void Dispose()
    {
        foreach (var p in _pages) _unloadPage(p.Texture);
        _pages.Clear();
    }
}
