/*
 * Serves files straight out of a package archive without unpacking it. Build scans the central
 * directory once into two parallel arrays, sorted paths and their sizes, offsets and checksums,
 * which lookups then search by halving. Lookups first bring the caller's path into the index form
 * through PathUtil, so "data/a.txt" finds "/data/a.txt". ReadAllBytes and OpenRead take the
 * entry's place from TryGetInfo and open the archive anew for each call, so readers share no file
 * position.
 */
using System.Text;

namespace com.tavrel.sorvane.ResourceManagement;

/// <summary>
/// The index of one package archive: every entry stored uncompressed under "assets/" (but not under
/// "assets/bin/"), by its path without "assets", sorted ignoring case. Reads go straight to the data.
/// </summary>
internal sealed class PackageIndex
{
    internal struct PartInfo
    {
        public long size;
        /// <summary>
        /// While the index is built this is the position of the entry's local header; the last pass
        /// of the build replaces it with the position of the first data byte.
        /// </summary>
        public long offset;
        public uint crc32;
    }

    /// <summary>
    /// Inserting and searching must use this same comparer, or the binary searches would miss
    /// stored paths.
    /// </summary>
    static readonly StringComparer Order = StringComparer.OrdinalIgnoreCase;

    readonly string s_root;
    readonly string[] s_paths;
    /// <summary>
    /// Runs parallel to s_paths: the same position in both describes the same entry.
    /// </summary>
    readonly PartInfo[] s_streamingAssets;

    PackageIndex(string root, string[] paths, PartInfo[] parts)
    {
        s_root = root;
        s_paths = paths;
        s_streamingAssets = parts;
    }

    public string Root => s_root;
    internal IReadOnlyList<string> Paths => s_paths;

    /// <summary>Reads the archive's central directory and builds the index.</summary>
    public static PackageIndex Build(string packagePath)
    {
        var paths = new List<string>();
        var parts = new List<PartInfo>();
        GetStreamingAssetsInfoFromJar(packagePath, paths, parts);
        return new PackageIndex(packagePath, paths.ToArray(), parts.ToArray());
    }

    static void GetStreamingAssetsInfoFromJar(string apkPath, List<string> paths, List<PartInfo> parts)
    {
        using var stream = File.OpenRead(apkPath);
        using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        if (!stream.CanRead || !stream.CanSeek) throw new ArgumentException();

        ZipArchiveUtils.ReadEndOfCentralDirectory(stream, reader, out var expected, out var cdStart);
        try
        {
            stream.Seek(cdStart, SeekOrigin.Begin);
            long count = 0;
            while (ZipCentralDirectoryFileHeader.TryReadBlock(reader, out var header))
            {
                // Counts skipped entries too, because the expected number covers the whole
                // directory.
                count++;
                // Only entries stored as they are can be served without a decompressor.
                if (header.CompressedSize != header.UncompressedSize) continue;
                // Equal sizes alone do not prove that an entry is stored, so the method must be 0
                // as well; bit 0 of the flags marks an encrypted entry in the ZIP format.
                if (header.CompressionMethod != 0 || (header.GeneralPurposeBitFlag & 1) != 0) continue;
                var name = Encoding.UTF8.GetString(header.Filename);
                if (!name.StartsWith("assets/", StringComparison.Ordinal) || name.StartsWith("assets/bin/", StringComparison.Ordinal)) continue;
                // Cuts "assets" but keeps the slash, so "assets/data/a.txt" becomes "/data/a.txt",
                // the form NormalizeRelativePath gives.
                var path = name.Substring(6);
                var at = paths.BinarySearch(path, Order);
                // The comparer ignores case, so two names that differ only in case also count as
                // duplicates and stop the build.
                if (at >= 0) throw new InvalidOperationException("Paths duplicate! " + name);
                // A failed search returns the complement of the insertion point; inserting there
                // keeps the list sorted for the next search.
                at = ~at;
                paths.Insert(at, path);
                parts.Insert(at, new PartInfo { size = header.UncompressedSize, offset = header.RelativeOffsetOfLocalHeader, crc32 = header.Crc32 });
            }
            if (count != expected) throw new ZipArchiveException("Number of entries does not match");
        }
        catch (EndOfStreamException e)
        {
            throw new ZipArchiveException("CentralDirectoryInvalid", e);
        }

        // This waits until the directory is read to its end, because seeking to the local headers
        // would lose the place in it.
        for (var i = 0; i < parts.Count; i++)
        {
            stream.Seek(parts[i].offset, SeekOrigin.Begin);
            if (!ZipLocalFileHeader.TrySkipBlock(reader)) throw new ZipArchiveException("Local file header corrupt");
            // A local header has a name and an extra field of varying length, so the data start is
            // known only after skipping it.
            parts[i] = parts[i] with { offset = stream.Position };
        }
    }

