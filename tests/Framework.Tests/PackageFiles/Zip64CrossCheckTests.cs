/*
 * Has the platform's ZipArchive write 65,536 empty entries, then reads the end records and walks
 * the central directory, so the readers are checked against an archive TestZipBuilder did not
 * make.
 */
using System.IO.Compression;
using com.tavrel.sorvane.ResourceManagement;

namespace Mossling.Framework.Tests.PackageFiles;

/// <summary>The platform writer's own zip64 end records, from 65,536 entries (in memory, well under a second).</summary>
public class Zip64CrossCheckTests
{
    [Fact]
    public void PlatformWrittenZip64EndRecordsAreRead()
    {
        var ms = new MemoryStream();
        // One entry more than a 16-bit count can hold. Disposing the archive writes the directory,
        // so the bytes are taken afterwards.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            for (var i = 0; i < 65536; i++) zip.CreateEntry("e/" + i, CompressionLevel.NoCompression);
        var bytes = ms.ToArray();
        Assert.True(Contains(bytes, 0x06064b50) && Contains(bytes, 0x07064b50), "the writer added no zip64 end records");
        var read = new MemoryStream(bytes);
        using var reader = new BinaryReader(read);
        ZipArchiveUtils.ReadEndOfCentralDirectory(read, reader, out var entries, out var cdStart);
        Assert.Equal(65536, entries);
        read.Position = cdStart;
        // The walk ends at the zip64 record, whose signature is not a central header's.
        var count = 0;
        while (ZipCentralDirectoryFileHeader.TryReadBlock(reader, out _)) count++;
        Assert.Equal(65536, count);
    }

    static bool Contains(byte[] bytes, uint signature)
    {
        for (var i = bytes.Length - 4; i >= 0; i--)
            if (BitConverter.ToUInt32(bytes, i) == signature) return true;
        return false;
    }
}
