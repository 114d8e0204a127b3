/*
 * Checks the way from a package folder to living objects: finding items by name or URL, building
 * them, binding generated classes to them, and what happens when data is missing or wrong. The
 * fixture has already added the test package, without binding; a test that needs the typed classes
 * calls TestPkgBinder.BindAll first, and one that wants the plain kinds doesn't. Tests of altered
 * data work on a copy in the temp folder and reset the toolkit before adding it. FormatDocTests
 * holds the written format description to the same reader.
 */
using Mossling.Engine;
using TestPkg;

namespace Mossling.Toolkit.Tests;

public class PackageTests : ToolkitTest
{
    [Fact]
    public void Adding_an_added_package_returns_it_unchanged()
    {
        var again = UiPackages.AddFromFolder(PackageFolder);
        Assert.Same(Pkg, again);
        Assert.Single(UiPackages.All);
        Assert.Equal(12, Pkg.Items.Count);
    }

    [Theory]
    [InlineData("TestPkg", "Nope")]
    [InlineData("NoSuchPackage", "Prop")]
    public void Creation_of_a_missing_package_or_item_is_null(string package, string item)
    {
        Assert.Null(UiPackages.CreateObject(package, item));
    }

    [Fact]
    public void Items_are_found_by_name_with_blanks_and_by_url()
    {
        var tv = UiPackages.CreateObject("TestPkg", "TV control");
        Assert.NotNull(tv);
        Assert.Equal("TV control", tv!.Name);
        Assert.Equal("TV control", tv.PackageItemName);
        // An item URL is the scheme, the package id tstpkg01 and the item id a7 run together; the
        // form with a slash uses the two names instead.
        Assert.Equal("ui://tstpkg01a7", tv.ResourceUrl);
        Assert.Equal("TV control", UiPackages.CreateObjectFromUrl("ui://tstpkg01a7")!.PackageItemName);
        Assert.Equal("TV control", UiPackages.CreateObjectFromUrl("ui://TestPkg/TV control")!.PackageItemName);
        // A known package with an unknown item id, then a known id under another scheme: both give
        // null, not an exception.
        Assert.Null(UiPackages.CreateObjectFromUrl("ui://tstpkg01zz"));
        Assert.Null(UiPackages.CreateObjectFromUrl("http://tstpkg01a7"));
    }

    [Fact]
    public void Unregistered_items_come_out_as_their_base_kind()
    {
        Assert.IsType<UiComponent>(UiPackages.CreateObject("TestPkg", "Prop"));
        Assert.IsType<UiButton>(UiPackages.CreateObject("TestPkg", "Btn"));
        Assert.IsType<UiSlider>(UiPackages.CreateObject("TestPkg", "Slider1"));
        Assert.IsType<UiProgressBar>(UiPackages.CreateObject("TestPkg", "Bar"));
        // With no class registered the item is built as a plain UiComponent, which can't be cast
        // to UI_Prop.
        Assert.Throws<InvalidCastException>(() => UI_Prop.CreateInstance());
    }

    [Fact]
    public void Factory_applies_on_every_creation_path_and_children_are_bound_before_the_parents_hook()
    {
        TestPkgBinder.BindAll();
        // A static counter outlives the test that raised it, so it has to start from zero here.
        UI_Prop.Hooks = 0;
        var board = UI_Board.CreateInstance()!;                       // by name
        Assert.True(board.ChildrenWereBound);
        Assert.IsType<UI_Prop>(board.m_n1);                           // as a child
        Assert.Same(board.GetChildAt(2), board.m_bad_medicine);
        Assert.Equal("bad medicine", board.m_bad_medicine.Name);      // element name kept apart from the field
        Assert.All(board.m_n6.Children, c => Assert.IsType<UI_Slot>(c)); // list items from the package and "count"
        Assert.Equal(3, board.m_n6.NumChildren);
        // Growing from 3 to 5 makes the missing items itself; index 4 is the last of them and must
        // be of the registered class as well.
        board.m_n6.NumItems = 5;                                       // NumItems
        Assert.IsType<UI_Slot>(board.m_n6.GetChildAt(4));
        Assert.IsType<UI_Prop>(board.m_n5.Component);                 // as a loader's content
        Assert.IsType<UI_Prop>(UiPackages.CreateObjectFromUrl(UI_Prop.URL)); // by URL
        Assert.Equal(4, UI_Prop.Hooks);                               // n1, bad medicine, loader's, by URL: once each
        Assert.Equal("n1", board.m_n1.Name);
        Assert.Equal("Prop", board.m_n1.PackageItemName);
    }

