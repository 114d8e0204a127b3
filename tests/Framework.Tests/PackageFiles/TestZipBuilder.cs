/*
 * Assembles a zip archive in memory from queued entries, with override fields that replace single
 * values in the central headers and end records. Tests call Add for the entries, set fields and
 * then call Build, which writes prefix, local entries, central directory, optional zip64 records,
 * end record and trailing bytes in that order. The order matters because local offsets and the
 * directory start are taken from the stream position while writing. An override left null falls
 * back to the value computed from the entries. Build changes no builder state, so a test can
 * build, adjust a field and build again.
 */
using System.Text;

namespace Mossling.Framework.Tests.PackageFiles;

/// <summary>Writes zip archives byte by byte, so tests can make zip64 and damaged ones.</summary>
internal sealed class TestZipBuilder
{
    /// <summary>
    /// The Central* overrides touch the central header only, so it can be made to disagree with the
    /// local header, whose sizes come from Data. Data is written as it is whatever Method says.
    /// </summary>
    internal sealed class Entry
    {
        public byte[] Name = Array.Empty<byte>();
        public byte[] Data = Array.Empty<byte>();
        public ushort Method;
        public ushort Flags;
        public uint? CentralCompressedSize, CentralUncompressedSize, CentralLocalOffset;
        public ushort? CentralDisk;
        public byte[] LocalExtra = Array.Empty<byte>();
        public byte[] CentralExtra = Array.Empty<byte>();
        public byte[] Comment = Array.Empty<byte>();
        public bool CorruptLocalSignature;
    }

    readonly List<Entry> _entries = new();
    /// <summary>
    /// Recorded offsets include these bytes: a 33-byte prefix puts the first local header at offset
    /// 33.
    /// </summary>
    public byte[] Prefix = Array.Empty<byte>();
    public byte[] ArchiveComment = Array.Empty<byte>();
    public byte[] Trailing = Array.Empty<byte>();
    public ushort? DiskNumber, CdStartDisk, EntriesOnDisk, EntriesTotal;
    public uint? CdOffset;
    public int CutCentralDirectoryAt = -1; // keep only this many bytes of the central directory

    public bool Zip64;
    /// <summary>
    /// These take effect only when Zip64 is set, and LocatorRecordOffset also needs NoLocator to be
    /// false.
    /// </summary>
    public ulong? Z64EntriesOnDisk, Z64EntriesTotal, Z64CdOffset, LocatorRecordOffset;
    public bool NoLocator;

    public TestZipBuilder Add(string name, string data, Action<Entry>? tweak = null) => Add(name, Encoding.UTF8.GetBytes(data), tweak);

    /// <summary>
    /// The tweak runs before Build computes checksum and lengths, so it may replace Name or Data
    /// and the headers still match.
    /// </summary>
    public TestZipBuilder Add(string name, byte[] data, Action<Entry>? tweak = null)
    {
        var e = new Entry { Name = Encoding.UTF8.GetBytes(name), Data = data };
        tweak?.Invoke(e);
        _entries.Add(e);
        return this;
    }

