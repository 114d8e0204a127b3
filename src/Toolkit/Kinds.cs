/*
 * Supplies the display objects a host draws and the picture data they refer to. Most of the kinds
 * here only hold state, and their public setters ignore writes once the object is disposed. Two
 * kinds do work of their own. A movie clip turns elapsed time into a frame index through Advance.
 * A loader takes content from Url or Texture, drops what it held before, and passes through
 * UpdateLayout, which computes where and how large the content is drawn; a size change runs the
 * same layout again.
 */
using System.Numerics;
using Mossling.Engine;

namespace Mossling.Toolkit;

/// <summary>A picture of a package: its path under the package's pictures folder and the file the host loads.</summary>
public sealed class UiPicture
{
    internal UiPicture(string package, string name, string file, float width, float height)
    {
        Package = package; Name = name; File = file; Width = width; Height = height;
    }

    public string Package { get; }
    /// <summary>Path under pictures/ ("props/cabinet.svg").</summary>
    public string Name { get; }
    /// <summary>Absolute file, after the branch (SVG or PNG).</summary>
    public string File { get; }
    public float Width { get; }
    public float Height { get; }
    /// <summary>
    /// Judged by the file extension alone, ignoring case; the file is not opened.
    /// </summary>
    public bool IsSvg => File.EndsWith(".svg", StringComparison.OrdinalIgnoreCase);
    public override string ToString() => Name;
}

/// <summary>A picture given by code (decoded pixels), shown by a loader.</summary>
public sealed class UiTexture
{
    /// <summary>
    /// Private, so instances come through From, whose null check lets Width and Height read Source
    /// unguarded.
    /// </summary>
    UiTexture(Picture source) { Source = source; }
    public Picture Source { get; }
    public int Width => Source.Width;
    public int Height => Source.Height;
    public static UiTexture From(Picture picture) => new(picture ?? throw new ArgumentNullException(nameof(picture)));
}

public sealed class UiImage : UiObject
{
    public override UiKind Kind => UiKind.Image;
    UiPicture? _picture;
    public UiPicture? Picture { get => _picture; set { if (!IsDisposed) _picture = value; } }
    UiColor _color = UiColor.White;
    /// <summary>Colour the package gives the image (multiplied with <see cref="UiObject.Tint"/>).</summary>
    public UiColor Color { get => _color; set { if (!IsDisposed) _color = value; } }
}

public class UiTextField : UiObject
{
    string _text = "";
    public override UiKind Kind => UiKind.Text;
    /// <summary>
    /// Null is stored as an empty string, so readers never get null.
    /// </summary>
    public string Text { get => _text; set { if (!IsDisposed) _text = value ?? ""; } }
    string? _font;
    /// <summary>Font name as the package or code gives it (null: the default font).</summary>
    public string? Font { get => _font; set { if (!IsDisposed) _font = value; } }
    float _fontSize = 24;
    public float FontSize { get => _fontSize; set { if (!IsDisposed) _fontSize = value; } }
    UiColor _color = UiColor.Black;
    public UiColor Color { get => _color; set { if (!IsDisposed) _color = value; } }
    UiAlign _align = UiAlign.Left;
    public UiAlign Align { get => _align; set { if (!IsDisposed) _align = value; } }
    UiVerticalAlign _verticalAlign = UiVerticalAlign.Top;
    public UiVerticalAlign VerticalAlign { get => _verticalAlign; set { if (!IsDisposed) _verticalAlign = value; } }
    /// <summary>The font to draw with, after aliases and the default font.</summary>
    public UiFont ResolvedFont => UiFonts.Resolve(Font);
}

/// <summary>A one-line editable text; the host feeds typed text through <see cref="UiTextField.Text"/>.</summary>
public sealed class UiInputField : UiTextField
{
    public override UiKind Kind => UiKind.Input;
    bool _editable = true;
    public bool Editable { get => _editable; set { if (!IsDisposed) _editable = value; } }
}

public sealed class UiGraph : UiObject
{
    public override UiKind Kind => UiKind.Graph;
    UiShape _shape = UiShape.Rect;
    public UiShape Shape { get => _shape; set { if (!IsDisposed) _shape = value; } }
    UiColor _fillColor = UiColor.White;
    public UiColor FillColor { get => _fillColor; set { if (!IsDisposed) _fillColor = value; } }
    UiColor? _lineColor;
    public UiColor? LineColor { get => _lineColor; set { if (!IsDisposed) _lineColor = value; } }
    float _lineSize = 1;
    public float LineSize { get => _lineSize; set { if (!IsDisposed) _lineSize = value; } }
}

