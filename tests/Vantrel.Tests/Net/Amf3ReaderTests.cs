/*
 * Checks the AMF3 decoder against hand-written hex messages. Hex.Bytes turns the text into bytes,
 * Amf3Reader.Read decodes them, and Tree.Dump flattens the result into a string that can be
 * compared. A second table holds malformed messages with the error text and byte offset that
 * Amf3Exception must report. Separate tests cover the nesting limit, shared references and the
 * typed entry point AMFSerializer.Deserialize.
 */
using Vantrel.Net.Codec;
using static Vantrel.Tests.Net.Tree;

namespace Vantrel.Tests.Net;

public class Amf3ReaderTests
{
    private const string ArrayCollection = "43 666c65782e6d6573736167696e672e696f2e4172726179436f6c6c656374696f6e";
    private const string ObjectProxy = "3B 666c65782e6d6573736167696e672e696f2e4f626a65637450726f7879";

    /// <summary>
    /// Columns are label, message in hex and expected dump. Lengths and counts carry a low flag
    /// bit: 1 means the value follows inline, 0 means the rest is a table index. In "09 05 01 06 05
    /// 68 69 06 00", 05 is two elements, 01 ends the keyed part, 05 is a 2-byte string and 00
    /// points back to string 0. A uint that does not fit an int comes back as a double, hence
    /// d:4294967295 beside i:2.
    /// </summary>
    public static TheoryData<string, string, string> Markers => new()
    {
        { "undefined", "00", "null" },
        { "negative integer", "04 FF FF FF FE", "i:-2" },
        { "string reference", "09 05 01 06 05 68 69 06 00", "[\"hi\", \"hi\"]" },
        { "XML document", "07 07 3C 61 3E", "xmldoc:<a>" },
        { "XML", "0B 07 3C 61 3E", "xml:<a>" },
        { "date", "08 01 42 78 BC FE 56 80 00 00", "date:2023-11-14T22:13:20.0000000Z" },
        { "date reference", "09 05 01 08 01 42 78 BC FE 56 80 00 00 08 02", "[date:2023-11-14T22:13:20.0000000Z, date:2023-11-14T22:13:20.0000000Z]" },
        { "byte array", "0C 07 01 02 03", "bytes:010203" },
        { "mixed array", "09 05 03 6B 04 01 01 04 07 04 08", "{k: i:1, 0: i:7, 1: i:8}" },
        { "anonymous dynamic object", "0A 0B 01 05 68 70 05 40 29 00 00 00 00 00 00 09 6E 61 6D 65 06 03 41 01", "{hp: d:12.5, name: \"A\"}" },
        { "sealed object and traits reference", "09 05 01 0A 23 03 50 03 78 03 79 04 01 04 02 0A 01 04 03 04 04", "[{x: i:1, y: i:2}, {x: i:3, y: i:4}]" },
        { "sealed and dynamic members", "0A 1B 01 03 61 04 01 03 62 04 02 01", "{a: i:1, b: i:2}" },
        { "ArrayCollection", "0A 07 " + ArrayCollection + " 09 05 01 04 01 04 02", "list[i:1, i:2]" },
        { "ObjectProxy", "0A 07 " + ObjectProxy + " 0A 0B 01 03 61 04 01 01", "{a: i:1}" },
        { "int vector", "0D 07 00 00 00 00 01 FF FF FF FF 7F FF FF FF", "list[i:1, i:-1, i:2147483647]" },
        { "uint vector", "0E 05 00 FF FF FF FF 00 00 00 02", "list[d:4294967295, i:2]" },
        { "double vector", "0F 03 00 3F F8 00 00 00 00 00 00", "list[d:1.5]" },
        { "object vector", "10 05 00 03 2A 06 03 61 04 01", "list[\"a\", i:1]" },
    };

    [Theory]
    [MemberData(nameof(Markers))]
    public void Reads_every_marker(string what, string hex, string expected)
    {
        Assert.True(what.Length > 0);
        Assert.Equal(expected, Dump(Amf3Reader.Read(Hex.Bytes(hex))));
    }

