using System.Globalization;
using System.Net;

namespace Vantrel.App.Cli;

/// <summary>A HOST:PORT option value. The socket layer resolves no names, so the host is a numeric address (IPv6 as [ADDR]:PORT).</summary>
public static class HostPort
{
    public static (string host, int port) Parse(string option, string text)
    {
        int colon = text.LastIndexOf(':');
        if (colon > 0)
        {
            var host = text.Substring(0, colon);
            if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
            else if (host.Contains(':')) host = "";
            if (host.Length > 0 && IPAddress.TryParse(host, out var address)
                && int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port)
                && port is > 0 and <= 65535)
                return (address.ToString(), port);
        }
        throw new UsageException($"option {option} needs HOST:PORT with a numeric address, for example 127.0.0.1:9527, not '{text}'");
    }
}
