using System.Numerics;

namespace Mossling.Toolkit;

/// <summary>A container of children, with controllers and transitions; the base of every package item's object.</summary>
public class UiComponent : UiObject
{
    internal readonly List<UiObject> _children = new();
    internal readonly List<UiController> _controllers = new();
    internal readonly List<UiTransition> _transitions = new();

    public override UiKind Kind => UiKind.Component;

    bool _opaque;
    /// <summary>An opaque component takes touches over its whole rect, not only where its children are.</summary>
    public bool Opaque { get => _opaque; set { if (!IsDisposed) _opaque = value; } }

    public int NumChildren => _children.Count;
    public IReadOnlyList<UiObject> Children => _children;
    public IReadOnlyList<UiController> Controllers => _controllers;
    public IReadOnlyList<UiTransition> Transitions => _transitions;
    public override IEnumerable<UiObject> DrawChildren => _children;

    /// <summary>Child by index; an index outside the children throws <see cref="ArgumentOutOfRangeException"/>.</summary>
    public UiObject GetChildAt(int index)
    {
        if (index < 0 || index >= _children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{Name} has {_children.Count} children");
        return _children[index];
    }

    /// <summary>First direct child of that name, or null.</summary>
    public UiObject? GetChild(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Follows a path of element names ("n13/n0").</summary>
    public UiObject? GetChildByPath(string path)
    {
        // walked piece by piece without splitting: transitions look their targets up on every pass
        if (path == null) return null;
        UiObject? cur = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            if (cur is not UiComponent c) return null;
            cur = c.GetChild(part);
            if (cur == null) return null;
            if (slash < 0) return cur;
            rest = rest[(slash + 1)..];
        }
    }

    UiObject? GetChild(ReadOnlySpan<char> name)
    {
        foreach (var c in _children) if (name.SequenceEqual(c.Name)) return c;
        return null;
    }

    public int GetChildIndex(UiObject child) => _children.IndexOf(child);

    /// <summary>Adds on top of the children of the same or lower sorting order.</summary>
    public UiObject AddChild(UiObject child)
    {
        if (IsDisposed || child == null || child.IsDisposed || child == this) return child!;
        if (child._container == this) { ResortChild(child); return child; }
        child.RemoveFromParent();
        int i = _children.Count;
        while (i > 0 && _children[i - 1].SortingOrder > child.SortingOrder) i--;
        Insert(child, i);
        return child;
    }

    /// <summary>Inserts at an index (kept within the run of children of the same sorting order).</summary>
    public UiObject AddChildAt(UiObject child, int index)
    {
        if (IsDisposed || child == null || child.IsDisposed || child == this) return child!;
        child.RemoveFromParent();
        index = Math.Clamp(index, 0, _children.Count);
        while (index > 0 && _children[index - 1].SortingOrder > child.SortingOrder) index--;
        while (index < _children.Count && _children[index].SortingOrder < child.SortingOrder) index++;
        Insert(child, index);
        return child;
    }

    void Insert(UiObject child, int index)
    {
        _children.Insert(index, child);
        child._container = this;
        OnChildrenChanged();
    }

    /// <summary>Takes the child off (disposing it when asked). Not a child: nothing happens.</summary>
    public void RemoveChild(UiObject child, bool dispose = false)
    {
        if (child == null) return;
        int i = _children.IndexOf(child);
        if (i < 0) return;
        _children.RemoveAt(i);
        child._container = null;
        OnChildrenChanged();
        if (dispose) child.Dispose();
    }

    public void RemoveChildAt(int index, bool dispose = false) => RemoveChild(GetChildAt(index), dispose);

    public void RemoveChildren(bool dispose = false)
    {
        foreach (var c in _children.ToArray()) RemoveChild(c, dispose);
    }

    internal void ResortChild(UiObject child)
    {
        int i = _children.IndexOf(child);
        if (i < 0) return;
        _children.RemoveAt(i);
        int j = _children.Count;
        while (j > 0 && _children[j - 1].SortingOrder > child.SortingOrder) j--;
        _children.Insert(j, child);
        OnChildrenChanged();
    }

    internal virtual void OnChildrenChanged() { }

    /// <summary>Controller by index; outside the controllers throws <see cref="ArgumentOutOfRangeException"/>.</summary>
    public UiController GetControllerAt(int index)
    {
        if (index < 0 || index >= _controllers.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{Name} has {_controllers.Count} controllers");
        return _controllers[index];
    }

    public UiController? GetController(string name)
    {
        foreach (var c in _controllers) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Transition by index; outside the transitions throws <see cref="ArgumentOutOfRangeException"/>.</summary>
    public UiTransition GetTransitionAt(int index)
    {
        if (index < 0 || index >= _transitions.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{Name} has {_transitions.Count} transitions");
        return _transitions[index];
    }

    public UiTransition? GetTransition(string name)
    {
        foreach (var t in _transitions) if (t.Name == name) return t;
        return null;
    }

    /// <summary>
    /// Called once when the toolkit has built the component from its item: children, controllers, transitions
    /// and the kind's own set-up exist. The argument is always null here (no XML description is kept).
    /// </summary>
    public virtual void ConstructFromXML(object? xml) { }

    /// <summary>Set-up of the kind (button, slider, …), run after the elements exist and before the hook.</summary>
    internal virtual void SetupKind(ItemDesc desc) { }

    internal override UiObject? HitTest(Vector2 local)
    {
        if (!InternalVisible || !Touchable) return null;
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var c = _children[i];
            var hit = c.HitTest(c.ToLocal(local));
            if (hit != null) return hit;
        }
        return Opaque && Contains(local) ? this : null;
    }

    internal void OnControllerChanged(UiController controller, bool animate)
    {
        foreach (var c in _children)
            if (c._gears != null)
                foreach (var g in c._gears)
                    if (g.Controller == controller) g.Apply(animate);
    }

    internal override void OnDisposing()
    {
        foreach (var t in _transitions) t.DisposeInternal();
        foreach (var c in _controllers) c.DisposeInternal();
        foreach (var c in _children.ToArray()) c.Dispose();
        _children.Clear();
    }
}

/// <summary>The one root view. It outlives scene loads; the host sizes it and draws its tree.</summary>
public sealed class UiRoot : UiComponent
{
    static UiRoot? _instance;

    // the game's design size (portrait); the host sets the real one
    UiRoot() { Name = "GRoot"; SetSize(640, 1136); }

    public static UiRoot Instance => _instance ??= new UiRoot();

    internal static void ResetInstance() => _instance = null;

    public override UiKind Kind => UiKind.Root;

    /// <summary>Innermost touchable object under the pointer (null over empty root).</summary>
    public UiObject? TouchTarget => UiInput.TouchTarget;
    /// <summary>Pointer position in root coordinates.</summary>
    public Vector2 TouchPosition => UiInput.Position;
    public UiObject? FocusedObject { get; internal set; }

    /// <summary>The object at a root point, or null when nothing but the root is there.</summary>
    public UiObject? HitAt(Vector2 rootPoint)
    {
        var hit = HitTest(rootPoint);
        return hit == this ? null : hit;
    }

    UiDrawList? _drawList;

    /// <summary>
    /// Every shown object in draw order (a holder before what it holds, siblings by index). A foreach over
    /// it allocates nothing once the first walks have sized its buffers.
    /// </summary>
    public UiDrawList DrawList() => _drawList ??= new UiDrawList(this);

    public override void Dispose() { } // the root lives for the whole run
}
