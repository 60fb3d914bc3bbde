using System.Net;
using System.Net.Http.Headers;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Storage;
using Vantrel.Resources;
using static Vantrel.Update.VersionManager;

namespace Vantrel.Update;

internal sealed partial class VersionFlow
{
    /// <summary>The most one read of an archive download takes.</summary>
    public const int ReadSize = 16384;

    /// <summary>Empty reads in a row after which an archive download counts as failed.</summary>
    public const int MaxEmptyReads = 1200;

    // Worker: downloads every planned archive, retrying failures. False when it gave up or was stopped before
    // anything was left to unpack; true when unpacking should follow.
    private bool DownloadLoop(VersionData[] planned, CancellationToken stop)
    {
        downloading = true;
        try
        {
            while (true)
            {
                WaitWhilePaused();
                var r = DownLoadRes(planned, stop);
                if (r is DownloadResult.Success or DownloadResult.Stop) return true;
                if (r == DownloadResult.Pause) continue;
                m_DownloadRetryTime++;
                if (m_DownloadRetryTime > maxDownloadRetryTime)
                {
                    // A failed download is no success: nothing is unpacked and no "Finish" follows.
                    OnThreadMessage(Message.DownloadFailed);
                    running = false;
                    return false;
                }
                Wait(downloadRetryInterval);
                if (!running) return true;
            }
        }
        finally
        {
            downloading = false;
        }
    }

    private void WaitWhilePaused()
    {
        while (pauseDownload && running)
        {
            _wake.Wait(50);
            _wake.Reset();
        }
    }

    private void Wait(int milliseconds)
    {
        if (milliseconds <= 0 || !running) return;
        _wake.Wait(milliseconds);
        _wake.Reset();
    }

    /// <summary>Downloads the archives from <see cref="downloadDoneCount"/> on; stops at the first that does not succeed.</summary>
    public DownloadResult DownLoadRes(VersionData[] planned, CancellationToken stop)
    {
        while (downloadDoneCount < planned.Length)
        {
            var record = planned[downloadDoneCount];
            var r = Download(record.packageName, record.size, stop);
            if (r != DownloadResult.Success) return r;
            downloadDoneCount++;
        }
        return DownloadResult.Success;
    }

    /// <summary>
    /// One archive: resumes from the stored length with a range request and appends what comes, up to the listed
    /// size. The answer is checked before anything is written: a 206 must start at the offset asked for; a 200
    /// (the server ignored the range) rewrites the file from the start; anything else is an error.
    /// </summary>
    public DownloadResult Download(string fileName, long totalSize, CancellationToken stop)
    {
        string url = LoadManager.GetUrl(fileName, LoadSource.Server);
        try
        {
            if (!SafePath.TryJoin(LoadManager.dataPath, fileName, out var local, out var refused))
            {
                Log.Error("update: the archive is refused: " + refused);
                return DownloadResult.Error;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(local)!);
            using var file = new FileStream(local, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 64 * 1024, FileOptions.None);
            long offset = file.Length;
            m_DownloadCount = 0;
            OnThreadMessage(Message.Download);
            if (offset == totalSize) return DownloadResult.Success;
            if (offset > totalSize)
            {
                // No complete archive is longer than listed: what is stored is something else.
                Log.Warning("update: " + fileName + " is " + offset + " bytes, longer than the listed " + totalSize + "; fetching it again");
                file.SetLength(0);
                offset = 0;
            }
            if (!running) return DownloadResult.Stop;

            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Range = new RangeHeaderValue(offset, null);
            using var headersTimeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
            headersTimeout.CancelAfter(bodyReadTimeoutMs);
            using var response = http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, headersTimeout.Token).GetAwaiter().GetResult();
            if (response.StatusCode == HttpStatusCode.PartialContent)
            {
                long? from = response.Content.Headers.ContentRange?.From;
                if (from != offset)
                {
                    Log.Error("update: " + url + " answered a range from " + (from?.ToString() ?? "nowhere") + " when " + offset + " was asked for");
                    return DownloadResult.Error;
                }
            }
            else if (response.StatusCode == HttpStatusCode.OK)
            {
                if (offset > 0)
                {
                    Log.Warning("update: " + url + " ignored the range request; downloading it from the start");
                    file.SetLength(0);
                    offset = 0;
                }
            }
            else
            {
                Log.Error("update: " + url + " answered HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase);
                return DownloadResult.Error;
            }

            file.Position = offset;
            using var body = response.Content.ReadAsStream(stop);
            // One watchdog for the whole transfer, set again before each read: when it fires, or the work is
            // stopped, the response is closed and the read that waits fails at once.
            using var watchdog = CancellationTokenSource.CreateLinkedTokenSource(stop);
            using var abort = watchdog.Token.Register(static r => ((HttpResponseMessage)r!).Dispose(), response);
            var buffer = new byte[ReadSize];
            while (offset < totalSize)
            {
                if (!running) return DownloadResult.Stop;
                if (pauseDownload) return DownloadResult.Pause;
                int want = (int)Math.Min(ReadSize, totalSize - offset);
                watchdog.CancelAfter(bodyReadTimeoutMs);
                int n;
                try
                {
                    n = body.Read(buffer, 0, want);
                }
                catch (Exception) when (watchdog.IsCancellationRequested)
                {
                    if (!running || stop.IsCancellationRequested) return DownloadResult.Stop;
                    throw new TimeoutException("no data came for " + bodyReadTimeoutMs / 1000.0 + " s");
                }
                if (n > 0)
                {
                    m_DownloadCount = 0;
                    file.Write(buffer, 0, n);
                    Interlocked.Add(ref _currentDownloadSize, n);
                    OnThreadMessage(Message.Download);
                    m_DownloadRetryTime = 0;
                    offset += n;
                }
                else
                {
                    // The body ended before the listed size: try a little longer, then fail the attempt.
                    if (++m_DownloadCount >= MaxEmptyReads) return DownloadResult.Error;
                    Thread.Sleep(1);
                }
            }
            return DownloadResult.Success;
        }
        catch (OperationCanceledException) when (!running)
        {
            return DownloadResult.Stop;
        }
        catch (Exception e)
        {
            Log.Error("update: " + url + ": " + Describe(e));
            return DownloadResult.Error;
        }
    }

    private static string Describe(Exception e) =>
        e is HttpRequestException { InnerException: { } inner } ? e.Message + " (" + inner.Message + ")" : e.Message;
}
