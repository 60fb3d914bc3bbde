/*
 * Checks BetterList<T>, whose public buffer array is the capacity and whose separate size says how
 * many slots are in use. The tests fill a list, through ListOf when it holds strings, act on it,
 * and then compare the enumerated elements and often the buffer as well. Both views matter because
 * a slot past the count can be cleared, left stale or written to without any change in what
 * enumeration shows. Expected lists are compared in order, so a wrong shift shows as well as a
 * wrong count.
 */
using Vantrel.Collections;

namespace Vantrel.Tests.Collections;

public class BetterListTests
{
    private static BetterList<string> ListOf(params string[] items)
    {
        var list = new BetterList<string>();
        foreach (var item in items) list.Add(item);
        return list;
    }

    [Fact]
    public void Capacity_grows_32_then_doubles_clear_keeps_it_and_trim_shrinks_or_drops_it()
    {
        var list = new BetterList<int>();
        Assert.Null(list.buffer);
        list.Add(0);
        Assert.Equal(32, list.buffer!.Length);
        // Together with the first Add this makes 33 elements: 32 fill the first array and the last
        // one forces the step to 64.
        for (int i = 1; i < 33; ++i) list.Add(i);
        Assert.Equal(64, list.buffer!.Length);
        Assert.Equal(Enumerable.Range(0, 33), list);

        list.Clear();
        list.Add(7);
        Assert.Equal(64, list.buffer!.Length);
        Assert.Equal(new[] { 7 }, list);

        list.Add(8);
        list.Add(9);
        // Three of 64 slots are in use, so the buffer is replaced by one of exactly three. ToArray
        // then hands out that same array, which means a caller shares storage with the list.
        list.Trim();
        Assert.Equal(new[] { 7, 8, 9 }, list.buffer);
        Assert.Same(list.buffer, list.ToArray());

        list.Clear();
        list.Trim();
        Assert.Null(list.buffer);
        Assert.Null(list.ToArray());
        Assert.Empty(list);
    }

    [Fact]
    public void Insert_shifts_up_or_appends_past_the_end_and_a_negative_index_fails_without_touching_the_list()
    {
        // Index 10 lies past the count of 3, so x is appended. With y put in front the list is y,
        // a, b, c, x, and z at index 2 pushes b, c and x up by one.
        var list = ListOf("a", "b", "c");
        list.Insert(10, "x");
        list.Insert(0, "y");
        list.Insert(2, "z");
        Assert.Equal(new[] { "y", "a", "z", "b", "c", "x" }, list);

        var full = new BetterList<int>();
        // Exactly 32 elements leave no spare slot, so an insert that grew the array before
        // checking its index would show up as a different buffer.
        for (int i = 0; i < 32; ++i) full.Add(i);
        var before = full.buffer;
        Assert.Throws<ArgumentOutOfRangeException>(() => full.Insert(-1, 99));
        Assert.Same(before, full.buffer);
        Assert.Equal(Enumerable.Range(0, 32), full);

        full.Insert(5, 99);
        Assert.Equal(64, full.buffer!.Length);
        Assert.Equal(33, full.size);
        Assert.Equal(99, full[5]);
        // The element 31 was at index 31 and has moved up one place, into the first slot of the
        // newly gained half.
        Assert.Equal(31, full[32]);
    }

    [Fact]
    public void Remove_and_RemoveAt_close_the_gap_clear_the_freed_slot_and_ignore_or_refuse_bad_indices()
    {
        var list = ListOf("a", "b", null!, "c", "b");
        Assert.True(list.Remove("b"));
        Assert.Equal(new[] { "a", null, "c", "b" }, list);
        // Five elements became four, so slot 4 is the freed one. Nulling it stops the list from
        // keeping the removed object alive.
        Assert.Null(list.buffer![4]);
        Assert.True(list.Remove(null!));
        Assert.False(list.Remove("q"));

        // The list is now a, c, b. The first call removes b, and the second already points at the
        // count itself, so it is ignored just like index 7.
        list.RemoveAt(2);
        list.RemoveAt(2);
        list.RemoveAt(7);
        Assert.Equal(new[] { "a", "c" }, list);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveAt(-1));
        Assert.Equal(new[] { "a", "c" }, list);
        Assert.Null(list.buffer![2]);

        var empty = new BetterList<string>();
        Assert.False(empty.Remove("a"));
        empty.RemoveAt(0);
        Assert.Equal(-1, empty.IndexOf("a"));
        Assert.Null(empty.Pop());
    }

    [Fact]
    public void Lookup_pop_and_indexer_follow_the_storage()
    {
        var list = ListOf("a", null!, "b");
        Assert.Equal(1, list.IndexOf(null!));
        Assert.True(list.Contains("b"));
        Assert.False(list.Contains("z"));

        // The indexer reaches every slot of the storage, past the count too.
        list[31] = "far";
        Assert.Equal("far", list[31]);
        Assert.Throws<IndexOutOfRangeException>(() => list[32]);
        Assert.Throws<IndexOutOfRangeException>(() => list[-1] = "x");
        // With no storage allocated yet the indexer still reports a bad index, not a null
        // reference.
        Assert.Throws<IndexOutOfRangeException>(() => new BetterList<string>()[0]);

        Assert.Equal("b", list.Pop());
        Assert.Null(list.buffer![2]);
        Assert.Equal(2, list.size);
    }

    [Fact]
    public void Enumeration_rereads_the_count_so_additions_during_the_walk_are_seen()
    {
        var list = ListOf("a");
        var seen = new List<string>();
        // The walk sees a and appends a+, sees that and appends a++, then stops adding at three. A
        // List<T> would throw here because it was changed while being enumerated.
        foreach (var item in list)
        {
            seen.Add(item);
            if (seen.Count < 3) list.Add(item + "+");
        }
        Assert.Equal(new[] { "a", "a+", "a++" }, seen);
    }

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 1 })]
    [InlineData(new[] { 5, 4, 3, 2, 1, 0 })]
    [InlineData(new[] { 1, 2, 3, 4, 5, 0 })]
    [InlineData(new[] { 3, 1, 3, 1, 2, 2, 0, 9, 0 })]
    public void Sort_orders_the_elements_in_use_stably(int[] keys)
    {
        // The second field records the starting position, so two equal keys that swap places make
        // the comparison fail.
        var list = new BetterList<(int key, int order)>();
        for (int i = 0; i < keys.Length; ++i) list.Add((keys[i], i));
        list.Sort((l, r) => l.key.CompareTo(r.key));
        // OrderBy is documented as stable, which makes it a fit reference for the order of equal
        // keys.
        var expected = keys.Select((k, i) => (k, i)).OrderBy(p => p.k).ToArray();
        Assert.Equal(expected, list);
    }

    [Fact]
    public void Sort_with_an_all_equal_comparer_keeps_the_order_and_never_reaches_past_the_count()
    {
        var list = ListOf("c", "a", "b");
        list.Sort((_, _) => 0);
        Assert.Equal(new[] { "c", "a", "b" }, list);

        // Slots past the count hold stale entries; sorting must not pull them in.
        list.Add("z");
        // Clear only resets the count, so c, a, b, z stay in the array. The two adds overwrite
        // slots 0 and 1, and z must still be in slot 3 after the sort.
        list.Clear();
        list.Add("b");
        list.Add("a");
        list.Sort(string.CompareOrdinal);
        Assert.Equal(new[] { "a", "b" }, list);
        Assert.Equal("z", list.buffer![3]);
    }
}
