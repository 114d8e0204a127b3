/*
 * Parses the zip structures needed to find entries in an archive: the end record, its zip64
 * counterparts, the central headers and the local headers. ReadEndOfCentralDirectory yields the
 * entry count and the start of the central directory; from there ZipCentralDirectoryFileHeader
 * reads one header per call, and ZipLocalFileHeader moves from an entry's local header to its
 * data. The parsers keep no shared state except the stream's position, so each one must start
 * exactly at its signature. A wrong signature is answered with false, while values that cannot be
 * used throw ZipArchiveException.
 */
namespace com.tavrel.sorvane.ResourceManagement;

/// <summary>The zip reader's error; its messages are short fixed keys such as "CDCorrupt".</summary>
public class ZipArchiveException : Exception
{
    public ZipArchiveException(string message) : base(message) { }
    public ZipArchiveException(string message, Exception inner) : base(message, inner) { }
}

internal static class ZipHelper
{
    /// <summary>
    /// In zip, a 32-bit or 16-bit field filled with ones says that the real value is held in a
    /// zip64 record.
    /// </summary>
    internal const uint Mask32Bit = 0xFFFFFFFF;
    internal const ushort Mask16Bit = 0xFFFF;
    internal const int BackwardsSeekingBufferSize = 32;
    const int ThrowAwayBufferSize = 64;

    /// <summary>Reads exactly the count; data that ends first is an I/O error.</summary>
    internal static void ReadBytes(Stream stream, byte[] buffer, int bytesToRead)
    {
        var done = 0;
        while (done < bytesToRead)
        {
            // Stream.Read may return fewer bytes than asked for, so the loop goes on until the
            // count is reached. A count of 0 reads nothing and succeeds, which
            // SeekBackwardsAndRead needs at position 0.
            var n = stream.Read(buffer, done, bytesToRead - done);
            if (n == 0) throw new IOException();
            done += n;
        }
    }

    /// <summary>
    /// Searches backwards from the current position in 32-byte chunks; on a find the stream stands at the
    /// signature's first byte. The running value carries over between chunks, so a split signature is found.
    /// </summary>
    internal static bool SeekBackwardsToSignature(Stream stream, uint signatureToFind)
    {
        var buffer = new byte[BackwardsSeekingBufferSize];
        uint running = 0;
        bool more;
        do
        {
            more = SeekBackwardsAndRead(stream, buffer, out var pointer);
            for (; pointer >= 0; pointer--)
            {
                // Bytes arrive from the highest address down, so the lowest one ends up in the low
                // byte, matching the little-endian layout. For 0x06054b50, stored as 50 4b 05 06,
                // the loop meets 06, 05, 4b and 50 and the value is then equal.
                running = (running << 8) | buffer[pointer];
                if (running == signatureToFind)
                {
                    // SeekBackwardsAndRead left the stream at the chunk's start, so adding the
                    // index gives the address of the signature's first byte.
                    stream.Seek(pointer, SeekOrigin.Current);
                    return true;
                }
            }
        } while (more);
        return false;
    }

    /// <summary>Loads the chunk before the position; false when it was the first chunk of the stream.</summary>
    internal static bool SeekBackwardsAndRead(Stream stream, byte[] buffer, out int bufferPointer)
    {
        // From position 40 the first call loads bytes 8 to 39 and the second loads 0 to 7 and
        // returns false. From exactly 32 the first call still returns true, and the next one loads
        // nothing and sets the pointer to -1, so the caller's loop body is skipped.
        if (stream.Position >= buffer.Length)
        {
            stream.Seek(-buffer.Length, SeekOrigin.Current);
            ReadBytes(stream, buffer, buffer.Length);
            // Reading moved the stream forward again; stepping back to the chunk's start lets the
            // next call continue with the bytes before it.
            stream.Seek(-buffer.Length, SeekOrigin.Current);
            bufferPointer = buffer.Length - 1;
            return true;
        }
        var toRead = (int)stream.Position;
        stream.Seek(0, SeekOrigin.Begin);
        ReadBytes(stream, buffer, toRead);
        stream.Seek(0, SeekOrigin.Begin);
        bufferPointer = toRead - 1;
        return false;
    }

