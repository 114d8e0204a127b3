using System.Numerics;
using Mossling.Engine;
using SDL;
using static SDL.SDL3;

namespace Mossling.Desktop;

/// <summary>
/// The one place that draws: coloured, textured quads (any affine shape) gathered into runs that share a
/// texture and handed to SDL's renderer as one geometry call per run, with a clip rectangle, texture upload
/// and release. Until a window's renderer is attached (tests, the set-up thread) quads are counted and
/// dropped and textures get table entries without pixels, so the drawing code runs headless.
/// Main thread only.
/// </summary>
public static unsafe class Renderer
{
    const int MaxQuads = 4096;

    static SDL_Renderer* _renderer;
    static readonly List<nint> _textures = new() { 0 }; // slot 0 is "no texture"
    static readonly Stack<uint> _free = new();
    static readonly SDL_Vertex[] _vertices = new SDL_Vertex[MaxQuads * 4];
    static readonly int[] _indices = BuildIndices();
    static int _quads;
    static uint _runTexture = uint.MaxValue;

    /// <summary>A quad drawn with this texture is filled with its colour alone.</summary>
    public static readonly Texture2D Solid = new() { Id = uint.MaxValue, Width = 1, Height = 1 };

    /// <summary>Geometry calls made (one per run of quads sharing a texture).</summary>
    public static long Batches { get; private set; }

    static int[] BuildIndices()
    {
        var idx = new int[MaxQuads * 6];
        for (var q = 0; q < MaxQuads; q++)
        {
            var v = q * 4;
            idx[q * 6] = v; idx[q * 6 + 1] = v + 1; idx[q * 6 + 2] = v + 2;
            idx[q * 6 + 3] = v; idx[q * 6 + 4] = v + 2; idx[q * 6 + 5] = v + 3;
        }
        return idx;
    }

    internal static void Attach(SDL_Renderer* renderer)
    {
        _renderer = renderer;
        // Quads without a texture (fills, dim layers, lines) blend by their alpha like the textured ones;
        // SDL's default for them is to overwrite.
        SDL_SetRenderDrawBlendMode(renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND);
    }

    internal static void Detach()
    {
        Flush();
        for (var i = 1; i < _textures.Count; i++)
            if (_textures[i] != 0 && _renderer != null) SDL_DestroyTexture((SDL_Texture*)_textures[i]);
        _textures.Clear();
        _textures.Add(0);
        _free.Clear();
        _renderer = null;
    }

    /// <summary>Uploads RGBA pixels (straight alpha, rows of <paramref name="width"/> pixels) as a new texture.</summary>
    public static Texture2D Upload(ReadOnlySpan<byte> rgba, int width, int height)
    {
        nint handle = 0;
        if (_renderer != null)
        {
            var t = SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC,
                Math.Max(1, width), Math.Max(1, height));
            if (t == null)
            {
                EngineLog.Warning($"a {width}x{height} texture could not be made: {SDL_GetError()}");
                return default;
            }
            SDL_SetTextureBlendMode(t, SDL_BlendMode.SDL_BLENDMODE_BLEND);
            SDL_SetTextureScaleMode(t, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
            fixed (byte* p = rgba) SDL_UpdateTexture(t, null, (IntPtr)p, width * 4);
            handle = (nint)t;
        }
        uint id;
        if (_free.Count > 0) { id = _free.Pop(); _textures[(int)id] = handle; }
        else { _textures.Add(handle); id = (uint)(_textures.Count - 1); }
        return new Texture2D { Id = id, Width = width, Height = height };
    }

    /// <summary>Replaces a rectangle of a texture's pixels; <paramref name="rgba"/> starts at the rectangle's first pixel, rows <paramref name="pitch"/> bytes apart.</summary>
    public static void Update(Texture2D texture, int x, int y, int w, int h, ReadOnlySpan<byte> rgba, int pitch)
    {
        if (w <= 0 || h <= 0) return;
        // Quads queued with the old pixels are drawn first.
        if (_runTexture == texture.Id) Flush();
        if (HandleOf(texture.Id) is not { } t) return;
        var rect = new SDL_Rect { x = x, y = y, w = w, h = h };
        fixed (byte* p = rgba) SDL_UpdateTexture((SDL_Texture*)t, &rect, (IntPtr)p, pitch);
    }

    /// <summary>Lets a texture go. Quads queued with it are drawn first, so its slot can be reused at once.</summary>
    public static void Unload(Texture2D texture)
    {
        var id = texture.Id;
        if (id == 0 || id == uint.MaxValue || id >= _textures.Count) return;
        Flush();
        var handle = _textures[(int)id];
        if (handle != 0 && _renderer != null) SDL_DestroyTexture((SDL_Texture*)handle);
        _textures[(int)id] = 0;
        _free.Push(id);
    }

    static nint? HandleOf(uint id) =>
        id != 0 && id < _textures.Count && _textures[(int)id] != 0 ? _textures[(int)id] : null;

