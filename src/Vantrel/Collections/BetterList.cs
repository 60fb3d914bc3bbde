namespace Vantrel.Collections;

/// <summary>
/// A growable list that exposes its backing array and count, so hot loops can walk <see cref="buffer"/>
/// directly. Capacity starts at 32 and doubles; only <see cref="Trim"/> and <see cref="Release"/> shrink it.
/// </summary>
public class BetterList<T> : IEnumerable<T>
{
    /// <summary>Positive when <paramref name="left"/> must come after <paramref name="right"/>.</summary>
    public delegate int CompareFunc(T left, T right);

    private const int MinCapacity = 32;

    /// <summary>Backing storage; its length is the capacity. None until the first element is added.</summary>
    public T[]? buffer;

    /// <summary>Number of elements in use: the first <c>size</c> entries of <see cref="buffer"/>.</summary>
    public int size;

    /// <summary>Reads or writes a slot of the backing array; the capacity bounds the index, not <see cref="size"/>.</summary>
    public T this[int i]
    {
        get
        {
            CheckSlot(i);
            return buffer![i];
        }
        set
        {
            CheckSlot(i);
            buffer![i] = value;
        }
    }

    /// <summary>Walks the elements in use; the count is re-read at each step, so elements added meanwhile are seen.</summary>
    public IEnumerator<T> GetEnumerator()
    {
        if (buffer == null) yield break;
        for (int i = 0; i < size; ++i)
            yield return buffer[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public void AllocateMore()
    {
        int capacity = buffer == null ? MinCapacity : Math.Max(buffer.Length << 1, MinCapacity);
        var grown = new T[capacity];
        if (buffer != null && size > 0) Array.Copy(buffer, grown, size);
        buffer = grown;
    }

    public void Trim()
    {
        if (size > 0)
        {
            if (size < buffer!.Length)
            {
                var trimmed = new T[size];
                Array.Copy(buffer, trimmed, size);
                buffer = trimmed;
            }
        }
        else
        {
            buffer = null;
        }
    }

    /// <summary>Forgets the elements but keeps the storage (entries stay until overwritten).</summary>
    public void Clear() => size = 0;

    public void Release()
    {
        size = 0;
        buffer = null;
    }

    public void Add(T item)
    {
        if (buffer == null || size == buffer.Length) AllocateMore();
        buffer![size++] = item;
    }

    /// <summary>Inserts at <paramref name="index"/>; an index at or past the end appends.</summary>
    public void Insert(int index, T item)
    {
        // Checked before growing so a bad call leaves the list exactly as it was.
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), index, "Insert index must not be negative.");
        if (buffer == null || size == buffer.Length) AllocateMore();
        if (index >= size)
        {
            buffer![size++] = item;
            return;
        }
        Array.Copy(buffer!, index, buffer!, index + 1, size - index);
        buffer![index] = item;
        ++size;
    }

    public bool Contains(T item) => IndexOf(item) != -1;

    public int IndexOf(T item)
    {
        if (buffer == null) return -1;
        for (int i = 0; i < size; ++i)
            if (OwnEquals(buffer[i], item)) return i;
        return -1;
    }

    public bool Remove(T item)
    {
        if (buffer == null) return false;
        var comparer = EqualityComparer<T>.Default;
        for (int i = 0; i < size; ++i)
        {
            if (!comparer.Equals(buffer[i], item)) continue;
            RemoveSlot(i);
            return true;
        }
        return false;
    }

    /// <summary>Removes the element at <paramref name="index"/>; does nothing at or past the end.</summary>
    public void RemoveAt(int index)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), index, "RemoveAt index must not be negative.");
        if (buffer == null || index >= size) return;
        RemoveSlot(index);
    }

    /// <summary>Removes and returns the last element, or the empty value when there is none.</summary>
    public T Pop()
    {
        if (buffer == null || size == 0) return default!;
        T last = buffer[--size];
        buffer[size] = default!;
        return last;
    }

    /// <summary>Trims and hands out the backing array itself (none when empty); later changes to the list show in it.</summary>
    public T[]? ToArray()
    {
        Trim();
        return buffer;
    }

    /// <summary>
    /// Stable in-place sort of the elements in use. Adjacent exchanges only, remembering where the unsorted
    /// part begins, so nearly sorted lists (the usual case for draw lists) cost close to one pass.
    /// </summary>
    public void Sort(CompareFunc comparer)
    {
        ArgumentNullException.ThrowIfNull(comparer);
        if (buffer == null) return;
        int start = 0;
        int last = size - 1;
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int i = start; i < last; ++i)
            {
                if (comparer(buffer[i], buffer[i + 1]) > 0)
                {
                    (buffer[i], buffer[i + 1]) = (buffer[i + 1], buffer[i]);
                    changed = true;
                }
                else if (!changed)
                {
                    start = i == 0 ? 0 : i - 1;
                }
            }
        }
    }

    private void RemoveSlot(int index)
    {
        var items = buffer!;
        --size;
        items[index] = default!;
        if (index < size) Array.Copy(items, index + 1, items, index, size - index);
        items[size] = default!;
    }

    private void CheckSlot(int i)
    {
        if (buffer == null || (uint)i >= (uint)buffer.Length)
            throw new IndexOutOfRangeException($"Index {i} is outside the list's storage (capacity {buffer?.Length ?? 0}).");
    }

    // The element's own Equals decides; an empty element matches only an empty item.
    private static bool OwnEquals(T element, T item) => element == null ? item == null : element.Equals(item);
}
