namespace Mossling.Engine;

/// <summary>
/// Whether the game's saves reach the disk, for both stores (the engine's settings and the framework's
/// file). A disk that can't be written fails the same way many times a minute; the log gets one line per
/// distinct cause (expected file-system failures without a stack trace), the game is told once when saves
/// start failing so it can tell the player, and one line says when a file is saved again.
/// </summary>
public static class SaveHealth
{
    /// <summary>Per file that fails: its latest cause, the causes already logged and the failed attempts.</summary>
    sealed class FileFailures
    {
        public SaveTrouble Latest = null!;
        public readonly HashSet<string> Reported = new(StringComparer.Ordinal);
        public int Attempts;
    }

    static readonly Dictionary<string, FileFailures> ByPath = new(StringComparer.Ordinal);

    /// <summary>The latest cause while any save fails; null while they all go through.</summary>
    public static SaveTrouble? Trouble { get; private set; }

    /// <summary>Saves have started failing (raised when the first file starts failing, with its cause).</summary>
    public static event Action<SaveTrouble>? Failing;

    /// <summary>Every file that failed has been saved again.</summary>
    public static event Action? Recovered;

    /// <summary>Failed attempts since the file was last saved.</summary>
    public static int FailedAttempts(string path) => ByPath.TryGetValue(path, out var f) ? f.Attempts : 0;

    /// <summary>Forgets the failures of an earlier run (the listeners stay).</summary>
    internal static void Reset()
    {
        ByPath.Clear();
        Trouble = null;
    }

    /// <summary>A save of <paramref name="path"/> failed with <paramref name="e"/>: logged once per cause.</summary>
    public static SaveTrouble Failed(string path, Exception e)
    {
        var trouble = SaveTrouble.Of(e, path);
        var first = Trouble == null;
        if (!ByPath.TryGetValue(path, out var failing)) ByPath[path] = failing = new FileFailures();
        failing.Attempts++;
        failing.Latest = trouble;
        Trouble = trouble;
        // Expected causes count by their kind; a fault by what it says.
        var cause = trouble.Expected ? trouble.Kind.ToString() : $"{e.GetType().FullName}\u0000{e.Message}";
        if (failing.Reported.Add(cause))
        {
            if (trouble.Expected)
                EngineLog.Warning($"progress could not be saved to {path}: {trouble.Describe()} ({e.Message}); " +
                                  "the game keeps it in memory and tries again now and then, and at quit");
            else EngineLog.Error($"progress could not be saved to {path}", e);
        }
        if (first) Failing?.Invoke(trouble);
        return trouble;
    }

    /// <summary>A save of <paramref name="path"/> went through; after failures one line says so.</summary>
    public static void Succeeded(string path)
    {
        if (!ByPath.Remove(path, out var failing)) return;
        EngineLog.Info($"progress is being saved again to {path} after {failing.Attempts} failed attempt{(failing.Attempts == 1 ? "" : "s")}");
        Trouble = ByPath.Count == 0 ? null : ByPath.Values.Last().Latest;
        if (Trouble == null) Recovered?.Invoke();
    }
}