    /// <summary>A zip64 extra field (tag 1) with the given 64-bit values, optionally a 32-bit disk.</summary>
    public static byte[] Zip64Extra(long[] values, int? disk = null)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write((ushort)1);
        // Payload length without the 4-byte tag and size: two values give 16, one value with a
        // disk gives 12.
        w.Write((ushort)(values.Length * 8 + (disk != null ? 4 : 0)));
        foreach (var v in values) w.Write(v);
        if (disk != null) w.Write(disk.Value);
        return ms.ToArray();
    }

    public static byte[] OtherExtra(ushort tag, int size)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(tag);
        w.Write((ushort)size);
        w.Write(new byte[size]);
        return ms.ToArray();
    }

    public byte[] Build() => Build(out _);

    /// <summary>
    /// cdStart is the true position of the directory, prefix included, even when CdOffset makes the
    /// end record say otherwise.
    /// </summary>
    public byte[] Build(out long cdStart)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Prefix);
        var offsets = new List<long>();
        foreach (var e in _entries)
        {
            // Taken before the signature is written, because the central header must point at the
            // first byte of the local one.
            offsets.Add(ms.Position);
            w.Write(e.CorruptLocalSignature ? 0x04034b51u : 0x04034b50u);
            w.Write((ushort)20);
            w.Write(e.Flags);
            w.Write(e.Method);
            w.Write(0u); // time and date
            w.Write(Crc(e.Data));
            w.Write((uint)e.Data.Length);
            w.Write((uint)e.Data.Length);
            w.Write((ushort)e.Name.Length);
            w.Write((ushort)e.LocalExtra.Length);
            w.Write(e.Name);
            w.Write(e.LocalExtra);
            w.Write(e.Data);
        }

        cdStart = ms.Position;
        // Built in its own stream so that it can be cut, and its final length known, before the
        // end records are written.
        var cd = new MemoryStream();
        var c = new BinaryWriter(cd);
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            c.Write(0x02014b50u);
            c.Write((byte)20); c.Write((byte)3);
            c.Write((ushort)20);
            c.Write(e.Flags);
            c.Write(e.Method);
            c.Write(0u);
            c.Write(Crc(e.Data));
            c.Write(e.CentralCompressedSize ?? (uint)e.Data.Length);
            c.Write(e.CentralUncompressedSize ?? (uint)e.Data.Length);
            c.Write((ushort)e.Name.Length);
            c.Write((ushort)e.CentralExtra.Length);
            c.Write((ushort)e.Comment.Length);
            c.Write(e.CentralDisk ?? (ushort)0);
            c.Write((ushort)0);
            c.Write(0u);
            c.Write(e.CentralLocalOffset ?? (uint)offsets[i]);
            c.Write(e.Name);
            c.Write(e.CentralExtra);
            c.Write(e.Comment);
        }
        var cdBytes = cd.ToArray();
        // A cut of 0 drops the whole directory, and one longer than the directory makes the range
        // throw. The end records below give the length after the cut, but the entry count is not
        // lowered.
        if (CutCentralDirectoryAt >= 0) cdBytes = cdBytes[..CutCentralDirectoryAt];
        w.Write(cdBytes);

        var count = (ulong)_entries.Count;
        if (Zip64)
        {
            var recordAt = ms.Position;
            w.Write(0x06064b50u);
            // Size of the record after this field: 2+2+4+4 bytes of versions and disks plus four
            // 8-byte values make 44.
            w.Write(44ul);
            w.Write((ushort)45); w.Write((ushort)45);
            w.Write(0u); w.Write(0u);
            w.Write(Z64EntriesOnDisk ?? count);
            w.Write(Z64EntriesTotal ?? count);
            w.Write((ulong)cdBytes.Length);
            w.Write(Z64CdOffset ?? (ulong)cdStart);
            // Without the locator the zip64 record is still in the archive, but nothing points to
            // it.
            if (!NoLocator)
            {
                w.Write(0x07064b50u);
                w.Write(0u);
                w.Write(LocatorRecordOffset ?? (ulong)recordAt);
                w.Write(1u);
            }
        }

        w.Write(0x06054b50u);
        w.Write((ushort)(DiskNumber ?? 0));
        w.Write((ushort)(CdStartDisk ?? 0));
        // With Zip64 the counts and the offset hold all-ones markers that send a reader to the
        // zip64 record. An explicit override still wins over the marker.
        w.Write(EntriesOnDisk ?? (Zip64 ? (ushort)0xFFFF : (ushort)count));
        w.Write(EntriesTotal ?? (Zip64 ? (ushort)0xFFFF : (ushort)count));
        w.Write((uint)cdBytes.Length);
        w.Write(CdOffset ?? (Zip64 ? 0xFFFFFFFFu : (uint)cdStart));
        w.Write((ushort)ArchiveComment.Length);
        w.Write(ArchiveComment);
        w.Write(Trailing);
        return ms.ToArray();
    }

    static uint Crc(byte[] data) => unchecked((uint)CRC32.GetCrc32(data));
}