    /// <summary>Moves forward only, by reading and discarding at most 64 bytes at a time.</summary>
    internal static void AdvanceToPosition(Stream stream, long position)
    {
        var left = position - stream.Position;
        // A stream already at or beyond the target stays where it is.
        if (left <= 0) return;
        var junk = new byte[ThrowAwayBufferSize];
        while (left > 0)
        {
            var n = stream.Read(junk, 0, (int)Math.Min(left, ThrowAwayBufferSize));
            if (n == 0) throw new IOException();
            left -= n;
        }
    }
}

internal struct ZipGenericExtraField
{
    const int SizeOfHeader = 4;
    ushort _tag;
    ushort _size;
    byte[] _data;

    public ushort Tag => _tag;
    public ushort Size => _size;
    public byte[] Data => _data;

    /// <summary>
    /// The end is given in the coordinates of the reader's base stream. On false the stream may
    /// already stand behind the tag and size, and Data is null, so the caller must stop scanning
    /// there.
    /// </summary>
    public static bool TryReadBlock(BinaryReader reader, long endExtraField, out ZipGenericExtraField field)
    {
        field = default;
        // One to three leftover bytes cannot hold a tag and a size, so they end the scan without
        // an error.
        if (endExtraField - reader.BaseStream.Position < SizeOfHeader) return false;
        field._tag = reader.ReadUInt16();
        field._size = reader.ReadUInt16();
        // The declared size is checked before reading because ReadBytes would return a shorter
        // array at the end of the data instead of failing.
        if (endExtraField - reader.BaseStream.Position < field._size) return false;
        field._data = reader.ReadBytes(field._size);
        return true;
    }
}

internal struct Zip64ExtraField
{
    public const ushort TagConstant = 1;
    ushort _size;
    long? _uncompressedSize;
    long? _compressedSize;
    long? _localHeaderOffset;
    int? _startDiskNumber;

    public long? UncompressedSize { get => _uncompressedSize; set { _uncompressedSize = value; UpdateSize(); } }
    public long? CompressedSize { get => _compressedSize; set { _compressedSize = value; UpdateSize(); } }
    public long? LocalHeaderOffset { get => _localHeaderOffset; set { _localHeaderOffset = value; UpdateSize(); } }
    public int? StartDiskNumber => _startDiskNumber;
    public ushort TotalSize => _size;

    /// <summary>
    /// Recomputes the payload size from the values present, without the four bytes of tag and size:
    /// both sizes and the offset give 24, and a disk number makes it 28. Each setter calls it, so
    /// TotalSize stays in step.
    /// </summary>
    void UpdateSize()
    {
        _size = 0;
        if (_uncompressedSize != null) _size += 8;
        if (_compressedSize != null) _size += 8;
        if (_localHeaderOffset != null) _size += 8;
        if (_startDiskNumber != null) _size += 4;
    }

    /// <summary>The first zip64 field of the expected size among the extra fields; an empty block when none.</summary>
    public static Zip64ExtraField GetJustZip64Block(Stream extraFieldStream, bool readUncompressedSize, bool readCompressedSize,
        bool readLocalHeaderOffset, bool readStartDiskNumber)
    {
        using var reader = new BinaryReader(extraFieldStream, System.Text.Encoding.UTF8, leaveOpen: true);
        // The stream must start at the first extra field, since its Length serves as the end.
        // Fields with another tag or size are passed over, and the first match ends the scan,
        // possibly before the stream's end.
        while (ZipGenericExtraField.TryReadBlock(reader, extraFieldStream.Length, out var field))
        {
            if (TryGetZip64BlockFromGenericExtraField(field, readUncompressedSize, readCompressedSize,
                    readLocalHeaderOffset, readStartDiskNumber, out var block))
                return block;
        }
        return new Zip64ExtraField();
    }

