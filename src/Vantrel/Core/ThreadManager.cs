/*
 * Runs queued work items one at a time on a polling thread that Awake starts and OnDestroy stops.
 * AddEvent fills the queue, and OnUpdate takes items out and picks the handler by key. A download
 * is only started there: it continues asynchronously, so the worker can take the next item
 * meanwhile. Progress and completion go out through OnSyncEvent. m_lockObj guards both the queue
 * and the callback.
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
    private readonly Queue<ThreadEvent> events = new();
    private Thread? thread;
    private volatile bool running;
    private Action<NotiData>? func;
    private readonly Stopwatch sw = new();
    private HttpClient? client;

    protected override void Awake()
    {
        // Must be set before the thread starts, because OnUpdate tests it first and would
        // otherwise return at once.
        running = true;
        thread = new Thread(OnUpdate) { IsBackground = true, Name = "ThreadManager" };
        thread.Start();
    }

    /// <summary>Queues a work item; <paramref name="func"/> becomes the completion callback.</summary>
    public void AddEvent(ThreadEvent ev, Action<NotiData>? func)
    {
        lock (m_lockObj)
        {
            // There is one callback for the whole manager, not one per item: the latest call
            // decides who hears about earlier items too, and null clears it.
            this.func = func;
            events.Enqueue(ev);
        }
    }

    private void OnUpdate()
    {
        while (running)
        {
            ThreadEvent? e = null;
            lock (m_lockObj)
            {
                if (events.Count > 0) e = events.Dequeue();
            }
            if (e != null)
            {
                try
                {
                    // An item with any other key is dropped without a notification.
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
            // Pauses after every pass so that an empty queue does not keep a processor core busy.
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
        // Needs the address first and the target file second; a shorter list is ignored.
        if (evParams.Count < 2) return;
        string url = evParams[0]?.ToString() ?? "";
        string currDownFile = evParams[1]?.ToString() ?? "";
        sw.Restart();
        client ??= new HttpClient();
        // The client lives as long as the worker, so a running download is never cut off by its collection.
        _ = DownloadAsync(client, url, currDownFile);
    }

    private async Task DownloadAsync(HttpClient http, string url, string file)
    {
        try
        {
            // Returns once the headers are in, so the body is streamed in chunks and progress can
            // be reported along the way.
            using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            // Throws on an error status before File.Create runs, so an existing target file is not
            // truncated by a refused request.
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
            // Without a declared length each chunk reported 0 percent; passing the received count
            // as the total now yields 100 and triggers completion.
            if (total < 0) ProgressChanged(received, received, file);
        }
        catch (Exception e)
        {
            // Failure is only logged, with no notification. Exceptions from the callback or a
            // command also land here, since they run inside this try.
            Log.Error("download failed: " + url + ": " + e.Message);
        }
    }

    private void ProgressChanged(long received, long total, string file)
    {
        double seconds = sw.Elapsed.TotalSeconds;
        // Average since the stopwatch was last restarted, cut to a whole number: 1048576 bytes
        // after 2 seconds gives "512.00 kb/s".
        double speed = seconds > 0 ? Math.Truncate(received / 1024.0 / seconds) : 0;
        string value = string.Format(CultureInfo.InvariantCulture, "{0} kb/s", speed.ToString("0.00", CultureInfo.InvariantCulture));
        OnSyncEvent(new NotiData(NotiConst.UPDATE_PROGRESS, value));
        // Integer division rounds down, so 199999 of 200000 bytes is 99. A total of zero or less
        // gives 0 and avoids dividing by zero.
        int percent = total > 0 ? (int)(received * 100 / total) : 0;
        if (percent == 100 && received == total)
        {
            sw.Reset();
            OnSyncEvent(new NotiData(NotiConst.UPDATE_DOWNLOAD, file));
        }
    }

    private void OnSyncEvent(NotiData data)
    {
        Action<NotiData>? callback;
        // Only the read is locked; the callback runs outside, so a slow one does not block
        // AddEvent or the worker.
        lock (m_lockObj) callback = func;
        callback?.Invoke(data);
        AppFacade.Instance.SendMessageCommand(data.evName, data.evParam);
    }

    protected override void OnDestroy()
    {
        // Cleared before the join so the loop can end; items still queued are not run. The join
        // waits at most one second, and the client goes last because the worker uses it.
        running = false;
        thread?.Join(1000);
        thread = null;
        client?.Dispose();
        client = null;
    }
}
