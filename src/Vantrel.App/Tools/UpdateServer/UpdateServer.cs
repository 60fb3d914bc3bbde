/*
 * Runs Kestrel directly, without a web host, to serve one folder and disturb chosen answers. Start
 * binds the port; Kestrel then passes each request through Application to Serve, which calls
 * Answer to pick the status and headers, and Copy to stream the file. Serve adds the counters, the
 * cancellation and the request record around that. Requests run concurrently and share the fault
 * set, the counters and the queue of records, hence the volatile field, the interlocked updates
 * and the lock. Dispose cancels the shared stop token before it stops Kestrel.
 */
using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Microsoft.Win32.SafeHandles;

namespace Vantrel.App.Tools.UpdateServer;

/// <summary>
/// A local update server for development, the sample game and tests: serves the files below a folder read-only
/// over HTTP/1.1 on 127.0.0.1, GET and HEAD with single byte ranges, as any static server with Range does, and can
/// misbehave on purpose (<see cref="UpdateFault"/>). Files are streamed from disk in large blocks, so a file of any
/// size costs the same memory.
/// </summary>
public sealed class UpdateServer : IDisposable
{
    /// <summary>How many answered requests <see cref="requests"/> keeps (the latest ones).</summary>
    public const int MaxRecordedRequests = 10_000;

    private const int BlockSize = 1024 * 1024;

    private readonly KestrelServer _kestrel;
    /// <summary>
    /// Linked into the token of each request by Serve, so cancelling it ends stalls, throttle
    /// delays and copies together.
    /// </summary>
    private readonly CancellationTokenSource _stopping = new();
    private readonly Action<string>? _log;
    /// <summary>
    /// Also serves as the lock for its own reads and writes.
    /// </summary>
    private readonly Queue<UpdateRequest> _requests = new();
    /// <summary>
    /// Replaced as a whole and never edited in place except for its use counts, so a request can
    /// keep working with the set it has read.
    /// </summary>
    private volatile FaultSet _faults;
    private int _stalled;
    private int _active;
    private int _disposed;

    private UpdateServer(string root, int port, IEnumerable<UpdateFault>? faults, Action<string>? log)
    {
        this.root = root;
        _faults = new FaultSet(faults);
        _log = log;
        var options = new KestrelServerOptions
        {
            AddServerHeader = false,
            ApplicationServices = new ServiceCollection().BuildServiceProvider(),
        };
        // Throttled answers and slow test clients are the point here: no minimum data rates.
        options.Limits.MinResponseDataRate = null;
        options.Limits.MinRequestBodyDataRate = null;
        options.Limits.MaxConcurrentConnections = 1024;
        options.Listen(IPAddress.Loopback, port, listen =>
        {
            listen.Protocols = HttpProtocols.Http1;
            listen.Use(next => connection =>
            {
                // Kestrel looks up request features in those of the connection too, which is how
                // Answer finds this object through context.Features.
                connection.Features.Set(new TransportCut(connection));
                return next(connection);
            });
        });
        _kestrel = new KestrelServer(Options.Create(options),
            new SocketTransportFactory(Options.Create(new SocketTransportOptions()), NullLoggerFactory.Instance),
            NullLoggerFactory.Instance);
    }

    /// <summary>Starts serving <paramref name="root"/> on 127.0.0.1:<paramref name="port"/> (0: a port the system picks).</summary>
    public static UpdateServer Start(string root, int port = 0, IEnumerable<UpdateFault>? faults = null, Action<string>? log = null)
    {
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException("no such folder: " + root);
        // UpdatePath.Resolve expects a separator right after the root. With "/srv/up/" kept as it
        // is, the character at that index would be the first letter of the file name, and
        // "/srv/up/a.zip" would be not found.
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var server = new UpdateServer(full, port, faults, log);
        try
        {
            server._kestrel.StartAsync(new Application(server), CancellationToken.None).GetAwaiter().GetResult();
            // Kestrel replaces port 0 with the bound port in this feature, so it can be read only
            // after StartAsync.
            var address = server._kestrel.Features.Get<IServerAddressesFeature>()!.Addresses.First();
            server.port = new Uri(address).Port;
        }
        catch
        {
            // A failed start, for example on a port in use, still has to release Kestrel and the
            // token source.
            server.Dispose();
            throw;
        }
        return server;
    }

    /// <summary>The served folder, as a full path.</summary>
    public string root { get; }

    /// <summary>
    /// Set by Start after binding; 0 until then.
    /// </summary>
    public int port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string baseUrl => $"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/";