    public static bool TryGetZip64BlockFromGenericExtraField(ZipGenericExtraField extraField, bool readUncompressedSize,
        bool readCompressedSize, bool readLocalHeaderOffset, bool readStartDiskNumber, out Zip64ExtraField zip64Block)
    {
        zip64Block = new Zip64ExtraField();
        if (extraField.Tag != TagConstant) return false;
        // The field holds just the values whose small counterparts are filled with ones, so the
        // flags determine its size: both sizes flagged give 16, an offset alone gives 8. Only an
        // exact match is accepted, because the values carry no labels of their own.
        var expected = (readUncompressedSize ? 8 : 0) + (readCompressedSize ? 8 : 0) + (readLocalHeaderOffset ? 8 : 0) + (readStartDiskNumber ? 4 : 0);
        if (extraField.Size != expected) return false;

        using var data = new BinaryReader(new MemoryStream(extraField.Data));
        // The order of these reads is the order of the values in the field; swapping two of them
        // would still parse but assign the wrong numbers.
        if (readUncompressedSize) zip64Block._uncompressedSize = data.ReadInt64();
        if (readCompressedSize) zip64Block._compressedSize = data.ReadInt64();
        if (readLocalHeaderOffset) zip64Block._localHeaderOffset = data.ReadInt64();
        if (readStartDiskNumber) zip64Block._startDiskNumber = data.ReadInt32();

        // The file's values are unsigned, so one above the signed maximum shows up here as
        // negative. A value that was not read is null, and comparing null with 0 gives false, so
        // it passes.
        if (zip64Block._uncompressedSize < 0) throw new ZipArchiveException("FieldTooBigUncompressedSize");
        if (zip64Block._compressedSize < 0) throw new ZipArchiveException("FieldTooBigCompressedSize");
        if (zip64Block._localHeaderOffset < 0) throw new ZipArchiveException("FieldTooBigLocalHeaderOffset");
        if (zip64Block._startDiskNumber < 0) throw new ZipArchiveException("FieldTooBigStartDiskNumber");
        zip64Block.UpdateSize();
        return true;
    }
}

/// <summary>
/// Stands directly before the ordinary end record and takes 20 bytes with its signature; it gives
/// the absolute position of the zip64 end record.
/// </summary>
internal struct Zip64EndOfCentralDirectoryLocator
{
    public const uint SignatureConstant = 0x07064b50;
    public uint NumberOfDiskWithZip64EOCD;
    public ulong OffsetOfZip64EOCD;
    public uint TotalNumberOfDisks;

    public static bool TryReadBlock(BinaryReader reader, out Zip64EndOfCentralDirectoryLocator zip64EOCDLocator)
    {
        zip64EOCDLocator = default;
        if (reader.ReadUInt32() != SignatureConstant) return false;
        zip64EOCDLocator.NumberOfDiskWithZip64EOCD = reader.ReadUInt32();
        zip64EOCDLocator.OffsetOfZip64EOCD = reader.ReadUInt64();
        zip64EOCDLocator.TotalNumberOfDisks = reader.ReadUInt32();
        return true;
    }
}

/// <summary>
/// Carries the entry counts and the directory offset in 64 bits. Just the fixed 56 bytes are read,
/// so the stream does not move over any data that follows them.
/// </summary>
internal struct Zip64EndOfCentralDirectoryRecord
{
    const uint SignatureConstant = 0x06064b50;
    public ulong SizeOfThisRecord;
    public ushort VersionMadeBy;
    public ushort VersionNeededToExtract;
    public uint NumberOfThisDisk;
    public uint NumberOfDiskWithStartOfCD;
    public ulong NumberOfEntriesOnThisDisk;
    public ulong NumberOfEntriesTotal;
    public ulong SizeOfCentralDirectory;
    public ulong OffsetOfCentralDirectory;

