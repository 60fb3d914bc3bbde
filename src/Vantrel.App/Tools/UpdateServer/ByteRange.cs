namespace Vantrel.App.Tools.UpdateServer;

/// <summary>What a Range header asks of a file of a known length: the whole file (no header, or one this server
/// ignores: another unit, several ranges, a malformed one), one range, or a range past the end.</summary>
internal readonly record struct ByteRange(bool partial, bool unsatisfiable, long start, long end)
{
    public static readonly ByteRange Whole = new(false, false, 0, 0);

    public static readonly ByteRange Unsatisfiable = new(false, true, 0, 0);

    public long length => end - start + 1;

    /// <summary>Reads <c>bytes=N-</c>, <c>bytes=N-M</c> (M clipped to the end) and <c>bytes=-N</c> (the last N bytes).</summary>
    public static ByteRange Parse(string? header, long fileLength)
    {
        if (string.IsNullOrEmpty(header)) return Whole;
        int eq = header.IndexOf('=');
        if (eq < 0 || !header.AsSpan(0, eq).Trim().Equals("bytes", StringComparison.OrdinalIgnoreCase)) return Whole;
        var set = header.AsSpan(eq + 1);
        ReadOnlySpan<char> spec = default;
        int specs = 0;
        foreach (var part in set.Split(','))
        {
            var item = set[part].Trim(" \t");
            if (item.IsEmpty) continue;
            if (++specs > 1) return Whole;
            spec = item;
        }
        if (specs == 0) return Whole;
        int dash = spec.IndexOf('-');
        if (dash < 0 || spec[(dash + 1)..].Contains('-')) return Whole;
        var first = spec[..dash].Trim(" \t");
        var last = spec[(dash + 1)..].Trim(" \t");
        if (first.IsEmpty)
        {
            if (!Digits(last, out long suffix)) return Whole;
            if (suffix == 0 || fileLength == 0) return Unsatisfiable;
            return new ByteRange(true, false, Math.Max(0, fileLength - suffix), fileLength - 1);
        }
        if (!Digits(first, out long start)) return Whole;
        long end = long.MaxValue;
        if (!last.IsEmpty && !Digits(last, out end)) return Whole;
        if (end < start) return Whole;
        if (start >= fileLength) return Unsatisfiable;
        return new ByteRange(true, false, start, Math.Min(end, fileLength - 1));
    }

    /// <summary>ASCII digits only; a number too large for 64 bits reads as the largest one (it is past any end).</summary>
    private static bool Digits(ReadOnlySpan<char> text, out long value)
    {
        value = 0;
        if (text.IsEmpty) return false;
        foreach (char c in text)
        {
            if (c is < '0' or > '9') return false;
            int d = c - '0';
            value = value > (long.MaxValue - d) / 10 ? long.MaxValue : value * 10 + d;
        }
        return true;
    }
}
