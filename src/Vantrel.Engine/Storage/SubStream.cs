/*
 * Maps positions counted from zero at the window's start onto the inner stream by adding the start
 * offset. Seeking only records a position; the next read moves the inner stream there.
 */
namespace Vantrel.Engine.Storage;

/// <summary>A read-only, seekable window onto part of another stream, which it owns.</summary>
internal sealed class SubStream : Stream
{
    private readonly Stream m_Inner;
    private readonly long m_Start;
    private readonly long m_Length;
    private long m_Position;

    /// <summary>
    /// Takes the range unchecked, so the caller must first establish that it lies within the inner
    /// stream.
    /// </summary>
    public SubStream(Stream inner, long start, long length)
    {
        m_Inner = inner;
        m_Start = start;
        m_Length = length;
    }

    public override bool CanRead => true;
    public override bool CanSeek => m_Inner.CanSeek;
    public override bool CanWrite => false;
    public override long Length => m_Length;

    public override long Position
    {
        get => m_Position;
        set => Seek(value, SeekOrigin.Begin);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        long left = m_Length - m_Position;
        if (left <= 0 || buffer.IsEmpty) return 0;
        // Keeps bytes beyond the window out of reach: with length 10 and position 8, a 5-byte
        // buffer is cut to 2. The cast cannot overflow, as left is below an int here.
        if (buffer.Length > left) buffer = buffer[..(int)left];
        if (m_Inner.Position != m_Start + m_Position) m_Inner.Position = m_Start + m_Position;
        int read = m_Inner.Read(buffer);
        m_Position += read;
        return read;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        long target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => m_Position + offset,
            SeekOrigin.End => m_Length + offset,
            _ => throw new ArgumentOutOfRangeException(nameof(origin)),
        };
        // A target past the end is accepted, and Read then returns 0.
        if (target < 0) throw new IOException("Seek before the start of the entry.");
        m_Position = target;
        return target;
    }

    public override void Flush() { }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        // Closing the window is what releases the inner stream.
        if (disposing) m_Inner.Dispose();
        base.Dispose(disposing);
    }
}