    /// <summary>Queues one quad: four corners in window pixels (top-left, bottom-left, bottom-right, top-right) and their texture coordinates.</summary>
    public static void Quad(Texture2D texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr,
        float u0, float v0, float u1, float v1, Color color)
    {
        if (texture.Id != _runTexture || _quads == MaxQuads)
        {
            Flush();
            _runTexture = texture.Id;
        }
        var c = new SDL_FColor { r = color.R / 255f, g = color.G / 255f, b = color.B / 255f, a = color.A / 255f };
        var i = _quads * 4;
        _vertices[i] = new SDL_Vertex { position = new SDL_FPoint { x = tl.X, y = tl.Y }, color = c, tex_coord = new SDL_FPoint { x = u0, y = v0 } };
        _vertices[i + 1] = new SDL_Vertex { position = new SDL_FPoint { x = bl.X, y = bl.Y }, color = c, tex_coord = new SDL_FPoint { x = u0, y = v1 } };
        _vertices[i + 2] = new SDL_Vertex { position = new SDL_FPoint { x = br.X, y = br.Y }, color = c, tex_coord = new SDL_FPoint { x = u1, y = v1 } };
        _vertices[i + 3] = new SDL_Vertex { position = new SDL_FPoint { x = tr.X, y = tr.Y }, color = c, tex_coord = new SDL_FPoint { x = u1, y = v0 } };
        _quads++;
    }

    /// <summary>A straight line of one pixel's width between two window points.</summary>
    public static void Line(Vector2 a, Vector2 b, Color color)
    {
        var d = b - a;
        var len = d.Length();
        if (len <= 0) return;
        var n = new Vector2(-d.Y, d.X) / len * 0.5f;
        Quad(Solid, a - n, a + n, b + n, b - n, 0, 0, 1, 1, color);
    }

    /// <summary>Hands the queued quads to SDL.</summary>
    public static void Flush()
    {
        if (_quads == 0) return;
        var n = _quads;
        _quads = 0;
        Batches++;
        if (_renderer == null) return;
        var texture = _runTexture == uint.MaxValue ? null : (SDL_Texture*)(HandleOf(_runTexture) ?? 0);
        if (texture == null && _runTexture != uint.MaxValue) return; // released or never made: nothing to show
        fixed (SDL_Vertex* v = _vertices)
        fixed (int* idx = _indices)
            SDL_RenderGeometry(_renderer, texture, v, n * 4, idx, n * 6);
    }

    /// <summary>Only pixels inside the rectangle are drawn from here on (null: the whole window).</summary>
    public static void Clip(Rectangle? rect)
    {
        Flush();
        if (_renderer == null) return;
        if (rect is not { } r) { SDL_SetRenderClipRect(_renderer, null); return; }
        var x0 = (int)MathF.Floor(r.X);
        var y0 = (int)MathF.Floor(r.Y);
        var sdl = new SDL_Rect { x = x0, y = y0, w = (int)MathF.Ceiling(r.X + r.Width) - x0, h = (int)MathF.Ceiling(r.Y + r.Height) - y0 };
        SDL_SetRenderClipRect(_renderer, &sdl);
    }

    /// <summary>Fills the whole window with one colour (the clip rectangle aside).</summary>
    public static void Clear(Color color)
    {
        Flush();
        if (_renderer == null) return;
        SDL_SetRenderDrawColor(_renderer, color.R, color.G, color.B, color.A);
        SDL_RenderClear(_renderer);
    }

    /// <summary>A solid rectangle in window pixels.</summary>
    public static void Fill(Rectangle r, Color color) =>
        Quad(Solid, new Vector2(r.X, r.Y), new Vector2(r.X, r.Y + r.Height), new Vector2(r.X + r.Width, r.Y + r.Height),
            new Vector2(r.X + r.Width, r.Y), 0, 0, 1, 1, color);

    /// <summary>Shows the frame.</summary>
    public static void Present()
    {
        Flush();
        if (_renderer != null) SDL_RenderPresent(_renderer);
    }

    /// <summary>The frame drawn so far as RGBA rows (for screenshots); null without a renderer.</summary>
    public static (int W, int H, byte[] Rgba)? ReadPixels()
    {
        Flush();
        if (_renderer == null) return null;
        var surface = SDL_RenderReadPixels(_renderer, null);
        if (surface == null) return null;
        try
        {
            var converted = SDL_ConvertSurface(surface, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
            if (converted == null) return null;
            try
            {
                var w = converted->w;
                var h = converted->h;
                var rgba = new byte[w * h * 4];
                for (var y = 0; y < h; y++)
                    new ReadOnlySpan<byte>((byte*)converted->pixels + (long)y * converted->pitch, w * 4).CopyTo(rgba.AsSpan(y * w * 4));
                return (w, h, rgba);
            }
            finally { SDL_DestroySurface(converted); }
        }
        finally { SDL_DestroySurface(surface); }
    }
}
