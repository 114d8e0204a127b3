/*
 * Turns the manifest's classes into JSON descriptions with generated placeholder SVGs. Item builds
 * one description: controllers and transitions follow from names and classes, and Children picks a
 * layout by role, most of which place their parts through Leaf. While the children are enumerated,
 * Picture and PictureUrl fill Pictures and PictureItems as a side effect. Package then merges the
 * classes, the entries of an existing package file and PictureItems into the item list. Call it
 * after the Item calls, or the pictures that loaders name will be missing from the list.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Mossling.Tools.UiGen;

/// <summary>
/// Builds the placeholder description of every item (usable size, children placed on a grid, labelled
/// boxes as pictures) and the package file. Only the element lists are fixed; everything else is a start
/// that the content work replaces by hand.
/// </summary>
public sealed class ItemWriter
{
    readonly Manifest _m;
    readonly string _package;

    /// <summary>Pictures to create: path under pictures/ → SVG text.</summary>
    public SortedDictionary<string, string> Pictures { get; } = new(StringComparer.Ordinal);

    /// <summary>Picture items a loader URL names: item name → (id, path under pictures/).</summary>
    public SortedDictionary<string, (string Id, string Src)> PictureItems { get; } = new(StringComparer.Ordinal);

    public ItemWriter(Manifest m, string package)
    {
        _m = m;
        _package = package;
    }

    /// <summary>
    /// A child that names a class the manifest lacks stops the run here instead of producing a
    /// description with a dangling reference.
    /// </summary>
    ClassInfo ClassOf(string cls) =>
        _m.Find(_package, cls) ?? throw new InvalidDataException($"unknown class {_package}.{cls}");

    /// <summary>
    /// Three decimals keep the files short and stable; a scale of 1/3 is written as 0.333.
    /// </summary>
    static JsonArray Arr(params double[] v)
    {
        var a = new JsonArray();
        foreach (var x in v) a.Add(JsonValue.Create(Math.Round(x, 3)));
        return a;
    }

    static JsonArray Ints(IEnumerable<int> v)
    {
        var a = new JsonArray();
        foreach (var x in v) a.Add(JsonValue.Create(x));
        return a;
    }

    // ---- pictures ----

    string Picture(string file, string element, int w, int h, Role role, string? label = null)
    {
        // Writing to a path already present replaces its drawing, which Dial relies on to relabel
        // a digit.
        var path = $"{file}/{Safe(element)}.svg";
        // Boxes are at least 8 × 8, even where the element itself is placed smaller.
        Pictures[path] = Svg.Box(Math.Max(w, 8), Math.Max(h, 8), Layout.ColorOf(role), label ?? $"{file} {element}");
        return path;
    }

    /// <summary>A picture with a package id, so that a loader can name it by URL.</summary>
    string PictureUrl(string file, string element, int w, int h, Role role)
    {
        var name = $"icon {file} {element}";
        var src = $"icons/{file}/{Safe(element)}.svg";
        Pictures[src] = Svg.Box(Math.Max(w, 8), Math.Max(h, 8), Layout.ColorOf(role), element);
        // A second request for the same name keeps its id, so URLs already handed out stay valid;
        // only the drawing is replaced.
        if (!PictureItems.TryGetValue(name, out var p))
        {
            p = (PictureId(name), src);
            PictureItems[name] = p;
        }
        // The URL joins package id and item id without a separator, unlike the form that uses
        // names.
        return "ui://" + _m.PackageId(_package) + p.Id;
    }

    /// <summary>
    /// Derives the id from the name with a 32-bit FNV-1a hash over its characters, so the same name
    /// gives the same id on each run; string.GetHashCode would differ between processes. The
    /// multiplication is meant to wrap.
    /// </summary>
    string PictureId(string name)
    {
        uint h = 2166136261;
        foreach (var ch in name) { h ^= ch; h *= 16777619; }
        while (true)
        {
            var id = "px" + Base36(h);
            // Ids must differ from those of the classes and from pictures handed out earlier; on a
            // clash the hash is raised by one and tried again.
            bool taken = _m.Classes.Any(c => c.Id == id) || PictureItems.Values.Any(v => v.Id == id);
            if (!taken) return id;
            h++;
        }
    }

    /// <summary>
    /// Digits are put in front as the value is divided down: 35 gives "z", 36 gives "10". The do
    /// loop makes 0 come out as "0" rather than as nothing.
    /// </summary>
    static string Base36(uint v)
    {
        const string d = "0123456789abcdefghijklmnopqrstuvwxyz";
        var s = "";
        do { s = d[(int)(v % 36)] + s; v /= 36; } while (v > 0);
        return s;
    }

    /// <summary>
    /// Replaces spaces and plus signs only; other characters reach the file name unchanged.
    /// </summary>
    static string Safe(string s) => s.Replace(' ', '_').Replace('+', '_');

    // ---- items ----

    public JsonObject Item(ClassInfo c)
    {
        var role = Layout.RoleOf(c);
        var (w, h) = Layout.SizeOf(c);
        var o = new JsonObject { ["name"] = c.Item, ["size"] = Arr(w, h) };
        // Props, drop targets, widgets and buttons catch touches over their whole area, and so do
        // screens apart from the three named here.
        bool opaque = role is Role.Prop or Role.DropTarget or Role.Widget or Role.Button
                      || (role == Role.Screen && c.Class is not ("UI_UILevel" or "UI_UIMoreGames" or "UI_UILanguage"));
        if (opaque) o["opaque"] = true;

        var ctrls = new JsonArray();
        foreach (var n in c.Controllers) ctrls.Add(Controller(c, n));
        o["controllers"] = ctrls;

        var kids = new JsonArray();
        // The layouts are mostly lazy iterators, so this loop is what runs them and registers
        // their pictures. A JSON node can have only one parent, so each child must be a fresh
        // object.
        foreach (var k in Children(c, role, w, h)) kids.Add(k);
        o["children"] = kids;

        var trs = new JsonArray();
        foreach (var n in c.Transitions) trs.Add(Transition(c, n));
        o["transitions"] = trs;

        if (c.Base == "slider") o["slider"] = new JsonObject { ["min"] = 0, ["max"] = 100, ["value"] = 50 };
        if (c.Base == "progressbar") o["progress"] = new JsonObject { ["max"] = 100, ["value"] = 0 };
        return o;
    }

    static bool IsDial(ClassInfo c) => c.Class.StartsWith("UI_code");
    static bool IsClock(ClassInfo c) => c.Class is "UI_clock" or "UI_clock1";

    /// <summary>
    /// The first matching rule wins, so a controller named "button" gets its four pages whatever
    /// its class. Pages are written either as names or as a plain count. The counts must agree with
    /// the gears written elsewhere: three for the offsets in ViewChildren, one per child for a
    /// dial, and four for the alphas in ButtonChildren.
    /// </summary>
    JsonObject Controller(ClassInfo c, string name)
    {
        var o = new JsonObject { ["name"] = name };
        if (name == "button") o["pages"] = new JsonArray("up", "down", "over", "selectedOver");
        else if (Layout.IsView(c)) { o["pages"] = 3; o["selected"] = 1; }
        else if (IsDial(c)) o["pages"] = c.Children.Count;
        else if (IsClock(c)) o["pages"] = 13;
        else if (c.Class == "UI_btnLevelInGList") o["pages"] = new JsonArray("open", "chosen", "2", "3", "locked");
        else if (c.Class == "UI_UIMain" && name == "c1") o["pages"] = 3;
        else if (name is "MoreGameCtrl" or "LanguageCtrl") o["pages"] = new JsonArray("closed", "open");
        else o["pages"] = 2;
        return o;
    }

    static bool IsEnding(string t)
    {
        var s = t.ToLowerInvariant();
        return s.Contains("gamewin") || s.Contains("gameover") || s.Contains("gamelose");
    }

    /// <summary>Labels that the level code hooks to end a level (levels 1 and 4).</summary>
    static readonly Dictionary<(string, string), string> Labels = new()
    {
        [("UI_contentgelixijun", "gameWin")] = "gameWin",
        [("UI_content4", "connecr_the_TV_and_gameover1")] = "gameover1",
        [("UI_content4", "click_the_mother3_and_gameover2")] = "gameover2",
        [("UI_content4", "eat_the_frost_huotui_and_gameover3")] = "gameover3",
        [("UI_content4", "feed_the_erha_and_gameWin")] = "gameWin",
    };

    JsonObject Transition(ClassInfo c, string name)
    {
        // A step lists its time, its target and its action, then the action's values; "." is the
        // item itself, and "-" stands where a step has no target.
        var steps = new JsonArray();
        if (name == "selected")
        {
            // hover highlight of a drop target: loops while hovered, ends on the neutral tint
            steps.Add(new JsonArray(0, ".", "tint", new JsonArray("#ffffff", "#ffd080"), 0.3, "sineInOut"));
            steps.Add(new JsonArray(0.3, ".", "tint", new JsonArray("#ffd080", "#ffffff"), 0.3, "sineInOut"));
        }
        else if (Labels.TryGetValue((c.Class, name), out var label))
        {
            // Labels is looked up before IsEnding because its names would also pass that test and
            // then lose their label. The label comes at 0.5 s and the end at 1 s.
            steps.Add(new JsonArray(0.5, "-", "label", label));
            steps.Add(new JsonArray(1.0, "-", "end"));
        }
        else if (IsEnding(name))
        {
            // An ending without a label has just an end step, which makes it last one second.
            // Transitions that match no rule get an empty step list.
            steps.Add(new JsonArray(1.0, "-", "end"));
        }
        return new JsonObject { ["name"] = name, ["steps"] = steps };
    }

    // ---- children ----

    IEnumerable<JsonObject> Children(ClassInfo c, Role role, int w, int h)
    {
        // The arms are tried in order, so the HUD class must stand above the Screen arm, or it
        // would be laid out as an ordinary screen.
        return role switch
        {
            Role.View => ViewChildren(c),
            Role.Board => BoardChildren(c),
            Role.Background => BackgroundChildren(c),
            _ when c.Class == "UI_UILevel" => HudChildren(c),
            Role.Screen => ScreenChildren(c, role, w, h),
            _ => TiledChildren(c, role, 0, 0, w, h),
        };
    }

    JsonObject Basic(ChildInfo ch, double x, double y)
    {
        var o = new JsonObject { ["name"] = ch.Name };
        // A child with a class refers to that class's item by name; one without is described by
        // its kind.
        if (ch.Class != null) o["item"] = ClassOf(ch.Class).Item;
        else o["kind"] = ch.Kind;
        o["xy"] = Arr(x, y);
        return o;
    }

    IEnumerable<JsonObject> ViewChildren(ClassInfo c)
    {
        // Needs at least one controller. The first child slides left by one page width per
        // controller page, while the others stay in place; the view starts on page 1, so it first
        // shows the middle page.
        var page = c.Controllers[0];
        foreach (var ch in c.Children)
        {
            var o = Basic(ch, 0, 0);
            if (ch == c.Children[0])
                o["gears"] = new JsonObject
                {
                    [page] = new JsonObject
                    {
                        ["xy"] = new JsonArray(Arr(0, 0), Arr(-Layout.PageW, 0), Arr(-2 * Layout.PageW, 0)),
                        ["tween"] = new JsonArray(0.35, "quadOut"),
                    },
                };
            yield return o;
        }
    }

    IEnumerable<JsonObject> BackgroundChildren(ClassInfo c)
    {
        int page = 0;
        foreach (var ch in c.Children)
        {
            // The first three images become pages side by side. Whatever follows goes to Leaf with
            // an empty cell, which gives plain elements a minimum size and leaves items unscaled.
            if (ch.Kind == "image" && page < 3)
            {
                var o = Basic(ch, page * Layout.PageW, 0);
                o["size"] = Arr(Layout.PageW, Layout.PageH);
                o["src"] = Picture(Naming.FileOf(c), ch.Name, Layout.PageW, Layout.PageH, Role.Background, $"{c.Item} page {page}");
                o["touchable"] = false;
                page++;
                yield return o;
            }
            else yield return Leaf(c, ch, Role.Background, 0, 0, 0, 0);
        }
    }

    static bool IsFrameClass(string? cls) => cls is "UI_xianzhi" or "UI_Up_1" or "UI_down_1";

    IEnumerable<JsonObject> BoardChildren(ClassInfo c)
    {
        // frame: background, three page frames, top and bottom strips; the rest is spread over the pages
        var frame = new HashSet<int> { 0 };
        // Looks only at the children from 1 to 6, so a frame class further down the list is
        // treated as ordinary content.
        for (int i = 1; i < Math.Min(7, c.Children.Count); i++)
        {
            var ch = c.Children[i];
            if (IsFrameClass(ch.Class) || (ch.Kind == "graph" && (i == 4 || i == 5))) frame.Add(i);
        }
        var rest = Enumerable.Range(0, c.Children.Count).Where(i => !frame.Contains(i)).ToList();
        var cellOf = new Dictionary<int, (int X, int Y, int W, int H)>();
        // Rounding up fills the earlier pages first: ten elements give 4, 4 and 2.
        int per = (int)Math.Ceiling(rest.Count / 3.0);
        for (int p = 0; p < 3; p++)
        {
            var onPage = rest.Skip(p * per).Take(per).ToList();
            var cells = Layout.Grid(onPage.Count, p * Layout.PageW + 20, 110, Layout.PageW - 40, 920, 12);
            for (int k = 0; k < onPage.Count; k++) cellOf[onPage[k]] = cells[k];
        }

        int xianzhi = 0;
        // Children are written in the manifest's order, not grouped by frame and content, so their
        // indexes stay as the manifest has them.
        for (int i = 0; i < c.Children.Count; i++)
        {
            var ch = c.Children[i];
            if (i == 0) { yield return Basic(ch, 0, 0); continue; }
            if (frame.Contains(i))
            {
                // Of the two strips drawn as graphs, index 4 is the top one and index 5 the bottom
                // one.
                bool top = ch.Class == "UI_Up_1" || (ch.Kind == "graph" && i == 4);
                if (ch.Class == "UI_xianzhi")
                {
                    // The counter puts successive page frames on pages 0, 1 and 2.
                    var o = Basic(ch, xianzhi++ * Layout.PageW, 0);
                    o["touchable"] = false;
                    yield return o;
                }
                else if (ch.Class != null)
                {
                    var o = Basic(ch, 0, top ? 0 : Layout.PageH - 90);
                    // One strip is stretched threefold in width to span the three pages.
                    o["scale"] = Arr(3, 1);
                    o["touchable"] = false;
                    yield return o;
                }
                else
                {
                    var o = Basic(ch, 0, top ? 0 : Layout.PageH - 90);
                    o["size"] = Arr(3 * Layout.PageW, 90);
                    o["fill"] = "#a0a8a080";
                    o["touchable"] = false;
                    yield return o;
                }
                continue;
            }
            var cell = cellOf[i];
            if (ch.Class == null && ch.Kind is "image" or "clip" or "graph" or "loader")
            {
                // loose pictures get about a prop's size, centred in their cell
                int bw = Math.Min(cell.W, 130), bh = Math.Min(cell.H, 130);
                // In a 200 × 150 cell the picture becomes 130 × 130, moved in by 35 and 10. A cell
                // smaller than 130 in one direction is filled in that direction.
                cell = (cell.X + (cell.W - bw) / 2, cell.Y + (cell.H - bh) / 2, bw, bh);
            }
            yield return Leaf(c, ch, Role.Prop, cell.X, cell.Y, cell.W, cell.H);
        }
    }

    IEnumerable<JsonObject> HudChildren(ClassInfo c)
    {
        // the HUD lets touches through to the board except on its own controls
        var place = new Dictionary<string, (int X, int Y, int W, int H)>
        {
            ["n14"] = (0, 0, 640, 90), ["BackPack"] = (130, 1010, 460, 116), ["BtnPause"] = (10, 10, 140, 64),
            ["BtnQuestion"] = (490, 10, 140, 64), ["comTrash"] = (20, 1020, 96, 96), ["BtnLeft"] = (6, 520, 140, 64),
            ["BtnRight"] = (494, 520, 140, 64), ["n17"] = (210, 14, 220, 64), ["btnMoreGames"] = (490, 90, 140, 64),
        };
        foreach (var ch in c.Children)
        {
            // The nested dialog keeps its own size at the origin instead of being shrunk into a
            // cell.
            if (ch.Name == "moreGames") { yield return Basic(ch, 0, 0); continue; }
            // A control missing from the table lands in a 100 × 100 cell at the top left.
            var r = place.TryGetValue(ch.Name, out var p) ? p : (0, 0, 100, 100);
            var o = Leaf(c, ch, Role.Screen, r.Item1, r.Item2, r.Item3, r.Item4);
            if (ch.Name == "n14") o["touchable"] = false;
            if (ch.Name == "BackPack") { o["layout"] = "row"; o["gap"] = Arr(8, 0); }
            yield return o;
        }
    }

    static bool IsNestedPanel(string? cls) => cls is "UI_UIMoreGames" or "UI_UILanguage";

    /// <summary>
    /// Works in two passes. The first sorts children into full-size backdrops, lists and the rest,
    /// since cell sizes depend on how many there are of each; the second writes them in the
    /// manifest's order.
    /// </summary>
    IEnumerable<JsonObject> ScreenChildren(ClassInfo c, Role role, int w, int h)
    {
        // dialogs nested in a screen open through their own controller: everything shows on its page 1 only
        string? openCtrl = c.Controllers.FirstOrDefault(n => n is "MoreGameCtrl" or "LanguageCtrl");
        var grid = new List<int>();
        var full = new HashSet<int>();
        var lists = new List<int>();
        int ups = 0;
        for (int i = 0; i < c.Children.Count; i++)
        {
            var ch = c.Children[i];
            bool backdrop = (i == 0 && (ch.Kind == "graph" || ch.Kind == "image"))
                            || ch.Class is "UI_UIBack" or "UI_UIBackBlue" or "UI_xianzhi" || IsNestedPanel(ch.Class)
                            || (ch.Class is "UI_Up_1" or "UI_down_1");
            if (backdrop) full.Add(i);
            else if (ch.Kind == "list") lists.Add(i);
            else grid.Add(i);
        }
        int listH = lists.Count == 0 ? 0 : 430;
        // On a screen 1136 high with lists, the grid gets 1136 - 200 - 430 - 10 = 496 and ends at
        // 606; the list block starts at 616, leaving a gap of 10.
        var cells = Layout.Grid(grid.Count, 30, 110, w - 60, h - 200 - listH - (listH > 0 ? 10 : 0), 10);
        var cellOf = new Dictionary<int, (int X, int Y, int W, int H)>();
        for (int k = 0; k < grid.Count; k++) cellOf[grid[k]] = cells[k];
        // lists share one block at the bottom (chapter lists and win/lose lists are shown one at a time)
        var listBlocks = Layout.Grid(Math.Min(lists.Count, 2), 30, h - 90 - listH, w - 60, listH, 10);
        for (int k = 0; k < lists.Count; k++)
        {
            // At most two blocks exist, so three or more lists have to share the whole area; this
            // also keeps the index into listBlocks in range.
            bool shared = lists.Count > 2 || c.Class == "UI_UIMain";
            cellOf[lists[k]] = shared ? (30, h - 90 - listH, w - 60, listH) : listBlocks[k];
        }

        // Backdrops never got an entry in cellOf, so they must be handled before the lookup.
        for (int i = 0; i < c.Children.Count; i++)
        {
            var ch = c.Children[i];
            JsonObject o;
            if (full.Contains(i))
            {
                // The first strip of this class goes to the top; a further one serves as the
                // bottom strip.
                if (ch.Class is "UI_Up_1") { o = Basic(ch, 0, ups++ == 0 ? 0 : h - 90); }
                else if (ch.Class is "UI_down_1") { o = Basic(ch, 0, h - 90); }
                else if (ch.Class != null)
                {
                    o = Basic(ch, 0, 0);
                    if (ch.Class == "UI_xianzhi") o["touchable"] = false;
                }
                else
                {
                    o = Leaf(c, ch, role, 0, 0, w, h);
                    if (ch.Kind == "graph") o["fill"] = "#20283880";
                }
            }
            else
            {
                var cell = cellOf[i];
                o = Leaf(c, ch, role, cell.X, cell.Y, cell.W, cell.H);
                // Both level lists of this screen occupy the same block, so the second starts
                // hidden.
                if (c.Class == "UI_UIMain" && ch.Name == "glistLevels2") o["visible"] = false;
            }
            // This assigns the whole gears object; gears set on the child before this point would
            // be lost.
            if (openCtrl != null)
                o["gears"] = new JsonObject { [openCtrl] = new JsonObject { ["visible"] = Ints(new[] { 1 }) } };
            yield return o;
        }
    }

    /// <summary>Children of a prop, widget or button: one grid cell each, so every part can be seen.</summary>
    IEnumerable<JsonObject> TiledChildren(ClassInfo c, Role role, int x0, int y0, int w, int h)
    {
        // The base type is tested before the class names, so a button or slider never reaches the
        // special cases below.
        if (c.Base == "button") return ButtonChildren(c, role, w, h);
        if (c.Base == "slider") return SliderChildren(c, role, w, h);
        if (c.Class == "UI_xianzhi")
        {
            // a page frame: an outline only, so what lies below stays visible and touchable
            var frame = Leaf(c, c.Children[1], role, 0, 0, w, h, touchable: false);
            frame["fill"] = "#00000000";
            frame["stroke"] = "#50505080";
            // The loader is returned before the frame, which keeps the manifest's order although
            // the frame is built first.
            var loader = Leaf(c, c.Children[0], role, 0, 0, w, h, touchable: false);
            loader.Remove("url"); // shows nothing until the game gives it something
            return new[] { loader, frame };
        }
        if (c.Class == "UI_block")
        {
            var g = Leaf(c, c.Children[0], role, 0, 0, w, h);
            g["fill"] = "#00000040";
            return new[] { g };
        }
        // These children all fill the whole item and lie on top of each other; for a dial, the
        // gears then show one at a time.
        if (c.Class is "UI_Up_1" or "UI_down_1" || IsDial(c))
            return c.Children.Select(ch => Dial(c, ch, role, w, h)).ToList();
        // The grid is inset by 2 on each side, with gaps of 4 between the parts.
        var cells = Layout.Grid(c.Children.Count, x0 + 2, y0 + 2, w - 4, h - 4, 4);
        return c.Children.Select((ch, k) => Leaf(c, ch, role, cells[k].X, cells[k].Y, cells[k].W, cells[k].H)).ToList();
    }

    JsonObject Dial(ClassInfo c, ChildInfo ch, Role role, int w, int h)
    {
        var o = Leaf(c, ch, role, 0, 0, w, h, touchable: !(c.Class is "UI_Up_1" or "UI_down_1"));
        // The digit is the name without its leading n: "n7" shows on page 7 only. A name that is
        // not a number keeps the plain leaf, without a gear.
        if (IsDial(c) && c.Controllers.Count > 0 && int.TryParse(ch.Name.TrimStart('n'), out var digit))
        {
            o["gears"] = new JsonObject { [c.Controllers[0]] = new JsonObject { ["visible"] = Ints(new[] { digit }) } };
            // Redraws the picture Leaf has just registered, now with the digit as its label. The
            // child must be an image, since no other kind gets a "src".
            Pictures[o["src"]!.GetValue<string>()] = Svg.Box(w, h, Layout.ColorOf(role), digit.ToString(CultureInfo.InvariantCulture));
        }
        return o;
    }

    /// <summary>
    /// The icon is stretched over the whole button, so a picture of another size still fills it,
    /// and text takes the lower half without catching touches. The four alphas follow the order of
    /// the "button" pages: up 1, down 0.7, over 0.85, selectedOver 0.8.
    /// </summary>
    IEnumerable<JsonObject> ButtonChildren(ClassInfo c, Role role, int w, int h)
    {
        foreach (var ch in c.Children)
        {
            JsonObject o;
            if (ch.Name == "icon" && ch.Kind == "loader")
            {
                o = Basic(ch, 0, 0);
                o["size"] = Arr(w, h);
                o["url"] = PictureUrl(Naming.FileOf(c), ch.Name, w, h, Role.Button);
                o["fill"] = "stretch";
            }
            else if (ch.Kind == "text")
            {
                o = Leaf(c, ch, role, 0, h / 2, w, h / 2, touchable: false);
            }
            else o = Leaf(c, ch, role, 0, 0, w, h);
            // pressed and hovered looks
            o["gears"] = new JsonObject { ["button"] = new JsonObject { ["alpha"] = Arr(1, 0.7, 0.85, 0.8) } };
            yield return o;
        }
    }

    IEnumerable<JsonObject> SliderChildren(ClassInfo c, Role role, int w, int h)
    {
        foreach (var ch in c.Children)
        {
            // The grip starts near the middle, in line with the value of 50 out of 100 that Item
            // writes. Other parts become a strip 12 high across the centre.
            var o = ch.Name switch
            {
                "bar" => Basic(ch, 10, (h - 24) / 2.0),
                "grip" => Basic(ch, w / 2.0 - 20, 0),
                _ => Leaf(c, ch, role, 0, h / 2 - 6, w, 12),
            };
            yield return o;
        }
    }

    /// <summary>One child placed in the cell: sized to it, or an item scaled down to fit it.</summary>
    JsonObject Leaf(ClassInfo owner, ChildInfo ch, Role role, double x, double y, int w, int h, bool touchable = true)
    {
        var file = Naming.FileOf(owner);
        if (ch.Class != null)
        {
            var child = ClassOf(ch.Class);
            var (cw, chh) = Layout.SizeOf(child);
            // Shrinks but never enlarges. A 280 × 140 item in a 140 × 100 cell gets min(1, 0.5,
            // 0.71) = 0.5, shows at 140 × 70 and is moved down by 15 to sit in the centre.
            double s = Math.Min(1.0, Math.Min(w / (double)cw, h / (double)chh));
            // An empty cell would give a scale of 0 and hide the item; at scale 1 it is centred on
            // the given point instead.
            if (w == 0 || h == 0) s = 1;
            var o = Basic(ch, x + (w - cw * s) / 2, y + (h - chh * s) / 2);
            if (s < 0.999) o["scale"] = Arr(s, s);
            // The icon is drawn at the button's unscaled size, because the item's scale applies to
            // it too. It is named after this child, so two buttons of one class can show different
            // icons.
            if (child.Base == "button" && child.Children.Any(k => k.Name == "icon" && k.Kind == "loader"))
                o["icon"] = PictureUrl(file, ch.Name, cw, chh, Role.Button);
            if (!touchable) o["touchable"] = false;
            return o;
        }
        // Keeps plain elements visible when the cell is empty or very thin.
        w = Math.Max(w, 4); h = Math.Max(h, 4);
        var b = Basic(ch, x, y);
        switch (ch.Kind)
        {
            case "image":
                b["size"] = Arr(w, h);
                b["src"] = Picture(file, ch.Name, w, h, role);
                break;
            case "clip":
                b["size"] = Arr(w, h);
                b["frames"] = new JsonArray(Picture(file, ch.Name, w, h, role, $"{file} {ch.Name} (clip)"));
                break;
            case "text":
            case "input":
                b["size"] = Arr(w, Math.Min(h, 60));
                b["text"] = ch.Kind == "text" ? ch.Name : "";
                // Six tenths of the text's height, held between 10 and 24: a height of 30 gives
                // 18, and 60 gives 36, cut to 24.
                b["fontSize"] = Math.Max(10, Math.Min(24, Math.Min(h, 60) * 6 / 10));
                b["color"] = "#202020";
                b["align"] = "center";
                b["valign"] = "middle";
                // Labels let touches through, whereas an input must receive them to be edited.
                if (ch.Kind == "text") touchable = false;
                break;
            case "graph":
                b["size"] = Arr(w, h);
                b["shape"] = "rect";
                b["fill"] = Layout.ColorOf(role) + "60";
                b["stroke"] = "#303030";
                b["strokeWidth"] = 2;
                break;
            case "loader":
                b["size"] = Arr(w, h);
                b["url"] = PictureUrl(file, ch.Name, w, h, role);
                b["fill"] = "scale";
                break;
            case "list":
                b["size"] = Arr(w, h);
                List(owner, ch, b);
                break;
            case "group":
                // A group has no area of its own; a kind not listed here keeps just its name, kind
                // and position.
                b["size"] = Arr(0, 0);
                break;
        }
        // Written only when false, so a missing entry means the default.
        if (!touchable) b["touchable"] = false;
        return b;
    }

    /// <summary>Default items of the lists that the package fills itself.</summary>
    static void List(ClassInfo owner, ChildInfo ch, JsonObject b)
    {
        // The first two cases depend on the list's name as well as the class; the later ones with
        // a discard apply to any list of that class. Where no count is set, the list names its
        // default item but not how many to show.
        switch (owner.Class, ch.Name)
        {
            case ("UI_UIMain", "glistLevels" or "glistLevels2"):
                b["layout"] = "grid"; b["columns"] = 5; b["gap"] = Arr(8, 8); b["default"] = "btnLevelInGList"; b["count"] = 20;
                break;
            case ("UI_UILanguage", "n74"):
                b["layout"] = "column"; b["gap"] = Arr(0, 8); b["default"] = "Button"; b["count"] = 5;
                break;
            case ("UI_UIMoreGames", "n74"):
                b["layout"] = "grid"; b["columns"] = 3; b["gap"] = Arr(8, 8); b["default"] = "Button";
                break;
            case ("UI_UIAchievement", _):
                b["layout"] = "grid"; b["columns"] = 4; b["gap"] = Arr(8, 8); b["default"] = "achieveitem";
                break;
            case ("UI_UIStorys", _):
                b["layout"] = "grid"; b["columns"] = 4; b["gap"] = Arr(8, 8); b["default"] = "storyitem";
                break;
            case ("UI_UIYinSi", _):
                b["layout"] = "column"; b["default"] = "lblYinSi"; b["count"] = 1;
                break;
            default:
                b["layout"] = "column";
                break;
        }
    }

    // ---- package file ----

    public JsonObject Package(JsonObject? existing)
    {
        // An existing object is changed in place and returned, so entries other than name, id and
        // items survive.
        var p = existing ?? new JsonObject();
        p["name"] = _package;
        p["id"] = _m.PackageId(_package);
        var old = (p["items"] as JsonArray)?.OfType<JsonObject>().ToList() ?? new List<JsonObject>();
        var items = new JsonArray();
        // Sorting by id with ordinal comparison keeps the output the same whatever order the
        // manifest has and whatever the machine's culture.
        var ours = _m.OfPackage(_package).OrderBy(c => c.Id, StringComparer.Ordinal).ToList();
        var ourIds = ours.Select(c => c.Id).ToHashSet();
        foreach (var c in ours)
        {
            var o = new JsonObject { ["id"] = c.Id, ["name"] = c.Item };
            // "component" is the default kind and is left out.
            if (c.Base != "component") o["kind"] = c.Base;
            if (c.File != null) o["file"] = c.File;
            items.Add(o);
        }
        // items the manifest doesn't know (pictures added by hand) stay, in their order
        var names = new HashSet<string>(ours.Select(c => c.Item));
        foreach (var o in old)
        {
            var id = o["id"]?.GetValue<string>();
            // Entries with a manifest id were rebuilt above, so changes made to them by hand do
            // not carry over; entries without an id are dropped.
            if (id == null || ourIds.Contains(id)) continue;
            var name = o["name"]?.GetValue<string>() ?? "";
            // Names stay unique: the manifest wins over an old entry, and the first of two old
            // entries wins over the second.
            if (names.Contains(name)) continue;
            names.Add(name);
            // The node still belongs to the old array, and adding a node that has a parent throws,
            // so a copy goes in.
            items.Add(o.DeepClone());
        }
        foreach (var (name, pic) in PictureItems)
        {
            // A picture already listed under this name keeps its old entry, including a source
            // changed by hand.
            if (names.Contains(name)) continue;
            names.Add(name);
            items.Add(new JsonObject { ["id"] = pic.Id, ["name"] = name, ["kind"] = "picture", ["src"] = pic.Src });
        }
        p["items"] = items;
        return p;
    }
}
