/*
 * Converts between bytes and the spaced hex text in which the tests spell out payloads.
 */
namespace Vantrel.Tests.Net;

internal static class Hex
{
    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static string Of(ReadOnlySpan<byte> bytes)
    {
        var s = Convert.ToHexString(bytes);
        return string.Join(" ", Enumerable.Range(0, s.Length / 2).Select(i => s.Substring(i * 2, 2)));
    }
}
