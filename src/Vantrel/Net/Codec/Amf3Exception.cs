namespace Vantrel.Net.Codec;

/// <summary>Malformed, unsupported or hostile AMF3 data; <see cref="bytePosition"/> is where reading or writing stopped.</summary>
public sealed class Amf3Exception : Exception
{
    public Amf3Exception(string message, long bytePosition)
        : base(message + " (at byte " + bytePosition + ")")
    {
        this.bytePosition = bytePosition;
    }

    public long bytePosition { get; }
}
