/*
 * Runs the generator twice in a temporary repository, changes files between the runs and checks
 * which changes survive. The constructor lays out a folder, a solution file and a copy of the real
 * manifest, and the first run creates the rest. Asset files count as hand work and are kept or
 * mended, while binding classes are always rewritten from the manifest.
 */
using System.Text.Json.Nodes;
using Mossling.Tools.UiGen;

namespace Mossling.Game.Tests.UI;

/// <summary>The generator completes a package without undoing hand work.</summary>
public class GeneratorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random suffix gives every test its own
    /// folder.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "mossling-uigen-" + Guid.NewGuid().ToString("N"));

    public GeneratorTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "tools/UiGen"));
        File.WriteAllText(Path.Combine(_root, "Mossling.slnx"), "<Solution />");
        File.Copy(Path.Combine(UiScope.RepositoryRoot, ClassWriter.ManifestPath), Path.Combine(_root, ClassWriter.ManifestPath));
    }

    public void Dispose()
    {
        // A file still in use must not fail a test that has passed, so an IOException during
        // cleanup is ignored.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    string Items(string file) => Path.Combine(_root, "assets/UI/UIWimbrel/items", file + ".json");
    string Pictures(string path) => Path.Combine(_root, "assets/UI/UIWimbrel/pictures", path);

    [Fact]
    public void Hand_edited_files_are_kept_and_only_broken_element_lists_are_mended()
    {
        Generator.Run(_root, TextWriter.Null);
        var m = Generator.LoadManifest(_root);

        // a drawn look with the right elements: left alone to the byte
        var cabinet = Items("small_cabinet");
        // The inserted // line would be lost if the file were parsed and written again, so finding
        // it unchanged later proves the file was not rewritten.
        var drawn = File.ReadAllText(cabinet).Replace("\"size\": [", "// drawn by hand\n  \"size\": [");
        File.WriteAllText(cabinet, drawn);

        // a look whose element list went wrong: elements put back in order, kept entries keep their look
        var bg = Items("Background4");
        var o = (JsonObject)JsonText.Parse(File.ReadAllText(bg))!;
        var kids = o["children"]!.AsArray();
        ((JsonObject)kids[1]!)["src"] = "rooms/hall_middle.svg";
        // Together with the new src this makes three kinds of damage: a missing element, an edited
        // one and a foreign one at the end. The removed node is kept for comparison.
        var first = kids[0]!;
        kids.RemoveAt(0);
        kids.Add(new JsonObject { ["name"] = "extra", ["kind"] = "image" });
        File.WriteAllText(bg, JsonText.Write(o));

        // a picture drawn over a placeholder, and a placeholder deleted on purpose
        File.WriteAllText(Pictures("huotui/n0.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\"><circle r=\"5\"/></svg>");
        File.Delete(Pictures("TV_control/n25.svg"));
        // a generated class edited by hand goes back to what the manifest says
        var cls = Path.Combine(_root, "src/Game/ui/UIWimbrel/UI_huotui.cs");
        File.AppendAllText(cls, "// stray edit\n");

        Generator.Run(_root, TextWriter.Null);

        Assert.Equal(drawn, File.ReadAllText(cabinet));
        var mended = (JsonObject)JsonText.Parse(File.ReadAllText(bg))!;
        Assert.Empty(Generator.ElementProblems(m, "UIWimbrel", m.Find("UIWimbrel", "UI_Background4")!, mended));
        // The edited entry is back at index 1 because the missing one was restored in front of it,
        // and it still has its own src.
        Assert.Equal("rooms/hall_middle.svg", mended["children"]![1]!["src"]!.GetValue<string>());
        Assert.Equal(first.ToJsonString(), mended["children"]![0]!.ToJsonString());
        Assert.StartsWith("<svg xmlns=\"http://www.w3.org/2000/svg\"><circle", File.ReadAllText(Pictures("huotui/n0.svg")));
        // A deleted picture stays deleted, unlike the list element above, which the second run
        // puts back.
        Assert.False(File.Exists(Pictures("TV_control/n25.svg")));
        Assert.Equal(ClassWriter.WriteClass(m, m.Find("UIWimbrel", "UI_huotui")!), File.ReadAllText(cls));
    }

    [Fact]
    public void Package_file_keeps_items_added_by_hand()
    {
        Generator.Run(_root, TextWriter.Null);
        var path = Path.Combine(_root, "assets/UI/UIWimbrel/package.json");
        var pkg = (JsonObject)JsonText.Parse(File.ReadAllText(path))!;
        pkg["items"]!.AsArray().Add(new JsonObject { ["id"] = "aw01", ["name"] = "ending 1", ["kind"] = "picture", ["src"] = "endings/1.svg" });
        File.WriteAllText(path, JsonText.Write(pkg));

        Generator.Run(_root, TextWriter.Null);

        var items = ((JsonObject)JsonText.Parse(File.ReadAllText(path))!)["items"]!.AsArray();
        Assert.Contains(items, i => i!["id"]!.GetValue<string>() == "aw01" && i["src"]!.GetValue<string>() == "endings/1.svg");
        // An item without a kind counts as a component. Leaving out pictures, 472 shows that the
        // second run neither lost nor doubled a class item.
        Assert.Equal(472, items.Count(i => (i!["kind"]?.GetValue<string>() ?? "component") != "picture"));
    }
}
