/*
 * Passes an inner stream's bytes through, forward only, while counting them and extending a
 * running checksum. Both Read overloads meet in the span version, which never asks for more than
 * the stated size still allows. Finish then compares the totals once, and disposing this stream
 * disposes the inner one.
 */
namespace Vantrel.Engine.Storage;

/// <summary>
/// Reads an inflated zip entry and holds it to what the archive promised: exactly the stated
/// size and checksum. A mismatch surfaces as <see cref="InvalidDataException"/> at the end.
/// </summary>
internal sealed class CheckedEntryStream : Stream
{
    private readonly Stream m_Inner;
    private readonly long m_Length;
    private readonly uint m_ExpectedCrc;
    private long m_Position;
    private uint m_Crc;
    private bool m_Checked;

    public CheckedEntryStream(Stream inner, long length, uint expectedCrc)
    {
        m_Inner = inner;
        m_Length = length;
        m_ExpectedCrc = expectedCrc;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => m_Length;

    public override long Position
    {
        get => m_Position;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        // Without this, an empty request would read 0 bytes and look like an early end.
        if (buffer.IsEmpty) return 0;
        long left = m_Length - m_Position;
        if (left <= 0)
        {
            // Reached on the first read of an entry whose stated size is zero, which still has to
            // be checked.
            Finish();
            return 0;
        }
        // The cast cannot overflow, because left is smaller than the buffer's length here.
        if (buffer.Length > left) buffer = buffer[..(int)left];
        int read = m_Inner.Read(buffer);
        if (read == 0) throw new InvalidDataException("ends before its stated size");
        m_Crc = Crc32.Append(m_Crc, buffer[..read]);
        m_Position += read;
        // Checks within the read that brings the last byte, so a caller that stops at the stated
        // size still learns of a mismatch.
        if (m_Position == m_Length) Finish();
        return read;
    }

    private void Finish()
    {
        if (m_Checked) return;
        m_Checked = true;
        Span<byte> probe = stackalloc byte[1];
        // Reads cap themselves at the stated size, so only one more byte shows whether the data
        // runs on.
        if (m_Inner.Read(probe) != 0) throw new InvalidDataException("inflates to more than its stated size");
        if (m_Crc != m_ExpectedCrc) throw new InvalidDataException("checksum mismatch");
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void Flush() { }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) m_Inner.Dispose();
        base.Dispose(disposing);
    }
}
