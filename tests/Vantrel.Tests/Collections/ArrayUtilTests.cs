/*
 * Pins down how the array helpers treat the caller's variable and odd input. Helpers that change
 * an array take it by reference and put a new array in the variable, so the tests keep a second
 * reference to the old one to see whether it was replaced or altered. Null arrays, null elements
 * and indices out of range are covered as ordinary input that must not throw.
 */
using Vantrel.Collections;

namespace Vantrel.Tests.Collections;

public class ArrayUtilTests
{
    [Fact]
    public void Changes_replace_the_callers_array_and_leave_the_old_one_as_it_was()
    {
        // Adding to a null variable starts a new array with one element.
        string[]? array = null;
        ArrayUtil.Add(ref array, "a");
        var first = array;
        ArrayUtil.AddRanage(ref array, new[] { "b", "c" });
        Assert.Equal(new[] { "a" }, first);
        Assert.Equal(new[] { "a", "b", "c" }, array);

        var before = array;
        // With nothing to add, the variable keeps the same array object; no copy is made.
        ArrayUtil.AddRanage(ref array, null);
        ArrayUtil.AddRanage(ref array, Array.Empty<string>());
        Assert.Same(before, array);

        ArrayUtil.Clear(ref array);
        Assert.Empty(array!);
        // Clear differs from adding: besides giving the caller an empty array, it sets the old
        // array's elements to null, so anyone still holding that array sees them vanish.
        Assert.Equal(new string?[] { null, null, null }, before);

        string[]? absent = null;
        ArrayUtil.Clear(ref absent);
        Assert.Null(absent);
    }

    /// <summary>
    /// The index is held between 0 and the length, 3 here: -5 inserts at the front and 99 appends.
    /// </summary>
    [Theory]
    [InlineData(-5, new[] { "x", "a", "b", "c" })]
    [InlineData(0, new[] { "x", "a", "b", "c" })]
    [InlineData(2, new[] { "a", "b", "x", "c" })]
    [InlineData(3, new[] { "a", "b", "c", "x" })]
    [InlineData(99, new[] { "a", "b", "c", "x" })]
    public void Insert_clamps_the_index(int index, string[] expected)
    {
        string[]? array = { "a", "b", "c" };
        ArrayUtil.Insert(ref array, index, "x");
        Assert.Equal(expected, array);
    }

    /// <summary>
    /// Unlike Insert, an index outside 0 to 2 is not clamped; it returns false and changes nothing.
    /// </summary>
    [Theory]
    [InlineData(-1, false, new[] { "a", "b", "c" })]
    [InlineData(3, false, new[] { "a", "b", "c" })]
    [InlineData(0, true, new[] { "b", "c" })]
    [InlineData(1, true, new[] { "a", "c" })]
    [InlineData(2, true, new[] { "a", "b" })]
    public void RemoveAt_removes_valid_indices_only(int index, bool removed, string[] expected)
    {
        string[]? array = { "a", "b", "c" };
        var before = array;
        Assert.Equal(removed, ArrayUtil.RemoveAt(ref array, index));
        Assert.Equal(expected, array);
        // A new array appears exactly when something was removed; a refused index leaves the same
        // object in place.
        Assert.Equal(removed, !ReferenceEquals(before, array));

        string[]? absent = null;
        Assert.False(ArrayUtil.RemoveAt(ref absent, 0));
    }

    [Fact]
    public void Searches_are_null_safe_and_absent_arrays_find_nothing()
    {
        string?[]? array = { "a", null, "b", null, "a" };
        // Null is a value that can be searched for: it stands at 1 and 3 here, so the first and
        // last matches differ.
        Assert.Equal(1, ArrayUtil.IndexOf(array, null));
        Assert.Equal(3, ArrayUtil.LastIndexOf(array, null));
        Assert.Equal(4, ArrayUtil.LastIndexOf(array, "a"));
        Assert.False(ArrayUtil.Contains(array, "z"));
        // Only the first match goes, so the null from index 3 remains and moves to index 2, where
        // FindIndex looks for it below.
        Assert.True(ArrayUtil.Remove(ref array, null));
        Assert.Equal(new[] { "a", "b", null, "a" }, array);
        Assert.False(ArrayUtil.Remove(ref array, "z"));

        Assert.Equal("b", ArrayUtil.Find(array, s => s == "b"));
        Assert.Null(ArrayUtil.Find(array, s => s == "z"));
        Assert.Equal(2, ArrayUtil.FindIndex(array, s => s == null));
        Assert.Equal(new[] { "a", "a" }, ArrayUtil.FindAll(array, s => s == "a"));

        // For a null array, index searches give -1, Find gives null and FindAll gives an empty
        // result, even when the predicate accepts everything.
        string[]? absent = null;
        Assert.Equal(-1, ArrayUtil.IndexOf(absent, "a"));
        Assert.Equal(-1, ArrayUtil.LastIndexOf(absent, "a"));
        Assert.Equal(-1, ArrayUtil.FindIndex(absent, _ => true));
        Assert.Null(ArrayUtil.Find(absent, _ => true));
        Assert.Empty(ArrayUtil.FindAll(absent, _ => true));
    }

    [Fact]
    public void ArrayEquals_compares_pairwise_with_null_safety()
    {
        // Two null arrays count as equal. The type argument is written out because null alone
        // gives the compiler nothing to infer it from.
        Assert.True(ArrayUtil.ArrayEquals<string>(null, null));
        Assert.False(ArrayUtil.ArrayEquals(null, new[] { "a" }));
        Assert.False(ArrayUtil.ArrayEquals(new[] { "a" }, null));
        Assert.False(ArrayUtil.ArrayEquals(new[] { "a" }, new[] { "a", "b" }));
        // Null elements match only null at the same position, as the next line shows with "b" in
        // its place.
        Assert.True(ArrayUtil.ArrayEquals(new[] { "a", null }, new[] { "a", null }));
        Assert.False(ArrayUtil.ArrayEquals(new[] { "a", null }, new[] { "a", "b" }));
        Assert.True(ArrayUtil.ArrayEquals(Array.Empty<int>(), Array.Empty<int>()));
    }
}