    public static bool TryReadBlock(BinaryReader reader, out Zip64EndOfCentralDirectoryRecord zip64EOCDRecord)
    {
        zip64EOCDRecord = default;
        if (reader.ReadUInt32() != SignatureConstant) return false;
        zip64EOCDRecord.SizeOfThisRecord = reader.ReadUInt64();
        zip64EOCDRecord.VersionMadeBy = reader.ReadUInt16();
        zip64EOCDRecord.VersionNeededToExtract = reader.ReadUInt16();
        zip64EOCDRecord.NumberOfThisDisk = reader.ReadUInt32();
        zip64EOCDRecord.NumberOfDiskWithStartOfCD = reader.ReadUInt32();
        zip64EOCDRecord.NumberOfEntriesOnThisDisk = reader.ReadUInt64();
        zip64EOCDRecord.NumberOfEntriesTotal = reader.ReadUInt64();
        zip64EOCDRecord.SizeOfCentralDirectory = reader.ReadUInt64();
        zip64EOCDRecord.OffsetOfCentralDirectory = reader.ReadUInt64();
        return true;
    }
}

internal struct ZipEndOfCentralDirectoryBlock
{
    public const uint SignatureConstant = 0x06054b50;
    /// <summary>
    /// Four 16-bit fields, two 32-bit fields and the 16-bit comment length: 8 + 8 + 2 = 18.
    /// </summary>
    public const int SizeOfBlockWithoutSignature = 18;
    public uint Signature;
    public ushort NumberOfThisDisk;
    public ushort NumberOfTheDiskWithTheStartOfTheCentralDirectory;
    public ushort NumberOfEntriesInTheCentralDirectoryOnThisDisk;
    public ushort NumberOfEntriesInTheCentralDirectory;
    public uint SizeOfCentralDirectory;
    public uint OffsetOfStartOfCentralDirectoryWithRespectToTheStartingDiskNumber;
    public byte[] ArchiveComment;

    public static bool TryReadBlock(BinaryReader reader, out ZipEndOfCentralDirectoryBlock eocdBlock)
    {
        eocdBlock = default;
        if (reader.ReadUInt32() != SignatureConstant) return false;
        eocdBlock.Signature = SignatureConstant;
        eocdBlock.NumberOfThisDisk = reader.ReadUInt16();
        eocdBlock.NumberOfTheDiskWithTheStartOfTheCentralDirectory = reader.ReadUInt16();
        eocdBlock.NumberOfEntriesInTheCentralDirectoryOnThisDisk = reader.ReadUInt16();
        eocdBlock.NumberOfEntriesInTheCentralDirectory = reader.ReadUInt16();
        eocdBlock.SizeOfCentralDirectory = reader.ReadUInt32();
        eocdBlock.OffsetOfStartOfCentralDirectoryWithRespectToTheStartingDiskNumber = reader.ReadUInt32();
        var commentLength = reader.ReadUInt16();
        eocdBlock.ArchiveComment = reader.ReadBytes(commentLength);
        return true;
    }
}

internal struct ZipCentralDirectoryFileHeader
{
    public const uint SignatureConstant = 0x02014b50;
    public byte VersionMadeByCompatibility;
    public byte VersionMadeBySpecification;
    public ushort VersionNeededToExtract;
    public ushort GeneralPurposeBitFlag;
    public ushort CompressionMethod;
    public uint LastModified;
    public uint Crc32;
    public long CompressedSize;
    public long UncompressedSize;
    public ushort FilenameLength;
    public ushort ExtraFieldLength;
    public ushort FileCommentLength;
    public int DiskNumberStart;
    public ushort InternalFileAttributes;
    public uint ExternalFileAttributes;
    public long RelativeOffsetOfLocalHeader;
    public byte[] Filename;
    public byte[]? FileComment;
    public List<ZipGenericExtraField>? ExtraFields;

