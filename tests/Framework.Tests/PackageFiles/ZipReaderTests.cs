/*
 * Checks the zip reading helpers against archives from TestZipBuilder, both well formed and
 * damaged. Eocd and EocdFails run the end record reader over a whole archive, while ReadHeader
 * walks from the directory start to one central header. Refused archives are compared by exception
 * message, which is a short key such as "SplitSpanned", so these tests fix the keys as well as the
 * exception type. The last test covers the lock helpers and has nothing to do with zip files.
 */
using System.IO.Compression;
using System.Text;
using com.tavrel.sorvane.ResourceManagement;

namespace Mossling.Framework.Tests.PackageFiles;

public class ZipReaderTests
{
    static (long Entries, long CdStart) Eocd(byte[] archive)
    {
        var ms = new MemoryStream(archive);
        using var reader = new BinaryReader(ms);
        ZipArchiveUtils.ReadEndOfCentralDirectory(ms, reader, out var n, out var cd);
        return (n, cd);
    }

    /// <summary>
    /// Assert.Throws accepts exactly ZipArchiveException, so a plain IOException escaping from the
    /// reader fails the test.
    /// </summary>
    static ZipArchiveException EocdFails(byte[] archive) => Assert.Throws<ZipArchiveException>(() => Eocd(archive));

    /// <summary>
    /// Gives a new builder on each call, so overrides set by one test never reach another.
    /// </summary>
    static TestZipBuilder Three() => new TestZipBuilder()
        .Add("assets/a.txt", "alpha").Add("assets/data/b.txt", "bravo").Add("other/c.bin", new byte[] { 1, 2, 3 });

    /// <summary>
    /// Checks the builder with the platform's own reader. If this fails, failures in the other
    /// tests may come from the builder and not from the code they test.
    /// </summary>
    [Fact]
    public void BuilderOutputIsARealZip()
    {
        var b = Three();
        b.ArchiveComment = Encoding.ASCII.GetBytes("hello");
        using var zip = new ZipArchive(new MemoryStream(b.Build()), ZipArchiveMode.Read);
        Assert.Equal(new[] { "assets/a.txt", "assets/data/b.txt", "other/c.bin" }, zip.Entries.Select(e => e.FullName));
        using var r = new StreamReader(zip.Entries[1].Open());
        Assert.Equal("bravo", r.ReadToEnd());
    }

    /// <summary>
    /// 70,000 appended bytes are more than the longest archive comment (65,535), so a backward
    /// search that stops at the comment limit would miss the end record.
    /// </summary>
    public static TheoryData<string> Surroundings => new() { "plain", "comment100", "appended70000", "prefixed" };

    [Theory]
    [MemberData(nameof(Surroundings))]
    public void FindsTheEndRecordPastCommentsAndAppendedBytes(string how)
    {
        var b = Three();
        if (how == "comment100") b.ArchiveComment = Enumerable.Repeat((byte)'c', 100).ToArray();
        if (how == "appended70000") b.Trailing = new byte[70000];
        if (how == "prefixed") b.Prefix = new byte[33];
        var bytes = b.Build(out var cdStart);
        Assert.Equal((3L, cdStart), Eocd(bytes));
    }

    [Fact]
    public void TooShortAndSignaturelessFilesFail()
    {
        // The end record takes 22 bytes, so 10 cannot hold one. 18 bytes is the record without its
        // 4-byte signature, and the expected key shows that this length already counts as a
        // missing signature and not as a file too short.
        var e = EocdFails(new byte[10]);
        Assert.Equal("CDCorrupt", e.Message);
        Assert.IsAssignableFrom<IOException>(e.InnerException);
        Assert.Equal("SignatureConstant", EocdFails(new byte[100]).Message);
        Assert.Equal("SignatureConstant", EocdFails(new byte[18]).Message);
    }

    [Fact]
    public void EndRecordFitsExactlyAtTheLastPossiblePlace()
    {
        // With no entries the archive is the end record alone, so its signature sits at offset 0
        // and the backward search has to reach the very first byte.
        var empty = new TestZipBuilder().Build();
        Assert.Equal(22, empty.Length);
        Assert.Equal((0L, 0L), Eocd(empty));
    }

