/*
 * Runs queued work items on a background thread that lives from Awake to OnDestroy. AddEvent
 * queues an item under m_lockObj; OnUpdate polls the queue, takes items in order and picks the
 * handler by key. A download is only started there: it carries on as an async task while the loop
 * moves to the next item. Results leave through OnSyncEvent, so receivers must cope with being
 * called off the thread that queued the work.
 */
using System.Diagnostics;
using System.Globalization;
using Vantrel.Engine.Logging;

namespace Vantrel.Core;

/// <summary>
/// A background worker for extract and download requests. Its notifications run on the worker (or the
/// download's) thread: the completion callback first, then the message named after the notification.
/// Not created by the start-up sequence.
/// </summary>
public class ThreadManager : Manager
{
    private readonly object m_lockObj = new();
    private readonly Queue<ThreadEvent> _events = new();
    private Thread? _thread;
    /// <summary>
    /// Volatile because OnDestroy clears it while the worker reads it without the lock.
    /// </summary>
    private volatile bool _running;
    private Action<NotiData>? _func;
    private readonly Stopwatch _stopwatch = new();
    private HttpClient? _client;

    protected override void Awake()
    {
        // Must be set before the thread starts, or the loop could see false and end at once.
        _running = true;
        _thread = new Thread(OnUpdate) { IsBackground = true, Name = "ThreadManager" };
        _thread.Start();
    }

    /// <summary>Queues a work item; <paramref name="func"/> becomes the completion callback.</summary>
    public void AddEvent(ThreadEvent ev, Action<NotiData>? func)
    {
        lock (m_lockObj)
        {
            // One callback serves the whole worker: the newest replaces the previous one, also for
            // items still queued or downloading, and null removes it.
            _func = func;
            _events.Enqueue(ev);
        }
    }

    private void OnUpdate()
    {
        while (_running)
        {
            ThreadEvent? e = null;
            // The lock covers only the dequeue, so AddEvent never waits for a work item to finish.
            lock (m_lockObj)
            {
                if (_events.Count > 0) e = _events.Dequeue();
            }
            if (e != null)
            {
                try
                {
                    switch (e.Key)
                    {
                        case NotiConst.UPDATE_EXTRACT:
                            OnExtractFile(e.evParams);
                            break;
                        case NotiConst.UPDATE_DOWNLOAD:
                            OnDownloadFile(e.evParams);
                            break;
                    }
                }
                catch (Exception ex)
                {
                    // A failed work item must not end the worker.
                    Log.Exception(ex);
                }
            }
            Thread.Sleep(1);
        }
    }

    private void OnExtractFile(List<object> evParams)
    {
        Log.Warning("Thread evParams: >>" + evParams.Count);
        OnSyncEvent(new NotiData(NotiConst.UPDATE_DOWNLOAD, null));
    }

    private void OnDownloadFile(List<object> evParams)
    {
        if (evParams.Count < 2) return;
        string url = evParams[0]?.ToString() ?? "";
        string currDownFile = evParams[1]?.ToString() ?? "";
        _stopwatch.Restart();
        _client ??= new HttpClient();
        // The client lives as long as the worker, so a running download is never cut off by its collection.
        _ = DownloadAsync(_client, url, currDownFile);
    }

    private async Task DownloadAsync(HttpClient http, string url, string file)
    {
        try
        {
            // Returns once the headers are in, so the body is streamed to disk in chunks and
            // progress can be reported along the way.
            using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            long total = response.Content.Headers.ContentLength ?? -1;
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            await using var input = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            await using var output = File.Create(file);
            var buffer = new byte[81920];
            long received = 0;
            int n;
            while ((n = await input.ReadAsync(buffer).ConfigureAwait(false)) > 0)
            {
                await output.WriteAsync(buffer.AsMemory(0, n)).ConfigureAwait(false);
                received += n;
                ProgressChanged(received, total, file);
            }
            // Without a Content-Length, total is -1 and the percentage stays 0 during the loop;
            // passing received as the total makes it 100 and triggers the completion notice.
            if (total < 0) ProgressChanged(received, received, file);
        }
        catch (Exception e)
        {
            // Nobody awaits this task, so errors must be caught here. An exception thrown by the
            // progress callback also lands here and ends the download.
            Log.Error("download failed: " + url + ": " + e.Message);
        }
    }

    private void ProgressChanged(long received, long total, string file)
    {
        double seconds = _stopwatch.Elapsed.TotalSeconds;
        // Average since the stopwatch was restarted, cut to whole units: 1,000,000 bytes in 2 s is
        // 488.28, shown as "488.00 kb/s".
        double speed = seconds > 0 ? Math.Truncate(received / 1024.0 / seconds) : 0;
        string value = string.Format(CultureInfo.InvariantCulture, "{0} kb/s", speed.ToString("0.00", CultureInfo.InvariantCulture));
        OnSyncEvent(new NotiData(NotiConst.UPDATE_PROGRESS, value));
        // Integer division rounds down, so 999 of 1000 bytes is 99.
        int percent = total > 0 ? (int)(received * 100 / total) : 0;
        if (percent == 100 && received == total)
        {
            _stopwatch.Reset();
            OnSyncEvent(new NotiData(NotiConst.UPDATE_DOWNLOAD, file));
        }
    }

    private void OnSyncEvent(NotiData data)
    {
        Action<NotiData>? callback;
        // Copied under the lock but invoked outside it, so a slow callback does not block
        // AddEvent.
        lock (m_lockObj) callback = _func;
        callback?.Invoke(data);
        AppFacade.Instance.SendMessageCommand(data.evName, data.evParam);
    }

    protected override void OnDestroy()
    {
        // Cleared before the join so that the loop can end; items still queued are dropped, and
        // the wait is limited to one second.
        _running = false;
        _thread?.Join(1000);
        _thread = null;
        _client?.Dispose();
        _client = null;
    }
}
