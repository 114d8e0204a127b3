/*
 * Tests the index of uncompressed asset entries inside a package and the static
 * StreamingAssetStream that reads through it. Ordinary packages come from the platform's zip
 * writer; TestZipBuilder makes the odd or broken ones by overriding single header fields. Tests
 * either build a PackageIndex straight from a file or set PackagePath and call Initialize, in that
 * order, before reading. The static reader keeps its state between calls, so disposal resets it.
 * The last test damages a good archive in many ways and limits which errors may come out.
 */
using System.IO.Compression;
using System.Text;
using com.tavrel.sorvane.ResourceManagement;

namespace Mossling.Framework.Tests.PackageFiles;

/// <summary>The index over archive files that each test writes to its own temporary folder.</summary>
public class PackageIndexTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "mossling-zip-" + Guid.NewGuid().ToString("N"));

    public PackageIndexTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // The reader is static and Initialize does its work once, so without a reset the next test
        // would still read this test's package.
        StreamingAssetStream.ResetForTests();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// A new name for each write lets one test hold several packages side by side.
    /// </summary>
    string Write(byte[] bytes)
    {
        var path = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".apk");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A package written by the platform's own zip writer.</summary>
    static byte[] RealPackage(params (string Name, string? Text, CompressionLevel Level)[] entries)
    {
        var ms = new MemoryStream();
        // The central directory is written when the archive is disposed, so the bytes may be taken
        // only after this block. leaveOpen keeps the memory stream usable past that point.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text, level) in entries)
            {
                var e = zip.CreateEntry(name, level);
                // A null text makes an entry with no content, used for names that end in a slash;
                // an empty string opens the entry and writes zero bytes.
                if (text == null) continue;
                using var s = e.Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Five of the eight entries belong in the index. The other three are left out for different
    /// reasons: one lies under assets/bin/, one is deflated and one is outside assets/. a.txt mixes
    /// three kinds of line ending and x.txt starts with a byte order mark, for the text-reading
    /// tests.
    /// </summary>
    static readonly (string, string?, CompressionLevel)[] Standard =
    {
        ("assets/data/a.txt", "alpha\r\nline two\rthree\n", CompressionLevel.NoCompression),
        ("assets/data/b.png", "PNGDATA", CompressionLevel.NoCompression),
        ("assets/data/sub/c.txt", "charlie", CompressionLevel.NoCompression),
        ("assets/bin/Data/level0", "engine", CompressionLevel.NoCompression),
        ("assets/deflated.txt", new string('a', 4096), CompressionLevel.Optimal),
        ("assets/empty.txt", "", CompressionLevel.NoCompression),
        ("assets/x.txt", "\uFEFFtop", CompressionLevel.NoCompression),
        ("lib/native.so", "so", CompressionLevel.NoCompression),
    };

    PackageIndex Standard_() => PackageIndex.Build(Write(RealPackage(Standard)));

    /// <summary>
    /// Guards an assumption of the other tests: if the platform writer stopped storing
    /// NoCompression entries as they are, the index would skip them and those tests would fail for
    /// a misleading reason.
    /// </summary>
    [Fact]
    public void PlatformWriterStoresNoCompressionEntriesAsMethodZero()
    {
        var bytes = RealPackage(("assets/a.txt", "abc", CompressionLevel.NoCompression));
        // These four bytes open a central directory header, and the two-byte compression method
        // sits 10 bytes in, where 0 means stored.
        var at = IndexOf(bytes, new byte[] { 0x50, 0x4b, 0x01, 0x02 });
        Assert.Equal(0, BitConverter.ToUInt16(bytes, at + 10));
    }

    static int IndexOf(byte[] hay, byte[] needle)
    {
        // A needle longer than the data skips the loop and gives -1.
        for (var i = 0; i <= hay.Length - needle.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }

    [Fact]
    public void IndexesStoredAssetsOnly()
    {
        var index = Standard_();
        // Indexed paths lose the "assets" prefix but keep the slash after it.
        Assert.Equal(new[] { "/data/a.txt", "/data/b.png", "/data/sub/c.txt", "/empty.txt", "/x.txt" }, index.Paths);
    }

    /// <summary>
    /// Lookups normalise the path and ignore case: in "./data/x/../a.txt" the dot vanishes and
    /// "x/.." cancels out, leaving /data/a.txt.
    /// </summary>
    [Theory]
    [InlineData("data/a.txt")]
    [InlineData("/data/a.txt")]
    [InlineData("./data/x/../a.txt")]
    [InlineData("DATA/A.TXT")]
    public void FindsAFileByAnySpelling(string path)
    {
        var index = Standard_();
        Assert.True(index.TryGetInfo(path, out var info));
        // 22 bytes: "alpha" and its two-byte ending make 7, "line two" and its ending 9, "three"
        // and its ending 6.
        Assert.Equal(22, info.size);
        Assert.Equal("alpha\r\nline two\rthree\n", Encoding.UTF8.GetString(index.ReadAllBytes(path)));
    }

    [Fact]
    public void ReadsBytesStreamsTextAndLines()
    {
        var path = Write(RealPackage(Standard));
        // Must be set before Initialize, which asks this delegate for the package file.
        StreamingAssetStream.PackagePath = () => path;
        StreamingAssetStream.Initialize();
        Assert.Equal(path, StreamingAssetStream.Root);
        Assert.Empty(StreamingAssetStream.ReadAllBytes("empty.txt"));
        // CRLF, a lone CR and a lone LF each end a line, and the final LF adds no empty fourth
        // line.
        Assert.Equal(new[] { "alpha", "line two", "three" }, StreamingAssetStream.ReadAllLines("data/a.txt"));
        // The byte order mark is dropped from the decoded text.
        Assert.Equal("top", StreamingAssetStream.ReadAllText("x.txt"));
        using (var s = StreamingAssetStream.OpenRead("data/sub/c.txt"))
        {
            Assert.Equal(7, s.Length);
            Assert.Equal("charlie", new StreamReader(s).ReadToEnd());
        }
        // Entries left out of the index look the same as files that do not exist.
        Assert.False(StreamingAssetStream.FileExists("deflated.txt"));
        Assert.False(StreamingAssetStream.FileExists("bin/Data/level0"));
        var missing = Assert.Throws<FileNotFoundException>(() => StreamingAssetStream.ReadAllText("nope.txt"));
        // The exception carries the path as the caller wrote it, not the normalised form with a
        // leading slash.
        Assert.Equal("nope.txt", missing.FileName);
        Assert.Equal("File not found", missing.Message);
        // A missing bundle is reported as not found, while an existing file gives
        // NotSupportedException, so the lookup comes first.
        Assert.Throws<FileNotFoundException>(() => StreamingAssetStream.LoadAssetBundle("nope", 0));
        Assert.Throws<NotSupportedException>(() => StreamingAssetStream.LoadAssetBundle("x.txt", 0));
    }

    [Fact]
    public void PathGuards()
    {
        var path = Write(RealPackage(Standard));
        StreamingAssetStream.PackagePath = () => path;
        StreamingAssetStream.Initialize();
        // Null and empty are told apart: empty gives ArgumentException, null gives
        // ArgumentNullException, both naming "path".
        var empty = Assert.Throws<ArgumentException>(() => StreamingAssetStream.ReadAllBytes(""));
        Assert.StartsWith("Empty path", empty.Message);
        Assert.Equal("path", empty.ParamName);
        Assert.Equal("path", Assert.Throws<ArgumentNullException>(() => StreamingAssetStream.OpenRead(null!)).ParamName);
        Assert.Equal("path", Assert.Throws<ArgumentNullException>(() => StreamingAssetStream.GetFiles(null!, null, SearchOption.AllDirectories)).ParamName);
        // FileExists does not answer false for a bad path: an empty one, or one that climbs above
        // the root, throws.
        Assert.StartsWith("Empty or null", Assert.Throws<ArgumentException>(() => StreamingAssetStream.FileExists("")).Message);
        Assert.Equal("AAA", Assert.Throws<IOException>(() => StreamingAssetStream.FileExists("../a")).Message);
    }

    [Fact]
    public void DirectoriesAndListings()
    {
        var index = Standard_();
        Assert.True(index.DirectoryExists("data"));
        // Directory names are matched with case, unlike file lookups and search patterns.
        Assert.False(index.DirectoryExists("Data"));
        // Results keep the folder as the caller spelled it, so "data" gives "data/a.txt" and
        // "./data" gives "./data/a.txt". A null, empty or "*" pattern matches all names.
        Assert.Equal(new[] { "data/a.txt", "data/b.png" }, index.GetFiles("data", null, SearchOption.TopDirectoryOnly));
        Assert.Equal(new[] { "data/a.txt" }, index.GetFiles("data/", "*.TXT", SearchOption.TopDirectoryOnly));
        Assert.Equal(new[] { "data/a.txt", "data/sub/c.txt" }, index.GetFiles("data", "*.txt", SearchOption.AllDirectories));
        Assert.Equal(new[] { "data/b.png" }, index.GetFiles("data", "B.PNG", SearchOption.TopDirectoryOnly));
        Assert.Equal(new[] { "data/sub/c.txt" }, index.GetFiles("data/sub", "*", SearchOption.TopDirectoryOnly));
        Assert.Equal(new[] { "./data/a.txt", "./data/b.png" }, index.GetFiles("./data", "", SearchOption.TopDirectoryOnly));
        Assert.Equal(new[] { "empty.txt", "x.txt" }, index.GetFiles("/", null, SearchOption.TopDirectoryOnly));
        Assert.Throws<DirectoryNotFoundException>(() => index.GetFiles("missing", null, SearchOption.TopDirectoryOnly));
        // Naming a file as the folder is reported in the same way as a missing folder.
        Assert.Throws<DirectoryNotFoundException>(() => index.GetFiles("data/a.txt", null, SearchOption.TopDirectoryOnly));
    }

    [Fact]
    public void StoredDirectoryEntryIsNotADirectory()
    {
        var index = PackageIndex.Build(Write(RealPackage(
            ("assets/data/", null, CompressionLevel.NoCompression), ("assets/data/a.txt", "a", CompressionLevel.NoCompression))));
        // The entry is indexed as a path of its own, "/data/", and it shadows the folder implied
        // by data/a.txt. GetFiles then throws a plain IOException; Assert.Throws wants the exact
        // type, so DirectoryNotFoundException would fail here.
        Assert.Contains("/data/", index.Paths);
        Assert.False(index.DirectoryExists("data"));
        Assert.Throws<IOException>(() => index.GetFiles("data", null, SearchOption.TopDirectoryOnly));
    }

    [Fact]
    public void DuplicatePathsIgnoringCaseFailTheBuild()
    {
        var path = Write(new TestZipBuilder().Add("assets/a.txt", "1").Add("assets/A.txt", "2").Build());
        // The message names the second of the two entries, in its archive spelling.
        Assert.Equal("Paths duplicate! assets/A.txt", Assert.Throws<InvalidOperationException>(() => PackageIndex.Build(path)).Message);
    }

    [Fact]
    public void EntriesThatAreNotPlainStoredDataAreLeftOut()
    {
        // One entry for each reason to skip: method 8 is deflate, flag bit 0 marks encryption,
        // bin/ is excluded, and the capital in "Assets" shows that the prefix is matched with
        // case.
        var index = PackageIndex.Build(Write(new TestZipBuilder()
            .Add("assets/stored.txt", "s")
            .Add("assets/deflate-same-size.txt", "dd", e => e.Method = 8)
            .Add("assets/encrypted.txt", "ee", e => e.Flags = 1)
            .Add("assets/bin/x", "b")
            .Add("Assets/upper.txt", "u")
            .Build()));
        Assert.Equal(new[] { "/stored.txt" }, index.Paths);
    }

    [Fact]
    public void DataOffsetFollowsTheLocalHeadersOwnLengths()
    {
        // The local and central extra fields differ in length on purpose. The data starts after
        // the local header's 30 fixed bytes, 12 name bytes and 40 extra bytes, 82 in all; using
        // the central length would land elsewhere.
        var index = PackageIndex.Build(Write(new TestZipBuilder()
            .Add("assets/a.txt", "payload", e => { e.LocalExtra = new byte[40]; e.CentralExtra = TestZipBuilder.OtherExtra(9, 4); })
            .Build()));
        Assert.Equal("payload", Encoding.UTF8.GetString(index.ReadAllBytes("a.txt")));
    }

    [Theory]
    [InlineData("oneMore", "Number of entries does not match")]
    [InlineData("cutMidHeader", "CentralDirectoryInvalid")]
    [InlineData("badLocal", "Local file header corrupt")]
    public void BrokenDirectoriesFailWithTheirKeys(string how, string key)
    {
        // Damages the local header of the second entry alone, which shows that the build visits
        // local headers and does not trust the central directory by itself.
        var b = new TestZipBuilder().Add("assets/a.txt", "a").Add("assets/b.txt", "b", e => e.CorruptLocalSignature = how == "badLocal");
        // Claims three entries where two were written.
        if (how == "oneMore") b.EntriesOnDisk = b.EntriesTotal = 3;
        // A central header has 46 fixed bytes, and the name takes 12, so the first record stays
        // whole and the second is cut after 10 bytes.
        if (how == "cutMidHeader") b.CutCentralDirectoryAt = 46 + 12 + 10;
        var e = Assert.Throws<ZipArchiveException>(() => PackageIndex.Build(Write(b.Build())));
        Assert.Equal(key, e.Message);
        if (how == "cutMidHeader") Assert.IsType<EndOfStreamException>(e.InnerException);
    }

    [Fact]
    public void Zip64PackageIsIndexed()
    {
        var b = new TestZipBuilder().Add("assets/a.txt", "alpha", e =>
        {
            // 0xFFFFFFFF in a 32-bit field means that the real value is in the Zip64 extra field.
            // Its values here are uncompressed size 5, compressed size 5 and local header offset
            // 0, matching "alpha" as the first entry.
            e.CentralCompressedSize = e.CentralUncompressedSize = e.CentralLocalOffset = 0xFFFFFFFF;
            e.CentralExtra = TestZipBuilder.Zip64Extra(new[] { 5L, 5L, 0L });
        });
        b.Zip64 = true;
        var index = PackageIndex.Build(Write(b.Build()));
        Assert.Equal("alpha", Encoding.UTF8.GetString(index.ReadAllBytes("a.txt")));
    }

    [Fact]
    public void HeaderSizeBeyondTheFileIsNotAllocated()
    {
        // The build accepts the claimed two billion bytes; the mismatch with the four real ones
        // shows up on reading, as an EndOfStreamException.
        var index = PackageIndex.Build(Write(new TestZipBuilder()
            .Add("assets/huge", "tiny", e => e.CentralCompressedSize = e.CentralUncompressedSize = 2_000_000_000)
            .Build()));
        Assert.Throws<EndOfStreamException>(() => index.ReadAllBytes("huge"));
    }

    [Fact]
    public void InitializeBuildsOnceAndAFailedBuildLeavesReadsFailing()
    {
        var calls = 0;
        var good = Write(RealPackage(Standard));
        // The counter shows that the second Initialize does not ask for the path again.
        StreamingAssetStream.PackagePath = () => { calls++; return good; };
        StreamingAssetStream.Initialize();
        StreamingAssetStream.Initialize();
        Assert.Equal(1, calls);
        Assert.True(StreamingAssetStream.FileExists("x.txt"));

        StreamingAssetStream.ResetForTests();
        // Fifty zero bytes hold no end-of-directory signature, so the build fails at its first
        // search.
        var bad = Write(new byte[50]);
        StreamingAssetStream.PackagePath = () => bad;
        Assert.Equal("SignatureConstant", Assert.Throws<ZipArchiveException>(StreamingAssetStream.Initialize).Message);
        StreamingAssetStream.Initialize(); // never retried
        // After a failed build, reads throw with the first error as inner exception, and Root
        // still names the package that failed.
        var e = Assert.Throws<InvalidOperationException>(() => StreamingAssetStream.FileExists("x.txt"));
        Assert.Equal("package index unavailable", e.Message);
        Assert.IsType<ZipArchiveException>(e.InnerException);
        Assert.Equal(bad, StreamingAssetStream.Root);
    }

    [Fact]
    public void OffThePhoneThereIsNoPackageAndReadsSaySo()
    {
        // No package path is set, and Initialize accepts that quietly. The error waits until the
        // first read.
        StreamingAssetStream.Initialize();
        Assert.Null(StreamingAssetStream.Root);
        Assert.Throws<InvalidOperationException>(() => StreamingAssetStream.ReadAllBytes("x.txt"));
    }

    [Fact]
    public void DamagedArchivesOnlyRaiseDocumentedErrors()
    {
        var good = new TestZipBuilder().Add("assets/a.txt", "alpha").Add("assets/d/b.txt", "bravo").Add("other", "c").Build(out var cdStart);
        var cases = new List<byte[]>();
        // Takes all prefixes from zero bytes up to the full length, so the intact archive is among
        // the cases.
        for (var n = 0; n <= good.Length; n++) cases.Add(good[..n]);
        // The fixed seed makes a failing mutation repeatable.
        var rng = new Random(1234);
        // Flips one bit in each byte from the start of the central directory to the end of the
        // file.
        for (var i = (int)cdStart; i < good.Length; i++)
        {
            var flipped = good.ToArray();
            flipped[i] ^= (byte)(1 << rng.Next(8));
            cases.Add(flipped);
        }
        // The same file is overwritten for each case, which relies on Build having closed it, even
        // after a failure.
        var path = Path.Combine(_folder, "mutant.apk");
        foreach (var bytes in cases)
        {
            File.WriteAllBytes(path, bytes);
            try
            {
                var index = PackageIndex.Build(path);
                // A path made of slashes alone would trim to an empty string, which the lookup
                // refuses, so "/" is passed instead.
                foreach (var p in index.Paths) index.TryGetInfo(p.TrimEnd('/') is { Length: > 0 } q ? q : "/", out _);
            }
            catch (Exception e) when (e is ZipArchiveException or IOException or InvalidOperationException or ArgumentException)
            {
                // Exception types not listed in the filter escape and fail the test. A
                // ZipArchiveException must also carry a listed message, so a new error key has to
                // be added to KnownKeys.
                if (e is ZipArchiveException z) Assert.Contains(z.Message, KnownKeys);
            }
        }
    }

    static readonly string[] KnownKeys =
    {
        "SignatureConstant", "SplitSpanned", "FieldTooBigOffsetToZip64EOCD", "Zip64EOCDNotWhereExpected", "FieldTooBigNumEntries",
        "FieldTooBigOffsetToCD", "CDCorrupt", "FieldTooBigUncompressedSize", "FieldTooBigCompressedSize", "FieldTooBigLocalHeaderOffset",
        "FieldTooBigStartDiskNumber", "Number of entries does not match", "CentralDirectoryInvalid", "Local file header corrupt",
    };
}
