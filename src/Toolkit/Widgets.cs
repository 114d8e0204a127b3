using System.Numerics;
using Mossling.Engine;

namespace Mossling.Toolkit;

/// <summary>A list of items laid out in a column, a row or a grid. A hidden item keeps its slot.</summary>
public class UiList : UiComponent
{
    bool _dirty;

    public override UiKind Kind => UiKind.List;
    UiListLayout _layout = UiListLayout.Column;
    public UiListLayout Layout { get => _layout; set { if (!IsDisposed) _layout = value; } }
    int _columns = 1;
    /// <summary>Items per row of a grid.</summary>
    public int Columns { get => _columns; set { if (!IsDisposed) _columns = value; } }
    float _columnGap;
    public float ColumnGap { get => _columnGap; set { if (!IsDisposed) _columnGap = value; } }
    float _lineGap;
    public float LineGap { get => _lineGap; set { if (!IsDisposed) _lineGap = value; } }
    Vector2 _cell;
    /// <summary>Size of the slot each item stands in (zero: none). With a cell every item is centred in its own
    /// slot, one cell and one gap apart, whatever its own size; without one items follow each other.</summary>
    public Vector2 CellSize { get => _cell; set { if (!IsDisposed) { _cell = value; _dirty = true; } } }
    string? _defaultItem;
    /// <summary>URL (or item name within the list's package) of the item <see cref="NumItems"/> creates.</summary>
    public string? DefaultItem { get => _defaultItem; set { if (!IsDisposed) _defaultItem = value; } }

    /// <summary>Click on one of the list's items: data = the item (a direct child), sender = the list.</summary>
    public EventListener OnClickItem => Listener("onClickItem");

    /// <summary>Setting it adds default items at the end or removes (and disposes) the last ones.</summary>
    public int NumItems
    {
        get => NumChildren;
        set
        {
            if (IsDisposed) return;
            value = Math.Max(0, value);
            while (NumChildren > value) RemoveChildAt(NumChildren - 1, dispose: true);
            while (NumChildren < value)
            {
                var item = CreateDefaultItem();
                if (item == null) { EngineLog.Warning($"list {Name}: no default item to add"); break; }
                AddChild(item);
            }
        }
    }

    internal UiObject? CreateDefaultItem()
    {
        if (string.IsNullOrEmpty(DefaultItem)) return null;
        var item = UiPackages.ItemByUrl(DefaultItem) ?? PackageItem?.Package.GetItem(DefaultItem);
        return item == null ? null : UiPackages.Create(item);
    }

    internal override void OnChildrenChanged() => _dirty = true;
    internal override void OnSizeChanged() => _dirty = true;

    /// <summary>Places every item now (otherwise it happens on the next frame).</summary>
    public void LayoutNow()
    {
        if (IsDisposed) return;
        _dirty = false;
        if (_cell.X > 0 && _cell.Y > 0)
        {
            LayOutInCells();
            return;
        }
        float x = 0, y = 0, lineSize = 0;
        int col = 0;
        foreach (var c in _children)
        {
            switch (Layout)
            {
                case UiListLayout.Column:
                    c.SetXY(0, y); y += c.Height * c.ScaleY + LineGap; break;
                case UiListLayout.Row:
                    c.SetXY(x, 0); x += c.Width * c.ScaleX + ColumnGap; break;
                default:
                    if (col >= Math.Max(1, Columns)) { col = 0; x = 0; y += lineSize + LineGap; lineSize = 0; }
                    c.SetXY(x, y);
                    x += c.Width * c.ScaleX + ColumnGap;
                    lineSize = Math.Max(lineSize, c.Height * c.ScaleY);
                    col++;
                    break;
            }
        }
    }

    /// <summary>Each item's drawn middle (pivot, scale and rotation counted) on its cell's middle.</summary>
    void LayOutInCells()
    {
        var columns = Layout switch { UiListLayout.Row => int.MaxValue, UiListLayout.Column => 1, _ => Math.Max(1, Columns) };
        for (var k = 0; k < _children.Count; k++)
        {
            var c = _children[k];
            var (col, row) = (k % columns, k / columns);
            var middle = new Vector2(col * (_cell.X + ColumnGap) + _cell.X / 2f, row * (_cell.Y + LineGap) + _cell.Y / 2f);
            var drawn = Vector2.Transform(new Vector2(c.Width / 2f, c.Height / 2f), c.LocalMatrix);
            c.SetXY(c.X + middle.X - drawn.X, c.Y + middle.Y - drawn.Y);
        }
    }

    internal void LayoutIfDirty() { if (_dirty) LayoutNow(); }
}

