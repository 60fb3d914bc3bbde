namespace Vantrel.Engine.Storage;

/// <summary>One entry of a zip archive's central directory, as the archive states it (zip64 sizes applied).</summary>
internal sealed class ZipEntry
{
    public const ushort Stored = 0;
    public const ushort Deflated = 8;

    public ZipEntry(string name, byte[] rawName, ushort flags, ushort method, uint crc, long compressedSize, long size, long localHeaderOffset)
    {
        this.name = name;
        this.rawName = rawName;
        this.flags = flags;
        this.method = method;
        this.crc = crc;
        this.compressedSize = compressedSize;
        this.size = size;
        this.localHeaderOffset = localHeaderOffset;
    }

    /// <summary>The name decoded as UTF-8: a lookup key, never a file path.</summary>
    public string name { get; }

    /// <summary>The name's bytes as the central directory holds them, to compare with the local header's.</summary>
    public byte[] rawName { get; }

    public ushort flags { get; }
    public ushort method { get; }
    public uint crc { get; }
    public long compressedSize { get; }

    /// <summary>The stated size of the data once inflated.</summary>
    public long size { get; }

    public long localHeaderOffset { get; }

    public bool encrypted => (flags & 1) != 0;

    /// <summary>Stored or deflated, and a stored entry states one size.</summary>
    public bool readable => method is Stored or Deflated && (method != Stored || compressedSize == size);
}
