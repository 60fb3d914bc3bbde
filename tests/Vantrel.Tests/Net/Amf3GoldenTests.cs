/*
 * Pins the AMF3 wire format with hand-written byte vectors, then compares the two codecs on random
 * messages. Three theories run over the names in s_vectors: one for each encoder against the
 * bytes, and one for both decoders against the value. The random test has no expected bytes, so it
 * relies on the two encoders agreeing and on both decoders restoring the message that RandomTree
 * built.
 */
using Vantrel.App.Tools.GameServer;
using Vantrel.Net.Codec;
using static Vantrel.Tests.Net.Tree;

namespace Vantrel.Tests.Net;

/// <summary>
/// The same byte vectors checked against both codecs: the host's writer and reader, and the game server's
/// separate encoder and decoder. A misreading of the format would have to be made twice, identically, to pass.
/// </summary>
public class Amf3GoldenTests
{
    /// <summary>
    /// Maps a case name to a function that builds the value and to its bytes, the first being the
    /// type marker. Lengths are sent as n * 2 + 1, seven bits to a byte: 21 two-byte characters are
    /// 42 bytes, so 85 or 55 in hex, and 64 bytes give 129, sent as 81 01. An even header is a
    /// reference instead, so 06 00 repeats string 0. Only a fourth integer byte carries eight bits.
    /// </summary>
    private static readonly Dictionary<string, (Func<object?> value, string hex)> s_vectors = new()
    {
        ["null"] = (() => null, "01"),
        ["false"] = (() => false, "02"),
        ["true"] = (() => true, "03"),
        ["int 0"] = (() => 0, "04 00"),
        ["int 127 (1 byte)"] = (() => 127, "04 7F"),
        ["int 128 (2 bytes)"] = (() => 128, "04 81 00"),
        ["int 16383"] = (() => 16383, "04 FF 7F"),
        ["int 16384 (3 bytes)"] = (() => 16384, "04 81 80 00"),
        ["int 2097151"] = (() => 2097151, "04 FF FF 7F"),
        ["int 2097152 (4 bytes)"] = (() => 2097152, "04 80 C0 80 00"),
        ["int 268435455 (largest)"] = (() => 268435455, "04 BF FF FF FF"),
        ["int -1"] = (() => -1, "04 FF FF FF FF"),
        ["int -268435456 (smallest)"] = (() => -268435456, "04 C0 80 80 00"),
        ["int 268435456 as double"] = (() => 268435456, "05 41 B0 00 00 00 00 00 00"),
        ["int -268435457 as double"] = (() => -268435457, "05 C1 B0 00 00 01 00 00 00"),
        ["int max as double"] = (() => int.MaxValue, "05 41 DF FF FF FF C0 00 00"),
        ["double 1.5"] = (() => 1.5, "05 3F F8 00 00 00 00 00 00"),
        ["double 0.1"] = (() => 0.1, "05 3F B9 99 99 99 99 99 9A"),
        ["empty string"] = (() => "", "06 01"),
        ["string a"] = (() => "a", "06 03 61"),
        ["string U+4E2D"] = (() => "\u4e2d", "06 07 E4 B8 AD"),
        ["string 21 two-byte chars"] = (() => new string('\u00e9', 21), "06 55 " + Repeat("C3 A9 ", 21)),
        ["string 22 two-byte chars"] = (() => new string('\u00e9', 22), "06 59 " + Repeat("C3 A9 ", 22)),
        ["string of 64 bytes (2-byte length)"] = (() => new string('x', 64), "06 81 01 " + Repeat("78 ", 64)),
        ["list {1, 2, 3}"] = (() => new object?[] { 1, 2, 3 }, "09 07 01 04 01 04 02 04 03"),
        ["record {a = 1}"] = (() => Map(("a", 1)), "09 01 03 61 04 01 01"),
        ["empty list"] = (() => new object?[0], "09 01 01"),
        ["list with a hole"] = (() => new object?[] { 1, null, 3 }, "09 07 01 04 01 01 04 03"),
        ["repeated string is a reference"] = (() => new object?[] { "a", "a" }, "09 05 01 06 03 61 06 00"),
        ["keys share the string table"] = (() => new object?[] { Map(("a", 1)), Map(("a", 2)) },
            "09 05 01 09 01 03 61 04 01 01 09 01 00 04 02 01"),
        ["message {hero, 3, {hp, name}}"] = (() => new object?[] { "hero", 3, Map(("hp", 12.5), ("name", "A")) },
            "09 07 01 06 09 68 65 72 6F 04 03 09 01 05 68 70 05 40 29 00 00 00 00 00 00 09 6E 61 6D 65 06 03 41 01"),
    };

