using System.IO.Compression;
using System.Text;

namespace Vantrel.Tests.Support;

/// <summary>Zip archives made in memory for tests.</summary>
public static class TestZip
{
    /// <summary>An archive holding the entries in order; a null content makes an entry with no bytes (a directory entry).</summary>
    public static byte[] Build(IEnumerable<(string name, byte[]? content)> entries, CompressionLevel level = CompressionLevel.Optimal)
    {
        var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, content) in entries)
            {
                var entry = zip.CreateEntry(name, level);
                if (content == null) continue;
                using var s = entry.Open();
                s.Write(content);
            }
        }
        return output.ToArray();
    }

    /// <summary>The same with texts, written as UTF-8.</summary>
    public static byte[] Build(IEnumerable<(string name, string? text)> entries, CompressionLevel level = CompressionLevel.Optimal) =>
        Build(entries.Select(e => (e.name, e.text == null ? null : Encoding.UTF8.GetBytes(e.text))), level);
}
