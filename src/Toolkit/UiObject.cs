using System.Numerics;

namespace Mossling.Toolkit;

/// <summary>
/// A display object of the UI tree. Holds only data (the host draws it). Once disposed it is inert: every
/// setter and operation does nothing, while <see cref="Name"/>, its class and its item stay readable.
/// </summary>
public abstract class UiObject
{
    string _name = "";
    float _x, _y, _width, _height, _scaleX = 1, _scaleY = 1, _rotation, _pivotX, _pivotY, _alpha = 1;
    bool _visible = true, _touchable = true, _grayed, _pivotAsAnchor;
    int _sortingOrder;
    UiColor _tint = UiColor.White;
    Dictionary<string, EventListener>? _listeners;
    internal UiObject? _container;          // the component (or loader) that holds this object
    internal List<(UiObject dependent, UiRelation kind)>? _relationsOnMe;
    internal List<(UiObject target, UiRelation kind)>? _myRelations;
    internal bool _gearHidden;              // hidden by a display gear of its parent's controllers
    internal List<Gear>? _gears;

    public abstract UiKind Kind { get; }

    /// <summary>Element name inside its parent, or the item name for an object created from its item.</summary>
    public string Name { get => _name; set { if (!IsDisposed) _name = value ?? ""; } }

    /// <summary>The package item this object was created from (null for code-made objects).</summary>
    public UiPackageItem? PackageItem { get; internal set; }
    public string? PackageItemName => PackageItem?.Name;
    /// <summary>"ui://" + package id + item id of the item this object was created from.</summary>
    public string? ResourceUrl => PackageItem?.Url;

    public bool IsDisposed { get; private set; }
    public UiComponent? Parent => _container as UiComponent;
    /// <summary>The holder in the display tree: the parent component, or the loader showing this object.</summary>
    public UiObject? Container => _container;
    public object? Data { get; set; }

    // ---- placement ----
    public float X { get => _x; set => SetXY(value, _y); }
    public float Y { get => _y; set => SetXY(_x, value); }
    public Vector2 Position { get => new(_x, _y); set => SetXY(value.X, value.Y); }
    public float Width { get => _width; set => SetSize(value, _height); }
    public float Height { get => _height; set => SetSize(_width, value); }
    public Vector2 Size => new(_width, _height);
    public float ScaleX { get => _scaleX; set => SetScale(value, _scaleY); }
    public float ScaleY { get => _scaleY; set => SetScale(_scaleX, value); }
    /// <summary>Degrees, clockwise, around the pivot.</summary>
    public float Rotation { get => _rotation; set { if (!IsDisposed) _rotation = value; } }
    public float PivotX => _pivotX;
    public float PivotY => _pivotY;
    /// <summary>When true, <see cref="X"/>/<see cref="Y"/> name the pivot point instead of the top-left corner.</summary>
    public bool PivotAsAnchor => _pivotAsAnchor;
    public float Alpha { get => _alpha; set { if (!IsDisposed) _alpha = Math.Clamp(value, 0f, 1f); } }
    /// <summary>Colour multiplied into what the object shows (transitions' tint).</summary>
    public UiColor Tint { get => _tint; set { if (!IsDisposed) _tint = value; } }

    public bool Visible { get => _visible; set { if (!IsDisposed) _visible = value; } }
    /// <summary>Not touchable = transparent to touches (they reach what lies below).</summary>
    public bool Touchable { get => _touchable; set { if (!IsDisposed) _touchable = value; } }
    public bool Grayed { get => _grayed; set { if (!IsDisposed) _grayed = value; } }
    /// <summary>False = greyed and not touchable.</summary>
    public bool Enabled
    {
        get => !_grayed && _touchable;
        set { if (IsDisposed) return; _grayed = !value; _touchable = value; }
    }
    bool _draggable;
    public bool Draggable { get => _draggable; set { if (!IsDisposed) _draggable = value; } }

