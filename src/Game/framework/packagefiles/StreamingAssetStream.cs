using System.Text;
using Mossling.Engine;

namespace com.tavrel.sorvane.ResourceManagement;

/// <summary>
/// Files stored uncompressed inside the installed package archive, read without unpacking it.
/// The index is built once per process; off the phone there is no package archive and the index
/// stays absent, so reads fail with "package index unavailable".
/// </summary>
public static class StreamingAssetStream
{
    public readonly record struct ReadInfo(string readPath, long size, long offset, uint crc32);

    static bool isInitialized;

    static StreamingAssetStream() => EngineRuntime.OnReset(ApkImpl.Reset);

    /// <summary>Where the package archive is: on a phone the engine's data path; elsewhere none.</summary>
    internal static Func<string?> PackagePath { get; set; } = DefaultPackagePath;

    static string? DefaultPackagePath() => AppFacts.Platform == PlatformCode.Android ? AppFacts.DataPath : null;

    public static string? Root => ApkImpl.Root;

    public static void Initialize()
    {
        if (isInitialized) return;
        isInitialized = true;
        var path = PackagePath();
        if (path == null) return;
        ApkImpl.Initialize(path, null);
    }

    public static bool FileExists(string path) => ApkImpl.Index.TryGetInfo(path, out _);

    public static bool DirectoryExists(string path) => ApkImpl.Index.DirectoryExists(path);

    public static byte[] ReadAllBytes(string path)
    {
        Guard(path);
        return ApkImpl.Index.ReadAllBytes(path);
    }

    public static Stream OpenRead(string path)
    {
        Guard(path);
        return ApkImpl.Index.OpenRead(path);
    }

    /// <summary>UTF-8 text unless a leading byte-order mark names another encoding.</summary>
    public static TextReader OpenText(string path)
    {
        var stream = OpenRead(path);
        try
        {
            return new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    public static string ReadAllText(string path)
    {
        using var reader = OpenText(path);
        return reader.ReadToEnd();
    }

    public static string[] ReadAllLines(string path)
    {
        using var reader = OpenText(path);
        var lines = new List<string>();
        string? line;
        while ((line = reader.ReadLine()) != null) lines.Add(line);
        return lines.ToArray();
    }

    public static string[] GetFiles(string path) => GetFiles(path, null, SearchOption.TopDirectoryOnly);
    public static string[] GetFiles(string path, string? searchPattern) => GetFiles(path, searchPattern, SearchOption.TopDirectoryOnly);
    public static string[] GetFiles(string path, string? searchPattern, SearchOption searchOption) =>
        ApkImpl.Index.GetFiles(path, searchPattern, searchOption);

    /// <summary>Resource bundles live only in a phone's package; this engine has no bundle loader.</summary>
    public static object LoadAssetBundle(string path, uint crc)
    {
        ApkImpl.Index.GetInfoOrThrow(path);
        throw new NotSupportedException("resource bundles are not supported on this platform");
    }

    public static object LoadAssetBundleAsync(string path, uint crc) => LoadAssetBundle(path, crc);

    static void Guard(string path)
    {
        if (path == null) throw new ArgumentNullException(nameof(path));
        if (path.Length == 0) throw new ArgumentException("Empty path", nameof(path));
    }

    internal static void ResetForTests()
    {
        isInitialized = false;
        PackagePath = DefaultPackagePath;
        ApkImpl.Reset();
    }

    public static class ApkImpl
    {
        static string? s_root;
        static PackageIndex? s_index;
        static Exception? s_failure;

        public static string? Root => s_root;

        internal static PackageIndex Index =>
            s_index ?? throw new InvalidOperationException("package index unavailable", s_failure);

        /// <summary>Builds the index of the package archive. A failure is kept and passed on; it is never retried.</summary>
        public static void Initialize(string path, string? unused)
        {
            s_root = path;
            try
            {
                s_index = PackageIndex.Build(path);
            }
            catch (Exception e)
            {
                s_failure = e;
                throw;
            }
        }

        internal static void Reset()
        {
            s_root = null;
            s_index = null;
            s_failure = null;
            isInitialized = false;
        }
    }
}