/// <summary>Members name their group; hiding the group hides them.</summary>
public sealed class UiGroup : UiObject
{
    public override UiKind Kind => UiKind.Group;
    /// <summary>
    /// Returning null keeps the group itself from ever being the touch target, whatever its bounds.
    /// </summary>
    internal override UiObject? HitTest(Vector2 local) => null;
}

/// <summary>A frame animation, advanced in game time.</summary>
public sealed class UiMovieClip : UiObject
{
    /// <summary>
    /// Code that assigns this must keep _frame inside the new array, because CurrentFrame indexes
    /// it unchecked.
    /// </summary>
    internal UiPicture[] _frames = Array.Empty<UiPicture>();
    int _frame;
    /// <summary>
    /// Time gathered towards the next frame, in the same unit as Interval; what is left after a
    /// step carries over to the next Advance.
    /// </summary>
    float _acc;

    public override UiKind Kind => UiKind.Clip;
    public IReadOnlyList<UiPicture> Frames => _frames;
    float _interval = 0.1f;
    public float Interval { get => _interval; set { if (!IsDisposed) _interval = value; } }
    bool _loop = true;
    public bool Loop { get => _loop; set { if (!IsDisposed) _loop = value; } }
    bool _playing = true;
    public bool Playing { get => _playing; set { if (!IsDisposed) _playing = value; } }
    public int Frame
    {
        get => _frame;
        // Clamped to the existing frames: with 5 frames, 9 becomes 4 and -1 becomes 0. The
        // gathered time restarts so the chosen frame gets a full interval. Without frames the
        // write is ignored.
        set { if (!IsDisposed && _frames.Length > 0) { _frame = Math.Clamp(value, 0, _frames.Length - 1); _acc = 0; } }
    }
    public UiPicture? CurrentFrame => _frames.Length == 0 ? null : _frames[_frame];

    internal void Advance(float dt)
    {
        // An Interval of zero or less must stop here, since the loop below would never use up the
        // gathered time.
        if (!Playing || _frames.Length < 2 || Interval <= 0 || IsDisposed) return;
        _acc += dt;
        // One long tick can pass several frames: from an empty _acc, dt 0.25 at Interval 0.1 steps
        // twice and keeps about 0.05.
        while (_acc >= Interval)
        {
            _acc -= Interval;
            if (_frame + 1 < _frames.Length) _frame++;
            else if (Loop) _frame = 0;
            else { Playing = false; _acc = 0; break; }
        }
    }
}

/// <summary>Shows a package picture or component given by URL, or a picture given by code.</summary>
public sealed class UiLoader : UiObject
{
    string? _url;
    UiTexture? _texture;

    public override UiKind Kind => UiKind.Loader;
    UiFill _fill = UiFill.None;
    /// <summary>
    /// Only stored here, like Align, VerticalAlign and AutoSize: the value takes effect at the next
    /// UpdateLayout, so set these before giving the content.
    /// </summary>
    public UiFill Fill { get => _fill; set { if (!IsDisposed) _fill = value; } }
    UiAlign _align = UiAlign.Center;
    public UiAlign Align { get => _align; set { if (!IsDisposed) _align = value; } }
    UiVerticalAlign _verticalAlign = UiVerticalAlign.Middle;
    public UiVerticalAlign VerticalAlign { get => _verticalAlign; set { if (!IsDisposed) _verticalAlign = value; } }
    bool _autoSize;
    /// <summary>The loader takes its content's size.</summary>
    public bool AutoSize { get => _autoSize; set { if (!IsDisposed) _autoSize = value; } }

    /// <summary>The package picture shown (null when the content is a component or a texture).</summary>
    public UiPicture? Picture { get; private set; }
    /// <summary>The component shown (created through the factory).</summary>
    public UiComponent? Component { get; private set; }

