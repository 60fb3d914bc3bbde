using System.Diagnostics;

namespace Vantrel.Net;

/// <summary>
/// A connection manager's mailbox: received messages (already Lua text) that receive threads leave for the
/// main thread, with the connection id of each, and the script call each is delivered to. Bounded per
/// connection and in all, in messages and in bytes: a message beyond a bound is refused with
/// <see cref="InvalidDataException"/>, which closes the connection it came on. Delivery takes a bounded share
/// per frame, so a backlog spreads over frames instead of holding one. The lock is the manager's: it guards
/// the queue and nothing else, and is never held while a message is delivered.
/// </summary>
internal sealed class ReceivedMailbox
{
    private readonly object _lock;
    private readonly NetSettings _limits;
    private readonly Action<string, string?> _deliver;
    private readonly ChunkedQueue<Entry> _queue = new();
    private readonly Dictionary<string, Pending> _byId = new();
    private long _bytes;

    private readonly record struct Entry(string id, string? text, long cost);

    private struct Pending
    {
        public int count;
        public long bytes;
    }

    /// <param name="lockObject">The manager's lock object.</param>
    /// <param name="limits">The run's settings, whose bounds apply as they stand when a message comes.</param>
    /// <param name="deliver">Main thread: hands one message (connection id, text) to the scripts.</param>
    public ReceivedMailbox(object lockObject, NetSettings limits, Action<string, string?> deliver)
    {
        _lock = lockObject;
        _limits = limits;
        _deliver = deliver;
    }

    public int count
    {
        get
        {
            lock (_lock) return _queue.Count;
        }
    }

    /// <summary>What a queued text is counted as: its characters and the entry around them.</summary>
    public static long Cost(string? text) => 64 + 2L * (text?.Length ?? 0);

    /// <summary>Receive thread: queues one message or refuses it when a bound would be passed.</summary>
    public void Add(string id, string? text)
    {
        long cost = Cost(text);
        var limits = _limits;
        int maxCount = limits.maxQueuedMessages;
        long maxBytes = limits.maxQueuedBytes;
        lock (_lock)
        {
            _byId.TryGetValue(id, out var mine);
            // A lone message always fits: its size is bounded by the text encoder.
            if (mine.count >= maxCount || mine.count > 0 && mine.bytes + cost > maxBytes)
                throw new InvalidDataException(Full("connection " + id, mine.count, mine.bytes));
            if (_queue.Count >= maxCount * NetLimits.SharedFactor
                || _queue.Count > 0 && _bytes + cost > maxBytes * NetLimits.SharedFactor)
                throw new InvalidDataException(Full("all connections", _queue.Count, _bytes));
            mine.count++;
            mine.bytes += cost;
            _byId[id] = mine;
            _bytes += cost;
            _queue.Enqueue(new Entry(id, text, cost));
        }
    }

    private static string Full(string whose, int count, long bytes) =>
        "receive queue full: " + count + " messages (" + bytes + " bytes) of " + whose + " wait for the scripts";

    private bool TryTake(out Entry entry)
    {
        lock (_lock)
        {
            if (!_queue.TryDequeue(out entry)) return false;
            var mine = _byId[entry.id];
            mine.count--;
            mine.bytes -= entry.cost;
            if (mine.count == 0) _byId.Remove(entry.id);
            else _byId[entry.id] = mine;
            _bytes -= entry.cost;
            return true;
        }
    }

    /// <summary>
    /// Main thread, once a frame: delivers queued messages in arrival order: at most those queued when the
    /// frame's delivery began, and no more once the frame's time or byte budget is spent (at least one, so a
    /// backlog always moves). An exception from the delivery ends the frame's delivery; the message it was
    /// delivering is gone, the others stay for the next frame.
    /// </summary>
    public int Deliver()
    {
        int n = count;
        long start = Stopwatch.GetTimestamp();
        long budgetTicks = (long)(_limits.frameBudgetMs * Stopwatch.Frequency / 1000.0);
        long byteBudget = _limits.frameByteBudget;
        long bytes = 0;
        int done = 0;
        while (done < n)
        {
            if (done > 0 && (bytes >= byteBudget || Stopwatch.GetTimestamp() - start >= budgetTicks)) break;
            if (!TryTake(out var entry)) break;
            done++;
            bytes += entry.cost;
            _deliver(entry.id, entry.text);
        }
        return done;
    }

    /// <summary>Drops what is queued (the manager is going away).</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _queue.Clear();
            _byId.Clear();
            _bytes = 0;
        }
    }

    /// <summary>
    /// A FIFO in chunks small enough to stay off the large-object heap: a growing backlog never makes the
    /// collector copy one huge array or run a full collection for it.
    /// </summary>
    private sealed class ChunkedQueue<T>
    {
        private const int ChunkSize = 1024;

        private sealed class Chunk
        {
            public readonly T[] items = new T[ChunkSize];
            public Chunk? next;
        }

        private Chunk _head = new();
        private Chunk _tail;
        private Chunk? _spare;
        private int _headIndex, _tailIndex;

        public ChunkedQueue()
        {
            _tail = _head;
        }

        public int Count { get; private set; }

        public void Enqueue(T item)
        {
            if (_tailIndex == ChunkSize)
            {
                var chunk = _spare ?? new Chunk();
                _spare = null;
                _tail.next = chunk;
                _tail = chunk;
                _tailIndex = 0;
            }
            _tail.items[_tailIndex++] = item;
            Count++;
        }

        public bool TryDequeue(out T item)
        {
            if (Count == 0)
            {
                item = default!;
                return false;
            }
            if (_headIndex == ChunkSize)
            {
                var done = _head;
                _head = done.next!;
                done.next = null;
                _spare = done;
                _headIndex = 0;
            }
            item = _head.items[_headIndex];
            _head.items[_headIndex++] = default!;
            Count--;
            if (Count == 0)
            {
                // Empty: start over in the same chunk.
                _headIndex = _tailIndex = 0;
                _head.next = null;
                _tail = _head;
            }
            return true;
        }

        public void Clear()
        {
            _head = _tail = new Chunk();
            _spare = null;
            _headIndex = _tailIndex = 0;
            Count = 0;
        }
    }
}
