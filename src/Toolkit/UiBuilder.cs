using System.Numerics;
using Mossling.Engine;

namespace Mossling.Toolkit;

/// <summary>Builds a component from its item description: elements, gears, the kind's set-up, then the hook.</summary>
internal static class UiBuilder
{
    public static void Build(UiComponent comp, UiPackageItem item, ItemDesc desc)
    {
        var pkg = item.Package;
        comp.SetSize(desc.Size.X, desc.Size.Y);
        comp.SetPivot(desc.Pivot.X, desc.Pivot.Y, desc.Anchor);
        comp.Opaque = desc.Opaque;

        foreach (var c in desc.Controllers)
            comp._controllers.Add(new UiController(comp, c.Name, c.Pages, c.Selected));

        foreach (var cd in desc.Children)
        {
            var child = CreateChild(comp, item, cd);
            // Goes straight into the list because AddChild would sort by SortingOrder, and the
            // second pass needs _children[i] to be the object made from desc.Children[i]. The
            // component must therefore start without children.
            comp._children.Add(child);
            child._container = comp;
        }
        // groups and gears need every sibling to exist
        for (int i = 0; i < desc.Children.Count; i++)
        {
            var cd = desc.Children[i];
            var child = comp._children[i];
            if (cd.Group != null)
            {
                // GetChild takes the first sibling of that name, so a sibling that is not a group
                // ends in the same warning as a missing one.
                if (comp.GetChild(cd.Group) is UiGroup g) child.Group = g;
                else EngineLog.Warning($"UI item {item.Name}: child {cd.Name} names no group \"{cd.Group}\"");
            }
            foreach (var gd in cd.Gears)
            {
                var ctrl = comp.GetController(gd.Controller);
                if (ctrl == null) { EngineLog.Warning($"UI item {item.Name}: gear of {cd.Name} names no controller \"{gd.Controller}\""); continue; }
                // The defaults are read before ApplyGears below moves or fades the child. Read
                // later, they would hold a page's values instead of the child's own.
                var gear = new Gear
                {
                    Target = child, Controller = ctrl, VisiblePages = gd.Visible, XY = gd.XY, Alpha = gd.Alpha, Rotation = gd.Rotation,
                    TweenSeconds = gd.TweenSeconds, Ease = gd.Ease,
                    DefaultXY = child.Position, DefaultAlpha = child.Alpha, DefaultRotation = child.Rotation,
                };
                (child._gears ??= new()).Add(gear);
            }
            // Runs once all gears are attached, since a display gear looks at every gear of its
            // target to decide on hiding.
            child.ApplyGears();
        }

        foreach (var td in desc.Transitions) comp._transitions.Add(new UiTransition(comp, td));

        // Lists made inline are registered in CreateChild; this covers a component that is itself
        // a list.
        if (comp is UiList selfList) UiRuntime.Register(selfList);
        comp.SetupKind(desc);
        // Autoplay starts after the kind's set-up and before the hook, so ConstructFromXML already
        // finds these transitions started.
        foreach (var t in comp._transitions) if (t.AutoPlay) t.Play(t.AutoPlayTimes, t.AutoPlayDelay, null);
        comp.ConstructFromXML(null);
    }

