/*
 * Computes CRC-32 checksums one byte at a time through a 256-entry table. CRC32 keeps a running
 * register and a byte count, which SlurpBlock advances for each block; the stream methods feed it
 * chunk by chunk. CrcCalculatorStream owns one CRC32 and passes it the bytes it reads or writes,
 * so reads and writes share one checksum and one count.
 */
namespace Mossling.Framework;

/// <summary>CRC-32 as zlib, gzip and PNG compute it (reflected 0xEDB88320, start and final inversion).</summary>
public class CRC32
{
    public const int BUFFER_SIZE = 8192;

    static readonly uint[] crc32Table = BuildTable();

    long _TotalBytesRead;
    /// <summary>
    /// Holds the value before the final inversion. Crc32Result inverts a copy, so it can be read
    /// between blocks without disturbing the sum.
    /// </summary>
    uint _RunningCrc32Result = 0xFFFFFFFF;

    public long TotalBytesRead => _TotalBytesRead;

    /// <summary>
    /// Results with the top bit set come out negative: the ASCII text "123456789" gives 0xCBF43926,
    /// which is -873187034 as an int.
    /// </summary>
    public int Crc32Result => unchecked((int)~_RunningCrc32Result);

    static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            // Entry 128 shows the steps: seven plain shifts bring 0x80 down to 1, then the eighth
            // drops that bit and leaves 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? (c >> 1) ^ 0xEDB88320u : c >> 1;
            table[i] = c;
        }
        return table;
    }

    /// <summary>The checksum of the bytes (0 for none).</summary>
    public static int GetCrc32(byte[] data)
    {
        using var ms = new MemoryStream(data, writable: false);
        return new CRC32().GetCrc32(ms);
    }

    public int GetCrc32(Stream input) => GetCrc32AndCopy(input, null);

    /// <summary>Reads the input to its end in chunks, copying it to the output when one is given.</summary>
    public int GetCrc32AndCopy(Stream input, Stream? output)
    {
        ArgumentNullException.ThrowIfNull(input);
        var buffer = new byte[BUFFER_SIZE];
        _TotalBytesRead = 0;
        int count;
        // A short read is not the end; only 0 stops the loop.
        while ((count = input.Read(buffer, 0, BUFFER_SIZE)) > 0)
        {
            output?.Write(buffer, 0, count);
            SlurpBlock(buffer, 0, count);
        }
        return Crc32Result;
    }

    /// <summary>
    /// A single table step on a register the caller supplies; the instance's own state is
    /// untouched.
    /// </summary>
    public uint ComputeCrc32(uint W, byte B) => crc32Table[(W ^ B) & 0xFF] ^ (W >> 8);

    public void SlurpBlock(byte[] block, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(block);
        var run = _RunningCrc32Result;
        for (var i = 0; i < count; i++) run = crc32Table[(run ^ block[offset + i]) & 0xFF] ^ (run >> 8);
        // Stored only after the loop, so an index outside the block throws with register and count
        // unchanged.
        _RunningCrc32Result = run;
        _TotalBytesRead += count;
    }
}

/// <summary>A stream wrapper that checksums what passes through it, optionally up to a length.</summary>
public class CrcCalculatorStream : Stream
{
    /// <summary>
    /// Disposing this wrapper does not dispose the inner stream, which stays the caller's to close.
    /// </summary>
    readonly Stream _InnerStream;
    readonly CRC32 _Crc32 = new();
    /// <summary>
    /// Zero means no limit.
    /// </summary>
    readonly long _length;

    public CrcCalculatorStream(Stream stream) : this(stream, 0) { }

    public CrcCalculatorStream(Stream stream, long length)
    {
        _InnerStream = stream ?? throw new ArgumentNullException(nameof(stream));
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length));
        _length = length;
    }

    public long TotalBytesSlurped => _Crc32.TotalBytesRead;
    public int Crc32 => _Crc32.Crc32Result;

    public override int Read(byte[] buffer, int offset, int count)
    {
        var toRead = count;
        if (_length != 0)
        {
            if (_Crc32.TotalBytesRead >= _length) return 0;
            var left = _length - _Crc32.TotalBytesRead;
            // With a length of 10, 8 bytes counted and 5 requested, only 2 are read. The cast
            // cannot overflow because left is below count.
            if (left < count) toRead = (int)left;
        }
        var n = _InnerStream.Read(buffer, offset, toRead);
        if (n > 0) _Crc32.SlurpBlock(buffer, offset, n);
        return n;
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        // Counted before the inner write, so the checksum includes these bytes even if that write
        // throws.
        if (count > 0) _Crc32.SlurpBlock(buffer, offset, count);
        _InnerStream.Write(buffer, offset, count);
    }

    public override bool CanRead => _InnerStream.CanRead;
    public override bool CanSeek => _InnerStream.CanSeek;
    public override bool CanWrite => _InnerStream.CanWrite;
    public override void Flush() => _InnerStream.Flush();

    public override long Length => _length == 0 ? throw new NotImplementedException() : _length;

    public override long Position
    {
        // The number of bytes checksummed so far, not the inner stream's own position.
        get => _Crc32.TotalBytesRead;
        set => throw new NotSupportedException();
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotImplementedException();
    public override void SetLength(long value) => throw new NotImplementedException();
}
