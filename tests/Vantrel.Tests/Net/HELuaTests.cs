/*
 * Pins down the Lua constructor text that HELua.Encode makes of decoded AMF3 values. Most cases
 * compare exact text for containers, numbers and strings; others fix when the result is null, when
 * an exception is thrown, and how cycles and shared containers are written. The last test loads
 * the text in a real LuaState and compares what the script reads back with what went in.
 */
using Vantrel.Lua;
using Vantrel.Net.Codec;
using static Vantrel.Tests.Net.Tree;

namespace Vantrel.Tests.Net;

public class HELuaTests
{
    [Fact]
    public void Writes_the_constructor_text_of_received_messages()
    {
        Assert.Equal("{\"hero\", 3, {[\"hp\"] = 12.5, [\"name\"] = \"A\"}}",
            HELua.Encode(new object?[] { "hero", 3, Map(("hp", 12.5), ("name", "A")) }));
        // The bytes are an AMF3 array with both parts: 05 announces two dense items, 03 6B is the
        // key "k" with int 1, 01 ends the keys, then come 7 and 8. Such a mixed array is written
        // as a map, the dense items under the string keys "0" and "1".
        Assert.Equal("{[\"k\"] = 1, [\"0\"] = 7, [\"1\"] = 8}",
            HELua.Encode(Amf3Reader.Read(Hex.Bytes("09 05 03 6B 04 01 01 04 07 04 08"))));
        Assert.Equal("{1, nil, true, false, {}, {}, {\"x\"}}",
            HELua.Encode(new object?[] { 1, null, true, false, new object?[0], Map(), new List<object?> { "x" } }));
        // A key that looks like a number stays a string key, so a script must index it with "7",
        // not 7.
        Assert.Equal("{[\"7\"] = 1}", HELua.Encode(Map(("7", 1))));
        Assert.Equal("nil", HELua.Encode(null));
    }

