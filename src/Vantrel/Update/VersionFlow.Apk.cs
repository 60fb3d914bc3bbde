using System.Collections;
using System.Net;
using System.Security.Cryptography;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Loop;
using static Vantrel.Update.VersionManager;

namespace Vantrel.Update;

internal sealed partial class VersionFlow
{
    /// <summary>The largest installer accepted; it is held in memory whole before it is stored.</summary>
    public const long MaxInstallerBytes = 1L << 30;

    /// <summary>
    /// The installer download (a frame routine on the main thread): asks the server for the size, installs a stored
    /// copy of that size at once, else downloads it into memory with progress, stores it and hands it to the
    /// installer. When the server offers "URI.sha256" (as sha256sum writes it) a stored or downloaded installer
    /// must match it.
    /// </summary>
    public IEnumerator StartdownApk(string uri)
    {
        using var counted = BackgroundWork.BeginOutside();
        _ = http; // taken here, on the main thread, before the requests' tasks read it
        var size = SizeAsync(uri);
        var hash = Sha256Async(uri);
        while (!size.IsCompleted || !hash.IsCompleted) yield return null;
        long serverSize = size.Result;
        string? expected = hash.Result;

        if (downloadApkSize(serverSize) && (expected == null || StoredMatches(expected)))
        {
            Log.Info("已经下载过了，开始安装吧");
            Install(INSTALLAPKNAME);
            yield break;
        }
        Log.Info("开始下载apk***********************************************************要下载大小：" + serverSize);

        var progress = new DownloadProgress();
        var download = Task.Run(() => GetWhole(uri, progress, _stop.Token));
        while (true)
        {
            currentApkDownloadPer = (int)(progress.fraction * 100);
            Log.Info(currentApkDownloadPer.ToString(System.Globalization.CultureInfo.InvariantCulture));
            OnThreadMessage(Message.ApkDownload);
            if (download.IsCompleted) break;
            yield return null;
        }
        var (bytes, error) = download.Result;
        if (bytes == null)
        {
            Log.Info("www error :" + error);
            yield break;
        }
        if (expected != null && Convert.ToHexStringLower(SHA256.HashData(bytes)) != expected)
        {
            Log.Error("www error :the installer does not match " + uri + ".sha256; it is not stored");
            yield break;
        }
        CreatFile(bytes);
        Log.Info("开始在android环境在调用安装apk***********************************************************");
        OnThreadMessage(Message.ApkDownloadDone);
        Install(INSTALLAPKNAME);
    }

    /// <summary>True when the stored installer has the server's size; a stored one of another size is deleted.</summary>
    public bool downloadApkSize(long serverSize)
    {
        var path = INSTALLAPKNAME;
        if (!File.Exists(path)) return false;
        long length = new FileInfo(path).Length;
        Log.Info("localSize.Length：-> " + length);
        if (length == serverSize) return true;
        TryDelete(path);
        return false;
    }

    /// <summary>Stores the downloaded installer.</summary>
    public void CreatFile(byte[] bytes)
    {
        Log.Info("CreatFile下载地址" + INSTALLAPKNAME);
        var dir = Path.GetDirectoryName(INSTALLAPKNAME);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(INSTALLAPKNAME, bytes);
    }

    /// <summary>The content length of a HEAD answer; -1 when there is none.</summary>
    public long GetDownLoadFileSize(string url) => SizeAsync(url).GetAwaiter().GetResult();

    private async Task<long> SizeAsync(string url)
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            timeout.CancelAfter(bodyReadTimeoutMs);
            using var request = new HttpRequestMessage(HttpMethod.Head, url);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? response.Content.Headers.ContentLength ?? -1 : -1;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException)
        {
            Log.Warning("installer size from " + url + ": " + e.Message);
            return -1;
        }
    }

    // "URI.sha256" beside the installer, when the server has it: the first word of its first line.
    private async Task<string?> Sha256Async(string url)
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            timeout.CancelAfter(bodyReadTimeoutMs);
            using var response = await http.GetAsync(url + ".sha256", HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.NotFound) return null;
            if (!response.IsSuccessStatusCode) return null;
            if (response.Content.Headers.ContentLength > 4096) return null;
            var text = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            if (text.Length > 4096) return null;
            var word = text.Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.ToLowerInvariant();
            if (word != null && IsSha256Hex(word)) return word;
            Log.Warning(url + ".sha256 holds no SHA-256; the installer is not checked");
            return null;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException)
        {
            return null;
        }
    }

    private bool StoredMatches(string expected)
    {
        if (HashMatches(INSTALLAPKNAME, expected)) return true;
        Log.Warning("the stored installer does not match the server's SHA-256; it is downloaded again");
        TryDelete(INSTALLAPKNAME);
        return false;
    }

    private sealed class DownloadProgress
    {
        private int _bits;

        public float fraction
        {
            get => BitConverter.Int32BitsToSingle(Volatile.Read(ref _bits));
            set => Volatile.Write(ref _bits, BitConverter.SingleToInt32Bits(value));
        }
    }

    private async Task<(byte[]? bytes, string error)> GetWhole(string url, DownloadProgress progress, CancellationToken stop)
    {
        try
        {
            using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, stop).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (null, "HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase);
            long? length = response.Content.Headers.ContentLength;
            if (length > MaxInstallerBytes) return (null, "the installer is larger than " + MaxInstallerBytes + " bytes");
            using var body = await response.Content.ReadAsStreamAsync(stop).ConfigureAwait(false);
            // The declared length is a promise: the buffer grows with what arrives.
            var memory = new MemoryStream(length is > 0 ? (int)Math.Min(length.Value, 1 << 20) : 0);
            var buffer = new byte[64 * 1024];
            while (true)
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
                timeout.CancelAfter(bodyReadTimeoutMs);
                int n = await body.ReadAsync(buffer, timeout.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (memory.Length + n > MaxInstallerBytes) return (null, "the installer is larger than " + MaxInstallerBytes + " bytes");
                memory.Write(buffer, 0, n);
                if (length is > 0) progress.fraction = Math.Min(1f, (float)memory.Length / length.Value);
            }
            if (length != null && memory.Length != length) return (null, "the download ended after " + memory.Length + " of " + length + " bytes");
            progress.fraction = 1f;
            return (memory.ToArray(), "");
        }
        catch (Exception e)
        {
            return (null, e is OperationCanceledException && !stop.IsCancellationRequested ? "no data came for " + bodyReadTimeoutMs / 1000.0 + " s" : e.Message);
        }
    }

    // The activity installs it; on the desktop its stand-in records the path and never runs the file. What the
    // Java side throws ends this routine.
    private static void Install(string path)
    {
        Log.Info("install " + path);
        Platform.AndroidPlatform.Instance.InstallAPK(path);
    }
}
