using System.Buffers.Binary;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Assets;

/// <summary>
/// A TrueType or OpenType font file, kept as its bytes until text drawing rasterises glyphs from it.
/// </summary>
public sealed class Font : EngineObject
{
    private readonly byte[] _data;

    private Font(byte[] data, string name)
    {
        _data = data;
        this.name = name;
    }

    /// <summary>A font from the bytes of a .ttf, .otf or .ttc file; null when they do not start like one.</summary>
    public static Font? FromBytes(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        return IsFontFile(data) ? new Font(data, name) : null;
    }

    /// <summary>The largest font file read (CJK fonts run to some tens of megabytes).</summary>
    public const long MaxFileSize = 64L << 20;

    /// <summary>A font from a .ttf, .otf or .ttc file; null (logged) when it cannot be read, is too big or is not a font.</summary>
    public static Font? FromFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                Logging.Log.Error($"font file not found: {path}");
                return null;
            }
            if (info.Length > MaxFileSize)
            {
                Logging.Log.Error($"font file {path} is {info.Length} bytes, more than {MaxFileSize}");
                return null;
            }
            var font = FromBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
            if (font == null) Logging.Log.Error($"{path} is not a TrueType or OpenType font");
            return font;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Logging.Log.Error($"font file {path} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>True when the data starts with a font file's signature and holds at least a table directory.</summary>
    public static bool IsFontFile(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return false;
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        return tag is 0x00010000 or 0x74727565 /* true */ or 0x4F54544F /* OTTO */ or 0x74746366 /* ttcf */;
    }

    /// <summary>The font file's bytes without a copy; callers must not change them.</summary>
    public ReadOnlySpan<byte> data => _data;

    public long dataSize => _data.Length;

    internal override void DestroyNow() => destroyed = true;
}
