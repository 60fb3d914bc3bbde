using Vantrel.Engine.Logging;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Platform;
using Vantrel.Resources;
using static Vantrel.Update.VersionManager;

namespace Vantrel.Update;

/// <summary>
/// The update flow of one run: the values <see cref="VersionManager"/> shows the scripts, the one-slot mailbox from
/// the worker thread, and the worker itself. The main thread owns the check routine, the per-frame step and the
/// receiver; the worker downloads and unpacks, and tells the main thread only through the mailbox.
/// </summary>
internal sealed partial class VersionFlow : IDisposable
{
    public bool enabled;
    public long totalDownloadSize;
    private long _currentDownloadSize;
    private volatile bool _useMobileData;
    private volatile bool _running;
    private volatile bool _downloading;
    private volatile bool _pauseDownload;
    public int maxDownloadRetryTime = 5;
    public int downloadRetryInterval = 2000;
    public int m_DownloadRetryTime;
    public int totalUnzipCount;
    public int currentUnzipCount;
    public string? currentUnzipFile;
    public int downloadDoneCount;
    public string? WEB_URL;
    public string? APK_URL;
    public int currentApkDownloadPer;
    public List<VersionData> needDownFiles = new();
    public Action<Message>? onMessage;
    public readonly object m_ThreadEventLock = new();
    public Message m_ThreadMessage = Message.None;
    public int m_DownloadCount;
    public string? installApkName;

    /// <summary>How long one read of a response body may wait for data before the attempt counts as failed.</summary>
    public int bodyReadTimeoutMs = 30_000;

    // Woken when a pause ends or the work is stopped, so that waits end at once.
    private readonly ManualResetEventSlim _wake = new(false);
    private CancellationTokenSource _stop = new();
    private HttpClient? _client;
    private Thread? _worker;
    private bool _disposed;

    public long currentDownloadSize
    {
        get => Interlocked.Read(ref _currentDownloadSize);
        set => Interlocked.Exchange(ref _currentDownloadSize, value);
    }

    public bool useMobileData
    {
        get => _useMobileData;
        set => _useMobileData = value;
    }

    public bool downloading
    {
        get => _downloading;
        set => _downloading = value;
    }

    public bool pauseDownload
    {
        get => _pauseDownload;
        set
        {
            _pauseDownload = value;
            if (!value) _wake.Set();
        }
    }

    /// <summary>The work is under way; clearing it stops a transfer at once and an unpack at its next entry.</summary>
    public bool running
    {
        get => _running;
        set
        {
            _running = value;
            if (value) return;
            _wake.Set();
            try
            {
                _stop.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>A worker of an earlier <see cref="UpdatePackage"/> has not ended yet.</summary>
    public bool workerAlive => _worker is { IsAlive: true };

    public string INSTALLAPKNAME
    {
        get => installApkName ??= Application.persistentDataPath + "/tollbrook.apk";
        set => installApkName = value;
    }

    /// <summary>
    /// The run's HTTP client (the loaders'), taken on the main thread before any background work uses it; it has no
    /// overall time-out, since each read here has its own.
    /// </summary>
    private HttpClient http => _client ??= LoadManager.state.http;

    /// <summary>Every message the receiver is given, before it is given (for tests and tools).</summary>
    internal Action<Message>? told;

    /// <summary>Calls the receiver at once (main thread).</summary>
    public void OnMessage(Message message)
    {
        told?.Invoke(message);
        onMessage?.Invoke(message);
    }

    /// <summary>Every message put in the mailbox, in order, on the thread that put it (for tests and tools).</summary>
    internal Action<Message>? posted;

    /// <summary>Puts a message in the one-slot mailbox; a message not yet delivered is replaced.</summary>
    public void OnThreadMessage(Message message)
    {
        lock (m_ThreadEventLock)
        {
            m_ThreadMessage = message;
            posted?.Invoke(message);
        }
    }

    /// <summary>The per-frame step: the network check while downloading, then the mailbox.</summary>
    public void Update()
    {
        if (downloading) CheckCanDownload();
        lock (m_ThreadEventLock)
        {
            var message = m_ThreadMessage;
            if (message == Message.None) return;
            // Emptied first: a receiver that fails leaves no message to deliver again every frame.
            m_ThreadMessage = Message.None;
            OnMessage(message);
        }
    }

    /// <summary>Holds downloads on mobile data until the user agrees; tells the receiver when they may go on.</summary>
    public void CheckCanDownload()
    {
        if (useMobileData)
        {
            pauseDownload = false;
        }
        else if (Platforms.current.internetReachability == NetworkReachability.ReachableViaCarrierDataNetwork)
        {
            OnMessage(Message.DownloadUseMobileData);
            pauseDownload = true;
        }
        else if (pauseDownload)
        {
            OnMessage(Message.DownloadUseWifi);
            pauseDownload = false;
        }
    }

    /// <summary>Starts the download and unpack work on a background thread; refused while an earlier worker lives.</summary>
    public void UpdatePackage()
    {
        // A worker that has given up or was stopped is on its way out: it is given a moment to end.
        if (workerAlive && !running) _worker!.Join(TimeSpan.FromSeconds(2));
        if (workerAlive)
        {
            Log.Warning("the update is already downloading; a second download is not started");
            return;
        }
        OnMessage(Message.Download);
        CheckCanDownload();
        var stop = new CancellationTokenSource();
        var old = Interlocked.Exchange(ref _stop, stop);
        old.Dispose();
        _wake.Reset();
        m_DownloadRetryTime = 0;
        running = true;
        downloadDoneCount = 0;
        var planned = needDownFiles.ToArray();
        _ = http; // taken here, on the main thread: the worker only reads it
        var outside = BackgroundWork.BeginOutside();
        // The thread carries the run's context with it, as every thread started from the main thread does.
        _worker = new Thread(() => Work(planned, stop.Token, outside))
        {
            IsBackground = true,
            Name = "update download",
        };
        _worker.Start();
    }

    // The worker: download loop, then unpacking. Nothing escapes it: a failure becomes a message.
    private void Work(VersionData[] planned, CancellationToken stop, BackgroundWork.Scope outside)
    {
        using var counted = outside;
        try
        {
            if (!DownloadLoop(planned, stop)) return;
            RealUnZip(planned);
        }
        catch (Exception e)
        {
            Log.Error("update: " + e.Message);
            OnThreadMessage(Message.DownloadFailed);
            running = false;
        }
    }

    /// <summary>Ends the work of the run: the worker is stopped and waited for.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        running = false;
        var worker = _worker;
        if (worker != null && worker.IsAlive && worker != Thread.CurrentThread) worker.Join(TimeSpan.FromSeconds(10));
        _stop.Dispose();
        _wake.Dispose();
    }
}
