/*
 * Presents a range of another stream as a stream of its own, with positions counted from the start
 * of the range. The private position is kept in the inner stream's coordinates, and the offset is
 * subtracted only where a position is handed to the caller. Reads, seeks and the readable
 * properties go through Inner, which throws once Dispose has dropped the stream.
 */
namespace com.tavrel.sorvane.ResourceManagement;

/// <summary>
/// A read-only window over a range of another stream. Every read first brings the inner stream to
/// the window's own position, so others may move the inner stream between reads.
/// </summary>
public class ReadOnlyStream : Stream
{
    readonly long m_offset;
    readonly bool m_leaveOpen;
    long? m_length;
    Stream? m_actualStream;
    long m_position;

    public ReadOnlyStream(Stream actualStream, bool leaveOpen)
    {
        // The window starts at byte 0 of the inner stream, wherever that stream stands now; the
        // other constructor moves the start to its offset.
        m_actualStream = actualStream ?? throw new ArgumentNullException("superStream");
        m_leaveOpen = leaveOpen;
    }

    public ReadOnlyStream(Stream actualStream, long offset, long? length, bool leaveOpen) : this(actualStream, leaveOpen)
    {
        if (offset < 0) throw new ArgumentOutOfRangeException(nameof(offset));
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length));
        m_offset = offset;
        m_position = offset;
        m_length = length;
    }

    Stream Inner => m_actualStream ?? throw new ObjectDisposedException(GetType().FullName, "");

    public override bool CanRead => Inner.CanRead;
    public override bool CanSeek => Inner.CanSeek;
    public override bool CanWrite => false;

    public override long Length
    {
        get
        {
            var inner = Inner;
            // Without a given length the window runs to the inner stream's end. The value is fixed
            // at the first call, so later growth of the inner stream is not seen.
            m_length ??= inner.Length - m_offset;
            return m_length.Value;
        }
    }

    public override long Position
    {
        get { _ = Inner; return m_position - m_offset; }
        set { _ = Inner; throw new NotSupportedException(); }
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        var inner = Inner;
        if (!CanRead) throw new NotSupportedException();
        if (inner.Position != m_position) inner.Seek(m_position, SeekOrigin.Begin);
        // Clips the request at the window's end: with offset 100, length 50 and position 140, a
        // request for 20 becomes 10. At position 150 it becomes 0, which callers see as end of
        // stream.
        if (m_length.HasValue && m_position + count > m_offset + m_length.Value)
            count = (int)(m_offset + m_length.Value - m_position);
        var n = inner.Read(buffer, offset, count);
        m_position += n;
        return n;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        var inner = Inner;
        var target = origin switch
        {
            SeekOrigin.Begin => m_offset + offset,
            SeekOrigin.Current => m_position + offset,
            SeekOrigin.End => m_offset + Length + offset,
            _ => throw new ArgumentOutOfRangeException(nameof(origin)),
        };
        m_position = inner.Seek(target, SeekOrigin.Begin);
        return m_position - m_offset;
    }

    public override void Flush() => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing && m_actualStream != null)
        {
            if (!m_leaveOpen) m_actualStream.Dispose();
            // Clearing the reference makes a second Dispose harmless and later use throw
            // ObjectDisposedException, even when the inner stream is left open.
            m_actualStream = null;
        }
        base.Dispose(disposing);
    }
}