    [Theory]
    [InlineData("disk")]
    [InlineData("counts")]
    public void SplitArchivesAreRefused(string how)
    {
        // An archive counts as split when the two disk numbers differ (1 against 0) or when the
        // entries on this disk differ from the total (2 against 3).
        var b = Three();
        if (how == "disk") { b.DiskNumber = 1; b.CdStartDisk = 0; }
        else { b.EntriesOnDisk = 2; }
        Assert.Equal("SplitSpanned", EocdFails(b.Build()).Message);
    }

    [Fact]
    public void FullCountsWithoutZip64MeanThatManyEntries()
    {
        var b = Three();
        // 0xFFFF is also the zip64 marker, but no locator precedes this end record, so the number
        // is taken as it stands. The result is 65,535 although only three entries exist: the count
        // is not checked against the directory.
        b.EntriesOnDisk = b.EntriesTotal = 0xFFFF;
        Assert.Equal(65535, Eocd(b.Build()).Entries);
    }

    [Fact]
    public void Zip64RecordGivesCountAndOffset()
    {
        var b = Three();
        // The end record now holds only markers, so the 3 and the offset must come from the zip64
        // record. ZipArchive reads the same bytes to show that the builder's zip64 layout is
        // valid.
        b.Zip64 = true;
        var bytes = b.Build(out var cdStart);
        Assert.Equal((3L, cdStart), Eocd(bytes));
        using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
        Assert.Equal(3, zip.Entries.Count);
    }

    [Theory]
    [InlineData("locatorTopBit", "FieldTooBigOffsetToZip64EOCD")]
    [InlineData("locatorMisses", "Zip64EOCDNotWhereExpected")]
    [InlineData("entriesTopBit", "FieldTooBigNumEntries")]
    [InlineData("cdOffsetTopBit", "FieldTooBigOffsetToCD")]
    [InlineData("countsDiffer", "SplitSpanned")]
    public void Zip64ErrorsHaveTheirKeys(string how, string key)
    {
        var b = Three();
        b.Zip64 = true;
        // The top-bit values would be negative as signed 64-bit numbers. Offset 0 holds the first
        // local header, so the locator finds the wrong signature there. "entriesTopBit" sets both
        // counts alike, because a difference would give the split key instead, as "countsDiffer"
        // does with 2 against 3.
        switch (how)
        {
            case "locatorTopBit": b.LocatorRecordOffset = 0x8000000000000000; break;
            case "locatorMisses": b.LocatorRecordOffset = 0; break;
            case "entriesTopBit": b.Z64EntriesTotal = b.Z64EntriesOnDisk = 0x8000000000000003; break;
            case "cdOffsetTopBit": b.Z64CdOffset = 0x8000000000000000; break;
            case "countsDiffer": b.Z64EntriesOnDisk = 2; break;
        }
        Assert.Equal(key, EocdFails(b.Build()).Message);
    }

    [Fact]
    public void Zip64MarkersWithoutALocatorKeepTheEndRecordsValues()
    {
        var b = Three();
        b.Zip64 = true;
        b.NoLocator = true;
        Assert.Equal("FieldTooBigOffsetToCD", EocdFails(b.Build()).Message); // 0xFFFFFFFF lies past the end
    }

    [Fact]
    public void CentralDirectoryOffsetMayEqualTheLengthButNotPassIt()
    {
        var b = new TestZipBuilder();
        // CdOffset has a fixed width, so changing it leaves the length at 22: offset 22 is
        // accepted and 23 refused.
        var length = b.Build().Length;
        b.CdOffset = (uint)length;
        Assert.Equal(length, Eocd(b.Build()).CdStart);
        b.CdOffset = (uint)length + 1;
        Assert.Equal("FieldTooBigOffsetToCD", EocdFails(b.Build()).Message);
    }

    // ---- central headers ----

    static ZipCentralDirectoryFileHeader ReadHeader(TestZipBuilder b, int index = 0)
    {
        // Starts at the position Build reports and not at the one in the end record, so only the
        // central headers matter here.
        var bytes = b.Build(out var cdStart);
        var ms = new MemoryStream(bytes);
        using var reader = new BinaryReader(ms);
        ms.Position = cdStart;
        ZipCentralDirectoryFileHeader h = default;
        // Headers vary in length, so the one at index is reached only by reading those before it.
        // A failed read on the way fails the test.
        for (var i = 0; i <= index; i++) Assert.True(ZipCentralDirectoryFileHeader.TryReadBlock(reader, out h));
        return h;
    }

