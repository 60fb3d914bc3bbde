/*
 * Pins the zlib and cipher helpers of the codec namespace to fixed bytes, known checksums and
 * exact error texts, so that a matched mistake in both directions can't pass as a good round trip.
 * The compression tests take a stream apart by hand, then feed the decompressor damaged or
 * oversized input and expect InvalidDataException. The cipher tests compare against known
 * ciphertexts and then check that failures come back as null plus a log line. The run context and
 * the log capture are opened for each test case and closed in Dispose.
 */
using System.IO.Compression;
using Vantrel.Engine.Loop;
using Vantrel.Net.Codec;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Net;

public sealed class CodecUtilityTests : IDisposable
{
    // The vector and the bounds a test sets belong to its run.
    private readonly RunContext _run = RunContext.Begin();
    private readonly LogCapture _log = new();

    /// <summary>
    /// xUnit builds a new instance for each theory row or fact and disposes it afterwards, so a
    /// vector set by one row isn't seen by the next.
    /// </summary>
    public void Dispose()
    {
        _run.Dispose();
        _log.Dispose();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(10001)]
    [InlineData(1 << 20)]
    public void Compress_writes_a_level_6_zlib_stream_that_inflates_back(int size)
    {
        // Size 0 gives an empty input, and size 1 a single zero byte, since 1 / 2 is 0. Seeding
        // with the size makes each row repeatable.
        var data = new byte[size];
        new Random(size).NextBytes(data.AsSpan(0, size / 2)); // half noise, half zeros
        var z = new ZipCompression().Compress(data);

        Assert.Equal(0x78, z[0]);
        Assert.Equal(0x9C, z[1]); // FLEVEL 2: the default level
        // A zlib header read as a big-endian number must divide by 31: 0x789C is 30876, or 31 ×
        // 996.
        Assert.Equal(0, (z[0] << 8 | z[1]) % 31);
        // The checksum closes the stream with its high byte first. With the two header bytes it
        // accounts for the 6 bytes cut off below.
        uint trailer = (uint)(z[^4] << 24 | z[^3] << 16 | z[^2] << 8 | z[^1]);
        Assert.Equal(ZipCompression.Adler32(data), trailer);
        // The deflate data between header and trailer stands on its own.
        using (var raw = new DeflateStream(new MemoryStream(z, 2, z.Length - 6), CompressionMode.Decompress))
        {
            var copy = new MemoryStream();
            raw.CopyTo(copy);
            Assert.Equal(data, copy.ToArray());
        }
        Assert.Equal(data, new ZipCompression().Decompress(z));
    }

    [Fact]
    public void Adler32_matches_the_reference_value()
    {
        // The low half is 1 plus the sum of the letters, 920 or 0x398; the high half adds up the
        // running sums, 0x11E6.
        Assert.Equal(0x11E60398u, ZipCompression.Adler32("Wikipedia"u8));
        // With no bytes the sums keep their starting values, 1 and 0, which together read as 1.
        Assert.Equal(1u, ZipCompression.Adler32(ReadOnlySpan<byte>.Empty));
    }

    [Fact]
    public void A_zlib_bomb_is_refused_at_the_bound()
    {
        // One byte over the bound, and all zeros, so the input stays tiny and only the inflated
        // size can cause the refusal.
        var bomb = new ZipCompression().Compress(new byte[ZipCompression.DefaultMaxDecompressedSize + 1]);
        Assert.True(bomb.Length < 100_000);
        var e = Assert.Throws<InvalidDataException>(() => new ZipCompression().Decompress(bomb));
        Assert.Contains("exceeds 16777216 bytes", e.Message);
        // The bound itself is still allowed: exactly 16777216 bytes come back whole.
        Assert.Equal(ZipCompression.DefaultMaxDecompressedSize, new ZipCompression().Decompress(
            new ZipCompression().Compress(new byte[ZipCompression.DefaultMaxDecompressedSize])).Length);
    }

    /// <summary>
    /// Each row holds a label, the input and the exact message. A header that fails its checks
    /// gives "not a zlib stream"; a fault behind a valid header gives "corrupt zlib stream".
    /// </summary>
    public static TheoryData<string, byte[], string> NotZlib()
    {
        var z = ZipCompression.CompressSpan(new byte[5000]);
        var random = new byte[300];
        new Random(5).NextBytes(random);
        var garbageBody = new byte[300];
        new Random(6).NextBytes(garbageBody);
        garbageBody[0] = 0x78;
        garbageBody[1] = 0x9C;
        // Each damaged stream starts from its own clone, because z is also the source of the
        // truncated row.
        var flipped = (byte[])z.Clone();
        // This touches only the stored checksum: the body still inflates, so the error has to come
        // from comparing the two sums.
        flipped[^1] ^= 0xFF;
        var badBlock = (byte[])z.Clone();
        badBlock[2] = 0xFF; // block type 3 does not exist
        // In the dictionary row 0x78BB is 30907, or 31 × 997, so the divisibility check passes and
        // the dictionary bit 0x20 is what gets it refused. The truncated row keeps one of the four
        // checksum bytes.
        return new()
        {
            { "random bytes", random, "not a zlib stream" },
            { "zlib header, random body", garbageBody, "corrupt zlib stream" },
            { "reserved block type", badBlock, "corrupt zlib stream" },
            { "text", "this is not a zlib stream"u8.ToArray(), "not a zlib stream" },
            { "preset dictionary asked for", new byte[] { 0x78, 0xBB, 0, 0, 0, 1, 3, 0, 0, 0, 0, 1 }, "not a zlib stream" },
            { "truncated", z.AsSpan(0, z.Length - 3).ToArray(), "corrupt zlib stream" },
            { "checksum", flipped, "corrupt zlib stream" },
            { "one byte", new byte[] { 0x78 }, "not a zlib stream" },
        };
    }