    /// <summary>Reads one central header; afterwards the stream stands behind its comment.</summary>
    public static bool TryReadBlock(BinaryReader reader, out ZipCentralDirectoryFileHeader header)
    {
        header = default;
        // False leaves the stream four bytes further on, so a caller that wants to read something
        // else here must seek back.
        if (reader.ReadUInt32() != SignatureConstant) return false;
        header.VersionMadeBySpecification = reader.ReadByte();
        header.VersionMadeByCompatibility = reader.ReadByte();
        header.VersionNeededToExtract = reader.ReadUInt16();
        header.GeneralPurposeBitFlag = reader.ReadUInt16();
        header.CompressionMethod = reader.ReadUInt16();
        header.LastModified = reader.ReadUInt32();
        header.Crc32 = reader.ReadUInt32();
        // The 32-bit sizes, the disk number and the offset stay in locals until the extra fields
        // are read, since those may hold the real values.
        var compressedSmall = reader.ReadUInt32();
        var uncompressedSmall = reader.ReadUInt32();
        header.FilenameLength = reader.ReadUInt16();
        header.ExtraFieldLength = reader.ReadUInt16();
        header.FileCommentLength = reader.ReadUInt16();
        var diskSmall = reader.ReadUInt16();
        header.InternalFileAttributes = reader.ReadUInt16();
        header.ExternalFileAttributes = reader.ReadUInt32();
        var offsetSmall = reader.ReadUInt32();
        header.Filename = reader.ReadBytes(header.FilenameLength);
        // ReadBytes returns a short array when the data ends, so a cut-off name must be detected
        // here.
        if (header.Filename.Length < header.FilenameLength) throw new EndOfStreamException();

        var stream = reader.BaseStream;
        var extraStart = stream.Position;
        Zip64ExtraField zip64;
        // The window confines the scan to this header's extra fields, so a wrong size inside them
        // cannot reach into the comment or the next header. It leaves the stream open because the
        // reader goes on using it.
        using (var window = new ReadOnlyStream(stream, extraStart, header.ExtraFieldLength, leaveOpen: true))
        {
            zip64 = Zip64ExtraField.GetJustZip64Block(window,
                uncompressedSmall == ZipHelper.Mask32Bit, compressedSmall == ZipHelper.Mask32Bit,
                offsetSmall == ZipHelper.Mask32Bit, diskSmall == ZipHelper.Mask16Bit);
        }
        // The scan may have stopped at the first match or at a malformed field; skipping the rest
        // puts the stream at the comment.
        ZipHelper.AdvanceToPosition(stream, extraStart + header.ExtraFieldLength);
        stream.Seek(header.FileCommentLength, SeekOrigin.Current);

        // A zip64 value is present only if the small field asked for it. A small size of
        // 4294967295 with a zip64 value of 5000000000 gives 5000000000; a small size of 1200 stays
        // 1200.
        header.UncompressedSize = zip64.UncompressedSize ?? uncompressedSmall;
        header.CompressedSize = zip64.CompressedSize ?? compressedSmall;
        header.RelativeOffsetOfLocalHeader = zip64.LocalHeaderOffset ?? offsetSmall;
        header.DiskNumberStart = zip64.StartDiskNumber ?? diskSmall;
        return true;
    }
}

internal static class ZipLocalFileHeader
{
    const uint SignatureConstant = 0x04034b50;
    /// <summary>
    /// Covers the version, flags, method, time and date, CRC and both sizes: 2 + 2 + 2 + 4 + 4 + 4
    /// + 4.
    /// </summary>
    const int FieldsBeforeLengths = 22;

    /// <summary>Skips a local header by its own lengths; on true the stream stands at the entry's data.</summary>
    public static bool TrySkipBlock(BinaryReader reader)
    {
        var stream = reader.BaseStream;
        if (reader.ReadUInt32() != SignatureConstant) return false;
        // Seeking past the end of a stream need not fail, so the remaining length is compared
        // before each skip.
        if (stream.Length - stream.Position < FieldsBeforeLengths) return false;
        stream.Seek(FieldsBeforeLengths, SeekOrigin.Current);
        // The local header's lengths are used because its extra fields may differ in size from the
        // central ones. A name of 10 bytes and extra fields of 6 put the data 30 + 16 = 46 bytes
        // after the header's start.
        var nameLength = reader.ReadUInt16();
        var extraLength = reader.ReadUInt16();
        if (stream.Length - stream.Position < nameLength + extraLength) return false;
        stream.Seek(nameLength + extraLength, SeekOrigin.Current);
        return true;
    }
}

