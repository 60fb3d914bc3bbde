using System.Collections;

namespace Vantrel.Resources;

/// <summary>
/// One list of shared load tasks (waiting, running, loading or cached), in the order they were added, with
/// the tasks of each path kept together so that a lookup looks at that path's tasks only. Paths are keyed as
/// <see cref="LoadManager.PathEquals"/> compares them: case and the kind of slash do not count.
/// <para>
/// Walks may run while the list changes under them (callbacks run inside the walk and load, finish or let go
/// of other tasks): a walk visits the tasks that were listed when it began and are still listed when it
/// reaches them, in order, without copying the list.
/// </para>
/// </summary>
internal sealed class TaskCache<T> : IReadOnlyCollection<T> where T : LoadTask
{
    internal sealed class Entry
    {
        public readonly T task;
        public readonly long serial;
        public Entry? prev, next;
        public bool removed;

        public Entry(T task, long serial)
        {
            this.task = task;
            this.serial = serial;
        }
    }

    private readonly Dictionary<T, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, List<T>> _byPath = new(StringComparer.Ordinal);
    private Entry? _first, _last;
    private long _serial;

    public int Count => _entries.Count;

    public bool Contains(T task) => _entries.ContainsKey(task);

    /// <summary>Appends the task; false (and nothing changes) when it is listed already.</summary>
    public bool Add(T task)
    {
        if (_entries.ContainsKey(task)) return false;
        var entry = new Entry(task, ++_serial) { prev = _last };
        if (_last != null) _last.next = entry;
        else _first = entry;
        _last = entry;
        _entries.Add(task, entry);
        string key = Key(task.path);
        if (!_byPath.TryGetValue(key, out var tasks)) _byPath.Add(key, tasks = new List<T>(1));
        tasks.Add(task);
        return true;
    }

    /// <summary>Takes the task out; false when it was not listed.</summary>
    public bool Remove(T task)
    {
        if (!_entries.Remove(task, out var entry)) return false;
        // The entry keeps its own links, so a walk standing on it can still go on from it.
        entry.removed = true;
        if (entry.prev != null) entry.prev.next = entry.next;
        else _first = entry.next;
        if (entry.next != null) entry.next.prev = entry.prev;
        else _last = entry.prev;
        string key = Key(task.path);
        if (_byPath.TryGetValue(key, out var tasks))
        {
            tasks.Remove(task);
            if (tasks.Count == 0) _byPath.Remove(key);
        }
        return true;
    }

    /// <summary>The listed tasks of the path (any store), in the order they were added; look, do not keep.</summary>
    public IReadOnlyList<T> WithPath(string path) =>
        _byPath.TryGetValue(Key(path), out var tasks) ? tasks : Array.Empty<T>();

    public void Clear()
    {
        for (var e = _first; e != null; e = e.next) e.removed = true;
        _entries.Clear();
        _byPath.Clear();
        _first = _last = null;
    }

    /// <summary>The tasks listed now, first to last; tasks added during the walk are not visited.</summary>
    public Walk Forward() => new(_first, _serial, false);

    /// <summary>The tasks listed now, last to first; tasks added during the walk are not visited.</summary>
    public Walk Backward() => new(_last, _serial, true);

    public Enumerator GetEnumerator() => new(Forward());

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>A walk over the list that survives changes to it; see the type's summary.</summary>
    public struct Walk
    {
        private Entry? _next;
        private readonly long _lastSerial;
        private readonly bool _backward;

        internal Walk(Entry? start, long lastSerial, bool backward)
        {
            _next = start;
            _lastSerial = lastSerial;
            _backward = backward;
        }

        /// <summary>The next task that is still listed, or false at the end.</summary>
        public bool Next(out T task)
        {
            while (_next != null)
            {
                var e = _next;
                // Only appends come later in the list, so the first newer entry ends a forward walk.
                if (!_backward && e.serial > _lastSerial) break;
                _next = _backward ? e.prev : e.next;
                if (e.removed) continue;
                task = e.task;
                return true;
            }
            _next = null;
            task = null!;
            return false;
        }
    }

    public struct Enumerator : IEnumerator<T>
    {
        private Walk _walk;

        internal Enumerator(Walk walk)
        {
            _walk = walk;
            Current = null!;
        }

        public T Current { get; private set; }

        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            bool more = _walk.Next(out var task);
            Current = task;
            return more;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
        }
    }

    // The form of a path that LoadManager.PathEquals treats as the same; most paths are in it already.
    private static string Key(string path)
    {
        foreach (char c in path)
            if (c == '\\' || char.ToLowerInvariant(c) != c)
                return string.Create(path.Length, path, static (span, p) =>
                {
                    for (int i = 0; i < p.Length; i++) span[i] = p[i] == '\\' ? '/' : char.ToLowerInvariant(p[i]);
                });
        return path;
    }
}
