using System.Text;

namespace Vantrel.App.Tools.UpdateServer;

/// <summary>
/// Turns a request target into a file below the served folder. Only the origin form (<c>/a/b?query</c>) is
/// taken; the path is percent-decoded as UTF-8 and refused when it holds a control character (NUL among them),
/// a backslash, an empty, "." or ".." segment, so nothing can name a place outside the folder or a different
/// file than it seems to. The joined path must still lie inside the folder.
/// </summary>
internal static class UpdatePath
{
    public enum Outcome
    {
        File,
        Refused,
        NotFound,
    }

    /// <summary>The decoded path (for logs and fault suffixes), or null when the target cannot be decoded.</summary>
    public static string? Decode(string rawTarget)
    {
        if (rawTarget.Length == 0 || rawTarget[0] != '/') return null;
        int q = rawTarget.IndexOf('?');
        var raw = q < 0 ? rawTarget.AsSpan() : rawTarget.AsSpan(0, q);
        if (raw.IndexOf('%') < 0) return raw.ToString();
        var bytes = new byte[raw.Length];
        int n = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            char c = raw[i];
            if (c == '%')
            {
                if (i + 2 >= raw.Length || !Uri.IsHexDigit(raw[i + 1]) || !Uri.IsHexDigit(raw[i + 2])) return null;
                bytes[n++] = (byte)(Convert.FromHexString(raw.Slice(i + 1, 2))[0]);
                i += 2;
            }
            else if (c > 0x7f)
            {
                return null;
            }
            else
            {
                bytes[n++] = (byte)c;
            }
        }
        try
        {
            return new UTF8Encoding(false, true).GetString(bytes, 0, n);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>Where <paramref name="path"/> (decoded, from <see cref="Decode"/>) lies below <paramref name="root"/>
    /// (a full path with no trailing separator).</summary>
    public static Outcome Resolve(string root, string? path, out string fullPath)
    {
        fullPath = "";
        if (path == null) return Outcome.Refused;
        var relative = path.AsSpan(1);
        if (relative.IsEmpty) return Outcome.NotFound;
        foreach (char c in relative)
        {
            if (char.IsControl(c) || c == '\\') return Outcome.Refused;
        }
        foreach (var part in relative.Split('/'))
        {
            var segment = relative[part];
            // A trailing slash names a folder, which is never served.
            if (segment.IsEmpty && part.End.Value == relative.Length && part.Start.Value > 0) return Outcome.NotFound;
            if (segment.IsEmpty || segment is "." or "..") return Outcome.Refused;
        }
        string full = Path.GetFullPath(Path.Join(root, relative));
        if (!full.StartsWith(root, StringComparison.Ordinal) || full.Length <= root.Length + 1
            || full[root.Length] != Path.DirectorySeparatorChar)
            return Outcome.NotFound;
        if (!File.Exists(full)) return Outcome.NotFound;
        fullPath = full;
        return Outcome.File;
    }
}
