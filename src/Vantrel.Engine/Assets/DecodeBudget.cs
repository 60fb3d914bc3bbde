namespace Vantrel.Engine.Assets;

/// <summary>
/// Bounds the memory of pictures being decoded. A load that decodes pictures holds their decoding cost
/// (<see cref="Cost"/>) from before the decode until the main thread has made its textures. An asynchronous load that does not fit
/// waits, in the order asked, until earlier ones let go; one that needs more than the whole budget runs alone.
/// Synchronous decodes are counted but never wait: they run on the main thread, which is where waiting loads
/// are finished, so waiting there could only wait on itself. Thread-safe.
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

    private static readonly object s_lock = new();
    private static readonly LinkedList<Reservation> s_waiting = new();
    private static long s_capacity = DefaultCapacity;
    private static long s_inUse;
    private static long s_peak;
    private static int s_holders;

    /// <summary>Bytes of decoded pixels that loads in flight may hold together.</summary>
    public static long capacity
    {
        get
        {
            lock (s_lock) return s_capacity;
        }
        set
        {
            List<Action>? start;
            lock (s_lock)
            {
                s_capacity = Math.Max(0, value);
                start = TakeStartable();
            }
            Run(start);
        }
    }

    /// <summary>Bytes held now.</summary>
    public static long inUse
    {
        get
        {
            lock (s_lock) return s_inUse;
        }
    }

    /// <summary>The most held at once since the last <see cref="ResetPeak"/>.</summary>
    public static long peak
    {
        get
        {
            lock (s_lock) return s_peak;
        }
    }

    /// <summary>Loads waiting for memory.</summary>
    public static int waiting
    {
        get
        {
            lock (s_lock) return s_waiting.Count;
        }
    }

    public static void ResetPeak()
    {
        lock (s_lock) s_peak = s_inUse;
    }

    /// <summary>Counts a decode done at once on the caller's thread; null for nothing to count.</summary>
    internal static Reservation? Take(long bytes)
    {
        if (bytes <= 0) return null;
        var r = new Reservation(bytes, null);
        lock (s_lock) Hold(r);
        return r;
    }

    /// <summary>Runs <paramref name="start"/> as soon as <paramref name="bytes"/> fit (at once when they do now).</summary>
    internal static Reservation Queue(long bytes, Action start)
    {
        var r = new Reservation(bytes, start);
        bool now;
        lock (s_lock)
        {
            now = s_waiting.Count == 0 && Fits(bytes);
            if (now) Hold(r);
            else r.node = s_waiting.AddLast(r);
        }
        if (now) start();
        return r;
    }

    /// <summary>Takes a waiting load out of the queue; false when it has started (or ended) already.</summary>
    internal static bool Withdraw(Reservation r)
    {
        lock (s_lock)
        {
            if (r.state != Reservation.Waiting) return false;
            s_waiting.Remove(r.node!);
            r.node = null;
            r.state = Reservation.Ended;
        }
        GC.SuppressFinalize(r);
        return true;
    }

    internal static void Release(Reservation r)
    {
        List<Action>? start;
        lock (s_lock)
        {
            if (r.state == Reservation.Ended) return;
            if (r.state == Reservation.Waiting)
            {
                s_waiting.Remove(r.node!);
                r.node = null;
            }
            else
            {
                s_inUse -= r.bytes;
                s_holders--;
            }
            r.state = Reservation.Ended;
            start = TakeStartable();
        }
        GC.SuppressFinalize(r);
        Run(start);
    }

    private static bool Fits(long bytes) => s_holders == 0 || s_inUse + bytes <= s_capacity;

    private static void Hold(Reservation r)
    {
        r.state = Reservation.Holding;
        s_inUse += r.bytes;
        s_holders++;
        if (s_inUse > s_peak) s_peak = s_inUse;
    }

    private static List<Action>? TakeStartable()
    {
        List<Action>? start = null;
        while (s_waiting.First is { } first && Fits(first.Value.bytes))
        {
            var r = first.Value;
            s_waiting.RemoveFirst();
            r.node = null;
            Hold(r);
            (start ??= []).Add(r.start!);
        }
        return start;
    }

    private static void Run(List<Action>? start)
    {
        if (start == null) return;
        foreach (var s in start) s();
    }
}

/// <summary>One load's share of the <see cref="DecodeBudget"/>; disposing gives it back (or leaves the queue).</summary>
internal sealed class Reservation : IDisposable
{
    public const int Waiting = 0, Holding = 1, Ended = 2;

    public readonly long bytes;
    public readonly Action? start;
    public LinkedListNode<Reservation>? node;
    public int state;

    public Reservation(long bytes, Action? start)
    {
        this.bytes = bytes;
        this.start = start;
    }

    public void Dispose() => DecodeBudget.Release(this);

    // A load dropped without being finished or abandoned must not keep its share for good.
    ~Reservation() => DecodeBudget.Release(this);
}
