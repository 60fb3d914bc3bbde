using System.Security.Cryptography;
using System.Text;
using Vantrel.Engine.Logging;

namespace Vantrel.Net.Codec;

/// <summary>
/// The byte-complement scrambling of script files, and a DES text cipher (CBC, PKCS#7, Base64 text).
/// The initialisation vector <see cref="Keys"/> and the default key <see cref="encryptKey"/> are settings;
/// a failed encryption or decryption logs and returns nothing, never the input text.
/// </summary>
public static class Encryption
{
    public static readonly byte[] DefaultKeys = { 0x56, 0x61, 0x6E, 0x74, 0x72, 0x65, 0x6C, 0x21 };
    public const string DefaultEncryptKey = "vtr2Key8";

    /// <summary>The DES initialisation vector (8 bytes), a setting of the run.</summary>
    public static byte[] Keys
    {
        get => CodecSettings.find?.keys ?? DefaultKeys;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != 8) throw new ArgumentException("the DES initialisation vector has 8 bytes", nameof(value));
            CodecSettings.edit.keys = (byte[])value.Clone();
        }
    }

    /// <summary>A default key of 8 ASCII characters, for callers that have none of their own.</summary>
    public static string encryptKey
    {
        get => CodecSettings.find?.encryptKey ?? DefaultEncryptKey;
        set => CodecSettings.edit.encryptKey = value;
    }

    /// <summary>Every byte complemented; the same operation undoes it. A missing input is returned as is.</summary>
    public static byte[]? Encrypt(byte[]? bytes) => Complement(bytes);

    public static byte[]? Decrypt(byte[]? bytes) => Complement(bytes);

    private static byte[]? Complement(byte[]? bytes)
    {
        if (bytes == null) return null;
        var result = new byte[bytes.Length];
        for (int i = 0; i < bytes.Length; i++) result[i] = (byte)~bytes[i];
        return result;
    }

    /// <summary>
    /// DES-CBC of the UTF-8 text with the UTF-8 of the key's first 8 characters, as Base64;
    /// null (logged) when the key is unusable or the cipher fails.
    /// </summary>
    public static string? EncryptDES(string encryptString, string encryptKey)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(encryptString);
            ArgumentNullException.ThrowIfNull(encryptKey);
            var key = Encoding.UTF8.GetBytes(encryptKey.Length > 8 ? encryptKey.Substring(0, 8) : encryptKey);
            using var des = DES.Create();
            des.Key = key;
            var cipher = des.EncryptCbc(Encoding.UTF8.GetBytes(encryptString), Keys, PaddingMode.PKCS7);
            return Convert.ToBase64String(cipher);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            Log.Error("EncryptDES failed: " + e.Message);
            return null;
        }
    }

    /// <summary>The reverse of <see cref="EncryptDES"/>; the key's whole UTF-8 form must be 8 bytes. Null (logged) on failure.</summary>
    public static string? DecryptDES(string decryptString, string decryptKey)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(decryptString);
            ArgumentNullException.ThrowIfNull(decryptKey);
            using var des = DES.Create();
            des.Key = Encoding.UTF8.GetBytes(decryptKey);
            var plain = des.DecryptCbc(Convert.FromBase64String(decryptString), Keys, PaddingMode.PKCS7);
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or FormatException)
        {
            Log.Error("DecryptDES failed: " + e.Message);
            return null;
        }
    }

    public static string? EncryptDES(string encryptString) => EncryptDES(encryptString, encryptKey);

    public static string? DecryptDES(string decryptString) => DecryptDES(decryptString, encryptKey);
}
