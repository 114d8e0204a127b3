/*
 * Turns an item's name into its package.json id, then joins that id to an element name to find the
 * text in a language's XML string table.
 */
using System.Text.Json;
using System.Xml.Linq;
using Mossling.Engine;

namespace Mossling.Game.Tests.Screens;

/// <summary>Looks up what a language's string table gives an element of a package item.</summary>
public static class StringTables
{
    public static string ItemId(string itemName)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameResources.AssetsRoot, "UI", "UIWimbrel", "package.json")));
        foreach (var it in doc.RootElement.GetProperty("items").EnumerateArray())
            if (it.GetProperty("name").GetString() == itemName) return it.GetProperty("id").GetString()!;
        throw new KeyNotFoundException(itemName);
    }

    public static string? Entry(string language, string itemName, string element)
    {
        var xml = GameResources.LoadText(language) ?? throw new FileNotFoundException(language);
        // Id "ab1" and element "n87" give "ab1-n87".
        var key = ItemId(itemName) + "-" + element;
        // A missing key gives null, while an unknown item or unloaded table throws above; of
        // duplicates, the first wins.
        return XDocument.Parse(xml).Root!.Elements("string").FirstOrDefault(e => (string?)e.Attribute("name") == key)?.Value;
    }
}