    [Fact]
    public void Binding_by_index_reports_out_of_range_and_invalid_cast()
    {
        // Registering doesn't check the class; a mismatch between its fields and the item's
        // children shows when an object is created.
        UiFactory.Register(UI_Prop.URL, () => new UI_PropWrongKind());
        Assert.Throws<InvalidCastException>(() => UiPackages.CreateObject("TestPkg", "Prop"));
        UiFactory.Register("ui://tstpkg01a2", () => new UI_SlotTooMany()); // re-registering replaces
        Assert.Throws<ArgumentOutOfRangeException>(() => UiPackages.CreateObject("TestPkg", "Slot"));
        var plain = new UiComponent();
        // Index 0 is already out of range on a component with no controllers or transitions: the
        // getters by index throw, they don't return null.
        Assert.Throws<ArgumentOutOfRangeException>(() => plain.GetControllerAt(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => plain.GetTransitionAt(0));
    }

    [Fact]
    public void A_malformed_item_gives_null_and_a_log_line()
    {
        Assert.Null(UiPackages.CreateObject("TestPkg", "Broken"));
        Assert.True(EngineLog.Contains("Broken"));
    }

    [Fact]
    public void An_item_that_contains_itself_is_cut_off_with_a_log_line()
    {
        var loop = (UiComponent)UiPackages.CreateObject("TestPkg", "Loop")!;
        // The outer Loop gets its inner one, but that inner one is left empty, which ends the
        // recursion at the first repeat.
        var inner = (UiComponent)loop.GetChildAt(0);
        Assert.Equal(0, inner.NumChildren);
        Assert.True(EngineLog.Contains("contains itself"));
    }

    [Fact]
    public void Removing_a_package_keeps_its_objects_working()
    {
        TestPkgBinder.BindAll();
        var board = OnRoot(UI_Board.CreateInstance()!);
        // Ends creation from the package, while objects made earlier keep their controllers,
        // transitions and pictures.
        UiPackages.Remove("TestPkg");
        Assert.Null(UiPackages.CreateObject("TestPkg", "Prop"));
        board.m_c1.SelectedIndex = 1;
        board.m_n1.m_open.Play();
        Seconds(1);
        Assert.Equal(1, board.m_n1.m_c1.SelectedIndex);
        Assert.NotNull(board.m_n1.m_n0.Picture);
        // Arguments are evaluated from left to right, so the package is added again before Get
        // looks for it. The creation that follows shows that the class registrations outlasted the
        // removal.
        Assert.Same(UiPackages.AddFromFolder(PackageFolder), UiPackages.Get("TestPkg"));
        Assert.NotNull(UI_Board.CreateInstance());
    }

    [Fact]
    public void Branch_overrides_items_and_pictures_and_falls_back_to_the_default()
    {
        var cn = (UiComponent)UiPackages.CreateObject("TestPkg", "TV control")!;
        // The branch is read when an object is created. The asserts come after it is set back to
        // the default, so they also show that finished objects keep the texts and pictures they
        // were made with.
        UiPackages.Branch = "English";
        var en = (UiComponent)UiPackages.CreateObject("TestPkg", "TV control")!;
        var prop = (UiComponent)UiPackages.CreateObject("TestPkg", "Prop")!;  // no English item: default file
        UiPackages.Branch = "Korean";                                          // a branch the package lacks
        var ko = (UiComponent)UiPackages.CreateObject("TestPkg", "TV control")!;
        UiPackages.Branch = UiPackages.DefaultBranch;

        Assert.Equal("遥控器", ((UiTextField)cn.GetChildAt(0)).Text);
        Assert.Equal("Remote", ((UiTextField)en.GetChildAt(0)).Text);
        Assert.Equal("遥控器", ((UiTextField)ko.GetChildAt(0)).Text);
        Assert.Equal(44, ((UiImage)en.GetChildAt(1)).Picture!.Width);          // English picture
        // Description and picture fall back separately: Prop has no English description, yet its
        // picture is the English one, 44 wide where the default is 40.
        Assert.Equal(44, ((UiImage)prop.GetChildAt(0)).Picture!.Width);
        Assert.Equal(40, ((UiImage)cn.GetChildAt(1)).Picture!.Width);
        Assert.Equal(40, ((UiImage)ko.GetChildAt(1)).Picture!.Width);
    }

    [Fact]
    public void String_tables_replace_texts_of_components_created_afterwards_only()
    {
        var before = (UiComponent)UiPackages.CreateObject("TestPkg", "TV control")!;
        // The key is made of the item id a7 and the child's name n0.
        UiStrings.SetSource("<resources><string name=\"a7-n0\">리모컨</string></resources>");
        var after = (UiComponent)UiPackages.CreateObject("TestPkg", "TV control")!;
        Assert.Equal("遥控器", ((UiTextField)before.GetChildAt(0)).Text);
        Assert.Equal("리모컨", ((UiTextField)after.GetChildAt(0)).Text);

        // A source that can't be read also drops the table set before it, so a new object shows
        // the package's own text again.
        UiStrings.SetSource("<resources><string name=");                     // unreadable: logged, no table
        Assert.Equal(0, UiStrings.Count);
        Assert.Equal("遥控器", ((UiTextField)((UiComponent)UiPackages.CreateObject("TestPkg", "TV control")!).GetChildAt(0)).Text);
    }

    [Fact]
    public void Fonts_resolve_by_name_alias_and_default()
    {
        UiFonts.Register(new UiFont("Arial", "/fonts/arial.ttf"), "Cute");
        // Default is a name and may be set before a font of that name is registered. Until then
        // Resolve gives a font with the name alone; afterwards unknown names get the registered
        // file.
        UiFonts.Default = "方正喵呜体";
        var tv = (UiComponent)UiPackages.CreateObject("TestPkg", "TV control")!;
        Assert.Equal("/fonts/arial.ttf", ((UiTextField)tv.GetChildAt(0)).ResolvedFont.File); // "Cute" is an alias
        Assert.Equal("方正喵呜体", UiFonts.Resolve(null).Name);
        UiFonts.Register(new UiFont("方正喵呜体", "/fonts/cute.ttf"));
        Assert.Equal("/fonts/cute.ttf", UiFonts.Resolve("Unknown").File);
        UiConfig.ModalLayerColor = UiColor.FromRgb(186, 85, 211, 0.4f);
        // Alpha is given as a fraction and kept as a byte: 0.4 * 255 = 102.
        Assert.Equal(102, UiConfig.ModalLayerColor.A);
    }

    [Fact]
    public void Kinds_take_what_the_package_says()
    {
        // Built before BindAll, so the children are the toolkit's own kinds and are found by their
        // element names, not through typed fields.
        var board = (UiComponent)UiPackages.CreateObject("TestPkg", "Board")!;
        var text = (UiTextField)board.GetChild("n3")!;
        Assert.Equal(("hello", 20f, UiAlign.Center), (text.Text, text.FontSize, text.Align));
        Assert.Equal(new UiColor(255, 0, 0), text.Color);
        var graph = (UiGraph)board.GetChild("n4")!;
        Assert.Equal((UiShape.Ellipse, new UiColor(0, 255, 0, 128), 2f), (graph.Shape, graph.FillColor, graph.LineSize));
        var clip = (UiMovieClip)board.GetChild("n9")!;
        Assert.Equal(3, clip.Frames.Count);
        Assert.Equal((16f, 16f), (clip.Width, clip.Height));
        Assert.Equal(new Vector2(40, 30), ((UiImage)((UiComponent)board.GetChild("n1")!).GetChildAt(0)).Size); // SVG size
        var btn = (UiButton)board.GetChild("n10")!;
        Assert.Equal("ui://tstpkg01p0", btn.Icon);
        Assert.Equal("a.svg", btn.IconLoader!.Picture!.Name);
        Assert.Equal(new Vector2(10, 0), btn.IconLoader.ContentPosition);  // 40x30 fits 60x30 unscaled, centred
        Assert.IsType<UiInputField>(board.GetChild("n11"));
        Assert.Same(btn.ButtonController, btn.GetController("button")); // the kind's set-up ran before the hook
        TestPkgBinder.BindAll();
        Assert.True(((UI_Btn)UiPackages.CreateObject("TestPkg", "Btn")!).HadKindSetUpInHook);
        var slider = (UiSlider)UiPackages.CreateObject("TestPkg", "Slider1")!;
        // At value 50 of 100 the bar is 100 wide, half of its full 200, and the grip's left edge
        // lies 5 before the bar's end.
        Assert.Equal((50d, 100f, 95f), (slider.Value, slider.Bar!.Width, slider.Grip!.X));
        var bar = (UiProgressBar)UiPackages.CreateObject("TestPkg", "Bar")!;
        Assert.Equal("25%", bar.TitleField!.Text);
        // The board was never put on the root, yet its clip moves on with the clock, here to the
        // last of its three frames.
        Seconds(0.25f);
        Assert.Equal(2, clip.Frame);
    }

    [Fact]
    public void A_loader_shows_a_picture_given_by_code_in_place_of_its_url()
    {
        var loader = (UiLoader)((UiComponent)UiPackages.CreateObject("TestPkg", "Board")!).GetChild("n5")!;
        // Kept now because the loader lets go of its component when the texture is set, and the
        // test must still see that it was disposed.
        var shown = loader.Component!;
        loader.Texture = UiTexture.From(new Picture(50, 20));
        Assert.Null(loader.Url);
        Assert.Null(loader.Component);
        Assert.True(shown.IsDisposed);
        // A 50 x 20 picture at (25, 40) has the same space on both sides in a 100 x 100 box: it is
        // centred and not stretched.
        Assert.Equal((V(25, 40), V(50, 20)), (loader.ContentPosition, loader.ContentSize));
        // Url and Texture exclude each other: setting one clears the other.
        loader.Url = "ui://tstpkg01p0";
        Assert.Null(loader.Texture);
        Assert.Equal("a.svg", loader.Picture!.Name);
        loader.Url = "ui://tstpkg01nothing";
        Assert.Null(loader.Picture);
        Assert.Equal("ui://tstpkg01nothing", loader.Url);               // read back for a log line
    }

    [Fact]
    public void Validator_accepts_the_test_package_and_names_each_fault()
    {
        // The classes whose fields the validator compares with the package's items, by position,
        // name and kind.
        var types = new[] { typeof(UI_Prop), typeof(UI_Board), typeof(UI_Slot), typeof(UI_Btn) };
        var problems = UiPackageValidator.Validate(Pkg, types);
        // Single fails on none as well as on several and returns the one entry, so the broken item
        // must be reported and nothing else.
        var only = Assert.Single(problems);
        Assert.StartsWith("item \"Broken\" (主干): unreadable", only);

        // a copy with an element renamed, a picture missing and children swapped
        var dir = Path.Combine(Path.GetTempPath(), "tk-validate-" + Guid.NewGuid().ToString("N"));
        CopyDir(PackageFolder, dir);
        File.Delete(Path.Combine(dir, "items", "Broken.json"));
        var prop = Path.Combine(dir, "items", "Prop.json");
        // Plain text replacement: if the spacing or order of keys in Prop.json changes, nothing is
        // replaced and the asserts below fail for want of findings. The first edit alone causes
        // three of them: the wrong name, the wrong kind and the missing picture.
        File.WriteAllText(prop, File.ReadAllText(prop)
            .Replace("\"name\": \"n1\", \"kind\": \"image\", \"src\": \"b.svg\"", "\"name\": \"n9\", \"kind\": \"text\", \"src\": \"gone.svg\"")
            .Replace("\"gears\": { \"c1\": { \"visible\": [0] } }", "\"gears\": { \"c1\": { \"visble\": [0] } }"));
        // Forgets the package the fixture added, so that the copy, which has the same name, is
        // read from its own folder.
        UiRuntime.Reset();
        var copy = UiPackages.AddFromFolder(dir)!;
        var found = UiPackageValidator.Validate(copy, types);
        // Done before the asserts, so a failing one leaves no folder behind.
        Directory.Delete(dir, true);
        Assert.Contains(found, p => p.Contains("no items/Broken.json"));
        Assert.Contains(found, p => p.Contains("missing picture \"gone.svg\""));
        Assert.Contains(found, p => p.Contains("child 1 is \"m_n9\", field is m_n1"));
        Assert.Contains(found, p => p.Contains("child 1 \"n9\" is text, field m_n1 is UiImage"));
        Assert.Contains(found, p => p.Contains("child \"n0\" gear c1: unknown key \"visble\""));
    }

    [Theory]
    [InlineData("tv_remote", true)]    // the package names the file
    [InlineData("../TV_control", false)] // a file outside items/ is refused: the item name's file is used
    [InlineData("", false)]
    public void An_item_can_name_its_own_description_file(string file, bool used)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tk-file-" + Guid.NewGuid().ToString("N"));
        CopyDir(PackageFolder, dir);
        var manifest = Path.Combine(dir, "package.json");
        // Adds a "file" key to the item's manifest entry. The doubled braces are literal ones in
        // the interpolated string, and the searched text must match the manifest to the letter.
        File.WriteAllText(manifest, File.ReadAllText(manifest)
            .Replace("{ \"id\": \"a7\", \"name\": \"TV control\" }", $"{{ \"id\": \"a7\", \"name\": \"TV control\", \"file\": \"{file}\" }}"));
        // Where the name is to be refused the description stays under its usual name, so the
        // fallback has something to find.
        if (used) File.Move(Path.Combine(dir, "items", "TV_control.json"), Path.Combine(dir, "items", file + ".json"));
        UiRuntime.Reset();
        // Cleared just before the package is added, so the error searched for below can come only
        // from adding it or creating the item.
        EngineLog.Clear();
        var copy = UiPackages.AddFromFolder(dir)!;
        var item = copy.Items.Single(i => i.Name == "TV control");
        // Created while the folder still exists; it is deleted on the next line.
        var made = UiPackages.CreateObject(copy.Name, "TV control");
        Directory.Delete(dir, true);

        // The default file name is the item's name with the blank turned into an underscore. A
        // refused name costs an error line but not the item.
        Assert.Equal(used ? file : "TV_control", item.FileName);
        Assert.NotNull(made);
        Assert.Equal(!used, EngineLog.Lines.Any(l => l.Level == LogLevel.Error && l.Text.Contains("unusable file")));
    }