/// <summary>A button: its controller "button" shows up/down/over; "title" and "icon" children are found by name.</summary>
public class UiButton : UiComponent
{
    public override UiKind Kind => UiKind.Button;
    public UiController? ButtonController { get; private set; }
    public UiTextField? TitleField { get; private set; }
    public UiLoader? IconLoader { get; private set; }

    public string Title
    {
        get => TitleField?.Text ?? "";
        set { if (!IsDisposed && TitleField != null) TitleField.Text = value; }
    }

    public string? Icon
    {
        get => IconLoader?.Url;
        set { if (!IsDisposed && IconLoader != null) IconLoader.Url = value; }
    }

    internal override void SetupKind(ItemDesc desc)
    {
        ButtonController = GetController("button");
        TitleField = GetChild("title") as UiTextField;
        IconLoader = GetChild("icon") as UiLoader;
    }

    internal bool Pressed { get; private set; }
    internal bool Hovered { get; private set; }

    internal void SetPointerState(bool pressed, bool hovered)
    {
        if (IsDisposed) return;
        Pressed = pressed; Hovered = hovered;
        var c = ButtonController;
        if (c == null) return;
        int page = pressed && hovered ? 1 : hovered ? 2 : 0;
        if (page >= c.PageCount) page = page == 2 ? 0 : c.PageCount - 1;
        c.SelectedIndex = page;
    }
}

/// <summary>A horizontal slider; children "bar" (stretched to the value) and "grip" are found by name.</summary>
public class UiSlider : UiComponent
{
    double _value, _min, _max = 100;
    float _barFullWidth = -1, _barStartX, _gripStartX;

    public override UiKind Kind => UiKind.Slider;
    public UiObject? Bar { get; private set; }
    public UiObject? Grip { get; private set; }
    /// <summary>Value changes made by the user (dragging the grip, clicking the track).</summary>
    public EventListener OnChanged => Listener("onChanged");

    public double Min { get => _min; set { if (!IsDisposed) { _min = value; Update(); } } }
    public double Max { get => _max; set { if (!IsDisposed) { _max = value; Update(); } } }
    public double Value
    {
        get => _value;
        set { if (!IsDisposed) { _value = Math.Clamp(value, Math.Min(_min, _max), Math.Max(_min, _max)); Update(); } }
    }

    internal override void SetupKind(ItemDesc desc)
    {
        Bar = GetChild("bar");
        Grip = GetChild("grip");
        if (Bar != null) { _barFullWidth = Bar.Width; _barStartX = Bar.X; }
        if (Grip != null) _gripStartX = Grip.X;
        if (desc.Slider is { } s) { _min = s.Min; _max = s.Max; _value = s.Value; }
        Value = _value;
    }

    float Ratio => _max > _min ? (float)((_value - _min) / (_max - _min)) : 0;

    void Update()
    {
        if (Bar != null && _barFullWidth >= 0) Bar.Width = _barFullWidth * Ratio;
        if (Grip != null && _barFullWidth >= 0)
            Grip.X = _gripStartX + _barFullWidth * Ratio;
    }

    /// <summary>The user put the value at a point of the slider's local space.</summary>
    internal void UserSetAt(Vector2 local)
    {
        if (IsDisposed || _barFullWidth <= 0) return;
        var r = Math.Clamp((local.X - _barStartX) / _barFullWidth, 0f, 1f);
        var v = _min + (_max - _min) * r;
        if (Math.Abs(v - _value) < 1e-9) return;
        Value = v;
        OnChanged.Call();
    }
}

/// <summary>A progress bar; "bar" stretches with the value and "title" shows the percentage.</summary>
public class UiProgressBar : UiComponent
{
    double _value, _max = 100;
    float _barFullWidth = -1;

    public override UiKind Kind => UiKind.ProgressBar;
    public UiObject? Bar { get; private set; }
    public UiTextField? TitleField { get; private set; }
    public double Max { get => _max; set { if (!IsDisposed) { _max = value; Update(); } } }
    public double Value { get => _value; set { if (!IsDisposed) { _value = Math.Clamp(value, 0, Math.Max(0, _max)); Update(); } } }

    internal override void SetupKind(ItemDesc desc)
    {
        Bar = GetChild("bar");
        TitleField = GetChild("title") as UiTextField;
        if (Bar != null) _barFullWidth = Bar.Width;
        if (desc.Progress is { } p) { _max = p.Max; _value = p.Value; }
        Update();
    }

    void Update()
    {
        var r = _max > 0 ? (float)(_value / _max) : 0;
        if (Bar != null && _barFullWidth >= 0) Bar.Width = _barFullWidth * r;
        if (TitleField != null) TitleField.Text = $"{(int)Math.Round(r * 100)}%";
    }
}