internal static class ZipArchiveUtils
{
    /// <summary>
    /// Finds the end record (searching back over any comment or appended bytes), with its zip64 records
    /// when the end record points at them; gives the expected entry count and the central directory's start.
    /// </summary>
    public static void ReadEndOfCentralDirectory(Stream stream, BinaryReader reader, out long expectedNumberOfEntries, out long centralDirectoryStart)
    {
        // A seek before the start or a read past the end surfaces as an IOException,
        // EndOfStreamException included, and leaves here as "CDCorrupt" with the cause attached.
        try
        {
            // Starts right behind the last place the signature can be, so an archive without a
            // comment matches on the first four bytes examined.
            stream.Seek(-ZipEndOfCentralDirectoryBlock.SizeOfBlockWithoutSignature, SeekOrigin.End);
            if (!ZipHelper.SeekBackwardsToSignature(stream, ZipEndOfCentralDirectoryBlock.SignatureConstant))
                throw new ZipArchiveException("SignatureConstant");
            var eocdStart = stream.Position;
            // The result needs no check, as the search has just placed the stream on this
            // signature.
            ZipEndOfCentralDirectoryBlock.TryReadBlock(reader, out var eocd);

            // Differing disk numbers or entry counts mean an archive split over several volumes,
            // which is refused.
            if (eocd.NumberOfThisDisk != eocd.NumberOfTheDiskWithTheStartOfTheCentralDirectory)
                throw new ZipArchiveException("SplitSpanned");
            centralDirectoryStart = eocd.OffsetOfStartOfCentralDirectoryWithRespectToTheStartingDiskNumber;
            if (eocd.NumberOfEntriesInTheCentralDirectory != eocd.NumberOfEntriesInTheCentralDirectoryOnThisDisk)
                throw new ZipArchiveException("SplitSpanned");
            expectedNumberOfEntries = eocd.NumberOfEntriesInTheCentralDirectory;

            // One full field is enough to look for the zip64 records. It can also be a genuine
            // value, such as exactly 65535 entries, so a missing locator is no error and the small
            // values stand.
            if (eocd.NumberOfThisDisk == ZipHelper.Mask16Bit
                || eocd.OffsetOfStartOfCentralDirectoryWithRespectToTheStartingDiskNumber == ZipHelper.Mask32Bit
                || eocd.NumberOfEntriesInTheCentralDirectory == ZipHelper.Mask16Bit)
            {
                // The locator's signature ends 16 bytes before the end record. With the end record
                // at 1000, the locator fills 980 to 999 and the search starts at 984, finding it
                // at 980.
                stream.Seek(eocdStart - 16, SeekOrigin.Begin);
                if (ZipHelper.SeekBackwardsToSignature(stream, Zip64EndOfCentralDirectoryLocator.SignatureConstant))
                {
                    Zip64EndOfCentralDirectoryLocator.TryReadBlock(reader, out var locator);
                    // Checked before the cast, which would otherwise turn a larger number into a
                    // negative position.
                    if (locator.OffsetOfZip64EOCD > long.MaxValue) throw new ZipArchiveException("FieldTooBigOffsetToZip64EOCD");
                    stream.Seek((long)locator.OffsetOfZip64EOCD, SeekOrigin.Begin);
                    if (!Zip64EndOfCentralDirectoryRecord.TryReadBlock(reader, out var record))
                        throw new ZipArchiveException("Zip64EOCDNotWhereExpected");
                    if (record.NumberOfEntriesTotal > long.MaxValue) throw new ZipArchiveException("FieldTooBigNumEntries");
                    if (record.OffsetOfCentralDirectory > long.MaxValue) throw new ZipArchiveException("FieldTooBigOffsetToCD");
                    if (record.NumberOfEntriesTotal != record.NumberOfEntriesOnThisDisk) throw new ZipArchiveException("SplitSpanned");
                    expectedNumberOfEntries = (long)record.NumberOfEntriesTotal;
                    centralDirectoryStart = (long)record.OffsetOfCentralDirectory;
                }
            }

            // Applies to the small and the zip64 offset alike; a start equal to the stream's
            // length is still accepted.
            if (centralDirectoryStart > stream.Length) throw new ZipArchiveException("FieldTooBigOffsetToCD");
        }
        catch (ZipArchiveException) { throw; }
        catch (IOException e) { throw new ZipArchiveException("CDCorrupt", e); }
    }
}