    /// <summary>The faults in force; setting them starts their counts afresh.</summary>
    public IReadOnlyList<UpdateFault> faults
    {
        get => _faults.faults;
        // Requests already past their read of the old set finish with it and use up its counts,
        // not the new ones.
        set => _faults = new FaultSet(value);
    }

    /// <summary>Requests being answered now.</summary>
    public int activeRequests => Volatile.Read(ref _active);

    /// <summary>Requests held by a stall-after fault now, their bytes sent.</summary>
    public int stalledRequests => Volatile.Read(ref _stalled);

    /// <summary>The requests answered so far, oldest first (at most <see cref="MaxRecordedRequests"/>).</summary>
    public IReadOnlyList<UpdateRequest> requests
    {
        get
        {
            // Returns a copy, so a caller can go through it while new requests are recorded.
            lock (_requests) return _requests.ToArray();
        }
    }

    public void Dispose()
    {
        // Lets one caller through; later or concurrent calls return at once, perhaps before the
        // stop has finished.
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        // Stalled and throttled answers give up first, so stopping waits for nobody.
        _stopping.Cancel();
        // Bounds the graceful stop at five seconds; a cancellation caused by that limit is
        // swallowed and the disposal goes on.
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        {
            try
            {
                _kestrel.StopAsync(timeout.Token).GetAwaiter().GetResult();
            }
            catch (OperationCanceledException)
            {
            }
        }
        _kestrel.Dispose();
        // Comes after Kestrel, because Serve reads this source's token at the start of a request.
        _stopping.Dispose();
    }

    /// <summary>
    /// Wraps Answer so that the counter goes down and a record is made however the answer ends.
    /// Exceptions other than cancellation and IOException go on to Kestrel after that.
    /// </summary>
    private async Task Serve(HttpContext context)
    {
        Interlocked.Increment(ref _active);
        var request = context.Request;
        var response = context.Response;
        // The target as sent: Kestrel's own Path is already decoded and has its dot segments
        // removed, so UpdatePath could not refuse them.
        string rawTarget = context.Features.Get<IHttpRequestFeature>()!.RawTarget;
        string? path = UpdatePath.Decode(rawTarget);
        string? range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
        var sent = new Sent();
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        try
        {
            await Answer(context, path, cancel.Token, sent);
        }
        catch (OperationCanceledException)
        {
            // the client went away or the server is stopping
        }
        catch (IOException)
        {
            // Part of the body may already be out under a fixed Content-Length, so breaking the
            // connection is what tells the client that the file is incomplete.
            context.Abort();
        }
        finally
        {
            Interlocked.Decrement(ref _active);
            int query = rawTarget.IndexOf('?');
            // An undecodable "/a%ZZ?t=1" is recorded as "/a%ZZ".
            Record(new UpdateRequest(request.Method, path ?? (query < 0 ? rawTarget : rawTarget[..query]), range,
                response.StatusCode, sent.bytes));
        }
    }

