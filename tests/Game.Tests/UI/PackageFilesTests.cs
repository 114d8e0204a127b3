/*
 * Reads each package's JSON files and pictures from disk and holds them against the manifest and
 * the binding classes. Most tests are theories with one row per package, and the larger ones
 * gather problems in a list, so one failure can show up to forty at once. Only the validator test
 * loads a package through the toolkit; the others parse the files themselves through Read.
 */
using System.Text.Json.Nodes;
using Mossling.Toolkit;
using Mossling.Tools.UiGen;

namespace Mossling.Game.Tests.UI;

/// <summary>The package description on disk against the element lists of the binding classes.</summary>
public class PackageFilesTests
{
    static readonly string Root = UiScope.RepositoryRoot;
    static readonly Manifest M = Generator.LoadManifest(Root);

    /// <summary>
    /// An array, a plain value or null at the top level fails with the path in the message, so
    /// callers can index into the result directly.
    /// </summary>
    static JsonObject Read(string path) =>
        JsonText.Parse(File.ReadAllText(path)) as JsonObject ?? throw new Xunit.Sdk.XunitException("not an object: " + path);

    public static IEnumerable<object[]> Packages() => M.Packages.Select(p => new object[] { p.Name });

    [Theory]
    [MemberData(nameof(Packages))]
    public void Toolkit_validator_accepts_the_package_against_the_binding_classes(string package)
    {
        // The scope starts without package or registrations, since the test adds the package of
        // its own row.
        using var ui = new UiScope(addPackage: false, bind: false);
        var pkg = UiPackages.Add(package);
        Assert.NotNull(pkg);
        // Classes are matched to the package by namespace, which has the same name as the package.
        var types = typeof(UIWimbrel.UIWimbrelBinder).Assembly.GetTypes().Where(t => t.Namespace == package);
        var problems = UiPackageValidator.Validate(pkg!, types);
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(40)));
    }

    [Theory]
    [MemberData(nameof(Packages))]
    public void Every_item_file_holds_exactly_the_bound_elements(string package)
    {
        var dir = Generator.PackageDir(Root, package);
        var problems = new List<string>();
        foreach (var c in M.OfPackage(package))
        {
            var path = Path.Combine(dir, "items", Naming.FileOf(c) + ".json");
            // Recorded and skipped, because reading a missing file would throw and hide the
            // problems of the remaining classes.
            if (!File.Exists(path)) { problems.Add($"{c.Class}: no item file"); continue; }
            var o = Read(path);
            if (o["name"]?.GetValue<string>() != c.Item) problems.Add($"{c.Class}: name is not \"{c.Item}\"");
            problems.AddRange(Generator.ElementProblems(M, package, c, o).Select(e => $"{c.Class}: {e}"));
            // A branch variant must hold the same elements as the base item, or the index-based
            // binding would go wrong on it. The name is compared only in the base file.
            foreach (var branch in BranchFiles(dir, Naming.FileOf(c)))
                problems.AddRange(Generator.ElementProblems(M, package, c, Read(branch)).Select(e => $"{branch}: {e}"));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(40)));
    }

    /// <summary>
    /// Yields one path for each branch folder that has its own version of the item, and nothing
    /// when the package has no branches.
    /// </summary>
    static IEnumerable<string> BranchFiles(string dir, string file)
    {
        var b = Path.Combine(dir, "branches");
        if (!Directory.Exists(b)) yield break;
        foreach (var d in Directory.GetDirectories(b))
        {
            var f = Path.Combine(d, "items", file + ".json");
            if (File.Exists(f)) yield return f;
        }
    }

    [Theory]
    [MemberData(nameof(Packages))]
    public void Package_file_lists_every_item_with_its_id_and_kind_in_id_order(string package)
    {
        var pkg = Read(Path.Combine(Generator.PackageDir(Root, package), "package.json"));
        Assert.Equal(package, pkg["name"]!.GetValue<string>());
        Assert.Equal(M.PackageId(package), pkg["id"]!.GetValue<string>());
        var items = pkg["items"]!.AsArray().OfType<JsonObject>().ToList();
        var comps = items.Where(i => (i["kind"]?.GetValue<string>() ?? "component") != "picture").ToList();
        var want = M.OfPackage(package).OrderBy(c => c.Id, StringComparer.Ordinal).ToList();
        // Only the wanted list is sorted, so this also checks that the file itself lists its
        // components in ordinal id order.
        Assert.Equal(want.Select(c => (c.Id, c.Item, c.Base)),
            comps.Select(i => (i["id"]!.GetValue<string>(), i["name"]!.GetValue<string>(), i["kind"]?.GetValue<string>() ?? "component")));
        var ids = items.Select(i => i["id"]!.GetValue<string>()).ToList();
        // Ids and names are checked over pictures as well, because both kinds share one item list
        // and are looked up in it together.
        Assert.Equal(ids.Count, ids.Distinct().Count());
        var names = items.Select(i => i["name"]!.GetValue<string>()).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Packages))]
    public void Every_picture_item_and_url_an_item_names_exists(string package)
    {
        var dir = Generator.PackageDir(Root, package);
        var pkg = Read(Path.Combine(dir, "package.json"));
        var items = pkg["items"]!.AsArray().OfType<JsonObject>().ToList();
        // ToDictionary throws on a repeated id, so a duplicate ends this test at once instead of
        // joining the problem list.
        var byId = items.ToDictionary(i => i["id"]!.GetValue<string>());
        var byName = items.Select(i => i["name"]!.GetValue<string>()).ToHashSet();
        var problems = new List<string>();
        var prefix = "ui://" + M.PackageId(package);

        // Null means that no picture is named, which is allowed. The file is looked for only when
        // the path stays inside the package.
        void Picture(string where, string? path)
        {
            if (path == null) return;
            if (path.Contains("..") || Path.IsPathRooted(path)) problems.Add($"{where}: picture path {path} leaves the package");
            else if (!File.Exists(Path.Combine(dir, "pictures", path))) problems.Add($"{where}: no picture {path}");
        }
        void Url(string where, string? url)
        {
            if (string.IsNullOrEmpty(url)) return;
            if (url.StartsWith(prefix) && byId.ContainsKey(url.Substring(prefix.Length))) return;
            if (url.StartsWith("ui://" + package + "/") && byName.Contains(url.Substring(package.Length + 6))) return;
            problems.Add($"{where}: {url} names no item of the package");
        }
        // A reference may be a URL or a bare item name, and only the bare name is looked up here.
        void Item(string where, string? item)
        {
            if (item == null) return;
            if (item.StartsWith("ui://")) Url(where, item);
            else if (!byName.Contains(item)) problems.Add($"{where}: no item \"{item}\"");
        }
        void Child(string where, JsonObject ch)
        {
            Item(where, ch["item"]?.GetValue<string>());
            Item(where, ch["default"]?.GetValue<string>());
            Picture(where, ch["src"]?.GetValue<string>());
            Url(where, ch["url"]?.GetValue<string>());
            Url(where, ch["icon"]?.GetValue<string>());
            // Frames are either a list of paths or one pattern whose # stands for the frame
            // number. A pattern "a#.svg" with count 3 needs a0.svg, a1.svg and a2.svg; without a
            // count nothing is looked up.
            switch (ch["frames"])
            {
                case JsonArray frames:
                    foreach (var f in frames) Picture(where, f?.GetValue<string>());
                    break;
                case JsonValue pattern:
                    var count = ch["count"]?.GetValue<int>() ?? 0;
                    for (int i = 0; i < count; i++) Picture(where, pattern.GetValue<string>().Replace("#", i.ToString()));
                    break;
            }
            // List entries can name the same things as children, so they go through Child again,
            // to any depth.
            foreach (var li in (ch["items"] as JsonArray)?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>())
                Child(where + " list item", li);
        }

        foreach (var i in items.Where(i => i["kind"]?.GetValue<string>() == "picture"))
            Picture("picture item " + i["name"], i["src"]?.GetValue<string>());
        var files = Directory.GetFiles(Path.Combine(dir, "items"), "*.json").ToList();
        // Branch files are searched through all subfolders, and their references are resolved
        // against the same pictures and items as those of the base files.
        if (Directory.Exists(Path.Combine(dir, "branches")))
            files.AddRange(Directory.GetFiles(Path.Combine(dir, "branches"), "*.json", SearchOption.AllDirectories));
        foreach (var f in files)
        {
            var o = Read(f);
            var where = Path.GetRelativePath(dir, f);
            foreach (var ch in (o["children"] as JsonArray)?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>())
                Child($"{where} {ch["name"]}", ch);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(40)));
    }

    [Fact]
    public void Every_button_item_has_its_button_controller_and_every_view_its_three_pages()
    {
        var dir = Generator.PackageDir(Root, "UIWimbrel");
        foreach (var c in M.OfPackage("UIWimbrel"))
        {
            var o = Read(Path.Combine(dir, "items", Naming.FileOf(c) + ".json"));
            var ctrls = o["controllers"]!.AsArray().OfType<JsonObject>().ToList();
            // Position matters as well as presence: the controller named "button" has to be the
            // first one.
            if (c.Base == "button") Assert.Equal("button", ctrls[0]["name"]!.GetValue<string>());
            if (Layout.IsView(c))
            {
                var pages = ctrls[0]["pages"]!;
                // Pages may be written as a list or as a plain number, and either way has to come
                // to three.
                Assert.Equal(3, pages is JsonArray a ? a.Count : pages.GetValue<int>());
                // The first child is the board. Its xy gear on the first controller is what moves
                // it when the page changes.
                Assert.NotNull(o["children"]![0]!["gears"]?[c.Controllers[0]]?["xy"]);
            }
        }
    }
}