    /// <summary>
    /// Hands the theories names only; a plain string identifies each case in the test results, and
    /// the test looks up its value and bytes.
    /// </summary>
    public static TheoryData<string> Names => new(s_vectors.Keys);

    private static string Repeat(string s, int n) => string.Concat(Enumerable.Repeat(s, n));

    [Theory]
    [MemberData(nameof(Names))]
    public void Host_writer_produces_the_vector(string name)
    {
        var (value, hex) = s_vectors[name];
        // The expected text goes through bytes and back, so spacing in the table doesn't matter
        // and a failure shows two hex strings.
        Assert.Equal(Hex.Of(Hex.Bytes(hex)), Hex.Of(AMFSerializer.instance.Serialize(value())));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Server_encoder_produces_the_vector(string name)
    {
        var (value, hex) = s_vectors[name];
        Assert.Equal(Hex.Of(Hex.Bytes(hex)), Hex.Of(ServerAmf.Encode(value())));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Both_readers_read_the_vector_back(string name)
    {
        var (value, hex) = s_vectors[name];
        // For int 268435456, one past the largest 29-bit integer, the expected value becomes the
        // double 268435456.0, since that is what the readers return.
        var expected = value();
        // Integers beyond 29 bits travel as doubles.
        if (expected is int i && (i < Amf3Marker.IntegerMin || i > Amf3Marker.IntegerMax)) expected = (double)i;
        Equal(expected, Amf3Reader.Read(Hex.Bytes(hex)));
        Equal(expected, ServerAmf.Decode(Hex.Bytes(hex)));
    }

    [Fact]
    public void Random_messages_cross_between_the_two_codecs_unchanged()
    {
        // The fixed seed gives the same 500 messages for a given runtime, so a failure can be
        // repeated.
        var random = new Random(1234);
        for (int n = 0; n < 500; n++)
        {
            var message = RandomTree(random, 0);
            var fromHost = AMFSerializer.instance.Serialize(message);
            // Once the bytes are equal, decoding the host's output with both readers covers the
            // server's output as well.
            Assert.Equal(Hex.Of(fromHost), Hex.Of(ServerAmf.Encode(message)));
            Equal(message, ServerAmf.Decode(fromHost));
            Equal(message, Amf3Reader.Read(fromHost));
        }
    }

    internal static object? RandomTree(Random r, int depth)
    {
        // Cases 6 and 7 are the containers. Beyond depth 4 only 0 to 5 can be drawn, so values at
        // depth 5 are leaves and the recursion ends.
        switch (r.Next(depth > 4 ? 6 : 8))
        {
            case 0: return null;
            case 1: return r.Next(2) == 0;
            // The shift by 0 to 27 bits spreads the sizes, so short and long integer forms both
            // occur, and it keeps the sign. The upper bound of Next is exclusive, so the largest
            // integer is left to the fixed vectors.
            case 2: return r.Next(Amf3Marker.IntegerMin, Amf3Marker.IntegerMax) >> r.Next(0, 28);
            case 3: return r.NextDouble() * Math.Pow(10, r.Next(-5, 12)) + 0.5;
            case 4:
            case 5:
                {
                    // A short list makes words repeat within a message, which exercises string
                    // references. It also covers the empty string, characters of several bytes, a
                    // surrogate pair, quotes and a line break.
                    string[] words = { "", "a", "hp", "name", "\u4e2d\u6587", "x\"y\\z", "line\nbreak", "\ud83d\ude00" };
                    return words[r.Next(words.Length)] + (r.Next(3) == 0 ? r.Next(100).ToString() : "");
                }
            case 6:
                {
                    var seq = new object?[r.Next(0, 6)];
                    for (int i = 0; i < seq.Length; i++) seq[i] = RandomTree(r, depth + 1);
                    return seq;
                }
            default:
                {
                    // Keeps insertion order, so both encoders meet the fields in the same sequence
                    // and their bytes can be compared.
                    var map = new OrderedDictionary<string, object?>();
                    // At least one field, because a map without any would be written as 09 01 01,
                    // the same bytes as an empty list, and couldn't be told apart when read back.
                    int count = r.Next(1, 5);
                    // Keys run from k0 to k7, and a repeated key overwrites the earlier value, so
                    // the map can end up with fewer than count entries.
                    for (int i = 0; i < count; i++) map["k" + r.Next(8)] = RandomTree(r, depth + 1);
                    return map;
                }
        }
    }
}
