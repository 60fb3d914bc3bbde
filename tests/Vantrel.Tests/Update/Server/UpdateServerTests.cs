/*
 * Starts a live UpdateServer on a fresh temporary folder for each test and checks its answers over
 * HTTP. The constructor writes the served files and two secrets outside the served folder, then
 * starts the server with a callback that collects its log lines. Requests go through the shared
 * HttpClient, mostly by way of Get, or through RawHttp where the request must reach the server
 * exactly as written. The last checks compare three views of the same traffic: the answer, the
 * server's list of requests and its log.
 */
using System.Net;
using System.Net.Http.Headers;
using Vantrel.App.Tools.UpdateServer;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Update.Server;

/// <summary>What our update server does beyond the common static-server answers: the Range headers it ignores,
/// the paths it refuses, the methods it takes, and what it tells about the requests it answered.</summary>
public sealed class UpdateServerTests : IDisposable
{
    /// <summary>
    /// Shared by all tests, which works because each request carries the full address of its own
    /// test's server.
    /// </summary>
    private static readonly HttpClient s_http = new();

    // The served folder lies inside _top, beside a secret that "../" from it would reach.
    private readonly TempDir _top = new();
    private readonly string _served;
    /// <summary>
    /// Filled from the server's callback while the test runs, so both sides lock the list itself
    /// around each access.
    /// </summary>
    private readonly List<string> _log = new();
    private readonly UpdateServer _server;
    /// <summary>
    /// A thousand bytes that step by 7 and wrap at 256: 0, 7, 14 and so on, with index 37 giving
    /// 259, stored as 3. Neighbouring bytes differ, so a body sent from the wrong offset does not
    /// compare equal.
    /// </summary>
    private readonly byte[] _body = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();

    public UpdateServerTests()
    {
        // The path has to be known before the server starts, and the writes below create the
        // folder, since Start throws for one that does not exist.
        _served = Path.Combine(_top.Path, "served");
        _top.Write("secret.txt", "secret");
        _top.Write("private/secret.txt", "secret");
        _top.Write("served/a.bin", _body);
        _top.Write("served/sub/b.txt", "b");
        _top.Write("served/with space & more/ünï.txt", "named");
        _server = UpdateServer.Start(_served, log: line =>
        {
            lock (_log) _log.Add(line);
        });
    }

    public void Dispose()
    {
        // The server stops first, so that it is no longer serving from the folder when the folder
        // is removed.
        _server.Dispose();
        _top.Dispose();
    }