    /// <summary>Higher orders stay above lower ones among siblings; 2147483647 is topmost.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (IsDisposed || _sortingOrder == value) return;
            _sortingOrder = value;
            (_container as UiComponent)?.ResortChild(this);
        }
    }

    /// <summary>The group sibling whose visibility this object follows.</summary>
    UiGroup? _group;
    public UiGroup? Group { get => _group; set { if (!IsDisposed) _group = value; } }

    public void SetXY(float x, float y)
    {
        if (IsDisposed) return;
        _x = x; _y = y;
        OnPositionChanged();
    }

    public void SetSize(float width, float height)
    {
        if (IsDisposed) return;
        width = Math.Max(0, width); height = Math.Max(0, height);
        if (width == _width && height == _height) return;
        float dw = width - _width, dh = height - _height;
        _width = width; _height = height;
        OnSizeChanged();
        if (_relationsOnMe != null)
            foreach (var (dep, kind) in _relationsOnMe.ToArray())
                if (kind == UiRelation.Size && !dep.IsDisposed) dep.SetSize(dep._width + dw, dep._height + dh);
    }

    public void SetScale(float sx, float sy)
    {
        if (IsDisposed) return;
        _scaleX = sx; _scaleY = sy;
    }

    /// <summary>
    /// Pivot in fractions of the size. With <paramref name="asAnchor"/> the position names the pivot point, so
    /// changing the pivot keeps x,y and moves the drawn rectangle.
    /// </summary>
    public void SetPivot(float x, float y, bool asAnchor = false)
    {
        if (IsDisposed) return;
        _pivotX = x; _pivotY = y; _pivotAsAnchor = asAnchor;
    }

    internal virtual void OnSizeChanged() { }
    internal virtual void OnPositionChanged() { }

    // ---- relations and home ----
    /// <summary>Ties this object's size to the target's: later size changes of the target are followed.</summary>
    public void AddRelation(UiObject target, UiRelation kind)
    {
        if (IsDisposed || target == null || target.IsDisposed || target == this) return;
        (target._relationsOnMe ??= new()).Add((this, kind));
        (_myRelations ??= new()).Add((target, kind));
    }

    public void RemoveRelation(UiObject target, UiRelation kind)
    {
        target?._relationsOnMe?.Remove((this, kind));
        _myRelations?.Remove((target!, kind));
    }

    /// <summary>Where the object belongs when shown as a window (kept; no popups are used).</summary>
    public UiObject? Home { get; private set; }
    public void SetHome(UiObject home) { if (!IsDisposed) Home = home; }

    // ---- visibility and look as drawn ----
    /// <summary>Own visibility combined with display gears and the group.</summary>
    public bool InternalVisible => _visible && !_gearHidden && (Group == null || Group.InternalVisible);

    /// <summary>Shown on screen: this and every holder up the tree visible.</summary>
    public bool WorldVisible
    {
        get
        {
            for (UiObject? o = this; o != null; o = o._container)
                if (!o.InternalVisible || o.IsDisposed) return false;
            return true;
        }
    }

    public float WorldAlpha
    {
        get { float a = 1; for (UiObject? o = this; o != null; o = o._container) a *= o._alpha; return a; }
    }

    /// <summary>Tints of this object and every holder multiplied (a tinted component tints what it holds).</summary>
    public UiColor WorldTint
    {
        get
        {
            float r = 1, g = 1, b = 1, a = 1;
            for (UiObject? o = this; o != null; o = o._container)
            {
                var t = o._tint;
                r *= t.R / 255f; g *= t.G / 255f; b *= t.B / 255f; a *= t.A / 255f;
            }
            return new UiColor((byte)MathF.Round(r * 255), (byte)MathF.Round(g * 255), (byte)MathF.Round(b * 255), (byte)MathF.Round(a * 255));
        }
    }

    public bool WorldGrayed
    {
        get { for (UiObject? o = this; o != null; o = o._container) if (o._grayed) return true; return false; }
    }

    /// <summary>True when this object hangs under the root.</summary>
    public bool OnStage
    {
        get { for (UiObject? o = this; o != null; o = o._container) if (o is UiRoot) return true; return false; }
    }

    // ---- coordinates ----
    /// <summary>Maps this object's local coordinates into its holder's (row vectors: p' = p * M).</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var pivot = new Vector2(_pivotX * _width, _pivotY * _height);
            var at = _pivotAsAnchor ? new Vector2(_x, _y) : new Vector2(_x, _y) + pivot;
            return Matrix3x2.CreateTranslation(-pivot)
                   * Matrix3x2.CreateScale(_scaleX, _scaleY)
                   * Matrix3x2.CreateRotation(_rotation * MathF.PI / 180f)
                   * Matrix3x2.CreateTranslation(at);
        }
    }

    /// <summary>Maps local coordinates into root coordinates (what the host draws with).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = Matrix3x2.Identity;
            for (UiObject? o = this; o != null && o is not UiRoot; o = o._container) m *= o.LocalMatrix;
            return m;
        }
    }

    /// <summary>Top-left corner of the drawn rectangle in the holder's coordinates (unrotated).</summary>
    public Vector2 TopLeftInParent => Vector2.Transform(Vector2.Zero, LocalMatrix);

    public Vector2 LocalToRoot(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 RootToLocal(Vector2 root) =>
        Matrix3x2.Invert(WorldMatrix, out var inv) ? Vector2.Transform(root, inv) : root;

    /// <summary>Converts a point of this object's local space into <paramref name="target"/>'s (root when null).</summary>
    public Vector2 TransformPoint(Vector2 local, UiObject? target)
    {
        var r = LocalToRoot(local);
        return target == null ? r : target.RootToLocal(r);
    }

    // ---- hit testing ----
    /// <summary>The innermost object hit at a point of this object's local space, or null.</summary>
    internal virtual UiObject? HitTest(Vector2 local)
    {
        if (!InternalVisible || !_touchable) return null;
        return Contains(local) ? this : null;
    }

    internal bool Contains(Vector2 local) => local.X >= 0 && local.Y >= 0 && local.X < _width && local.Y < _height;

    internal Vector2 ToLocal(Vector2 inHolder) =>
        Matrix3x2.Invert(LocalMatrix, out var inv) ? Vector2.Transform(inHolder, inv) : inHolder;

    // ---- events ----
    public EventListener OnClick => Listener("onClick");
    public EventListener OnDragStart => Listener("onDragStart");
    public EventListener OnDragMove => Listener("onDragMove");
    public EventListener OnDragEnd => Listener("onDragEnd");
    public EventListener OnDrop => Listener("onDrop");

    /// <summary>The listeners of the named event (created on first use).</summary>
    public EventListener Listener(string type)
    {
        _listeners ??= new();
        if (!_listeners.TryGetValue(type, out var l)) _listeners[type] = l = new EventListener(this, type);
        return l;
    }

    public void AddEventListener(string type, EventCallback1 callback) => Listener(type).Add(callback);
    public void AddEventListener(string type, EventCallback0 callback) => Listener(type).Add(callback);
    public void RemoveEventListener(string type, EventCallback1 callback) => _listeners?.GetValueOrDefault(type)?.Remove(callback);
    public void RemoveEventListener(string type, EventCallback0 callback) => _listeners?.GetValueOrDefault(type)?.Remove(callback);
    public void RemoveEventListeners(string type) => _listeners?.GetValueOrDefault(type)?.Clear();
    public bool HasEventListeners(string type) => _listeners != null && _listeners.TryGetValue(type, out var l) && !l.IsEmpty;

    /// <summary>Runs the named event's listeners with sender = this object; true when a listener prevented the default.</summary>
    public bool DispatchEvent(string type, object? data = null)
    {
        if (IsDisposed || !HasEventListeners(type)) return false;
        var ctx = new EventContext(type, this, this, data);
        _listeners![type].Invoke(ctx);
        return ctx.IsDefaultPrevented;
    }

    internal void Dispatch(EventContext ctx)
    {
        if (IsDisposed || _listeners == null || !_listeners.TryGetValue(ctx.Type, out var l)) return;
        l.Invoke(ctx);
    }

    // ---- behaviour ----
    /// <summary>Focus goes to this object (no visible effect).</summary>
    public void RequestFocus() { if (!IsDisposed) UiRoot.Instance.FocusedObject = this; }

    /// <summary>Moves the object's position in game time; the tween replaces any running tween of its position.</summary>
    public UiTween MoveTo(Vector2 to, float seconds, UiEase ease = UiEase.QuadOut) =>
        UiTweens.Start(this, TweenProp.XY, new Vector4(_x, _y, 0, 0), new Vector4(to.X, to.Y, 0, 0), seconds, ease, null);

    /// <summary>Starts the toolkit's own dragging of this object from the pointer that is down.</summary>
    public void StartDrag(int touchId = -1) { if (!IsDisposed) UiInput.BeginObjectDrag(this, touchId); }
    public void StopDrag() { if (!IsDisposed) UiInput.EndObjectDrag(this); }

    public void RemoveFromParent() => (_container as UiComponent)?.RemoveChild(this);

    /// <summary>Disposes children, clears listeners, stops tweens and takes the object off its parent.</summary>
    public virtual void Dispose()
    {
        if (IsDisposed) return;
        RemoveFromParent();
        if (_container is UiLoader loader) loader.ReleaseContent(this);
        OnDisposing();
        IsDisposed = true;
        if (_listeners != null) foreach (var l in _listeners.Values) l.Clear();
        UiTweens.KillAll(this);
        UiInput.Forget(this);
        if (_relationsOnMe != null) foreach (var (dep, _) in _relationsOnMe) dep._myRelations?.RemoveAll(r => r.target == this);
        if (_myRelations != null) foreach (var (t, _) in _myRelations) t._relationsOnMe?.RemoveAll(r => r.dependent == this);
        _relationsOnMe = null; _myRelations = null;
        _container = null;
    }

    internal virtual void OnDisposing() { }

    // ---- what the tree holds ----
    /// <summary>Objects held below this one in draw order (children of components, a loader's content).</summary>
    public virtual IEnumerable<UiObject> DrawChildren => Array.Empty<UiObject>();

    internal void ApplyGears() { if (_gears != null) foreach (var g in _gears) g.Apply(animate: false); }

    public override string ToString() => $"{GetType().Name}({Name})";
}
