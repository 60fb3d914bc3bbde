namespace Vantrel.Update;

/// <summary>
/// Version texts in their strict form, major.minor.build.patch: exactly four parts of 1 to 10 ASCII digits that
/// fit in an int32, nothing else. For texts that become folder and archive names, where " 1" and "1" differ.
/// </summary>
public static class VersionText
{
    public const int PartCount = 4;
    private const int MaxDigits = 10;

    public static bool TryParseStrict(string? text, out int[] parts)
    {
        parts = [];
        if (text == null) return false;
        var split = text.Split('.');
        if (split.Length != PartCount) return false;
        var values = new int[PartCount];
        for (int i = 0; i < PartCount; i++)
        {
            var s = split[i];
            if (s.Length is 0 or > MaxDigits) return false;
            long v = 0;
            foreach (char c in s)
            {
                if (!char.IsAsciiDigit(c)) return false;
                v = v * 10 + (c - '0');
            }
            if (v > int.MaxValue) return false;
            values[i] = (int)v;
        }
        parts = values;
        return true;
    }

    /// <summary>Orders versions part by part, the first differing part deciding; a shorter prefix comes first.</summary>
    public static int Compare(int[] a, int[] b)
    {
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            int c = a[i].CompareTo(b[i]);
            if (c != 0) return c;
        }
        return a.Length.CompareTo(b.Length);
    }
}
