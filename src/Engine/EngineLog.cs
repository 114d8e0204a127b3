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

    public const string FileName = "mossling.log";
    /// <summary>Runs whose logs are kept: this one's <c>mossling.log</c> and the runs before as <c>mossling.1.log</c> (newest) and on.</summary>
    public const int KeptRuns = 5;
    /// <summary>A run's log stops growing here (a fault repeated every frame would otherwise fill the disk).</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    /// <summary>Log files this process has already started (a reopen in the same run goes on appending).</summary>
    static readonly HashSet<string> Started = new(StringComparer.Ordinal);
    static long _fileBytes;
    static long _fileCap = MaxFileBytes;

    /// <summary>Test seam: the next open starts a new run's file, as the next start of the program does.</summary>
    internal static void ForgetStartedFiles() { lock (Gate) Started.Clear(); }

    /// <summary>Test seam: the cap of a run's file.</summary>
    internal static long FileCap { get => _fileCap; set => _fileCap = value; }

    /// <summary>
    /// Opens (or reopens) the log file under the given folder. A run's first open moves the earlier runs'
    /// files one place down (the oldest beyond <see cref="KeptRuns"/> goes) and starts an empty file.
    /// </summary>
    internal static void OpenFile(string folder)
    {
        lock (Gate)
        {
            CloseFile();
            try
            {
                var dir = Path.Combine(folder, "logs");
                if (!Directory.Exists(dir)) StoredSettings.CreateOwnFolder(dir);
                _filePath = Path.Combine(dir, FileName);
                var firstOpen = Started.Add(_filePath);
                if (firstOpen) MoveEarlierRunsDown(dir);
                var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                var stream = new FileStream(_filePath, options);
                _fileBytes = stream.Length;
                _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                _file = null;
                Console.Error.WriteLine("log file unavailable: " + e.Message);
            }
        }
    }

    /// <summary>The name of the log of the run <paramref name="back"/> runs before this one (0: this run's).</summary>
    public static string RunFileName(int back) => back == 0 ? FileName : $"mossling.{back}.log";

    static void MoveEarlierRunsDown(string dir)
    {
        try
        {
            var oldest = Path.Combine(dir, RunFileName(KeptRuns - 1));
            if (File.Exists(oldest)) File.Delete(oldest);
            for (var back = KeptRuns - 2; back >= 0; back--)
            {
                var from = Path.Combine(dir, RunFileName(back));
                if (File.Exists(from)) File.Move(from, Path.Combine(dir, RunFileName(back + 1)), overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A log that can't be moved is appended to instead; the cap still holds for this run's part.
            Console.Error.WriteLine("earlier logs could not be moved: " + e.Message);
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

    static void WriteToFile(string line)
    {
        var bytes = Encoding.UTF8.GetByteCount(line) + 1;
        try
        {
            if (_fileBytes + bytes <= _fileCap)
            {
                _file!.WriteLine(line);
                _fileBytes += bytes;
                return;
            }
            _file!.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{LogLevel.Warning}] the log file reached its cap of {_fileCap} bytes; the rest of this run's lines go to the terminal only");
        }
        catch (IOException) { } // a full disk: the file stops here
        try { _file!.Dispose(); } catch (IOException) { }
        _file = null;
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
            if (_file != null) WriteToFile(line);
        }
    }
}