    /// <summary>
    /// Decides in a fixed order: method, status fault, path, opening the file, range, then body
    /// faults. An early return leaves the counts of later faults untouched, so a 404 uses up no
    /// drop-after.
    /// </summary>
    private async Task Answer(HttpContext context, string? path, CancellationToken cancel, Sent sent)
    {
        var request = context.Request;
        var response = context.Response;
        bool head = HttpMethods.IsHead(request.Method);
        if (!head && !HttpMethods.IsGet(request.Method))
        {
            response.Headers.Allow = "GET, HEAD";
            await Plain(response, StatusCodes.Status405MethodNotAllowed, "405 Method Not Allowed", head, sent);
            return;
        }
        // Read once, so a change of faults in the middle of a request cannot mix two sets.
        var faults = _faults;
        // An undecodable path becomes empty, so a fault with a non-empty suffix does not match it.
        string faultPath = path ?? "";
        // Taken before the path is resolved, so it also replaces the answers for missing files and
        // refused paths.
        if (!faults.isEmpty && faults.Take(faultPath, f => f.kind == UpdateFaultKind.Status) is { } status)
        {
            int code = (int)status.amount;
            await Plain(response, code, $"{code} {ReasonPhrase(code)}", head, sent);
            return;
        }
        switch (UpdatePath.Resolve(root, path, out string file))
        {
            case UpdatePath.Outcome.Refused:
                await Plain(response, StatusCodes.Status400BadRequest, "400 Bad Request", head, sent);
                return;
            case UpdatePath.Outcome.NotFound:
                await Plain(response, StatusCodes.Status404NotFound, "404 Not Found", head, sent);
                return;
        }
        SafeFileHandle handle;
        try
        {
            // The sharing flags let other programs write, replace or delete the file while it is
            // served. The catch below covers a file that vanishes after Resolve has seen it.
            handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete,
                FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            await Plain(response, StatusCodes.Status404NotFound, "404 Not Found", head, sent);
            return;
        }
        catch (UnauthorizedAccessException)
        {
            await Plain(response, StatusCodes.Status403Forbidden, "403 Forbidden", head, sent);
            return;
        }
        using (handle)
        {
            long length = RandomAccess.GetLength(handle);
            var modified = File.GetLastWriteTimeUtc(file);
            // HTTP dates hold whole seconds, so the fraction is cut off and both validators use
            // the same value. With 255 seconds and 4096 bytes the tag is "ff-1000".
            long seconds = new DateTimeOffset(modified).ToUnixTimeSeconds();
            string lastModified = DateTimeOffset.FromUnixTimeSeconds(seconds).ToString("r", CultureInfo.InvariantCulture);
            string etag = $"\"{seconds:x}-{length:x}\"";
            var headers = response.Headers;
            headers.AcceptRanges = "bytes";
            headers.LastModified = lastModified;
            headers.ETag = etag;
            response.ContentType = ContentType(file);

            // Two Range header lines are as malformed as any other: ignored.
            var wanted = ByteRange.Whole;
            var range = request.Headers.Range;
            // When If-Range names neither validator, wanted stays Whole and the client gets a 200
            // with the full current file.
            if (range.Count == 1 && IfRangeHolds(request.Headers.IfRange.ToString(), etag, lastModified))
                wanted = ByteRange.Parse(range.ToString(), length);
            // The range is tested first, so a request without a usable one does not spend the
            // count of ignore-range@1. When taken, even a range past the end gets a 200.
            if ((wanted.partial || wanted.unsatisfiable)
                && faults.Take(faultPath, f => f.kind == UpdateFaultKind.IgnoreRange) != null)
                wanted = ByteRange.Whole;

            if (wanted.unsatisfiable)
            {
                headers.ContentRange = $"bytes */{length}";
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                response.ContentLength = 0;
                return;
            }
            long start = wanted.partial ? wanted.start : 0;
            // For bytes=200-299 of a 1000-byte file, start is 200 and count is 100.
            long count = wanted.partial ? wanted.length : length;
            if (wanted.partial)
            {
                response.StatusCode = StatusCodes.Status206PartialContent;
                headers.ContentRange = $"bytes {wanted.start}-{wanted.end}/{length}";
            }
            response.ContentLength = count;
            // HEAD leaves with the headers a GET would get, and neither it nor an empty body
            // spends a cut or throttle count.
            if (head || count == 0) return;

            // A cut must leave something unsent: drop-after=100 is not taken for a 100-byte body.
            // The amount counts bytes of this body, not the position in the file.
            var cut = faults.isEmpty ? null : faults.Take(faultPath, f => f.kind is UpdateFaultKind.DropAfter or UpdateFaultKind.StallAfter && f.amount < count);
            var throttle = faults.isEmpty ? null : faults.Take(faultPath, f => f.kind == UpdateFaultKind.Throttle);
            long toSend = cut?.amount ?? count;
            // Sends the headers on their own, so drop-after=0 still delivers them although Copy
            // then writes nothing.
            await response.StartAsync(cancel);
            await Copy(handle, start, toSend, response, throttle?.amount ?? 0, cancel, sent);
            if (cut == null) return;
            await response.BodyWriter.FlushAsync(cancel);
            if (cut.kind == UpdateFaultKind.DropAfter)
            {
                await context.Features.Get<TransportCut>()!.CloseAfterSendAsync();
                // Holds the request until the connection is gone or the server stops; returning at
                // once would have Kestrel end a response shorter than its Content-Length.
                await Until(cancel);
                return;
            }
            // Raised after the flush, so a test can wait for this counter before it checks what
            // arrived.
            Interlocked.Increment(ref _stalled);
            try
            {
                await Until(cancel);
            }
            finally
            {
                Interlocked.Decrement(ref _stalled);
            }
        }
    }

