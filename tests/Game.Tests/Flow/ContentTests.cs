/*
 * Checks the game's text tables against each other, against the UI package and against key lists
 * written out here. Rows loads and parses a JSON table and fails on a missing or empty one, so the
 * loops over its rows cannot pass without checking anything. Ending keys have the form level,
 * number, underscore, result, where 1 is the win and negative numbers are losses. The string
 * tables are XML instead, one per language code, and their keys point at text fields inside
 * package items. Adding a level, ending or hint means changing both the table and the expectations
 * here.
 */
using System.Xml;
using System.Xml.Linq;
using Mossling.Engine;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Game.Tests.Flow;

/// <summary>The game's text content: complete in five languages and matching what the code and levels ask for.</summary>
public sealed class ContentTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test, so each test has its own host, which Dispose
    /// ends.
    /// </summary>
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The 43 losing endings that have an achievement row of their own. "level4_-3" is ending -3 of
    /// level 4; level 4's ending -2 is in SharedAway instead.
    /// </summary>
    static readonly string[] Losses =
    {
        "level2_-1", "level2_-2", "level3_-1", "level4_-1", "level4_-3", "level5_-1", "level5_-2", "level6_-1",
        "level6_-2", "level7_-1", "level7_-3", "level8_-2", "level9_-1", "level9_-2", "level10_-1", "level10_-2",
        "level11_-1", "level11_-2", "level12_-1", "level13_-1", "level14_-1", "level14_-2", "level14_-3",
        "level15_-2", "level16_-1", "level17_-1", "level17_-2", "level18_-1", "level21_-1", "level22_-2",
        "level23_-2", "level25_-1", "level26_-1", "level27_-1", "level29_-2", "level29_-3", "level30_-1",
        "level31_-2", "level31_-3", "level32_-2", "level34_-2", "level35_-2", "level36_-2",
    };

    // losing endings recorded under another ending's achievement: they must have no row of their own
    static readonly string[] SharedAway =
    {
        "level3_-2", "level4_-2", "level5_-3", "level6_-3", "level7_-2", "level8_-1", "level15_-1", "level18_-2",
        "level19_-2", "level22_-1", "level23_-1", "level24_-1", "level26_-2", "level27_-2", "level28_-1",
        "level29_-1", "level30_-2", "level30_-3", "level31_-1", "level32_-1", "level33_-1", "level34_-1",
        "level35_-1", "level36_-1", "level37_-1", "level38_-1", "level39_-1",
    };

    static List<T> Rows<T>(string name) where T : class
    {
        var text = GameResources.LoadText(name);
        Assert.False(string.IsNullOrWhiteSpace(text), name + " is missing");
        var rows = TableJson.ParseRows<T>(text);
        Assert.NotEmpty(rows);
        return rows;
    }

    [Fact]
    public void LevelTableHasFortyNamedLevels()
    {
        var rows = Rows<LevelScenes>("LevelScenes");
        // The sequences are compared in order, so the rows must run from 1 to 40 in the file as
        // well as be complete.
        Assert.Equal(Enumerable.Range(1, 40).Select(i => i.ToString()), rows.Select(r => r.Index));
        Assert.Equal(Enumerable.Range(1, 40).Select(i => "level" + i), rows.Select(r => r.SceneName));
        foreach (var r in rows)
            foreach (var name in new[] { r.Name, r.Name_japan, r.Name_english, r.Name_traditionalChinese, r.Name_korean })
                Assert.False(string.IsNullOrWhiteSpace(name), "level " + r.Index + " lacks a name");
        Assert.Equal(40, rows.Select(r => r.Name_english).Distinct().Count());
    }

    [Fact]
    public void AchievementTableHoldsExactlyTheEndingsLevelsRecord()
    {
        var rows = Rows<Achievements>("Achievements");
        // 40 wins and 43 losses make 83 expected rows.
        var expected = Enumerable.Range(1, 40).Select(i => $"level{i}_1").Concat(Losses).ToHashSet();
        // The set cannot hold duplicates, so a repeated row in the table shows up as a higher
        // count here.
        Assert.Equal(expected.Count, rows.Count);
        Assert.Equal(expected.OrderBy(k => k), rows.Select(r => r.Index!).OrderBy(k => k));
        // The rows already equal the expected keys, so this fails when a key has been put in both
        // Losses and SharedAway.
        Assert.Empty(rows.Select(r => r.Index).Intersect(SharedAway));
        foreach (var r in rows)
        {
            // A win such as "level4_1" needs type "1"; a loss such as "level4_-1" ends in "-1" and
            // needs "0".
            Assert.Equal(r.Index!.EndsWith("_1") ? "1" : "0", r.Type);
            foreach (var t in new[] { r.Content, r.Content_japan, r.Content_english, r.Content_traditionalChinese, r.Content_korean })
                Assert.False(string.IsNullOrWhiteSpace(t), r.Index + " lacks a text");
        }
    }

    [Fact]
    public void EveryEndingNamesAPictureOfThePackage()
    {
        // The package registry is static, so it is reset and the package added before a picture
        // URL can be resolved to an item.
        UiRuntime.Reset();
        Assert.NotNull(UiPackages.Add("UIWimbrel"));
        foreach (var r in Rows<Achievements>("Achievements"))
        {
            var item = UiPackages.ItemByUrl(r.TipURL);
            Assert.True(item != null, r.Index + ": no item " + r.TipURL);
            Assert.Equal(UiItemKind.Picture, item!.Kind);
            Assert.True(File.Exists(Path.Combine(item.Package.Folder, "pictures", item.PictureSource!)), r.Index + ": picture missing");
        }
    }

    [Fact]
    public void TextTableHasTheDialogTextsAndTwoHintsPerLevel()
    {
        var rows = Rows<LevelTips>("textChinese");
        // 4 dialog keys and 2 hints for each of 40 levels make 84 rows. Both sides are sorted
        // before comparing, so row order is free, but a missing, extra or repeated key fails.
        var keys = new[] { "notice", "ItemsMoreThanFour", "watchVideoGetHelp", "areYouSureToDropIt" }
            .Concat(Enumerable.Range(1, 40).SelectMany(i => new[] { $"level{i}_1", $"level{i}_2" })).ToList();
        Assert.Equal(keys.OrderBy(k => k), rows.Select(r => r.level!).OrderBy(k => k));
        foreach (var r in rows)
            foreach (var t in new[] { r.tip, r.tip_japane, r.tip_english, r.tip_traditionalChinese, r.tip_korean })
                Assert.False(string.IsNullOrWhiteSpace(t), r.level + " lacks a text");
        // the second hint says more than the first
        foreach (var i in Enumerable.Range(1, 40))
            Assert.NotEqual(rows.First(r => r.level == $"level{i}_1").tip_english, rows.First(r => r.level == $"level{i}_2").tip_english);
    }

    [Fact]
    public void StringTablesAgreeAcrossLanguagesAndNameRealTexts()
    {
        UiRuntime.Reset();
        var pkg = UiPackages.Add("UIWimbrel")!;
        HashSet<string>? first = null;
        foreach (var code in Language.Instance.languages)
        {
            var text = GameResources.LoadText(code);
            Assert.False(string.IsNullOrWhiteSpace(text), code + " string table is missing");
            // With DTDs prohibited, a table that contains a DOCTYPE makes the reader throw, which
            // fails the test.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit };
            using var reader = XmlReader.Create(new StringReader(text!), settings);
            var entries = XDocument.Load(reader).Root!.Elements("string").ToList();
            Assert.All(entries, e => Assert.False(string.IsNullOrWhiteSpace(e.Value), code + ": " + e.Attribute("name")?.Value));
            var keys = entries.Select(e => e.Attribute("name")!.Value).ToHashSet();
            // Building the set drops repeated names, so a smaller set than the entry list reveals
            // a duplicate key.
            Assert.Equal(entries.Count, keys.Count);
            // The first language read becomes the reference, and the later ones must have exactly
            // its keys.
            first ??= keys;
            Assert.Equal(first.OrderBy(k => k), keys.OrderBy(k => k));
        }
        foreach (var key in first!)
        {
            // A key is an item id, a hyphen and a child name: "ab12-n3" means child "n3" of item
            // "ab12". The cut is at the first hyphen, so later ones belong to the child name. A
            // key without a hyphen gives -1, and the slice below throws.
            var cut = key.IndexOf('-');
            var item = pkg.GetItemById(key[..cut]);
            Assert.True(item != null, key + ": no such item");
            // The id only finds the item; the object is created by the item's name, and its child
            // must be a text field.
            var obj = pkg.CreateObject(item!.Name) as UiComponent;
            Assert.True(obj?.GetChild(key[(cut + 1)..]) is UiTextField, key + ": no such text");
            obj!.Dispose();
        }
    }
}