    [Fact]
    public void HeadersAreReadOneAfterAnotherPastExtrasAndComments()
    {
        // The first header is 46 fixed bytes, 10 of name, 13 of extra (4 plus 9) and 9 of comment.
        // The second is read correctly only if the reader moves on by all 78.
        var b = new TestZipBuilder()
            .Add("assets/one", "1", e => { e.CentralExtra = TestZipBuilder.OtherExtra(0x5455, 9); e.Comment = Encoding.ASCII.GetBytes("a comment"); })
            .Add("assets/two", "22", e => e.Method = 0);
        var h = ReadHeader(b, 1);
        Assert.Equal("assets/two", Encoding.UTF8.GetString(h.Filename));
        Assert.Equal(2, h.UncompressedSize);
        // An absent comment or extra field is reported as null and not as an empty array.
        Assert.Null(h.FileComment);
        Assert.Null(h.ExtraFields);
        Assert.Equal(20, h.VersionMadeBySpecification);
        Assert.Equal(3, h.VersionMadeByCompatibility);
    }

    [Fact]
    public void Zip64SizesComeFromTheTagOneFieldOfTheRightSize()
    {
        var b = new TestZipBuilder().Add("assets/big", "xyz", e =>
        {
            // 0xFFFFFFFF in a size field means that the real value is in the zip64 extra field.
            // The unrelated 0x000A field comes first, so the reader must step over it. The 64-bit
            // values are stored uncompressed size first, then compressed.
            e.CentralCompressedSize = e.CentralUncompressedSize = 0xFFFFFFFF;
            e.CentralExtra = TestZipBuilder.OtherExtra(0x000A, 8).Concat(TestZipBuilder.Zip64Extra(new[] { 5_000_000_000L, 4_000_000_000L })).ToArray();
        });
        var h = ReadHeader(b);
        Assert.Equal(5_000_000_000L, h.UncompressedSize);
        Assert.Equal(4_000_000_000L, h.CompressedSize);

        var wrongSize = new TestZipBuilder().Add("assets/big", "xyz", e =>
        {
            e.CentralCompressedSize = e.CentralUncompressedSize = 0xFFFFFFFF;
            // Two marked fields call for 16 bytes, but this field has 24. It is ignored and the
            // markers come back as plain sizes, 4,294,967,295 each.
            e.CentralExtra = TestZipBuilder.Zip64Extra(new[] { 5L, 4L, 3L });
        });
        var w = ReadHeader(wrongSize);
        Assert.Equal(4294967295L, w.UncompressedSize);
        Assert.Equal(4294967295L, w.CompressedSize);
    }

    [Fact]
    public void Zip64OffsetAndDiskAreReadWhenAskedFor()
    {
        var b = new TestZipBuilder().Add("assets/far", "xyz", e =>
        {
            // Only the offset and disk are marked, so the extra field holds just those, 8 plus 4
            // bytes. The size stays the header's own 3, which shows that the 7 is not taken for a
            // size.
            e.CentralLocalOffset = 0xFFFFFFFF;
            e.CentralDisk = 0xFFFF;
            e.CentralExtra = TestZipBuilder.Zip64Extra(new[] { 7L }, disk: 2);
        });
        var h = ReadHeader(b);
        Assert.Equal(7, h.RelativeOffsetOfLocalHeader);
        Assert.Equal(2, h.DiskNumberStart);
        Assert.Equal(3, h.UncompressedSize);
    }

    [Theory]
    [InlineData(0, "FieldTooBigUncompressedSize")]
    [InlineData(1, "FieldTooBigCompressedSize")]
    [InlineData(2, "FieldTooBigLocalHeaderOffset")]
    [InlineData(3, "FieldTooBigStartDiskNumber")]
    public void NegativeZip64ValuesAreRefused(int which, string key)
    {
        // The order is uncompressed size, compressed size, offset, then disk. All four fields are
        // marked below, so the extra field has its full 28 bytes and each row makes just one value
        // negative.
        var values = new[] { 1L, 1L, 1L };
        var disk = 1;
        if (which < 3) values[which] = unchecked((long)0x8000000000000000);
        else disk = -1;
        var b = new TestZipBuilder().Add("assets/x", "x", e =>
        {
            e.CentralCompressedSize = e.CentralUncompressedSize = e.CentralLocalOffset = 0xFFFFFFFF;
            e.CentralDisk = 0xFFFF;
            e.CentralExtra = TestZipBuilder.Zip64Extra(values, disk);
        });
        Assert.Equal(key, Assert.Throws<ZipArchiveException>(() => ReadHeader(b)).Message);
    }