    /// <summary>Streams <paramref name="count"/> bytes from <paramref name="offset"/> into the response through one
    /// pooled buffer, a block at a time, paced to <paramref name="bytesPerSecond"/> when that is not 0.</summary>
    private static async Task Copy(SafeFileHandle file, long offset, long count, HttpResponse response, long bytesPerSecond,
        CancellationToken cancel, Sent sent)
    {
        // Large blocks keep the transfer fast (one read and one write each); a throttled one goes in steps of 1/20 s.
        int block = (int)Math.Min(count, bytesPerSecond > 0 ? Math.Clamp(bytesPerSecond / 20, 1, BlockSize) : BlockSize);
        var clock = bytesPerSecond > 0 ? Stopwatch.StartNew() : null;
        // The pool may hand out a longer array, so the slices below go by want and n, not by the
        // buffer's length.
        var buffer = ArrayPool<byte>.Shared.Rent(block);
        try
        {
            long done = 0;
            while (done < count)
            {
                int want = (int)Math.Min(block, count - done);
                // May read fewer bytes than asked, so done moves on by n and the next read starts
                // at offset + done.
                int n = await RandomAccess.ReadAsync(file, buffer.AsMemory(0, want), offset + done, cancel);
                if (n == 0) throw new IOException("the file became shorter while it was sent");
                await response.Body.WriteAsync(buffer.AsMemory(0, n), cancel);
                done += n;
                // Updated after the write, so a block whose write fails is not counted.
                sent.bytes = done;
                if (clock != null)
                {
                    // Compares the time all bytes so far should have taken with the time passed,
                    // so a late delay is made up later. At 1000 bytes per second, 50 bytes are due
                    // at 0.05 s; if 0.02 s have passed, it waits 0.03 s.
                    var due = TimeSpan.FromSeconds((double)done / bytesPerSecond) - clock.Elapsed;
                    if (due > TimeSpan.Zero) await Task.Delay(due, cancel);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Waits for the token and returns normally when it fires, so callers treat the client's
    /// leaving as the expected end.
    /// </summary>
    private static async Task Until(CancellationToken cancel)
    {
        try
        {
            await Task.Delay(Timeout.Infinite, cancel);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// Writes a short text answer, the status line plus a newline. HEAD gets the same
    /// Content-Length, 14 for "404 Not Found", but no body, and its sent count stays 0.
    /// </summary>
    private static async Task Plain(HttpResponse response, int status, string text, bool head, Sent sent)
    {
        var body = System.Text.Encoding.ASCII.GetBytes(text + "\n");
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        response.ContentLength = body.Length;
        if (head) return;
        await response.Body.WriteAsync(body);
        sent.bytes = body.Length;
    }

    /// <summary>An If-Range that names another version of the file turns a range request into a whole one.</summary>
    private static bool IfRangeHolds(string ifRange, string etag, string lastModified) =>
        ifRange.Length == 0 || ifRange == etag || ifRange == lastModified;

    private static string ContentType(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".txt" => "text/plain; charset=utf-8",
        ".zip" => "application/zip",
        ".apk" => "application/vnd.android.package-archive",
        ".json" => "application/json",
        _ => "application/octet-stream",
    };

    /// <summary>
    /// Codes without a known phrase, such as 599, give "Error", so the text is never a bare number.
    /// </summary>
    private static string ReasonPhrase(int status) =>
        Microsoft.AspNetCore.WebUtilities.ReasonPhrases.GetReasonPhrase(status) is { Length: > 0 } phrase ? phrase : "Error";

    private void Record(UpdateRequest entry)
    {
        lock (_requests)
        {
            // Drops the oldest entry at the limit, so the queue never grows past it.
            if (_requests.Count == MaxRecordedRequests) _requests.Dequeue();
            _requests.Enqueue(entry);
        }
        // Called outside the lock, so a slow log does not hold up other requests. Calls can
        // overlap, so the delegate must cope with several threads.
        _log?.Invoke($"serve-updates: {entry.method} {Printable(entry.path)} {entry.status} {entry.bytes}");
    }

    /// <summary>A path as a log shows it (the query, which may carry a token, is already gone): nothing that could
    /// break the line.</summary>
    private static string Printable(string path)
    {
        if (!path.Any(c => char.IsControl(c) || c == ' ')) return path;
        // A space becomes %20 and a line feed %0A, which keeps each request on one log line.
        return string.Concat(path.Select(c => char.IsControl(c) || c == ' ' ? $"%{(int)c:X2}" : c.ToString()));
    }

    /// <summary>
    /// A shared holder, because async methods cannot have ref or out parameters; Serve can still
    /// read the count after Answer has thrown.
    /// </summary>
    private sealed class Sent
    {
        public long bytes;
    }

    private sealed class Application(UpdateServer server) : IHttpApplication<HttpContext>
    {
        /// <summary>
        /// Wraps Kestrel's feature collection rather than copying it, so the raw target and
        /// TransportCut stay reachable from the context.
        /// </summary>
        public HttpContext CreateContext(IFeatureCollection contextFeatures) => new DefaultHttpContext(contextFeatures);

        public Task ProcessRequestAsync(HttpContext context) => server.Serve(context);

        public void DisposeContext(HttpContext context, Exception? exception)
        {
        }
    }
}
