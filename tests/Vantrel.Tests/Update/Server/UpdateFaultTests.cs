/*
 * Starts an in-process UpdateServer with faults written in the command's own grammar and watches
 * them from both ends. The client side sees the status, headers, bytes and the way the body ends;
 * the server side shows its request log and its counts of active and stalled requests. A test
 * calls Serve first, then Send, then usually ReadAll, which returns a broken body as a result and
 * doesn't throw. The server may record a request a little after the client sees its end, so some
 * checks wait for it.
 */
using System.Net;
using System.Net.Http.Headers;
using Vantrel.App.Tools.UpdateServer;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Update.Server;

/// <summary>The update server's fault modes, which the update flow's tests lean on: each does what it says, on the
/// paths and for the number of requests it is limited to.</summary>
public sealed class UpdateFaultTests : IDisposable
{
    private const string Archive = "1.0.0.3/1.0.0.3.zip";
    private const string List = "1.0.0.3/versioninfo.txt";

    private static readonly HttpClient s_http = new();

    private readonly TempDir _dir = new();
    /// <summary>
    /// Large enough that a cut after 1000 bytes falls well inside the body.
    /// </summary>
    private readonly byte[] _body = new byte[100_000];
    private UpdateServer? _server;

    public UpdateFaultTests()
    {
        // A fixed seed gives the same bytes in every run.
        new Random(3).NextBytes(_body);
        _dir.Write(Archive, _body);
        _dir.Write(List, "1.0.0.3|100000");
    }

