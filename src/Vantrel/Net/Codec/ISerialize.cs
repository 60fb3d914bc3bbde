namespace Vantrel.Net.Codec;

/// <summary>Turns one host value into message bytes and back.</summary>
public interface ISerialize
{
    T? Deserialize<T>(byte[] data);

    byte[] Serialize(object? value);
}
