/*
 * Maps positions counted from the window's start onto the inner stream at m_Start, so a reader
 * sees at most _length bytes. Reads and seeks share _position. A seek only records its target; the
 * next read moves the inner stream there.
 */
namespace Vantrel.Engine.Storage;

/// <summary>A read-only, seekable window onto part of another stream, which it owns.</summary>
internal sealed class SubStream : Stream
{
    private readonly Stream _inner;
    private readonly long m_Start;
    private readonly long _length;
    private long _position;

    public SubStream(Stream inner, long start, long length)
    {
        _inner = inner;
        m_Start = start;
        _length = length;
    }

    public override bool CanRead => true;
    public override bool CanSeek => _inner.CanSeek;
    public override bool CanWrite => false;
    public override long Length => _length;

    public override long Position
    {
        get => _position;
        set => Seek(value, SeekOrigin.Begin);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        long left = _length - _position;
        if (left <= 0 || buffer.IsEmpty) return 0;
        // Cut to what is left so that no read runs past the window: with length 10 and position 8,
        // a 4-byte buffer becomes 2. The cast cannot overflow, as left is below an int here.
        if (buffer.Length > left) buffer = buffer[..(int)left];
        // Skipped when consecutive reads already left the inner stream in place.
        if (_inner.Position != m_Start + _position) _inner.Position = m_Start + _position;
        int read = _inner.Read(buffer);
        _position += read;
        return read;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        long target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => _position + offset,
            SeekOrigin.End => _length + offset,
            _ => throw new ArgumentOutOfRangeException(nameof(origin)),
        };
        // Only the lower bound is checked: a target past the end is kept, and Read then returns 0.
        if (target < 0) throw new IOException("Seek before the start of the entry.");
        _position = target;
        return target;
    }

    public override void Flush() { }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }
}
