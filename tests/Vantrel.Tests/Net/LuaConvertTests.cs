/*
 * Runs Lua chunks in a real LuaState, passes the returned table to LuaConvert.luaTable2Object and
 * checks the resulting object tree, in places also the AMF bytes written from it. xUnit builds a
 * new instance per test case, so each one starts with its own run, Lua state and log capture.
 * Convert is the shared entry. Tests then compare trees, match log texts exactly, or read
 * LuaConvert's static state to see that it returned to rest.
 */
using Vantrel.Engine.Loop;
using Vantrel.Lua;
using Vantrel.Net.Codec;
using Vantrel.Tests.Support;
using static Vantrel.Tests.Net.Tree;

namespace Vantrel.Tests.Net;

/// <summary>Script tables of a real LuaJIT state turned into outgoing messages.</summary>
public sealed class LuaConvertTests : IDisposable
{
    // The conversion's counters belong to the test's run.
    private readonly RunContext _run = RunContext.Begin();
    private readonly LuaState _lua = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _lua.Dispose();
        _run.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The chunk must return a table as its first value, otherwise the cast or the index throws.
    /// The table's reference is released on return, after the conversion has finished, so tests
    /// hold just the converted tree.
    /// </summary>
    private object? Convert(string chunk)
    {
        using var t = (LuaTable)_lua.DoString(chunk)[0]!;
        return LuaConvert.luaTable2Object(t);
    }

    [Fact]
    public void Lists_and_records_become_the_arrays_the_server_expects()
    {
        // In AMF3, 09 marks an array and 07 is (3 << 1) | 1, three dense elements. The 01 is the
        // empty key that closes the keyed part, then each 04 introduces an integer.
        Assert.Equal("09 07 01 04 01 04 02 04 03", Hex.Of(AMFSerializer.instance.Serialize(Convert("return {1, 2, 3}"))));
        // A record has no dense elements (01), then the key "a" (03 61), its value 1 (04 01) and
        // the closing empty key (01).
        Assert.Equal("09 01 03 61 04 01 01", Hex.Of(AMFSerializer.instance.Serialize(Convert("return {a = 1}"))));
        // The decimal escapes 228, 184, 173 are the bytes E4 B8 AD, the UTF-8 form of U+4E2D, so
        // this also checks that strings are decoded as UTF-8.
        Equal(new object?[] { "m", true, "\u4e2d", Map(("k", new object?[] { 1.5 })) },
            Convert("return {'m', true, '\\228\\184\\173', {k = {1.5}}}"));
        // The length is the runtime's border: LuaJIT gives #{1, nil, 3, 4} = 4 (but #{1, nil, 3} = 1).
        Equal(new object?[] { 1, null, 3, 4 }, Convert("return {1, nil, 3, 4}"));
        // An empty table has no first key to tell list from record, and becomes null both when
        // nested and at the root.
        Equal(new object?[] { 1, null }, Convert("return {1, {}}"));
        Assert.Null(Convert("return {}"));
    }

