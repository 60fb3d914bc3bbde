using System.Net;
using System.Net.Http;
using Vantrel.Engine.Assets;
using Vantrel.Engine.Audio;
using Vantrel.Engine.Rendering;

namespace Vantrel.Resources;

/// <summary>
/// The stores and the load queue of one run: the switches and locations <see cref="LoadManager"/> names, the
/// waiting and running loads, the download settings of <see cref="WWWTask"/>, the callback being run and the
/// reads in flight. Disposing it drops every queued load without a callback, cancels the reads still running
/// and waits for them a little while, and closes the run's HTTP connections.
/// </summary>
internal sealed class LoadState : IDisposable
{
    // How long the end of a run waits for the background reads it cancelled.
    private static readonly TimeSpan ReadsEndWithin = TimeSpan.FromSeconds(2);

    private static readonly KeyValuePair<Type, Func<byte[], string, object?>>[] s_DefaultConverters =
    {
        new(typeof(byte[]), (data, _) => data),
        new(typeof(string), (data, _) => WWWTask.DecodeText(data)),
        new(typeof(Texture2D), (data, name) => Texture2D.Decode(data, name)),
        new(typeof(AudioClip), (data, name) => AudioClip.FromBytes(data, name)),
        new(typeof(AssetBundle), (data, name) => AssetBundle.LoadFromMemory(data, name)),
    };

    public bool loadFromEditor;
    public bool debug;
    public int maxRetryCount = 3;
    public int maxLoadingTaskes = 8;

    public string serverUrl = "";
    public string? dataPath;
    public string? dataUrl;
    public string? packagePath;
    public string? packageUrl;

    public Func<string, object?>? bundleOpener = LoadManager.OpenBundleFile;

    // Store roots with their links followed; the roots themselves do not move while the game runs.
    public readonly Dictionary<string, string> realRoots = new();

    public readonly TaskCache<WWWTask> waiting = new();
    public readonly TaskCache<WWWTask> running = new();

    // The waiting loads in the order they start: highest priority first, then the one added first.
    public readonly SortedSet<WWWTask> startOrder = new(Comparer<WWWTask>.Create(static (a, b) =>
    {
        int byPriority = b.queuedPriority.CompareTo(a.queuedPriority);
        return byPriority != 0 ? byPriority : a.queueSerial.CompareTo(b.queueSerial);
    }));

    public long queueSerial;

    /// <summary>Seconds without progress after which a download counts as stalled.</summary>
    public float timeOut = 5f;

    public readonly Dictionary<Type, Func<byte[], string, object?>> converters = new(s_DefaultConverters);

    /// <summary>The task and callback being run at this moment.</summary>
    public LoadTaskR.CurrentRecord current;

    private readonly object _readsLock = new();
    private readonly HashSet<WWWRequest> _reads = new(ReferenceEqualityComparer.Instance);
    private HttpClient? _http;
    private bool _ended;

    /// <summary>The run's HTTP client, made on the first download: most runs read only local files. Main thread.</summary>
    public HttpClient http
    {
        get
        {
            ObjectDisposedException.ThrowIf(_ended, this);
            return _http ??= new HttpClient(new SocketsHttpHandler
            {
                ConnectTimeout = TimeSpan.FromSeconds(30),
                AutomaticDecompression = DecompressionMethods.None,
                PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            })
            {
                // Stalls are watched by the load task itself.
                Timeout = Timeout.InfiniteTimeSpan,
            };
        }
    }

    /// <summary>Counts a read as in flight until its worker has ended; false once the run has ended.</summary>
    public bool BeginRead(WWWRequest request)
    {
        lock (_readsLock)
        {
            if (_ended) return false;
            _reads.Add(request);
            return true;
        }
    }

    /// <summary>Called by the worker of a read when it has posted its result. Any thread.</summary>
    public void EndRead(WWWRequest request)
    {
        lock (_readsLock) _reads.Remove(request);
    }

    public void Dispose()
    {
        // Queued loads go without their callbacks; destroying a download cancels its read.
        foreach (var t in waiting) t.Destroy();
        foreach (var t in running) t.Destroy();
        foreach (var t in startOrder) t.queueSerial = 0;
        waiting.Clear();
        running.Clear();
        startOrder.Clear();
        realRoots.Clear();
        current = default;

        WWWRequest[] reads;
        lock (_readsLock)
        {
            _ended = true;
            reads = _reads.ToArray();
        }
        // Reads nobody holds any more (a request let go by its owner's owner) are cancelled too.
        var workers = new List<Task>(reads.Length);
        foreach (var r in reads)
        {
            r.Dispose();
            if (r.worker is { } w) workers.Add(w);
        }
        try
        {
            Task.WaitAll(workers.ToArray(), ReadsEndWithin);
        }
        catch (AggregateException)
        {
            // A worker reports its own failures as its result; the run is ending either way.
        }
        _http?.Dispose();
    }
}