    [Theory]
    [MemberData(nameof(NotZlib))]
    public void Bad_headers_and_corrupt_streams_fail_with_a_plain_error(string what, byte[] bytes, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => new ZipCompression().Decompress(bytes));
        // The row's label goes into the failure text, as the message alone would not tell which
        // input went wrong.
        Assert.True(e.Message == message, what + ": " + e.Message);
    }

    [Fact]
    public void Many_random_payloads_never_escape_as_another_error()
    {
        var r = new Random(11);
        for (int i = 0; i < 2000; i++)
        {
            var bytes = new byte[r.Next(0, 200)];
            r.NextBytes(bytes);
            // Random bytes rarely form a valid header, so about half the payloads are given one to
            // get past that check and into the inflater.
            if (r.Next(2) == 0 && bytes.Length > 2)
            {
                bytes[0] = 0x78;
                bytes[1] = 0x9C;
            }
            var e = Assert.Throws<InvalidDataException>(() => new ZipCompression().Decompress(bytes));
            Assert.Contains(e.Message, new[] { "not a zlib stream", "corrupt zlib stream" });
        }
    }

    [Fact]
    public void Complement_scrambling_undoes_itself()
    {
        var data = new byte[] { 0, 1, 0x7F, 0x80, 0xFF };
        // Each byte has its bits inverted, for example 0x7F to 0x80, so applying the same step
        // twice restores the input.
        Assert.Equal(new byte[] { 0xFF, 0xFE, 0x80, 0x7F, 0 }, Encryption.Encrypt(data));
        Assert.Equal(data, Encryption.Decrypt(Encryption.Encrypt(data)));
        Assert.Null(Encryption.Encrypt(null));
    }

    // Expected texts from an independent DES-CBC with PKCS#7 padding (openssl enc -des-cbc -K KEY -iv IV -base64);
    // no IV: the vector the host ships with, which a server must share.
    [Theory]
    [InlineData("hello \u4e16\u754c", "12345678", null, "7GzVBsdy2qRLfDnajJP+IA==")] // two blocks, chained
    [InlineData("abcdefgh", "12345678", null, "jb4crwzEssTkZIfHjTPXRw==")]         // a whole block: padding adds one
    [InlineData("", "12345678", null, "HzK6+Udu82I=")]
    [InlineData("hello \u4e16\u754c", "12345678", "0807060504030201", "L1zy0dtQE0hF1BYvuc+N6w==")]
    public void Des_agrees_with_the_standard_cipher(string text, string key, string? ivHex, string expected)
    {
        // Rows without a vector must leave Keys alone, as their expected texts rest on the one it
        // starts with.
        if (ivHex != null) Encryption.Keys = Convert.FromHexString(ivHex);
        Assert.Equal(expected, Encryption.EncryptDES(text, key));
        Assert.Equal(text, Encryption.DecryptDES(expected, key));
    }

    [Fact]
    public void Des_keys_with_the_first_8_characters_and_takes_an_8_byte_vector()
    {
        Assert.Equal(Encryption.EncryptDES("hello", "12345678"), Encryption.EncryptDES("hello", "12345678-and-more"));
        Assert.Throws<ArgumentException>(() => Encryption.Keys = new byte[7]);
        // The default key is usable as it stands.
        Assert.Matches("^[ -~]{8}$", Encryption.encryptKey);
        Assert.Equal("x", Encryption.DecryptDES(Encryption.EncryptDES("x")!));
    }

    [Fact]
    public void A_failed_cipher_returns_nothing_and_logs_instead_of_the_input()
    {
        // Five characters can't fill the 8-byte key, so the call fails before there is any
        // ciphertext.
        Assert.Null(Encryption.EncryptDES("the secret", "short"));
        Assert.Contains(_log.Lines, l => l.StartsWith("[error] EncryptDES failed:"));
        Assert.DoesNotContain(_log.Lines, l => l.Contains("the secret"));

        Assert.Null(Encryption.DecryptDES("not base64 !!", "12345678"));
        var cipher = Encryption.EncryptDES("x", "12345678-long")!;
        Assert.Null(Encryption.DecryptDES(cipher, "12345678-long")); // the whole key is used: not 8 bytes
        Assert.Null(Encryption.DecryptDES(cipher, "87654321")); // wrong key: bad padding
        Assert.Contains(_log.Lines, l => l.StartsWith("[error] DecryptDES failed:"));
    }
}