    /// <summary>
    /// The tolerance works on one side: the fraction left after cutting toward zero must be tiny.
    /// 2.0000001 leaves 0.0000001 and becomes 2, while 1.9999999 leaves 0.9999999 and stays a
    /// double. 268435456 is 2^28, one past AMF3's integer range, yet still an int32 at this stage.
    /// Infinity stays a double instead of overflowing.
    /// </summary>
    public static TheoryData<string, string> Numbers => new()
    {
        { "2.0000001", "i:2" },
        { "1.9999999", "d:1.9999999" },
        { "-2.0000001", "i:-2" },
        { "0.5", "d:0.5" },
        { "268435456", "i:268435456" },
        { "-7", "i:-7" },
        { "1/0", "d:Infinity" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Numbers_within_a_millionth_of_an_integer_become_int32(string lua, string expected)
    {
        // The number is wrapped in a one-element list because Convert needs a table. Dump's "i:"
        // or "d:" prefix makes the type part of the comparison.
        var seq = Assert.IsType<object?[]>(Convert("return {" + lua + "}"));
        Assert.Equal(expected, Dump(seq[0]));
    }

    [Fact]
    public void An_integer_beyond_int32_is_an_overflow()
    {
        // 3e9 is a whole number above 2147483647, so it counts as an integer and the narrowing
        // throws; it does not fall back to a double.
        Assert.Throws<OverflowException>(() => Convert("return {3e9}"));
    }

    [Fact]
    public void Entries_outside_the_array_or_of_the_other_key_kind_are_dropped_with_the_known_texts()
    {
        // Logged indexes are zero-based: key 5 is reported as index 4, outside an array of size 1.
        Equal(new object?[] { 1 }, Convert("local t = {1} t[5] = 5 return t"));
        Assert.Contains("[warn] Mixed lua table detected: value index 4, array size: 1", _log.Lines);

        Equal(new object?[] { 1, 2 }, Convert("return {1, 2, x = 3}"));
        Assert.Contains("[error] !!!!!!!!!!!!!!!!!!!!!!Mixed lua table detected", _log.Lines);

        // Both keys in the hash part: whichever the traversal meets first fixes the kind.
        var either = Convert("local t = {y = 1} t[2] = 2 return t");
        // If key 2 comes first the result is a list, but its length is 0, so index 1 is dropped
        // and the list stays empty. If "y" comes first the result is a record and key 2 is
        // dropped.
        if (either is object?[] seq)
        {
            Assert.Empty(seq);
            Assert.Contains("[warn] Mixed lua table detected: value index 1, array size: 0", _log.Lines);
        }
        else
        {
            Equal(Map(("y", 1)), either);
            Assert.Contains("[error] Mixed lua table detected", _log.Lines);
        }
    }

    [Fact]
    public void Fractional_keys_never_overwrite_integer_keys()
    {
        // Key 1.5 gives index 0.5 and key 2.25 gives 1.25. Cut to integers these would be 0 and 1,
        // and 99 and 98 would replace 10 and 20.
        Equal(new object?[] { 10, 20 }, Convert("local t = {10, 20} t[1.5] = 99 t[2.25] = 98 return t"));
        Assert.Contains("[warn] Mixed lua table detected: value index 0.5, array size: 2", _log.Lines);
        Assert.Contains("[warn] Mixed lua table detected: value index 1.25, array size: 2", _log.Lines);
    }

    [Fact]
    public void The_empty_key_is_dropped_so_it_cannot_end_the_record_early()
    {
        var map = Convert("return {[''] = 1, a = 2}");
        Equal(Map(("a", 2)), map);
        Assert.Contains("[warn] Lua table key \"\" dropped: it cannot be sent", _log.Lines);
        // The last 01 is the empty key that ends the record, so a real entry named "" would be
        // read as that end.
        Assert.Equal("09 01 03 61 04 02 01", Hex.Of(AMFSerializer.instance.Serialize(map)));

        // A host-built map with "" is refused by the writer the same way.
        Assert.Equal("09 01 03 61 04 02 01", Hex.Of(AMFSerializer.instance.Serialize(Map(("", 1), ("a", 2)))));
    }

    [Fact]
    public void Functions_are_sent_as_null_and_their_references_released()
    {
        // Taken before the chunk runs, so the later comparison covers the root table, the nested
        // record and both functions.
        int before = _lua.liveReferenceCount;
        Equal(new object?[] { "f", null, Map(("cb", null)) },
            Convert("return {'f', function() end, {cb = print}}"));
        Assert.Equal(before, _lua.liveReferenceCount);
    }

    [Fact]
    public void A_table_that_contains_itself_stops_at_the_depth_limit()
    {
        var result = Convert("local t = {} t.self = t return t");
        int levels = 0;
        // Follows "self" until it is null, counting the records that were really built.
        for (var v = result; v != null; v = ((OrderedDictionary<string, object?>)v)["self"]) levels++;
        Assert.Equal(21, levels); // the 22nd level is null
        Assert.Single(_log.Lines, l => l == "[error] Too deep recursion, self reference, deep: 21");
        Assert.Single(_log.Lines, l => l == "[error] Nested happend in obj: ");
        // The depth counter and the invalid flag are static, so they must be back at rest or the
        // next conversion in the run would start from them.
        Assert.Equal(0, LuaConvert.deep);
        Assert.False(LuaConvert.isInavlidObj);
    }

    [Fact]
    public void A_table_held_many_times_is_converted_once_and_shared()
    {
        // 18 doublings give 2^18 = 262144 paths to the innermost table; identical halves show that
        // a repeated table reuses its first result. The nesting is 19 tables deep, within the
        // limit.
        var seq = Assert.IsType<object?[]>(Convert("local t = {1} for i = 1, 18 do t = {t, t} end return t"));
        Assert.Same(seq[0], seq[1]);
        Assert.Equal(0, LuaConvert.deep);

        // Ten times at each of 19 levels: 10^19 occurrences, a few hundred conversions. Written out it is far
        // beyond the writer's bound, which refuses it instead of writing gigabytes.
        var wide = Convert("local t = {1} for i = 1, 19 do t = {t, t, t, t, t, t, t, t, t, t} end return t");
        var e = Assert.Throws<Amf3Exception>(() => AMFSerializer.instance.Serialize(wide));
        Assert.Contains("maxLength", e.Message);
    }

    [Fact]
    public void A_table_met_again_deeper_still_stops_at_the_depth_limit()
    {
        // The same table at level 2 and at level 21: the deeper occurrence is cut like any other.
        var result = Convert(
            "local shared = {x = {1}} local t = shared for i = 1, 19 do t = {t} end return {shared, t}");
        var seq = (object?[])result!;
        Equal(Map(("x", new object?[] { 1 })), seq[0]);
        object? v = seq[1];
        // The outer list is level 1 and the 19 wrappers are levels 2 to 20, so 19 steps lead to
        // shared at level 21. Its x would be level 22 and is null, although the same x was
        // converted in full at level 3. A result made at a shallow level therefore can't simply be
        // reused at a deeper one.
        for (int i = 0; i < 19; i++) v = ((object?[])v!)[0];
        Equal(Map(("x", null)), v);
        Assert.Contains("[error] Too deep recursion, self reference, deep: 21", _log.Lines);
    }

    [Fact]
    public void Not_a_table_is_logged_as_empty()
    {
        Assert.Null(LuaConvert.luaTable2Object(null));
        Assert.Contains("[info] empty table", _log.Lines);
        // A boolean key is neither a list index nor a record name, so nothing is left to convert.
        Assert.Null(Convert("return {[true] = 1}"));
    }
}
