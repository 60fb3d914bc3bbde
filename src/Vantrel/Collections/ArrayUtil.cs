/*
 * Grows, shrinks and searches arrays that the caller passes in, by ref wherever the array itself
 * may be replaced. Adding, inserting and removing allocate an array of the exact new length and
 * copy the entries over, so each such call costs time in proportion to the length. The searches
 * report a miss as -1, and the removal, membership and predicate lookups build on that value. A
 * null array is treated as having no entries, except in the equality test, which tells null from
 * empty.
 */
namespace Vantrel.Collections;

/// <summary>
/// Operations on plain arrays. Those that change the contents replace the caller's array with a new one,
/// so arrays already handed out elsewhere are never altered behind their holders' backs.
/// </summary>
public static class ArrayUtil
{
    public static void Add<T>(ref T[]? array, T item)
    {
        int length = array?.Length ?? 0;
        var grown = new T[length + 1];
        if (length > 0) Array.Copy(array!, grown, length);
        grown[length] = item;
        array = grown;
    }

    public static void AddRanage<T>(ref T[]? array, T[]? items)
    {
        // With nothing to add the reference stays untouched, so a null array remains null rather
        // than becoming empty.
        if (items == null || items.Length == 0) return;
        int length = array?.Length ?? 0;
        var grown = new T[length + items.Length];
        if (length > 0) Array.Copy(array!, grown, length);
        Array.Copy(items, 0, grown, length, items.Length);
        array = grown;
    }

    /// <summary>Clears the old array's entries (dropping their references) and replaces it with an empty one.</summary>
    public static void Clear<T>(ref T[]? array)
    {
        if (array == null) return;
        Array.Clear(array);
        array = Array.Empty<T>();
    }

    /// <summary>Inserts at <paramref name="index"/>, clamped to 0 … length.</summary>
    public static void Insert<T>(ref T[]? array, int index, T item)
    {
        int length = array?.Length ?? 0;
        // For length 3, index 9 becomes 3 and appends, while -2 becomes 0 and prepends. A null
        // array gives 0, so neither copy below touches it.
        index = Math.Clamp(index, 0, length);
        var grown = new T[length + 1];
        if (index > 0) Array.Copy(array!, grown, index);
        grown[index] = item;
        if (index < length) Array.Copy(array!, index, grown, index + 1, length - index);
        array = grown;
    }

    /// <summary>
    /// Drops the first match only; for a missing item the -1 from IndexOf fails the range check in
    /// RemoveAt, which returns false.
    /// </summary>
    public static bool Remove<T>(ref T[]? array, T item) => RemoveAt(ref array, IndexOf(array, item));

    public static bool RemoveAt<T>(ref T[]? array, int index)
    {
        if (array == null || index < 0 || index >= array.Length) return false;
        var shrunk = new T[array.Length - 1];
        if (index > 0) Array.Copy(array, shrunk, index);
        // Closes the gap: removing index 1 of 4 moves two entries from 2 to 1. Removing the last
        // entry leaves nothing to move.
        if (index < shrunk.Length) Array.Copy(array, index + 1, shrunk, index, shrunk.Length - index);
        array = shrunk;
        return true;
    }

    public static bool Contains<T>(T[]? array, T item) => IndexOf(array, item) != -1;

    public static int IndexOf<T>(T[]? array, T item)
    {
        if (array == null) return -1;
        var comparer = EqualityComparer<T>.Default;
        for (int i = 0; i < array.Length; ++i)
            if (comparer.Equals(array[i], item)) return i;
        return -1;
    }

    public static int LastIndexOf<T>(T[]? array, T item)
    {
        if (array == null) return -1;
        var comparer = EqualityComparer<T>.Default;
        for (int i = array.Length - 1; i >= 0; --i)
            if (comparer.Equals(array[i], item)) return i;
        return -1;
    }

    /// <summary>The first entry that matches, or the empty value.</summary>
    public static T? Find<T>(T[]? array, Predicate<T> match)
    {
        int index = FindIndex(array, match);
        // For value types a miss looks like a matching zero value; FindIndex tells them apart.
        return index == -1 ? default : array![index];
    }

    public static List<T> FindAll<T>(T[]? array, Predicate<T> match)
    {
        // Checked before the array, so a null predicate throws even when there is nothing to
        // search.
        ArgumentNullException.ThrowIfNull(match);
        var found = new List<T>();
        if (array == null) return found;
        foreach (var entry in array)
            if (match(entry)) found.Add(entry);
        return found;
    }

    public static int FindIndex<T>(T[]? array, Predicate<T> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        if (array == null) return -1;
        for (int i = 0; i < array.Length; ++i)
            if (match(array[i])) return i;
        return -1;
    }

    public static bool ArrayEquals<T>(T[]? lhs, T[]? rhs)
    {
        // Null equals only null, so null against an empty array is false.
        if (lhs == null || rhs == null) return lhs == null && rhs == null;
        if (lhs.Length != rhs.Length) return false;
        var comparer = EqualityComparer<T>.Default;
        for (int i = 0; i < lhs.Length; ++i)
            if (!comparer.Equals(lhs[i], rhs[i])) return false;
        return true;
    }
}