    public void Dispose()
    {
        _server?.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Keeps the server in the field, where Send finds its address and Dispose stops it, so it has
    /// to be called before Send. With no arguments the server starts without faults.
    /// </summary>
    private UpdateServer Serve(params string[] faults) => _server = UpdateServer.Start(_dir.Path, 0, faults.Select(UpdateFault.Parse));

    private Task<HttpResponseMessage> Send(string path, long? from = null, HttpMethod? method = null)
    {
        var request = new HttpRequestMessage(method ?? HttpMethod.Get, _server!.baseUrl + path);
        // Only the start is given, as a client does when it resumes: 500 becomes "bytes=500-".
        if (from != null) request.Headers.Range = new RangeHeaderValue(from, null);
        // Returns once the headers are in. A connection cut in the middle of the body then shows
        // up while reading it, not here.
        return s_http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
    }

    /// <summary>Reads the body until it ends or breaks: the bytes that came and how it ended.</summary>
    private static async Task<(byte[] bytes, Exception? error)> ReadAll(HttpResponseMessage response)
    {
        var stream = await response.Content.ReadAsStreamAsync();
        var got = new MemoryStream();
        try
        {
            await stream.CopyToAsync(got);
            return (got.ToArray(), null);
        }
        catch (Exception e)
        {
            // The bytes that came before the break are kept, so a test can check exactly where the
            // cut fell.
            return (got.ToArray(), e);
        }
    }

    [Theory]
    [InlineData("ignore-range", UpdateFaultKind.IgnoreRange, 0, null, null)]
    [InlineData("drop-after=1000", UpdateFaultKind.DropAfter, 1000, null, null)]
    [InlineData("stall-after=0:.zip", UpdateFaultKind.StallAfter, 0, ".zip", null)]
    [InlineData("status=404@3", UpdateFaultKind.Status, 404, null, 3)]
    [InlineData("status=500:1.0.0.3/versioninfo.txt@1", UpdateFaultKind.Status, 500, "1.0.0.3/versioninfo.txt", 1)]
    [InlineData("throttle=65536:mail@host.zip", UpdateFaultKind.Throttle, 65536, "mail@host.zip", null)]
    [InlineData("drop-after=1000:1.0.0.3.zip@2", UpdateFaultKind.DropAfter, 1000, "1.0.0.3.zip", 2)]
    public void The_fault_grammar_reads_mode_suffix_and_count(string text, UpdateFaultKind kind, long amount, string? suffix, int? limit)
    {
        var fault = UpdateFault.Parse(text);
        Assert.Equal(new UpdateFault(kind, amount, suffix, limit), fault);
        // The text form must read back the same, with parts that weren't given left out.
        Assert.Equal(text, fault.ToString());
    }

    /// <summary>
    /// The rows cover an unknown mode, an amount that is missing, unwanted, negative or not a
    /// number, a status or rate out of range, an empty suffix, a count of zero, and numbers too
    /// large for their type.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("melt")]
    [InlineData("ignore-range=1")]
    [InlineData("drop-after")]
    [InlineData("drop-after=")]
    [InlineData("drop-after=-1")]
    [InlineData("drop-after=1k")]
    [InlineData("status=200")]
    [InlineData("status=600")]
    [InlineData("throttle=0")]
    [InlineData("drop-after=10:")]
    [InlineData("drop-after=10@0")]
    [InlineData("drop-after=10@99999999999")]
    [InlineData("stall-after=99999999999999999999")]
    public void A_mistaken_fault_says_what_is_wrong(string text)
    {
        var e = Assert.Throws<FormatException>(() => UpdateFault.Parse(text));
        // The message quotes the whole text, so the user can tell which of several faults was
        // wrong.
        Assert.Contains($"'{text}'", e.Message);
    }

    [Fact]
    public async Task Ignore_range_sends_the_whole_file_for_its_count_then_ranges_again()
    {
        Serve("ignore-range@1");
        using (var first = await Send(Archive, from: 500))
        {
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
            Assert.Equal(_body, (await ReadAll(first)).bytes);
        }
        // A request with no Range is not changed by the fault, so it does not use its count.
        using (var plain = await Send(Archive)) Assert.Equal(HttpStatusCode.OK, plain.StatusCode);
        // The single use went to the first request, so the same range is now honoured: bytes 500
        // to the end with status 206.
        using var second = await Send(Archive, from: 500);
        Assert.Equal(HttpStatusCode.PartialContent, second.StatusCode);
        Assert.Equal(_body[500..], (await ReadAll(second)).bytes);
    }

    /// <summary>
    /// The rows cut before the first byte, early in the file, early in a range, and one byte short
    /// of the end.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1000, null)]
    [InlineData(1000, 40_000L)]
    [InlineData(99_999, null)]
    public async Task Drop_after_sends_the_headers_and_n_bytes_then_cuts_the_connection(int n, long? from)
    {
        Serve($"drop-after={n}");
        using var response = await Send(Archive, from);
        long expected = _body.Length - (from ?? 0);
        // The header promises the full answer, 60,000 bytes for a start at 40,000. That is how the
        // client knows the shorter body is broken.
        Assert.Equal(expected, response.Content.Headers.ContentLength);
        var (bytes, error) = await ReadAll(response);
        Assert.IsAssignableFrom<IOException>(error);
        // The n bytes are counted from the start of the range, not of the file.
        Assert.Equal(_body.AsSpan((int)(from ?? 0), n).ToArray(), bytes);
        Assert.True(Wait.Until(() => _server!.requests.Count == 1));
        // The log holds the bytes really sent, not the length that was promised.
        Assert.Equal(n, _server!.requests[0].bytes);
    }

    [Fact]
    public async Task A_fault_limited_to_a_suffix_and_a_count_fails_that_file_k_times_then_serves_it()
    {
        Serve("drop-after=1000:1.0.0.3.zip@2");
        // The list is not the archive: served whole, and the count is left alone.
        using (var list = await Send(List)) Assert.Null((await ReadAll(list)).error);
        // Both uses of the fault are spent here, one on each request for the archive.
        for (int i = 0; i < 2; i++)
        {
            using var cut = await Send(Archive);
            Assert.IsAssignableFrom<IOException>((await ReadAll(cut)).error);
        }
        // The third request finds the fault used up and gets the whole file.
        using var whole = await Send(Archive);
        var (bytes, error) = await ReadAll(whole);
        Assert.Null(error);
        Assert.Equal(_body, bytes);
    }

    [Fact]
    public async Task A_drop_after_more_bytes_than_the_answer_holds_changes_nothing_and_keeps_its_count()
    {
        Serve("drop-after=1000@1");
        using (var list = await Send(List)) Assert.Null((await ReadAll(list)).error);
        using var archive = await Send(Archive);
        Assert.IsAssignableFrom<IOException>((await ReadAll(archive)).error);
    }

    [Fact]
    public async Task Stall_after_sends_n_bytes_then_holds_the_connection_until_the_client_goes()
    {
        Serve("stall-after=1000");
        // Not in a using statement, because closing the response is itself a step of the test
        // further down.
        var response = await Send(Archive);
        var stream = await response.Content.ReadAsStreamAsync();
        var first = new byte[1000];
        await stream.ReadExactlyAsync(first);
        Assert.Equal(_body[..1000], first);
        // The client can have its 1000 bytes before the server has marked the request as stalled.
        Wait.For(() => _server!.stalledRequests == 1, "the request stalled");
        // This read stays open with nothing to receive. It is kept as a task so that the test can
        // go on and close the connection under it.
        var more = stream.ReadAsync(new byte[1]).AsTask();
        Assert.False(more.IsCompleted);
        // A request enters the log when it ends, so a stalled one isn't there yet.
        Assert.Empty(_server!.requests);

        // Closing the response before its body is complete drops the connection, which is what
        // frees the server.
        response.Dispose();
        Wait.For(() => _server.requests.Count == 1, "the stalled request ended when the client went");
        Assert.Equal(0, _server.stalledRequests);
        Assert.Equal(1000, _server.requests[0].bytes);
        // The pending read has to fail, not hang; which exception it throws doesn't matter.
        await Assert.ThrowsAnyAsync<Exception>(() => more);
    }

    [Fact]
    public async Task A_stalled_request_ends_when_the_server_stops()
    {
        var server = Serve("stall-after=10");
        using var response = await Send(Archive);
        var stream = await response.Content.ReadAsStreamAsync();
        await stream.ReadExactlyAsync(new byte[10]);
        Wait.For(() => server.stalledRequests == 1, "the request stalled");
        var rest = new MemoryStream();
        var reading = stream.CopyToAsync(rest);

        // The class's own Dispose stops this same server again afterwards, so UpdateServer must
        // accept a second Dispose.
        server.Dispose();
        await Assert.ThrowsAnyAsync<IOException>(() => reading);
        // Stopping cuts the connection and doesn't release the rest of the file: nothing comes
        // after the ten bytes.
        Assert.Equal(0, rest.Length);
        Assert.Equal(10, Assert.Single(server.requests).bytes);
    }

    [Theory]
    [InlineData(404, "GET")]
    [InlineData(500, "GET")]
    [InlineData(500, "HEAD")]
    [InlineData(503, "GET")]
    public async Task Status_answers_every_request_with_it(int status, string method)
    {
        Serve($"status={status}");
        // The last path doesn't exist, yet it must get the chosen status too: the fault comes
        // before the look for the file.
        foreach (var path in new[] { Archive, List, "missing.zip" })
        {
            using var response = await Send(path, method: new HttpMethod(method));
            Assert.Equal(status, (int)response.StatusCode);
            Assert.NotNull(response.Content.Headers.ContentLength);
        }
    }

    [Fact]
    public async Task Throttle_paces_the_body_and_delivers_it_intact()
    {
        // Two faults at once, told apart by their suffixes. At 2,000,000 bytes a second the
        // archive takes about 0.05 s, so the pacing hardly slows the test.
        Serve("throttle=2000000:1.0.0.3.zip", "throttle=1000:slow.bin");
        // Written after the server has started: files are found when they are asked for.
        _dir.Write("slow.bin", _body);
        using (var fast = await Send(Archive))
        {
            var (bytes, error) = await ReadAll(fast);
            Assert.Null(error);
            Assert.Equal(_body, bytes);
        }
        // At 1000 bytes a second the 100000 bytes take minutes: the first step comes, the answer goes on.
        using var slow = await Send("slow.bin");
        var stream = await slow.Content.ReadAsStreamAsync();
        var step = new byte[50];
        await stream.ReadExactlyAsync(step);
        Assert.Equal(_body[..50], step);
        // The slow answer is still being sent, and the fast one no longer counts.
        Assert.Equal(1, _server!.activeRequests);
    }

    [Fact]
    public async Task Faults_set_on_a_running_server_take_over_with_fresh_counts()
    {
        var server = Serve();
        // The server started without faults; setting the list takes effect from the next request,
        // with no restart.
        server.faults = [UpdateFault.Status(500, limit: 1)];
        using (var failed = await Send(List)) Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
        using (var served = await Send(List)) Assert.Equal(HttpStatusCode.OK, served.StatusCode);
        // An equal fault set anew starts with its full count, though the one before it was used
        // up.
        server.faults = [UpdateFault.Status(500, limit: 1)];
        using (var again = await Send(List)) Assert.Equal(HttpStatusCode.InternalServerError, again.StatusCode);
        // An empty list takes the faults away.
        server.faults = [];
        using var clean = await Send(List);
        Assert.Equal(HttpStatusCode.OK, clean.StatusCode);
    }
}
