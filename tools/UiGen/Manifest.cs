using System.Text.Json;
using System.Text.Json.Serialization;

namespace Mossling.Tools.UiGen;

/// <summary>The frozen element lists of every package item, as the binding classes need them.</summary>
public sealed class Manifest
{
    [JsonPropertyName("packages")] public List<PackageInfo> Packages { get; set; } = new();
    [JsonPropertyName("binders")] public Dictionary<string, List<string>> Binders { get; set; } = new();
    [JsonPropertyName("classes")] public List<ClassInfo> Classes { get; set; } = new();

    public static Manifest Load(string path)
    {
        var m = JsonSerializer.Deserialize<Manifest>(File.ReadAllText(path))
                ?? throw new InvalidDataException("empty manifest: " + path);
        return m;
    }

    public string PackageId(string package) =>
        Packages.First(p => p.Name == package).Id;

    public ClassInfo? Find(string package, string className) =>
        Classes.FirstOrDefault(c => c.Namespace == package && c.Class == className);

    public IEnumerable<ClassInfo> OfPackage(string package) => Classes.Where(c => c.Namespace == package);
}

public sealed class PackageInfo
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("id")] public string Id { get; set; } = "";
}

public sealed class ClassInfo
{
    [JsonPropertyName("namespace")] public string Namespace { get; set; } = "";
    [JsonPropertyName("class")] public string Class { get; set; } = "";
    [JsonPropertyName("item")] public string Item { get; set; } = "";
    [JsonPropertyName("id")] public string Id { get; set; } = "";
    /// <summary>component, button, slider or progressbar.</summary>
    [JsonPropertyName("base")] public string Base { get; set; } = "component";
    /// <summary>Name of the item's description file (and its pictures' folder) when the item name isn't a good file name.</summary>
    [JsonPropertyName("file")] public string? File { get; set; }
    [JsonPropertyName("controllers")] public List<string> Controllers { get; set; } = new();
    [JsonPropertyName("children")] public List<ChildInfo> Children { get; set; } = new();
    [JsonPropertyName("transitions")] public List<string> Transitions { get; set; } = new();

    public bool BindsNothing => Controllers.Count == 0 && Children.Count == 0 && Transitions.Count == 0;
}

public sealed class ChildInfo
{
    /// <summary>The element name as the package carries it (may hold a blank).</summary>
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    /// <summary>image, text, clip, group, graph, loader, list or input; null when the child is another item.</summary>
    [JsonPropertyName("kind")] public string? Kind { get; set; }
    /// <summary>Binding class of the child item (same package), when the child is an item.</summary>
    [JsonPropertyName("class")] public string? Class { get; set; }
}

public static class Naming
{
    /// <summary>Field of an element: "m_" + name with blanks and '+' turned into '_'.</summary>
    public static string Field(string elementName) => "m_" + Safe(elementName);

    /// <summary>Class of an item: "UI_" + name with blanks and '+' turned into '_'.</summary>
    public static string ClassOf(string itemName) => "UI_" + Safe(itemName);

    /// <summary>File name of an item description (and, after "UI_", of its class): the manifest's file name for it,
    /// else the class name without "UI_".</summary>
    public static string FileOf(ClassInfo c) => c.File ?? c.Class.Substring(3);

    static string Safe(string s) => s.Replace(' ', '_').Replace('+', '_');
}