    /// <summary>
    /// Doubles keep at most 15 significant digits, so 1/3 ends after fifteen threes. Exponent form
    /// starts at 1E+15 and below 0.0001. NaN and the infinities have no Lua literal and are written
    /// as divisions that evaluate to them.
    /// </summary>
    public static TheoryData<object, string> Numbers => new()
    {
        { 5, "5" },
        { -3, "-3" },
        { 5.0, "5" },
        { 0.1, "0.1" },
        { 12.5, "12.5" },
        { 1.0 / 3, "0.333333333333333" },
        { 123456789012345.0, "123456789012345" },
        { 1e15, "1E+15" },
        { 0.0001, "0.0001" },
        { 0.000015, "1.5E-05" },
        { -2.5e20, "-2.5E+20" },
        { 0.5f, "0.5" },
        { 42L, "42" },
        { 4294967295u, "4294967295" },
        { double.NaN, "0/0" },
        { double.PositiveInfinity, "1/0" },
        { double.NegativeInfinity, "-1/0" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Numbers_use_the_invariant_general_format(object value, string text)
    {
        Assert.Equal(text, HELua.Encode(value));
    }

    [Fact]
    public void Strings_are_escaped_unit_by_unit()
    {
        Assert.Equal("\"\\n\\u4e2d\"", HELua.Encode("\n\u4e2d"));
        Assert.Equal("\"\\b\\t\\n\\f\\r\\\"\\\\'~ \"", HELua.Encode("\b\t\n\f\r\"\\'~ "));
        Assert.Equal("\"\\u0000\\u0001\\u001b\\u007f\\u00e9\"", HELua.Encode("\0\u0001\u001b\u007f\u00e9"));
        // A character outside the basic plane is two UTF-16 units and gives two escapes.
        Assert.Equal("\"\\ud83d\\ude00\"", HELua.Encode("\ud83d\ude00"));
        Assert.Equal("{[\"a\\\"b\"] = \"\\\\\"}", HELua.Encode(Map(("a\"b", "\\"))));
    }

    [Fact]
    public void Values_without_a_text_form_give_no_text_and_a_date_fails()
    {
        // One value without a text form, at whatever depth these cases place it, turns the whole
        // result into null rather than leaving a gap.
        Assert.Null(HELua.Encode(new object?[] { "m", new byte[] { 1 } }));
        Assert.Null(HELua.Encode(new object?[] { "m", Map(("x", new AmfXml("<a/>", false))) }));
        Assert.Null(HELua.Encode(new object?[] { new object() }));
        Assert.Throws<InvalidCastException>(() => HELua.Encode(new object?[] { "m", new DateTime(2024, 1, 1) }));
    }

    [Fact]
    public void A_container_on_its_own_path_is_written_as_nil_but_shared_ones_are_written_out()
    {
        var map = Map(("a", 1));
        map["self"] = map;
        Assert.Equal("{[\"a\"] = 1, [\"self\"] = nil}", HELua.Encode(map));

        // The same array appears twice but never inside itself, so neither occurrence counts as a
        // cycle.
        var shared = new object?[] { 1 };
        Assert.Equal("{{1}, {1}}", HELua.Encode(new object?[] { shared, shared }));
    }

    [Fact]
    public void A_large_shared_container_is_written_the_same_at_every_occurrence()
    {
        // Each row gives more than 1,200 characters of text. A message that reuses one row object
        // must encode exactly like one built from separate equal rows.
        object?[] Row(int i) => new object?[] { i, new string('r', 300), Map(("k", i), ("s", new string('s', 900))) };
        var shared = Row(1);
        var sharedMessage = new object?[] { "m", shared, Map(("again", shared)), new object?[] { shared, Row(2), shared } };
        var plainMessage = new object?[] { "m", Row(1), Map(("again", Row(1))), new object?[] { Row(1), Row(2), Row(1) } };
        Assert.Equal(HELua.Encode(plainMessage), HELua.Encode(sharedMessage));

        // Text that met a cycle depends on where it was written: y inside x cuts x, y on its own does not.
        var y = new List<object?> { null, new string('l', 2000) };
        var x = Map(("y", y));
        // Closes the cycle. Written from x, the x inside y becomes nil; written from y, the y
        // inside x becomes nil. The text of y made during the first pass would therefore be wrong
        // for the second.
        y[0] = x;
        string l = "\"" + new string('l', 2000) + "\"";
        Assert.Equal("{{[\"y\"] = {nil, " + l + "}}, {{[\"y\"] = nil}, " + l + "}}", HELua.Encode(new object?[] { x, y }));
    }

    [Fact]
    public void Deep_or_exploding_values_are_refused_without_exhausting_stack_or_memory()
    {
        object? deep = 1;
        for (int i = 0; i < 10_000; i++) deep = new object?[] { deep };
        Assert.Throws<InvalidDataException>(() => HELua.Encode(deep));

        // 40 levels of [x, x] written out would be 2^40 leaves.
        object? laughs = "lol";
        for (int i = 0; i < 40; i++) laughs = new object?[] { laughs, laughs };
        var e = Assert.Throws<InvalidDataException>(() => HELua.Encode(laughs));
        // The message shows that the length bound refused this value, not the nesting depth.
        Assert.Contains("longer than", e.Message);
    }

    /// <summary>
    /// Written raw, these would end a quoted or long-bracket literal, open a comment, or change
    /// when their own backslashes were read as escapes.
    /// </summary>
    public static TheoryData<string> HostileStrings => new()
    {
        "\"",
        "\\",
        "\\\"",
        "a\" .. os.exit() .. \"",
        "\"}, os.exit(), {\"",
        "]] .. os.exit() .. [[",
        "--[[",
        "\\\n",
        "\r\n\t\b\f",
        "trailing backslash \\",
        "\\u0022",
        "\\x22\\34",
    };

    /// <summary>The scripts evaluate the text: no received string may end its literal early.</summary>
    [Theory]
    [MemberData(nameof(HostileStrings))]
    public void Hostile_strings_stay_inside_their_literal_when_the_scripts_evaluate_them(string hostile)
    {
        using var lua = new LuaState();
        // The string is used as list item, map key and map value, so each position is exercised.
        lua["received"] = HELua.Encode(new object?[] { "chat", hostile, Map((hostile, hostile)) });
        var result = lua.DoString(
            "local t = assert(loadstring('return ' .. received))() " +
            "local n = 0 for _ in pairs(t[3]) do n = n + 1 end return #t, t[1], t[2], n, t[3][t[2]]",
            "hostile");
        // Lua numbers come back as doubles. The 3 and the 1 show that no extra item or key
        // appeared, and the last value shows that key and item decode to the same string.
        Assert.Equal(new object?[] { 3.0, "chat", hostile, 1.0, hostile }, result);
    }
}
