/*
 * Regenerates the binding classes in memory and compares them with the committed files, then pins
 * the manifest's totals, binder order and naming. The tests write nothing to disk; stale files are
 * renewed by running the generator. They share one manifest loaded from the repository root, so an
 * intended change to it may also need new numbers here.
 */
using Mossling.Tools.UiGen;

namespace Mossling.Game.Tests.UI;

/// <summary>The committed binding classes are exactly what the generator writes from the manifest.</summary>
public class GeneratedBindingsTests
{
    static readonly string Root = UiScope.RepositoryRoot;
    static readonly Manifest M = Generator.LoadManifest(Root);

    [Fact]
    public void Committed_classes_equal_the_generator_output()
    {
        var expected = ClassWriter.Generate(M);
        var stale = new List<string>();
        // Keys are paths relative to the repository root and values are whole file texts. The
        // comparison is exact, so even a changed line ending counts as stale.
        foreach (var (rel, text) in expected)
        {
            var path = Path.Combine(Root, rel);
            if (!File.Exists(path) || File.ReadAllText(path) != text) stale.Add(rel);
        }
        Assert.True(stale.Count == 0,
            $"{stale.Count} generated files differ from the manifest (run `dotnet run --project tools/UiGen`): "
            + string.Join(", ", stale.Take(10)));

        // nothing generated lingers that the manifest no longer names
        foreach (var p in M.Packages)
        {
            var dir = Path.Combine(Root, "src/Game/ui", p.Name);
            // Only files directly in the package folder are listed, and a handwritten .cs file
            // there fails too. Backslashes are replaced because the keys use forward slashes.
            foreach (var f in Directory.GetFiles(dir, "*.cs"))
                Assert.Contains(Path.GetRelativePath(Root, f).Replace('\\', '/'), expected.Keys);
        }
    }

    [Fact]
    public void Manifest_has_the_package_totals()
    {
        Assert.Equal(476, M.Classes.Count);
        Assert.Equal(472, M.OfPackage("UIWimbrel").Count());
        // Two more than the 472 classes, because two classes stand in the binder list twice. The 4
        // of DownLoad make up the rest of the 476.
        Assert.Equal(474, M.Binders["UIWimbrel"].Count);
        Assert.Equal(4, M.Binders["DownLoad"].Count);
        Assert.Equal(116, M.Classes.Sum(c => c.Controllers.Count));
        Assert.Equal(2493, M.Classes.Sum(c => c.Children.Count)); // the stamina effect's chip and the daily reward's card included
        Assert.Equal(779, M.Classes.Sum(c => c.Transitions.Count));
        Assert.Equal(1247, M.Classes.Sum(c => c.Children.Count(ch => ch.Class != null)));
        Assert.Equal(new Dictionary<string, int> { ["component"] = 465, ["button"] = 9, ["slider"] = 1, ["progressbar"] = 1 },
            M.Classes.GroupBy(c => c.Base).ToDictionary(g => g.Key, g => g.Count()));
        Assert.Equal(new[] { "UI_Component7", "UI_empty", "UI_empty1", "UI_empty2", "UI_empty3", "UI_empty7", "UI_guizizuoce" },
            M.Classes.Where(c => c.BindsNothing).Select(c => c.Class).OrderBy(x => x, StringComparer.Ordinal));
    }

    [Fact]
    public void Binder_order_is_ascending_by_item_id_except_the_two_early_duplicates()
    {
        var order = M.Binders["UIWimbrel"];
        var ids = order.Select(c => M.Find("UIWimbrel", c)!.Id).ToList();
        Assert.Equal("UI_code2_1", order[74]);
        Assert.Equal("UI_code2_1", order[347]);
        Assert.Equal("UI_Component1", order[152]);
        Assert.Equal("UI_Component1", order[155]);
        // Dropping positions 74 and 152 removes the early copies, while the later ones at 347 and
        // 155 stay. The remaining 472 ids must then ascend in ordinal order.
        var rest = ids.Where((_, i) => i != 74 && i != 152).ToList();
        Assert.Equal(rest.OrderBy(x => x, StringComparer.Ordinal), rest);
        Assert.Equal(472, order.Distinct().Count());
    }

    [Theory]
    [InlineData("UI_TV_control", "TV control")]
    [InlineData("UI_erha_idle_glasses", "erha_idle+glasses")]
    [InlineData("UI_clothes_cabinet_1", "clothes cabinet 1")]
    public void Class_names_come_from_item_names(string cls, string item)
    {
        // Blanks and plus signs both turn into underscores, so an item name can't be worked out
        // from its class name and has to be looked up in the manifest.
        Assert.Equal(item, M.Find("UIWimbrel", cls)!.Item);
        Assert.Equal(cls, Naming.ClassOf(item));
    }

    [Fact]
    public void Element_name_with_a_blank_binds_under_an_underscored_field()
    {
        var text = ClassWriter.WriteClass(M, M.Find("UIWimbrel", "UI_content31")!);
        // The field's type comes from the child's class and its name from the element, which is
        // why kill_medicine and bad_medicine differ.
        Assert.Contains("public UI_kill_medicine m_bad_medicine", text);
        Assert.Contains(M.Find("UIWimbrel", "UI_content31")!.Children, c => c.Name == "bad medicine");
    }
}
