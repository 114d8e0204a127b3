using System.Reflection;
using System.Text;

namespace Mossling.Engine;

/// <summary>
/// Files shipped with the game under assets/. Text and byte resources come from assets/Resources and are
/// named by path, with or without extension. Paths that would leave their folder are refused.
/// </summary>
public static class GameResources
{
    static string? _assetsRoot;

    /// <summary>The assets/ folder: MOSSLING_ASSETS, else found beside or above the program, else the source tree.</summary>
    public static string AssetsRoot
    {
        get => _assetsRoot ??= FindAssetsRoot();
        set => _assetsRoot = Path.GetFullPath(value);
    }

    public static string ResourcesRoot => Path.Combine(AssetsRoot, "Resources");

    public static string? LoadText(string path)
    {
        var bytes = LoadBytes(path);
        if (bytes == null) return null;
        var text = new UTF8Encoding(false).GetString(bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    public static byte[]? LoadBytes(string path)
    {
        var file = ResolveResource(path);
        if (file == null) return null;
        try { return File.ReadAllBytes(file); }
        catch (IOException e) { EngineLog.Error($"resource '{path}' could not be read: {e.Message}"); return null; }
    }

    public static bool Exists(string path) => ResolveResource(path) != null;

    /// <summary>A full path of a file under assets/, or null when the path would leave it.</summary>
    public static string? AssetPath(string relative) => Inside(AssetsRoot, relative);

    static string? ResolveResource(string path)
    {
        var exact = Inside(ResourcesRoot, path);
        if (exact == null) return null;
        if (File.Exists(exact)) return exact;
        // Resources are asked for without extension ("LevelScenes", "iOSConfig/TenjinConf").
        var dir = Path.GetDirectoryName(exact);
        var stem = Path.GetFileName(exact);
        if (dir == null || !Directory.Exists(dir)) return null;
        return Directory.EnumerateFiles(dir)
            .Where(f => Path.GetFileNameWithoutExtension(f) == stem)
            .OrderBy(f => f, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    static string? Inside(string root, string relative)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative) || relative.Contains('\0'))
        {
            EngineLog.Warning($"resource path refused: '{relative}'");
            return null;
        }
        var fullRoot = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        if (!full.StartsWith(fullRoot, StringComparison.Ordinal))
        {
            EngineLog.Warning($"resource path refused: '{relative}' leaves its folder");
            return null;
        }
        return full;
    }

    static string FindAssetsRoot()
    {
        var env = Environment.GetEnvironmentVariable("MOSSLING_ASSETS");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "Resources"))) return candidate;
        }
        var repo = typeof(GameResources).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "MosslingRepositoryRoot")?.Value;
        if (repo != null && Directory.Exists(Path.Combine(repo, "assets"))) return Path.Combine(repo, "assets");
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
