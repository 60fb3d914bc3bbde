using System.Text;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Assets;

/// <summary>
/// Text or raw data from a bundle. <see cref="bytes"/> are exactly as stored (a byte-order mark included);
/// <see cref="text"/> is them decoded as UTF-8 without a leading byte-order mark.
/// </summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _text = text;
        _bytes = Encoding.UTF8.GetBytes(text);
    }

    public TextAsset(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
        this.name = name;
    }

    /// <summary>The decoded text (decoded once, on first use).</summary>
    public string text => _text ??= Decode(_bytes);

    /// <summary>A copy of the stored bytes.</summary>
    public byte[] bytes => (byte[])_bytes.Clone();

    /// <summary>The stored bytes without a copy; callers must not change them.</summary>
    public ReadOnlySpan<byte> span => _bytes;

    public long dataSize => _bytes.Length;

    private static string Decode(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => destroyed ? "null" : text;

    internal override void DestroyNow() => destroyed = true;
}
