/*
 * Wraps the inflated stream of a zip entry as a forward-only, read-only stream. Each read is
 * capped at the bytes still owed, added to a running checksum and counted in the position. When
 * the position reaches the stated length, the end check runs once, probing for surplus data and
 * comparing checksums. Copy drives this loop to the end and adds the entry's name to a failure.
 */
namespace Vantrel.Engine.Storage;

/// <summary>
/// Reads an inflated zip entry and holds it to what the archive promised: exactly the stated
/// size and checksum. A mismatch surfaces as <see cref="InvalidDataException"/> at the end.
/// </summary>
public sealed class CheckedEntryStream : Stream
{
    private readonly Stream _inner;
    private readonly long _length;
    private readonly uint _expectedCrc;
    private long _position;
    private uint _crc;
    private bool _checked;

    public CheckedEntryStream(Stream inner, long length, uint expectedCrc)
    {
        _inner = inner;
        _length = length;
        _expectedCrc = expectedCrc;
    }

    /// <summary>
    /// Copies an archive entry into <paramref name="target"/> held to its declared size and checksum; a mismatch is an
    /// <see cref="InvalidDataException"/> that names the entry.
    /// </summary>
    public static void Copy(System.IO.Compression.ZipArchiveEntry entry, Stream target, byte[] buffer)
    {
        using var source = new CheckedEntryStream(entry.Open(), entry.Length, entry.Crc32);
        try
        {
            // The buffer needs at least one byte, since an empty one makes the first read return 0
            // and ends the loop.
            int n;
            while ((n = source.Read(buffer, 0, buffer.Length)) > 0) target.Write(buffer, 0, n);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"zip entry {entry.FullName}: {e.Message}", e);
        }
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => _length;

    public override long Position
    {
        get => _position;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        // Without this, an empty read would get 0 from the inner stream and pass for an early end.
        if (buffer.IsEmpty) return 0;
        long left = _length - _position;
        // A zero-length entry is checked here, on its first read.
        if (left <= 0)
        {
            Finish();
            return 0;
        }
        // With length 10, position 8 and a 4-byte buffer, only 2 bytes are requested; left is
        // below an int length here, so the cast cannot overflow.
        if (buffer.Length > left) buffer = buffer[..(int)left];
        int read = _inner.Read(buffer);
        if (read == 0) throw new InvalidDataException("ends before its stated size");
        _crc = Crc32.Append(_crc, buffer[..read]);
        _position += read;
        // Checking before returning means a mismatch throws instead of handing over the last
        // chunk.
        if (_position == _length) Finish();
        return read;
    }

    private void Finish()
    {
        if (_checked) return;
        _checked = true;
        Span<byte> probe = stackalloc byte[1];
        // Reads past the stated length, where one extra byte proves the entry too long.
        if (_inner.Read(probe) != 0) throw new InvalidDataException("inflates to more than its stated size");
        if (_crc != _expectedCrc) throw new InvalidDataException("checksum mismatch");
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void Flush() { }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        // The wrapper owns the inner stream and closes it.
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }
}