    static UiObject CreateChild(UiComponent owner, UiPackageItem ownerItem, ChildDesc cd)
    {
        var pkg = ownerItem.Package;
        UiObject o;
        Vector2 natural = Vector2.Zero;
        if (cd.Kind == null)
        {
            var item = ResolveItem(pkg, cd.Item);
            var made = item == null ? null : UiPackages.Create(item);
            if (made == null)
            {
                EngineLog.Error($"UI item {ownerItem.Name}: child {cd.Name} names a missing item \"{cd.Item}\"");
                made = new UiComponent();
            }
            o = made;
            natural = o.Size;
            // An anchor without a pivot keeps the item's own pivot and changes only the anchor
            // flag. When a pivot is given, both are set further down.
            if (cd.Pivot == null && cd.Anchor != null) o.SetPivot(o.PivotX, o.PivotY, cd.Anchor.Value);
            if (o is UiComponent c)
            {
                foreach (var (name, page) in cd.StartPages)
                {
                    // The setter may start gear tweens, so the gears are applied again without
                    // animation, which kills those tweens and puts the final values in place at
                    // once. A child with a 0.3 second gear thus begins at its page's position
                    // instead of sliding there.
                    var ctrl = c.GetController(name);
                    if (ctrl == null) EngineLog.Warning($"UI item {ownerItem.Name}: child {cd.Name} has no controller \"{name}\"");
                    else { ctrl.SelectedIndex = page; c.OnControllerChanged(ctrl, animate: false); }
                }
                if (cd.Icon != null)
                {
                    // A button with an icon loader takes the icon through its property; any other
                    // component needs a loader child named "icon", or the value is dropped without
                    // a log line. Titles below follow the same pattern.
                    if (c is UiButton b && b.IconLoader != null) b.Icon = cd.Icon;
                    else if (c.GetChild("icon") is UiLoader l) l.Url = cd.Icon;
                }
                if (cd.Title != null)
                {
                    if (c is UiButton b && b.TitleField != null) b.Title = cd.Title;
                    else if (c.GetChild("title") is UiTextField t) t.Text = cd.Title;
                }
                if (cd.Value is { } v)
                {
                    if (c is UiSlider s) s.Value = v;
                    else if (c is UiProgressBar p) p.Value = v;
                }
            }
        }
        else
        {
            switch (cd.Kind)
            {
                case "image":
                {
                    var img = new UiImage { Picture = cd.Src == null ? null : pkg.Picture(cd.Src) };
                    if (cd.Color is { } col) img.Color = col;
                    if (img.Picture != null) natural = new(img.Picture.Width, img.Picture.Height);
                    o = img;
                    break;
                }
                case "text":
                case "input":
                {
                    var t = cd.Kind == "input" ? new UiInputField() : new UiTextField();
                    // The key is the owner item's id, a dash and the child's name: "ab12" and "n3"
                    // give "ab12-n3". Only a null result falls back to the described text, and
                    // then to an empty string.
                    t.Text = UiStrings.Get(ownerItem.Id + "-" + cd.Name) ?? cd.Text ?? "";
                    t.Font = cd.Font;
                    t.FontSize = cd.FontSize;
                    if (cd.Color is { } col) t.Color = col;
                    if (cd.Align is { } al) t.Align = al;
                    if (cd.VAlign is { } va) t.VerticalAlign = va;
                    o = t;
                    break;
                }
                case "graph":
                {
                    var g = new UiGraph { Shape = cd.Shape, LineColor = cd.Stroke, LineSize = cd.StrokeWidth };
                    if (cd.Fill is { } f) g.FillColor = f;
                    o = g;
                    break;
                }
                case "group":
                    o = new UiGroup();
                    break;
                case "clip":
                {
                    var clip = new UiMovieClip { Interval = cd.Interval, Loop = cd.Loop, Playing = cd.Playing };
                    // Frames whose picture is null are left out, so later ones move down: if the
                    // second of three is missing, index 1 shows the third.
                    clip._frames = cd.Frames.Select(f => pkg.Picture(f)).Where(p => p != null).Select(p => p!).ToArray();
                    clip.Frame = cd.Frame;
                    if (clip._frames.Length > 0) natural = new(clip._frames[0].Width, clip._frames[0].Height);
                    UiRuntime.Register(clip);
                    o = clip;
                    break;
                }
                case "loader":
                {
                    var l = new UiLoader { Fill = cd.LoaderFill, AutoSize = cd.AutoSize };
                    if (cd.Align is { } al) l.Align = al;
                    if (cd.VAlign is { } va) l.VerticalAlign = va;
                    o = l;
                    break;
                }
                case "list":
                {
                    var list = new UiList
                    {
                        Layout = cd.Layout, Columns = Math.Max(1, cd.Columns), ColumnGap = cd.Gap.X, LineGap = cd.Gap.Y, CellSize = cd.Cell,
                        PackageItem = null,
                    };
                    // A bare name is stored as the item's URL, because the rows below look the
                    // default up with ItemByUrl. If it does not resolve, the text is kept as
                    // written.
                    list.DefaultItem = cd.Default == null ? null : (ResolveItem(pkg, cd.Default)?.Url ?? cd.Default);
                    UiRuntime.Register(list);
                    o = list;
                    break;
                }
                default:
                    EngineLog.Error($"UI item {ownerItem.Name}: child {cd.Name} has an unknown kind \"{cd.Kind}\"");
                    o = new UiGraph { Shape = UiShape.Empty };
                    break;
            }
        }

        o.Name = cd.Name;
        // Without a described size, images and clips use their picture's size and package items
        // the size they were built with. The other kinds get zero.
        var size = cd.Size ?? natural;
        o.SetSize(size.X, size.Y);
        if (cd.Pivot is { } pv) o.SetPivot(pv.X, pv.Y, cd.Anchor ?? false);
        o.SetXY(cd.XY.X, cd.XY.Y);
        o.SetScale(cd.Scale.X, cd.Scale.Y);
        o.Rotation = cd.Rotation;
        o.Alpha = cd.Alpha;
        o.Visible = cd.Visible;
        o.Touchable = cd.Touchable;
        o.Grayed = cd.Grayed;

        if (o is UiLoader loader && cd.Url != null) loader.Url = cd.Url;
        // A list can come from the "list" kind or from a package item, so both take rows here.
        if (o is UiList lst)
        {
            foreach (var id in cd.Items)
            {
                // A row without an item of its own uses the list's default item; with neither, it
                // is logged and skipped.
                var it = string.IsNullOrEmpty(id.Item) ? (lst.DefaultItem == null ? null : UiPackages.ItemByUrl(lst.DefaultItem)) : ResolveItem(pkg, id.Item);
                var made = it == null ? null : UiPackages.Create(it);
                if (made == null) { EngineLog.Error($"UI item {ownerItem.Name}: list {cd.Name} names a missing item \"{id.Item}\""); continue; }
                if (!string.IsNullOrEmpty(id.Name)) made.Name = id.Name;
                // These flags only hide, gray or block a row. Otherwise the state it was built
                // with stands.
                if (id.Visible == false) made.Visible = false;
                if (id.Grayed) made.Grayed = true;
                if (!id.Touchable) made.Touchable = false;
                if (made is UiComponent mc)
                {
                    foreach (var (n, page) in id.StartPages) if (mc.GetController(n) is { } ctrl) ctrl.SelectedIndex = page;
                    // a row's own icon and title, as for any other child item
                    if (id.Icon != null)
                    {
                        if (mc is UiButton rb && rb.IconLoader != null) rb.Icon = id.Icon;
                        else if (mc.GetChild("icon") is UiLoader rl) rl.Url = id.Icon;
                    }
                    if (id.Title != null)
                    {
                        if (mc is UiButton rb && rb.TitleField != null) rb.Title = id.Title;
                        else if (mc.GetChild("title") is UiTextField rt) rt.Text = id.Title;
                    }
                }
                lst.AddChild(made);
            }
            // Count comes on top of the rows described one by one: two such rows and a Count of 3
            // set NumItems to 5.
            if (cd.Count > 0) lst.NumItems = lst.NumChildren + cd.Count;
            lst.LayoutNow();
        }
        return o;
    }

    internal static UiPackageItem? ResolveItem(UiPackage pkg, string? nameOrUrl)
    {
        if (string.IsNullOrEmpty(nameOrUrl)) return null;
        // The registered packages are asked first; the package at hand is only the fallback.
        if (nameOrUrl.StartsWith("ui://", StringComparison.Ordinal)) return UiPackages.ItemByUrl(nameOrUrl) ?? ResolveUrlInPackage(pkg, nameOrUrl);
        return pkg.GetItem(nameOrUrl);
    }

    // a package being built may not be added (a removed package's objects, a test folder): resolve its own URLs
    static UiPackageItem? ResolveUrlInPackage(UiPackage pkg, string url)
    {
        var rest = url.Substring(5);
        if (rest.StartsWith(pkg.Id, StringComparison.Ordinal)) return pkg.GetItemById(rest.Substring(pkg.Id.Length));
        if (rest.StartsWith(pkg.Name + "/", StringComparison.Ordinal)) return pkg.GetItem(rest.Substring(pkg.Name.Length + 1));
        return null;
    }
}