    /// <summary>
    /// Gives false only for an unknown path; an empty one, a forbidden character or a ".." above
    /// the root throws while normalizing.
    /// </summary>
    public bool TryGetInfo(string path, out StreamingAssetStream.ReadInfo info)
    {
        var normalized = PathUtil.NormalizeRelativePath(path, false);
        var at = Array.BinarySearch(s_paths, normalized, Order);
        if (at < 0)
        {
            info = default;
            return false;
        }
        var part = s_streamingAssets[at];
        info = new StreamingAssetStream.ReadInfo(s_root, part.size, part.offset, part.crc32);
        return true;
    }

    /// <summary>The first index position under the directory, the index length when none, negative for a stored directory entry.</summary>
    public int GetDirectoryIndex(string directory)
    {
        var at = Array.BinarySearch(s_paths, directory, Order);
        if (at >= 0) return -1;
        at = ~at;
        if (at == s_paths.Length) return s_paths.Length;
        // Siblings can sort between the search point and the directory's content: for "/data",
        // "/data.txt" comes before "/data/a.txt" because "." sorts before "/". The loop steps over
        // them until a path has a slash right after the directory name.
        for (; at < s_paths.Length && s_paths[at].StartsWith(directory, StringComparison.Ordinal); at++)
        {
            if (directory.EndsWith('/') || (s_paths[at].Length > directory.Length && s_paths[at][directory.Length] == '/')) return at;
        }
        return s_paths.Length;
    }

    public bool DirectoryExists(string path)
    {
        var at = GetDirectoryIndex(PathUtil.NormalizeRelativePath(path, true));
        return at >= 0 && at < s_paths.Length;
    }

    public string[] GetFiles(string path, string? searchPattern, SearchOption option)
    {
        if (path == null) throw new ArgumentNullException(nameof(path));
        var dir = PathUtil.NormalizeRelativePath(path, true);
        var first = GetDirectoryIndex(dir);
        if (first < 0) throw new IOException();
        if (first == s_paths.Length) throw new DirectoryNotFoundException();

        Func<string, bool> filter;
        if (string.IsNullOrEmpty(searchPattern) || searchPattern == "*") filter = _ => true;
        else if (searchPattern.Contains('*') || searchPattern.Contains('?'))
        {
            var regex = PathUtil.WildcardToRegex(searchPattern);
            filter = regex.IsMatch;
        }
        else filter = name => string.Equals(name, searchPattern, StringComparison.OrdinalIgnoreCase);

        var results = new List<string>();
        string? prefix = null;
        // The directory ends in "/" here, so "/data/" does not run on into "/database/x".
        for (var i = first; i < s_paths.Length && s_paths[i].StartsWith(dir, StringComparison.Ordinal); i++)
        {
            var rest = s_paths[i].Substring(dir.Length);
            string fileName;
            var slash = rest.LastIndexOf('/');
            if (slash >= 0)
            {
                // A slash in the remainder means that the file lies in a subdirectory.
                if (option == SearchOption.TopDirectoryOnly) continue;
                fileName = rest[(slash + 1)..];
            }
            else fileName = rest;
            // The pattern is tested against the bare file name, not against its subdirectories.
            if (!filter(fileName)) continue;
            // Only a leading "/" goes: "data/sub" must answer "data/sub/c.txt", not "datasub/c.txt".
            prefix ??= StripLeadingSlash(PathUtil.FixTrailingDirectorySeparators(path));
            // Results start with the path as the caller wrote it, not with its normalized form,
            // and keep any subdirectories.
            results.Add(PathUtil.CombineSlash(prefix, rest));
        }
        return results.ToArray();
    }

    static string StripLeadingSlash(string s) => s.StartsWith('/') ? s[1..] : s;

    public byte[] ReadAllBytes(string path)
    {
        var info = GetInfoOrThrow(path);
        using var file = File.OpenRead(info.readPath);
        if (info.offset != 0 && file.Seek(info.offset, SeekOrigin.Begin) != info.offset) throw new IOException();
        // An array is allocated with an int length at most, so a larger entry is refused before
        // the allocation.
        if (info.size > int.MaxValue) throw new IOException();
        // The header's size is only believed as far as the file reaches.
        if (info.size > file.Length - info.offset) throw new EndOfStreamException();
        var data = new byte[info.size];
        var done = 0;
        // Read may return fewer bytes than asked for, so it is repeated until the array is full.
        while (done < data.Length)
        {
            var n = file.Read(data, done, data.Length - done);
            if (n == 0) throw new EndOfStreamException();
            done += n;
        }
        return data;
    }

    public Stream OpenRead(string path)
    {
        var info = GetInfoOrThrow(path);
        var file = File.OpenRead(info.readPath);
        try
        {
            // The returned stream takes over the file handle and closes it; the catch below is for
            // a constructor that fails before that.
            return new ReadOnlyStream(file, info.offset, info.size, leaveOpen: false);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    internal StreamingAssetStream.ReadInfo GetInfoOrThrow(string path)
    {
        if (!TryGetInfo(path, out var info)) throw new FileNotFoundException("File not found", path);
        return info;
    }
}
