using System.Text;

namespace Mossling.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine's log: standard output plus a log file in the data folder. Tests read the recent lines.
/// </summary>
public static class EngineLog
{
    const int KeepLines = 4000;
    static readonly object Gate = new();
    static readonly List<LogLine> Recent = new();
    static StreamWriter? _file;
    static string? _filePath;

    /// <summary>Lines at or above this level reach stdout and the file; every line is kept in memory.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;
    public static bool EchoToConsole { get; set; } = true;

    public static IReadOnlyList<LogLine> Lines { get { lock (Gate) return Recent.ToArray(); } }

    public static string? FilePath => _filePath;

    static long _written;
    /// <summary>Lines written since the program started (a frame that wrote one did one-off work).</summary>
    public static long Written => Interlocked.Read(ref _written);

    public static void Clear() { lock (Gate) Recent.Clear(); }

    public static bool Contains(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public static void Debug(string text) => Write(LogLevel.Debug, text);
    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);
    public static void Error(Exception e) => Write(LogLevel.Error, e.ToString());
    public static void Error(string text, Exception e) => Write(LogLevel.Error, text + "\n" + e);

    /// <summary>Opens (or reopens) the log file under the given folder.</summary>
    internal static void OpenFile(string folder)
    {
        lock (Gate)
        {
            CloseFile();
            try
            {
                var dir = Path.Combine(folder, "logs");
                Directory.CreateDirectory(dir);
                _filePath = Path.Combine(dir, "mossling.log");
                _file = new StreamWriter(new FileStream(_filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                _file = null;
                Console.Error.WriteLine("log file unavailable: " + e.Message);
            }
        }
    }

    internal static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    static void Write(LogLevel level, string text)
    {
        text ??= "";
        Interlocked.Increment(ref _written);
        lock (Gate)
        {
            Recent.Add(new LogLine(level, text));
            if (Recent.Count > KeepLines) Recent.RemoveRange(0, Recent.Count - KeepLines);
            if (level < MinimumLevel) return;
            var line = $"{DateTime.Now:HH:mm:ss.fff} [{level}] {text}";
            if (EchoToConsole)
            {
                if (level >= LogLevel.Warning) Console.Error.WriteLine(line); else Console.WriteLine(line);
            }
            try { _file?.WriteLine(line); } catch (IOException) { }
        }
    }
}
