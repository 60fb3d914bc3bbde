using Vantrel.Engine.Loop;
using System.Net.Http;

namespace Vantrel.Resources;

/// <summary>
/// One fetch of a whole file, run on the thread pool: a file of the data directory, an entry of the
/// package, or an HTTP(S) address. The worker reports progress and, once, its result (the bytes or an
/// error text) through fields the main thread polls; nothing else is shared. Dispose cancels the fetch. The run
/// counts its requests until their workers end, so that its end can cancel them and wait for them.
/// </summary>
internal sealed class WWWRequest : IDisposable
{
    /// <summary>The largest file a request accepts.</summary>
    public const long MaxBytes = 1L << 30;

    private const int ChunkSize = 64 * 1024;

    /// <summary>The most a network read sets aside before any byte has come.</summary>
    private const int InitialNetworkBuffer = 1 << 20;

    private sealed record Result(byte[]? bytes, string error);

    private readonly CancellationTokenSource _cancel = new();
    private int _progressBits;
    private Result? _result;
    private int _disposed;

    private WWWRequest(string url)
    {
        this.url = url;
    }

    public string url { get; }

    /// <summary>0..1; for a download of unknown length it rises with every chunk but stays below 1 until done.</summary>
    public float progress => BitConverter.Int32BitsToSingle(Volatile.Read(ref _progressBits));

    public bool isDone => Volatile.Read(ref _result) != null;

    /// <summary>"" while running and after success.</summary>
    public string error => Volatile.Read(ref _result)?.error ?? "";

    public byte[]? bytes => Volatile.Read(ref _result)?.bytes;

    /// <summary>The background work of the fetch; none for a request the ended run refused.</summary>
    internal Task? worker { get; private set; }