    public string? Url
    {
        get => _url;
        set
        {
            if (IsDisposed || _url == value) return;
            ClearContent();
            // Stored before the lookup, so a URL that finds nothing is remembered too, and
            // assigning it again neither retries nor warns again.
            _url = value;
            if (string.IsNullOrEmpty(value)) return;
            var item = UiPackages.ItemByUrl(value);
            if (item == null) { EngineLog.Warning($"loader {Name}: nothing at {value}"); return; }
            if (item.Kind == UiItemKind.Picture) Picture = item.LoadPicture();
            else if (UiPackages.Create(item) is UiComponent comp)
            {
                Component = comp;
                comp._container = this;
            }
            UpdateLayout();
        }
    }

    /// <summary>A picture given by code; replaces any URL content.</summary>
    public UiTexture? Texture
    {
        get => _texture;
        set
        {
            if (IsDisposed) return;
            ClearContent();
            // Forgetting the URL lets the same one be assigned later and load afresh. Assigning a
            // null texture also removes URL content.
            _url = null;
            _texture = value;
            UpdateLayout();
        }
    }

    /// <summary>Where the picture or texture is drawn, in the loader's own coordinates.</summary>
    public Vector2 ContentPosition { get; private set; }
    /// <summary>
    /// Size after Fill has scaled the content, not its natural size.
    /// </summary>
    public Vector2 ContentSize { get; private set; }

    /// <summary>
    /// The loaded component is exposed for drawing only through here; a picture or texture adds no
    /// child.
    /// </summary>
    public override IEnumerable<UiObject> DrawChildren => Component == null ? Array.Empty<UiObject>() : new UiObject[] { Component };

    /// <summary>
    /// Component is emptied before the old one is disposed, so a ReleaseContent call arriving
    /// during Dispose matches nothing and leaves _url alone. The loader owns its component and
    /// disposes it, but merely lets go of a texture.
    /// </summary>
    void ClearContent()
    {
        var old = Component;
        Component = null; Picture = null; _texture = null;
        if (old != null) { old._container = null; old.Dispose(); }
    }

    /// <summary>
    /// Lets go of the component without disposing it. Clearing _url gets the same URL past the
    /// equality check in the setter, so it can be loaded again.
    /// </summary>
    internal void ReleaseContent(UiObject content)
    {
        if (Component == content) { Component = null; _url = null; }
    }

    internal override void OnSizeChanged() => UpdateLayout();

    internal void UpdateLayout()
    {
        Vector2 natural;
        if (Picture != null) natural = new(Picture.Width, Picture.Height);
        else if (_texture != null) natural = new(_texture.Width, _texture.Height);
        else if (Component != null) natural = new(Component.Width, Component.Height);
        else { ContentSize = Vector2.Zero; return; }
        // SetSize can lead back here through OnSizeChanged; the flag makes that inner call skip
        // resizing and only lay out. The finally block keeps an exception from leaving AutoSize
        // switched off.
        if (AutoSize && !_inLayout)
        {
            _inLayout = true;
            try { SetSize(natural.X, natural.Y); } finally { _inLayout = false; }
        }
        float sx = 1, sy = 1;
        // Content with a zero side keeps scale 1, which avoids dividing by zero.
        if (natural.X > 0 && natural.Y > 0)
        {
            // For a 50x50 picture in a 200x100 loader, Scale takes min(4, 2) = 2 and gives
            // 100x100, centred at x 50, y 0. Stretch uses 4 and 2 and fills the full 200x100.
            if (Fill == UiFill.Scale) sx = sy = Math.Min(Width / natural.X, Height / natural.Y);
            else if (Fill == UiFill.Stretch) { sx = Width / natural.X; sy = Height / natural.Y; }
        }
        var size = new Vector2(natural.X * sx, natural.Y * sy);
        // Offsets go negative when content is larger than the loader: 300 wide in 200, centred,
        // starts at -50.
        float x = Align switch { UiAlign.Center => (Width - size.X) / 2, UiAlign.Right => Width - size.X, _ => 0 };
        float y = VerticalAlign switch { UiVerticalAlign.Middle => (Height - size.Y) / 2, UiVerticalAlign.Bottom => Height - size.Y, _ => 0 };
        ContentPosition = new(x, y);
        ContentSize = size;
        if (Component != null)
        {
            // The pivot moves to the corner first, so that position and scale work from the same
            // point as ContentPosition.
            Component.SetPivot(0, 0, false);
            Component.SetXY(x, y);
            Component.SetScale(sx, sy);
        }
    }
    bool _inLayout;

    internal override UiObject? HitTest(Vector2 local) => base.HitTest(local);

    internal override void OnDisposing() => ClearContent();
}
