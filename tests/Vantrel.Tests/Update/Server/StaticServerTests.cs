/*
 * Sends each request of a named table to both servers and holds both to the same expected status,
 * headers and body. Cases pairs every server with every name, and the test looks the row up again
 * by its name. The class fixture starts the servers once and serves 1000 known bytes as the
 * archive, which the ranges are worked out from. When a row changes, nginx's own answer shows
 * whether the new expectation is right.
 */
using System.Net;

namespace Vantrel.Tests.Update.Server;

/// <summary>
/// Our update server answers GET, HEAD and byte ranges as a real static server does: every case runs against it
/// and against nginx serving the same folder, so the two stay alike.
/// </summary>
public sealed class StaticServerTests(StaticFiles files) : IClassFixture<StaticFiles>
{
    /// <summary>
    /// With decompression off, the length header and the body reach the checks as the server sent
    /// them.
    /// </summary>
    private static readonly HttpClient s_http = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None });

    /// <summary>One request and what must come back; a body range of (start, count) into the archive's 1000 bytes.</summary>
    public sealed record Case(string method, string path, string? range, HttpStatusCode status, string? contentRange,
        long contentLength, int bodyStart = 0, int bodyCount = 0);

    private static readonly Dictionary<string, Case> s_cases = new()
    {
        ["whole file"] = new("GET", StaticFiles.Archive, null, HttpStatusCode.OK, null, 1000, 0, 1000),
        ["HEAD"] = new("HEAD", StaticFiles.Archive, null, HttpStatusCode.OK, null, 1000),
        ["from the start"] = new("GET", StaticFiles.Archive, "bytes=0-", HttpStatusCode.PartialContent, "bytes 0-999/1000", 1000, 0, 1000),
        ["from an offset"] = new("GET", StaticFiles.Archive, "bytes=100-", HttpStatusCode.PartialContent, "bytes 100-999/1000", 900, 100, 900),
        ["start and end"] = new("GET", StaticFiles.Archive, "bytes=100-199", HttpStatusCode.PartialContent, "bytes 100-199/1000", 100, 100, 100),
        ["the last byte"] = new("GET", StaticFiles.Archive, "bytes=999-999", HttpStatusCode.PartialContent, "bytes 999-999/1000", 1, 999, 1),
        ["end clipped"] = new("GET", StaticFiles.Archive, "bytes=900-5000", HttpStatusCode.PartialContent, "bytes 900-999/1000", 100, 900, 100),
        ["the last N bytes"] = new("GET", StaticFiles.Archive, "bytes=-100", HttpStatusCode.PartialContent, "bytes 900-999/1000", 100, 900, 100),
        ["more last bytes than there are"] = new("GET", StaticFiles.Archive, "bytes=-5000", HttpStatusCode.PartialContent, "bytes 0-999/1000", 1000, 0, 1000),
        ["HEAD of a range"] = new("HEAD", StaticFiles.Archive, "bytes=100-", HttpStatusCode.PartialContent, "bytes 100-999/1000", 900),
        ["start at the end"] = new("GET", StaticFiles.Archive, "bytes=1000-", HttpStatusCode.RequestedRangeNotSatisfiable, "bytes */1000", -1),
        ["start past the end"] = new("GET", StaticFiles.Archive, "bytes=5000-6000", HttpStatusCode.RequestedRangeNotSatisfiable, "bytes */1000", -1),
        ["no last bytes"] = new("GET", StaticFiles.Archive, "bytes=-0", HttpStatusCode.RequestedRangeNotSatisfiable, "bytes */1000", -1),
        ["another unit is ignored"] = new("GET", StaticFiles.Archive, "items=0-5", HttpStatusCode.OK, null, 1000, 0, 1000),
        ["an empty range set is ignored"] = new("GET", StaticFiles.Archive, "bytes=", HttpStatusCode.OK, null, 1000, 0, 1000),
        ["the version list"] = new("GET", "1.0.0.3/versioninfo.txt", null, HttpStatusCode.OK, null, 12),
        ["an empty file"] = new("GET", "empty.bin", null, HttpStatusCode.OK, null, 0),
        ["a missing file"] = new("GET", "1.0.0.4/1.0.0.4.zip", null, HttpStatusCode.NotFound, null, -1),
        ["HEAD of a missing file"] = new("HEAD", "1.0.0.4/1.0.0.4.zip", null, HttpStatusCode.NotFound, null, -1),
    };

    /// <summary>
    /// Only strings go into the theory data, so each case shows up under its server and name.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var server in new[] { "ours", "nginx" })
            foreach (var name in s_cases.Keys)
                data.Add(server, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Answers_as_a_static_server_does(string server, string name)
    {
        var c = s_cases[name];
        using var request = new HttpRequestMessage(new HttpMethod(c.method), files.BaseUrl(server) + c.path);
        // Sent as written: the typed Range header would refuse values such as "bytes=".
        if (c.range != null) request.Headers.TryAddWithoutValidation("Range", c.range);
        using var response = await s_http.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(c.status, response.StatusCode);
        // A missing header becomes null, so rows with no expected range also check that none is
        // sent.
        Assert.Equal(c.contentRange, response.Content.Headers.TryGetValues("Content-Range", out var cr) ? string.Join(",", cr) : null);
        if (c.contentLength >= 0) Assert.Equal(c.contentLength, response.Content.Headers.ContentLength);
        else Assert.NotNull(response.Content.Headers.ContentLength);
        // Checked only for the archive sent whole, where a client learns that it may resume by
        // range.
        if (c.status == HttpStatusCode.OK && c.path.EndsWith(".zip"))
            Assert.Equal("bytes", Assert.Single(response.Headers.AcceptRanges));
        if (c.method == "HEAD") Assert.Empty(body);
        else if (c.status is HttpStatusCode.OK or HttpStatusCode.PartialContent && c.path == StaticFiles.Archive)
            Assert.Equal(files.body.AsSpan(c.bodyStart, c.bodyCount).ToArray(), body);
        else if (c.status == HttpStatusCode.OK) Assert.Equal(c.contentLength, body.Length);
    }
}
