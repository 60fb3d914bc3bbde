using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vantrel.Tests.Update.Server;

/// <summary>Requests written byte for byte, for targets an HTTP client would tidy up before sending (dot segments,
/// backslashes, escapes) and header lines it would merge.</summary>
internal static class RawHttp
{
    public sealed record Response(int status, string head, byte[] body);

    public static async Task<Response> Send(int port, string requestLine, params string[] headers)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, port);
        var stream = client.GetStream();
        var text = new StringBuilder(requestLine).Append("\r\nHost: 127.0.0.1\r\nConnection: close\r\n");
        foreach (var h in headers) text.Append(h).Append("\r\n");
        text.Append("\r\n");
        await stream.WriteAsync(Encoding.Latin1.GetBytes(text.ToString()));
        var all = new MemoryStream();
        await stream.CopyToAsync(all);
        var bytes = all.ToArray();
        int end = bytes.AsSpan().IndexOf("\r\n\r\n"u8);
        string head = Encoding.Latin1.GetString(bytes, 0, end < 0 ? bytes.Length : end);
        int status = int.Parse(head.Split(' ')[1]);
        return new Response(status, head, end < 0 ? [] : bytes[(end + 4)..]);
    }
}