    /// <summary>
    /// The last column is the offset the exception must carry. For "06 07 E4" the header 07
    /// promises 3 bytes, and the content starts at offset 2. An oversized count is reported at 6,
    /// after the 4-byte count and the byte behind it have been read. In the self-containing
    /// collection the inner reference 0 names the collection itself, which is not finished yet.
    /// </summary>
    public static TheoryData<string, string, string, long> Faults => new()
    {
        { "unknown marker", "11", "unknown AMF3 marker 0x11", 0 },
        { "unknown marker inside", "09 05 01 04 01 20", "unknown AMF3 marker 0x20", 5 },
        { "truncated string", "06 07 E4", "truncated", 2 },
        { "truncated double", "05 3F F8", "truncated", 1 },
        { "count larger than the message", "09 FF FF FF FF 01", "exceeds", 6 },
        { "vector count larger than the message", "0D FF FF FF FF 00", "exceeds", 6 },
        { "string reference out of range", "06 02", "string reference 1 out of range", 1 },
        { "object reference out of range", "09 02", "object reference 1 out of range", 1 },
        { "traits reference out of range", "0A 05", "traits reference 1 out of range", 1 },
        { "unknown externalizable class", "0A 07 07 78 2E 59 04 01", "externalizable class 'x.Y' cannot be read", 1 },
        { "collection that contains itself", "0A 07 " + ArrayCollection + " 09 03 01 0A 00", "still being read", 40 },
        { "date that is not a number", "08 01 7F F8 00 00 00 00 00 00", "date out of range", 1 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Malformed_input_fails_with_its_byte_position(string what, string hex, string message, long position)
    {
        Assert.True(what.Length > 0);
        var e = Assert.Throws<Amf3Exception>(() => Amf3Reader.Read(Hex.Bytes(hex)));
        Assert.Contains(message, e.Message);
        Assert.Equal(position, e.bytePosition);
        // The offset must also appear in the message text, so a log line alone is enough to locate
        // the bad byte.
        Assert.Contains("(at byte " + position + ")", e.Message);
    }

    [Fact]
    public void Nesting_is_bounded_instead_of_overflowing_the_stack()
    {
        // Each "09 03 01" opens a one-element array, so this input nests 100,000 deep. A stack
        // overflow cannot be caught and would end the test process, which is why the reader has to
        // count levels.
        var deep = Hex.Bytes(string.Concat(Enumerable.Repeat("09 03 01 ", 100_000)) + "01");
        var e = Assert.Throws<Amf3Exception>(() => Amf3Reader.Read(deep));
        Assert.Contains("nested deeper than 256 levels", e.Message);

        // Exactly 256 arrays around a null are still accepted, so the limit is inclusive.
        var allowed = Hex.Bytes(string.Concat(Enumerable.Repeat("09 03 01 ", 256)) + "01");
        Assert.IsType<object?[]>(Amf3Reader.Read(allowed));
    }

    [Fact]
    public void Object_references_return_the_same_instance_and_reading_is_repeatable()
    {
        // The outer array takes reference 0 and the object reference 1, so the closing "0A 02" (2
        // >> 1 = 1) names that object.
        var bytes = Hex.Bytes("09 05 01 0A 0B 01 03 61 04 01 01 0A 02");
        for (int i = 0; i < 3; i++)
        {
            // Reference tables are per message: reading again must not see the previous message's entries.
            var seq = Assert.IsType<object?[]>(Amf3Reader.Read(bytes));
            Assert.Same(seq[0], seq[1]);
        }
    }

    [Fact]
    public void Deserialize_asks_for_a_kind()
    {
        var s = AMFSerializer.instance;
        Assert.Same(s, AMFSerializer.instance);
        Assert.Null(s.Deserialize<object?[]>(Hex.Bytes("01")));
        Assert.Equal(3, s.Deserialize<object?[]>(Hex.Bytes("09 07 01 04 01 04 02 04 03"))!.Length);
        // No dense elements, then key "a" with value 1: the keyed part makes this a map, which
        // must not be passed off as an array.
        var e = Assert.Throws<InvalidCastException>(() => s.Deserialize<object?[]>(Hex.Bytes("09 01 03 61 04 01 01")));
        Assert.Contains("a keyed map, not a sequence", e.Message);
    }
}
