namespace Vantrel.Net.Codec;

/// <summary>Compression of message payloads.</summary>
public interface ICompress
{
    byte[] Compress(byte[] bytes);

    byte[] Decompress(byte[] bytes);
}