    /// <summary>Fetches an address: "http://" and "https://" over the network, anything else as a file.</summary>
    public static WWWRequest Get(string url)
    {
        var r = new WWWRequest(url);
        var run = LoadManager.state;
        if (!r.Counted(run)) return r;
        var ct = r._cancel.Token;
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            var http = run.http;
            var outside = BackgroundWork.BeginOutside();
            r.worker = Task.Run(() => r.FetchHttp(http, run, ct, outside), CancellationToken.None);
        }
        else
        {
            string? file = LoadManager.UrlToPath(url);
            var work = BackgroundWork.Begin();
            r.worker = Task.Run(() => r.ReadWhole(() => file == null ? null : OpenFile(file), url, ct, work, run), CancellationToken.None);
        }
        return r;
    }

    /// <summary>Reads an entry of the installed package ("data/...") through the package reader.</summary>
    public static WWWRequest GetPackageEntry(string url, string entry)
    {
        var r = new WWWRequest(url);
        var run = LoadManager.state;
        if (!r.Counted(run)) return r;
        var ct = r._cancel.Token;
        var work = BackgroundWork.Begin();
        r.worker = Task.Run(() => r.ReadWhole(() => AndroidAssets.GetStream(entry), url, ct, work, run), CancellationToken.None);
        return r;
    }

    // A run that has ended starts no more reads: the request fails at once.
    private bool Counted(LoadState run)
    {
        if (run.BeginRead(this)) return true;
        Post(null, "cancelled");
        return false;
    }

    private static Stream? OpenFile(string file)
    {
        try
        {
            return new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private void ReadWhole(Func<Stream?> open, string what, CancellationToken ct, BackgroundWork.Scope work, LoadState run)
    {
        using var counted = work;
        using var end = new RunRead(run, this);
        try
        {
            using var stream = open();
            if (stream == null)
            {
                Post(null, "Couldn't open file " + what);
                return;
            }
            long length = stream.CanSeek ? stream.Length : -1;
            if (length > MaxBytes)
            {
                Post(null, "file too large: " + what);
                return;
            }
            Post(ReadAll(stream, length, ct), "");
        }
        catch (OperationCanceledException)
        {
            Post(null, "cancelled");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Post(null, e.Message);
        }
    }

    private async Task FetchHttp(HttpClient http, LoadState run, CancellationToken ct, BackgroundWork.Scope outside)
    {
        using var end = new RunRead(run, this);
        using var counted = outside;
        try
        {
            using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Post(null, (int)response.StatusCode + " " + response.ReasonPhrase);
                return;
            }
            long length = response.Content.Headers.ContentLength ?? -1;
            if (length > MaxBytes)
            {
                Post(null, "response too large: " + url);
                return;
            }
            await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            Post(await ReadAllAsync(stream, length, ct).ConfigureAwait(false), "");
        }
        catch (OperationCanceledException)
        {
            Post(null, "cancelled");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidDataException or InvalidOperationException or UriFormatException)
        {
            Post(null, e.Message);
        }
    }

    private byte[] ReadAll(Stream stream, long length, CancellationToken ct)
    {
        // A file of known size is read straight into its own array: no chunk, no copy at the end.
        if (length >= 0)
        {
            var data = new byte[length];
            int filled = 0, n;
            while (filled < data.Length && (n = stream.Read(data, filled, data.Length - filled)) > 0)
            {
                ct.ThrowIfCancellationRequested();
                filled += n;
                SetProgress(Math.Min((float)((double)filled / data.Length), 0.999f));
            }
            if (filled < data.Length) return data[..filled]; // it shrank since its size was taken
            int next = stream.ReadByte();
            if (next < 0) return data;
            // It grew: the rest is read as from a stream of unknown length.
            var grown = new MemoryStream(data.Length + ChunkSize);
            grown.Write(data);
            grown.WriteByte((byte)next);
            return ReadRest(stream, grown, -1, ct);
        }
        return ReadRest(stream, new MemoryStream(ChunkSize), length, ct);
    }

    private byte[] ReadRest(Stream stream, MemoryStream buffer, long length, CancellationToken ct)
    {
        var chunk = new byte[ChunkSize];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            ct.ThrowIfCancellationRequested();
            Append(buffer, chunk, n, length);
        }
        return buffer.ToArray();
    }

    private async Task<byte[]> ReadAllAsync(Stream stream, long length, CancellationToken ct)
    {
        // A server's declared length is a promise, not bytes: the buffer grows with what actually arrives.
        var buffer = new MemoryStream(length > 0 ? (int)Math.Min(length, InitialNetworkBuffer) : ChunkSize);
        var chunk = new byte[ChunkSize];
        int n;
        while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0) Append(buffer, chunk, n, length);
        if (length >= 0 && buffer.Length != length) throw new IOException($"{url}: {buffer.Length} of {length} bytes arrived");
        return buffer.ToArray();
    }

    private void Append(MemoryStream buffer, byte[] chunk, int n, long length)
    {
        if (buffer.Length + n > MaxBytes) throw new InvalidDataException("file too large: " + url);
        buffer.Write(chunk, 0, n);
        float p = length > 0 ? (float)((double)buffer.Length / length) : (float)(buffer.Length / (buffer.Length + 1048576.0));
        // Done is reported by the result, not by progress reaching 1.
        SetProgress(Math.Min(p, 0.999f));
    }

    private void SetProgress(float p) => Volatile.Write(ref _progressBits, BitConverter.SingleToInt32Bits(p));

    private void Post(byte[]? data, string error)
    {
        if (data != null) SetProgress(1f);
        Interlocked.CompareExchange(ref _result, new Result(data, error), null);
    }

    // Tells the run that the worker of a request has ended, whatever way it ended.
    private readonly struct RunRead(LoadState run, WWWRequest request) : IDisposable
    {
        public void Dispose() => run.EndRead(request);
    }

    public void Dispose()
    {
        // The source is not disposed: the worker may still be looking at its token.
        if (Interlocked.Exchange(ref _disposed, 1) == 0) _cancel.Cancel();
    }
}
