using Vantrel.Engine.Loop;

namespace Vantrel.Net.Codec;

/// <summary>
/// The codec's settings in one run: the bounds of the readers and writers and the cipher's vector and key.
/// Receive threads decode with them, so reading never makes the part: a run that set nothing has the
/// defaults, and a value can be read on a late thread after the run ended.
/// </summary>
internal sealed class CodecSettings
{
    public int amfMaxElements = Amf3Reader.DefaultMaxElements;
    public int amfMaxCharacters = Amf3Reader.DefaultMaxCharacters;
    public int amfMaxLength = Amf3Writer.DefaultMaxLength;
    public int textMaxLength = HELua.DefaultMaxLength;
    public int maxDecompressedSize = ZipCompression.DefaultMaxDecompressedSize;
    public byte[] keys = (byte[])Encryption.DefaultKeys.Clone();
    public string encryptKey = Encryption.DefaultEncryptKey;

    /// <summary>The run's settings if any was set, otherwise none (the defaults apply).</summary>
    public static CodecSettings? find => RunContext.current.Find<CodecSettings>();

    /// <summary>The run's settings, made to be changed.</summary>
    public static CodecSettings edit => RunContext.current.Get<CodecSettings>();
}
