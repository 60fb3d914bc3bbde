using Vantrel.Engine.Loop;

namespace Vantrel.Engine.Assets;

/// <summary>
/// Bounds the memory of pictures being decoded. A load that decodes pictures holds their decoding cost
/// (<see cref="Cost"/>) from before the decode until the main thread has made its textures. An asynchronous load that does not fit
/// waits, in the order asked, until earlier ones let go; one that needs more than the whole budget runs alone.
/// Synchronous decodes are counted but never wait: they run on the main thread, which is where waiting loads
/// are finished, so waiting there could only wait on itself. Thread-safe; each run has its own budget.
/// </summary>
public static class DecodeBudget
{
    public const long DefaultCapacity = 512L * 1024 * 1024;

    /// <summary>
    /// What decoding costs a pixel at its peak: the decoder's own buffers (a JPEG's planes and its output, a
    /// PNG's inflated rows and its output) and then its output beside our RGBA copy.
    /// </summary>
    public const int BytesPerPixel = 8;

    /// <summary>The share a picture of that size needs.</summary>
    public static long Cost(int width, int height) => (long)BytesPerPixel * width * height;

    private static DecodeBudgetState S => RunPart<DecodeBudgetState>.current;

    /// <summary>Bytes of decoded pixels that loads in flight may hold together.</summary>
    public static long capacity
    {
        get => S.capacity;
        set => S.capacity = value;
    }

    /// <summary>Bytes held now.</summary>
    public static long inUse => S.inUse;

    /// <summary>The most held at once since the last <see cref="ResetPeak"/>.</summary>
    public static long peak => S.peak;

    /// <summary>Loads waiting for memory.</summary>
    public static int waiting => S.waiting;

    public static void ResetPeak() => S.ResetPeak();

    /// <summary>Counts a decode done at once on the caller's thread; null for nothing to count.</summary>
    internal static Reservation? Take(long bytes) => S.Take(bytes);

    /// <summary>Runs <paramref name="start"/> as soon as <paramref name="bytes"/> fit (at once when they do now).</summary>
    internal static Reservation Queue(long bytes, Action start) => S.Queue(bytes, start);

    /// <summary>Takes a waiting load out of the queue; false when it has started (or ended) already.</summary>
    internal static bool Withdraw(Reservation r) => r.budget.Withdraw(r);

    internal static void Release(Reservation r) => r.budget.Release(r);
}

/// <summary>The decode budget of one run; its reservations give back to it whatever thread they end on.</summary>
internal sealed class DecodeBudgetState
{
    private readonly object _lock = new();
    private readonly LinkedList<Reservation> _waiting = new();
    private long _capacity = DecodeBudget.DefaultCapacity;
    private long _inUse;
    private long _peak;
    private int _holders;

    public long capacity
    {
        get
        {
            lock (_lock) return _capacity;
        }
        set
        {
            List<Action>? start;
            lock (_lock)
            {
                _capacity = Math.Max(0, value);
                start = TakeStartable();
            }
            Run(start);
        }
    }

    public long inUse
    {
        get
        {
            lock (_lock) return _inUse;
        }
    }

    public long peak
    {
        get
        {
            lock (_lock) return _peak;
        }
    }

    public int waiting
    {
        get
        {
            lock (_lock) return _waiting.Count;
        }
    }

    public void ResetPeak()
    {
        lock (_lock) _peak = _inUse;
    }

    public Reservation? Take(long bytes)
    {
        if (bytes <= 0) return null;
        var r = new Reservation(this, bytes, null);
        lock (_lock) Hold(r);
        return r;
    }

    public Reservation Queue(long bytes, Action start)
    {
        var r = new Reservation(this, bytes, start);
        bool now;
        lock (_lock)
        {
            now = _waiting.Count == 0 && Fits(bytes);
            if (now) Hold(r);
            else r.node = _waiting.AddLast(r);
        }
        if (now) start();
        return r;
    }

    public bool Withdraw(Reservation r)
    {
        lock (_lock)
        {
            if (r.state != Reservation.Waiting) return false;
            _waiting.Remove(r.node!);
            r.node = null;
            r.state = Reservation.Ended;
        }
        GC.SuppressFinalize(r);
        return true;
    }

    public void Release(Reservation r)
    {
        List<Action>? start;
        lock (_lock)
        {
            if (r.state == Reservation.Ended) return;
            if (r.state == Reservation.Waiting)
            {
                _waiting.Remove(r.node!);
                r.node = null;
            }
            else
            {
                _inUse -= r.bytes;
                _holders--;
            }
            r.state = Reservation.Ended;
            start = TakeStartable();
        }
        GC.SuppressFinalize(r);
        Run(start);
    }

    private bool Fits(long bytes) => _holders == 0 || _inUse + bytes <= _capacity;

    private void Hold(Reservation r)
    {
        r.state = Reservation.Holding;
        _inUse += r.bytes;
        _holders++;
        if (_inUse > _peak) _peak = _inUse;
    }

    private List<Action>? TakeStartable()
    {
        List<Action>? start = null;
        while (_waiting.First is { } first && Fits(first.Value.bytes))
        {
            var r = first.Value;
            _waiting.RemoveFirst();
            r.node = null;
            Hold(r);
            (start ??= []).Add(r.start!);
        }
        return start;
    }

    private void Run(List<Action>? start)
    {
        if (start == null) return;
        foreach (var s in start) s();
    }
}

/// <summary>One load's share of the <see cref="DecodeBudget"/>; disposing gives it back (or leaves the queue).</summary>
internal sealed class Reservation : IDisposable
{
    public const int Waiting = 0, Holding = 1, Ended = 2;

    public readonly DecodeBudgetState budget;
    public readonly long bytes;
    public readonly Action? start;
    public LinkedListNode<Reservation>? node;
    public int state;

    public Reservation(DecodeBudgetState budget, long bytes, Action? start)
    {
        this.budget = budget;
        this.bytes = bytes;
        this.start = start;
    }

    public void Dispose() => budget.Release(this);

    // A load dropped without being finished or abandoned must not keep its share for good.
    ~Reservation() => budget.Release(this);
}