    /// <summary>
    /// Sends a GET for a path relative to baseUrl, so the path has no leading slash. The caller
    /// owns the returned response and disposes it.
    /// </summary>
    private async Task<HttpResponseMessage> Get(string path, params string[] ranges)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.baseUrl + path);
        // Added without validation because HttpClient would otherwise reject values such as
        // "bytes=abc", and the server would not get to see them.
        foreach (var r in ranges) request.Headers.TryAddWithoutValidation("Range", r);
        var response = await s_http.SendAsync(request);
        await response.Content.LoadIntoBufferAsync();
        return response;
    }

    /// <summary>
    /// Each row breaks the single-range form in one way: no number, end before start, a third
    /// number, two ranges, a stray letter, a missing equals sign, a doubled minus. The answer must
    /// be a plain 200 with all 1000 bytes, not a 416.
    /// </summary>
    [Theory]
    [InlineData("bytes=abc")]
    [InlineData("bytes=5-2")]
    [InlineData("bytes=1-2-3")]
    [InlineData("bytes=0-1,5-6")]
    [InlineData("bytes=1x-")]
    [InlineData("bytes 10-")]
    [InlineData("bytes=--5")]
    public async Task A_malformed_or_multiple_range_is_ignored_and_the_whole_file_sent(string range)
    {
        using var response = await Get("a.bin", range);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_body, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Two_range_header_lines_are_ignored()
    {
        // Sent raw so that two separate Range lines reach the server; HttpClient would join the
        // values into one line.
        var response = await RawHttp.Send(_server.port, "GET /a.bin HTTP/1.1", "Range: bytes=0-9", "Range: bytes=20-29");
        Assert.Equal(200, response.status);
        Assert.Equal(_body, response.body);
    }

    /// <summary>
    /// A start of twenty nines is past the end of 1000 bytes, so it gives 416. The same number as
    /// an end is cut to the last byte, 999, which gives 206. The third row shows that the unit may
    /// be in capitals and that spaces are accepted. A null contentRange stands for the 416 form,
    /// which names only the size.
    /// </summary>
    [Theory]
    [InlineData("bytes=99999999999999999999-", 416, null)]
    [InlineData("bytes=10-99999999999999999999", 206, "bytes 10-999/1000")]
    [InlineData("BYTES = 10 - 19", 206, "bytes 10-19/1000")]
    public async Task Numbers_too_large_for_64_bits_lie_past_the_end(string range, int status, string? contentRange)
    {
        using var response = await Get("a.bin", range);
        Assert.Equal(status, (int)response.StatusCode);
        if (contentRange != null) Assert.Equal(contentRange, response.Content.Headers.ContentRange!.ToString());
        else Assert.Equal("bytes */1000", response.Content.Headers.ContentRange!.ToString());
    }

    [Fact]
    public async Task A_range_of_an_empty_file_cannot_be_met()
    {
        // With no bytes at all, even offset 0 lies past the end, so "bytes=0-" gives 416 with a
        // size of 0 instead of an empty 206.
        _top.Write("served/empty.bin", []);
        using var response = await Get("empty.bin", "bytes=0-");
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        Assert.Equal("bytes */0", response.Content.Headers.ContentRange!.ToString());
        Assert.Equal(0, response.Content.Headers.ContentLength);
    }

    [Fact]
    public async Task If_range_keeps_the_range_only_for_the_same_version_of_the_file()
    {
        using var first = await Get("a.bin");
        // The tag is taken from a real answer, so the test does not depend on how the server forms
        // it.
        var etag = first.Headers.ETag!;
        using var same = new HttpRequestMessage(HttpMethod.Get, _server.baseUrl + "a.bin");
        same.Headers.Range = new RangeHeaderValue(10, null);
        same.Headers.IfRange = new RangeConditionHeaderValue(etag);
        using var sameAnswer = await s_http.SendAsync(same);
        Assert.Equal(HttpStatusCode.PartialContent, sameAnswer.StatusCode);

        // With a tag that does not match, the range is dropped and the whole body comes with 200.
        // A client resuming an old download then starts over instead of joining bytes of two
        // versions.
        using var other = new HttpRequestMessage(HttpMethod.Get, _server.baseUrl + "a.bin");
        other.Headers.Range = new RangeHeaderValue(10, null);
        other.Headers.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue("\"other\""));
        using var otherAnswer = await s_http.SendAsync(other);
        Assert.Equal(HttpStatusCode.OK, otherAnswer.StatusCode);
        Assert.Equal(_body, await otherAnswer.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Targets that are malformed or try to climb give 400, whether the dots and slashes are plain
    /// or percent-escaped. Well-formed targets that name a folder or nothing inside the served
    /// folder give 404: "/etc/passwd" is looked up below that folder. The bare "*" gives 405.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt", 400)]
    [InlineData("/sub/../../secret.txt", 400)]
    [InlineData("/%2e%2e/secret.txt", 400)]
    [InlineData("/sub/%2E%2E/%2e%2e/secret.txt", 400)]
    [InlineData("/sub%2f..%2f..%2fsecret.txt", 400)]
    [InlineData("/..%5csecret.txt", 400)]
    [InlineData("/sub\\b.txt", 400)]
    [InlineData("/sub%5cb.txt", 400)]
    [InlineData("/a.bin%00.txt", 400)]
    [InlineData("/sub/%0ab.txt", 400)]
    [InlineData("/./a.bin", 400)]
    [InlineData("//etc/passwd", 400)]
    [InlineData("/%2fetc%2fpasswd", 400)]
    [InlineData("/%2Fetc/passwd", 400)]
    [InlineData("/%zz", 400)]
    [InlineData("/%c0%ae%c0%ae/secret.txt", 400)]
    [InlineData("/%ff", 400)]
    [InlineData("http://127.0.0.1/a.bin", 400)]
    [InlineData("*", 405)]
    [InlineData("/", 404)]
    [InlineData("/sub", 404)]
    [InlineData("/sub/", 404)]
    [InlineData("/etc/passwd", 404)]
    [InlineData("/secret.txt", 404)]
    public async Task Hostile_paths_are_refused_and_nothing_outside_the_folder_is_served(string target, int status)
    {
        // Sent raw because HttpClient resolves "../" in the address before sending, so the server
        // would get a harmless path.
        var response = await RawHttp.Send(_server.port, $"GET {target} HTTP/1.1");
        Assert.Equal(status, response.status);
        // This also holds for "/secret.txt", so an error body that repeated the requested path
        // would fail here.
        Assert.DoesNotContain("secret", System.Text.Encoding.Latin1.GetString(response.body));
        Assert.DoesNotContain("root:", System.Text.Encoding.Latin1.GetString(response.body));
    }

    [Fact]
    public async Task A_symlinked_folder_is_not_listed_and_escapes_by_name_only_reach_files_inside()
    {
        // The link's target lies outside the served folder, so the 200 below comes from following
        // the link. Asking for the link itself gives 404, like any other folder. Creating the link
        // can need extra rights on Windows.
        Directory.CreateSymbolicLink(Path.Combine(_served, "link"), Path.Combine(_top.Path, "private"));
        // A link the folder's owner made is followed, as static servers do; only names cannot climb out.
        using var linked = await Get("link/secret.txt");
        Assert.Equal(HttpStatusCode.OK, linked.StatusCode);
        using var folder = await Get("link");
        Assert.Equal(HttpStatusCode.NotFound, folder.StatusCode);
    }

    [Fact]
    public async Task Escaped_names_are_decoded_and_the_query_is_not_part_of_the_path()
    {
        using var response = await Get("with%20space%20%26%20more/%C3%BCn%C3%AF.txt?token=abc");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("named", await response.Content.ReadAsStringAsync());
        // The logged path is decoded except for its spaces, which stay "%20", so the fields of a
        // line can still be split at spaces. The final 5 is the body length of "named".
        lock (_log) Assert.Contains(_log, l => l == "serve-updates: GET /with%20space%20&%20more/ünï.txt 200 5");
        lock (_log) Assert.DoesNotContain(_log, l => l.Contains("token"));
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    [InlineData("OPTIONS")]
    public async Task Other_methods_are_not_allowed(string method)
    {
        // The request carries three bytes, so a server that accepted the upload would change
        // a.bin, which is compared with _body at the end.
        using var request = new HttpRequestMessage(new HttpMethod(method), _server.baseUrl + "a.bin") { Content = new ByteArrayContent([1, 2, 3]) };
        using var response = await s_http.SendAsync(request);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        // HttpClient files Allow under the content headers, so it is read from there and not from
        // the response's own headers.
        Assert.Equal(["GET", "HEAD"], response.Content.Headers.Allow.ToArray());
        Assert.Equal(_body, File.ReadAllBytes(Path.Combine(_served, "a.bin")));
    }

    [Fact]
    public async Task Every_request_is_logged_and_recorded_with_its_status_and_body_bytes()
    {
        (await Get("a.bin", "bytes=100-")).Dispose();
        (await Get("missing.zip")).Dispose();
        using (var head = await s_http.SendAsync(new HttpRequestMessage(HttpMethod.Head, _server.baseUrl + "sub/b.txt"))) { }
        // The requests are sent one after another, which fixes their order. The wait allows for a
        // record that is added after the client already has its answer.
        Assert.True(Wait.Until(() => _server.requests.Count == 3));
        // The last number counts body bytes sent: 1000 - 100 = 900 for the range, 14 for the text
        // of the 404, and 0 for HEAD although b.txt holds one byte.
        Assert.Equal(
            [new UpdateRequest("GET", "/a.bin", "bytes=100-", 206, 900), new UpdateRequest("GET", "/missing.zip", null, 404, 14),
             new UpdateRequest("HEAD", "/sub/b.txt", null, 200, 0)],
            _server.requests);
        // There is no wait for the log itself, so each line must be written by the time the third
        // request has been recorded.
        lock (_log)
            Assert.Equal(["serve-updates: GET /a.bin 206 900", "serve-updates: GET /missing.zip 404 14", "serve-updates: HEAD /sub/b.txt 200 0"], _log);
    }

    [Fact]
    public async Task A_file_is_served_as_it_is_now_and_a_missing_folder_cannot_be_served()
    {
        // Replaced after the server started, so contents read once at the start would still give
        // the old 1000 bytes.
        _top.Write("served/a.bin", [1, 2, 3]);
        using var response = await Get("a.bin");
        Assert.Equal([1, 2, 3], await response.Content.ReadAsByteArrayAsync());
        // The missing folder is reported by Start itself, not by the first request.
        Assert.Throws<DirectoryNotFoundException>(() => UpdateServer.Start(Path.Combine(_served, "nope")));
    }
}
