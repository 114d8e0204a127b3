/*
 * Keeps the selected page of a component and carries each change over to the children that depend
 * on it. Setting SelectedIndex stores the page and calls the owner's OnControllerChanged, which
 * runs Apply on every child gear bound to this controller. Apply reads the page back from the
 * controller, then sets or tweens the target's position, alpha and rotation and updates its hidden
 * flag. SelectedPage and SetFromTransition go through the same setter.
 */
using System.Numerics;
using Mossling.Engine;

namespace Mossling.Toolkit;

/// <summary>A page state of a component. Changing the page applies the gears of the component's children.</summary>
public sealed class UiController
{
    readonly string[] _pages;
    int _selected;

    internal UiController(UiComponent owner, string name, string[] pages, int selected)
    {
        // There is at least one page from here on, which Math.Clamp below relies on: it throws
        // when the maximum is under the minimum.
        Owner = owner; Name = name; _pages = pages.Length == 0 ? new[] { "0" } : pages;
        // Written to the field, so no gears run. A start index of 5 with three pages becomes 2.
        _selected = Math.Clamp(selected, 0, _pages.Length - 1);
    }

    public string Name { get; }
    public UiComponent Owner { get; }
    public int PageCount => _pages.Length;
    public IReadOnlyList<string> PageNames => _pages;
    public bool IsDisposed { get; private set; }
    public int PreviousIndex { get; private set; } = -1;

    /// <summary>An index outside the pages is ignored with a log line.</summary>
    public int SelectedIndex
    {
        get => _selected;
        set
        {
            if (IsDisposed || value == _selected) return;
            if (value < 0 || value >= _pages.Length)
            {
                EngineLog.Warning($"controller {Owner.Name}.{Name}: no page {value} (has {_pages.Length})");
                return;
            }
            // Both indexes must be stored before the owner is told, because the gears read
            // SelectedIndex while they apply.
            PreviousIndex = _selected;
            _selected = value;
            Owner.OnControllerChanged(this, animate: !UiConfig.GearTweensDisabled);
        }
    }

    public string SelectedPage
    {
        get => _pages[_selected];
        // An unknown page name is ignored without a log line; of duplicate names the first wins.
        set { int i = Array.IndexOf(_pages, value); if (i >= 0) SelectedIndex = i; }
    }

    internal void SetFromTransition(int index) => SelectedIndex = index;
    internal void DisposeInternal() => IsDisposed = true;
    public override string ToString() => $"Controller({Name}={_selected})";
}

/// <summary>Page-dependent state of one child for one controller of its parent.</summary>
internal sealed class Gear
{
    public required UiObject Target;
    public required UiController Controller;
    /// <summary>
    /// Null means this gear has no say in visibility. Likewise a null array below leaves that
    /// property alone.
    /// </summary>
    public HashSet<int>? VisiblePages;
    public Vector2?[]? XY;
    public float?[]? Alpha;
    public float?[]? Rotation;
    public float TweenSeconds;
    public UiEase Ease = UiEase.QuadOut;
    // the child's own values, used for pages the gear leaves out
    public Vector2 DefaultXY;
    public float DefaultAlpha = 1, DefaultRotation;

    public void Apply(bool animate)
    {
        var t = Target;
        if (t.IsDisposed) return;
        int page = Controller.SelectedIndex;
        if (VisiblePages != null)
        {
            // a child hidden by any of its display gears stays hidden
            bool hidden = false;
            // Recomputed over all display gears, whichever controller changed: if one allows its
            // page and another does not, the child stays hidden until both allow it.
            foreach (var g in t._gears!)
                if (g.VisiblePages != null && !g.VisiblePages.Contains(g.Controller.SelectedIndex)) hidden = true;
            t._gearHidden = hidden;
        }
        bool tween = animate && TweenSeconds > 0 && !UiConfig.GearTweensDisabled;
        if (XY != null)
        {
            // Pages past the end of the array and null entries use the default: with two entries,
            // page 2 goes to DefaultXY. Alpha and rotation work alike.
            var to = page < XY.Length && XY[page].HasValue ? XY[page]!.Value : DefaultXY;
            // The direct path kills any running tween first, so that an earlier page change cannot
            // overwrite the new position.
            if (tween) UiTweens.Start(t, TweenProp.XY, new Vector4(t.X, t.Y, 0, 0), new Vector4(to.X, to.Y, 0, 0), TweenSeconds, Ease, null);
            else { UiTweens.Kill(t, TweenProp.XY); t.SetXY(to.X, to.Y); }
        }
        if (Alpha != null)
        {
            var to = page < Alpha.Length && Alpha[page].HasValue ? Alpha[page]!.Value : DefaultAlpha;
            if (tween) UiTweens.Start(t, TweenProp.Alpha, new Vector4(t.Alpha, 0, 0, 0), new Vector4(to, 0, 0, 0), TweenSeconds, Ease, null);
            else { UiTweens.Kill(t, TweenProp.Alpha); t.Alpha = to; }
        }
        if (Rotation != null)
        {
            var to = page < Rotation.Length && Rotation[page].HasValue ? Rotation[page]!.Value : DefaultRotation;
            if (tween) UiTweens.Start(t, TweenProp.Rotation, new Vector4(t.Rotation, 0, 0, 0), new Vector4(to, 0, 0, 0), TweenSeconds, Ease, null);
            else { UiTweens.Kill(t, TweenProp.Rotation); t.Rotation = to; }
        }
    }
}