    [Fact]
    public void WrongSignatureAnswersFalseAfterFourBytes()
    {
        var ms = new MemoryStream(new byte[40]);
        using var reader = new BinaryReader(ms);
        // A wrong signature is a normal answer and not an exception, since it is how a walk over
        // the directory ends. The four signature bytes stay consumed, so a caller that wants them
        // must seek back.
        Assert.False(ZipCentralDirectoryFileHeader.TryReadBlock(reader, out _));
        Assert.Equal(4, ms.Position);
    }

    // ---- local headers ----

    [Theory]
    [InlineData("good", true)]
    [InlineData("wrongSignature", false)]
    [InlineData("cutInFixedPart", false)]
    [InlineData("cutInName", false)]
    public void LocalHeaderSkip(string how, bool ok)
    {
        var bytes = new TestZipBuilder().Add("assets/x.txt", "DATA", e => e.LocalExtra = new byte[7]).Build();
        // Fixed header, the 12 bytes of "assets/x.txt" and the extra field: the data starts at 49.
        const int dataAt = 30 + 12 + 7;
        // Byte 20 lies inside the 30-byte fixed part and byte 35 inside the name, which runs from
        // 30 to 42. Both cuts must give false and not an end-of-stream exception.
        bytes = how switch
        {
            "wrongSignature" => bytes.ToArray().Also(x => x[0] = 0x51),
            "cutInFixedPart" => bytes[..20],
            "cutInName" => bytes[..35],
            _ => bytes,
        };
        var ms = new MemoryStream(bytes);
        using var reader = new BinaryReader(ms);
        Assert.Equal(ok, ZipLocalFileHeader.TrySkipBlock(reader));
        if (ok) Assert.Equal(dataAt, ms.Position);
    }

    [Fact]
    public void HelpersReadExactlyAndOnlyMoveForward()
    {
        var ms = new MemoryStream(new byte[200]);
        ZipHelper.AdvanceToPosition(ms, 150);
        Assert.Equal(150, ms.Position);
        // A target behind the current position leaves the stream where it is, while one past the
        // 200-byte end throws.
        ZipHelper.AdvanceToPosition(ms, 10);
        Assert.Equal(150, ms.Position);
        Assert.Throws<IOException>(() => ZipHelper.AdvanceToPosition(ms, 300));
        // Five bytes remain, so a request for ten must throw and not return a short read.
        ms.Position = 195;
        Assert.Throws<IOException>(() => ZipHelper.ReadBytes(ms, new byte[10], 10));
    }

    [Fact]
    public void SignatureSplitAcrossChunksIsFound()
    {
        // Trying each start from 20 to 79 makes the four bytes straddle any chunk boundary in that
        // range in every possible way. The stream must end up on the first signature byte, not
        // after it.
        for (var at = 20; at < 80; at++)
        {
            var data = new byte[100];
            BitConverter.GetBytes(0x06054b50u).CopyTo(data, at);
            var ms = new MemoryStream(data) { Position = 100 };
            Assert.True(ZipHelper.SeekBackwardsToSignature(ms, 0x06054b50));
            Assert.Equal(at, ms.Position);
        }
    }

    [Fact]
    public void LockHelpersAlwaysRelease()
    {
        // The lock does not allow recursion by default, so a write or read lock left held would
        // also make the next call here throw.
        using var rw = new ReaderWriterLockSlim();
        Assert.Throws<InvalidOperationException>(() => com.tavrel.sorvane.ReadWriteLockSlimExtend.PerformUsingWriteLock(rw, () => throw new InvalidOperationException()));
        Assert.False(rw.IsWriteLockHeld);
        Assert.Equal(3, com.tavrel.sorvane.ReadWriteLockSlimExtend.PerformUsingReadLock(rw, () => 3));
        com.tavrel.sorvane.ReadWriteLockSlimExtend.PerformUsingUpgradeableReadLock(rw, () => Assert.True(rw.IsUpgradeableReadLockHeld));
        Assert.False(rw.IsUpgradeableReadLockHeld);
    }
}