    /// <summary>
    /// Copies a folder tree into a new one. File.Copy makes no folders and throws if the target
    /// file exists, so the folders come first and callers pass a path with a fresh GUID. Paths are
    /// mapped by replacing the source path in each, which needs from to be spelled as the listed
    /// paths begin.
    /// </summary>
    static void CopyDir(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        // Needed for a source without subfolders, where the loop above creates nothing; it does no
        // harm if the folder exists.
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }
}

/// <summary>
/// Reads the example out of the format document itself, so an edit to the document or to the reader
/// that parts the two fails here.
/// </summary>
public class FormatDocTests : ToolkitTest
{
    [Fact]
    public void The_worked_example_of_the_format_document_reads_as_described()
    {
        var doc = File.ReadAllText(Path.Combine(GameResources.AssetsRoot, "UI", "README.md"));
        // Looks for the heading first, so that earlier code blocks are passed over. If the heading
        // is gone, at is -1 and the next search throws.
        var at = doc.IndexOf("## Worked example", StringComparison.Ordinal);
        var start = doc.IndexOf("```jsonc", at, StringComparison.Ordinal) + "```jsonc".Length;
        // The JSON lies between the end of the opening fence and the next fence; start already
        // points past the fence's eight characters.
        var json = doc.Substring(start, doc.IndexOf("```", start, StringComparison.Ordinal) - start);
        var d = DescriptionReader.ReadItem(json, "README example");
        Assert.Equal("small cabinet", d.Name);
        // Names are compared as whole ordered lists, since generated classes bind by index and a
        // changed order would matter as much as a changed name.
        Assert.Equal(new[] { "c1" }, d.Controllers.Select(c => c.Name));
        Assert.Equal(new[] { "n0", "n1", "n2" }, d.Children.Select(c => c.Name));
        Assert.Equal(new[] { "selected", "open" }, d.Transitions.Select(t => t.Name));
        Assert.Equal(new[] { "shut", "open" }, d.Controllers[0].Pages);
    }
}
