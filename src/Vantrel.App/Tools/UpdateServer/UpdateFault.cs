using System.Globalization;

namespace Vantrel.App.Tools.UpdateServer;

/// <summary>
/// One misbehaviour of the update server, written <c>MODE[:SUFFIX][@K]</c>: MODE is <c>ignore-range</c>,
/// <c>drop-after=N</c>, <c>stall-after=N</c>, <c>status=CODE</c> or <c>throttle=BYTES_PER_SECOND</c>; SUFFIX limits it
/// to request paths ending in that text; K to the first K requests it changes (later ones are served normally).
/// </summary>
public sealed record UpdateFault(UpdateFaultKind kind, long amount = 0, string? pathSuffix = null, int? limit = null)
{
    public const string Grammar = "MODE[:SUFFIX][@K], MODE one of ignore-range, drop-after=N, stall-after=N, status=CODE, throttle=BYTES_PER_SECOND";

    public static UpdateFault IgnoreRange(string? pathSuffix = null, int? limit = null) => new(UpdateFaultKind.IgnoreRange, 0, pathSuffix, limit);

    public static UpdateFault DropAfter(long bytes, string? pathSuffix = null, int? limit = null) => new(UpdateFaultKind.DropAfter, bytes, pathSuffix, limit);

    public static UpdateFault StallAfter(long bytes, string? pathSuffix = null, int? limit = null) => new(UpdateFaultKind.StallAfter, bytes, pathSuffix, limit);

    public static UpdateFault Status(int status, string? pathSuffix = null, int? limit = null) => new(UpdateFaultKind.Status, status, pathSuffix, limit);

    public static UpdateFault Throttle(long bytesPerSecond, string? pathSuffix = null, int? limit = null) => new(UpdateFaultKind.Throttle, bytesPerSecond, pathSuffix, limit);

    /// <summary>Whether a request for <paramref name="path"/> (the decoded URL path) is one this fault is limited to.</summary>
    public bool Matches(string path) => pathSuffix == null || path.EndsWith(pathSuffix, StringComparison.Ordinal);

    /// <summary>Reads the text form; a mistake throws <see cref="FormatException"/> saying what is wrong.</summary>
    public static UpdateFault Parse(string text)
    {
        string rest = text;
        int? limit = null;
        // A count is only digits after the last '@', so a suffix may hold '@' itself.
        int at = rest.LastIndexOf('@');
        if (at >= 0 && at + 1 < rest.Length && rest.AsSpan(at + 1).IndexOfAnyExceptInRange('0', '9') < 0)
        {
            if (!int.TryParse(rest.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int k) || k <= 0)
                throw new FormatException($"fault '{text}': the count after @ must be a positive whole number");
            limit = k;
            rest = rest[..at];
        }
        string? suffix = null;
        int colon = rest.IndexOf(':');
        if (colon >= 0)
        {
            suffix = rest[(colon + 1)..];
            if (suffix.Length == 0) throw new FormatException($"fault '{text}': the path suffix after ':' is empty");
            rest = rest[..colon];
        }
        int eq = rest.IndexOf('=');
        string name = eq < 0 ? rest : rest[..eq];
        string? value = eq < 0 ? null : rest[(eq + 1)..];
        switch (name)
        {
            case "ignore-range":
                if (value != null) throw new FormatException($"fault '{text}': ignore-range takes no value");
                return IgnoreRange(suffix, limit);
            case "drop-after":
                return DropAfter(Number(text, name, value, 0, long.MaxValue), suffix, limit);
            case "stall-after":
                return StallAfter(Number(text, name, value, 0, long.MaxValue), suffix, limit);
            case "status":
                return Status((int)Number(text, name, value, 400, 599), suffix, limit);
            case "throttle":
                return Throttle(Number(text, name, value, 1, long.MaxValue), suffix, limit);
            default:
                throw new FormatException($"fault '{text}' is not {Grammar}");
        }
    }

    private static long Number(string text, string name, string? value, long min, long max)
    {
        if (value == null || !long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n < min || n > max)
            throw new FormatException($"fault '{text}': {name} needs a whole number from {min}{(max == long.MaxValue ? " up" : " to " + max)}");
        return n;
    }

    public override string ToString()
    {
        string mode = kind switch
        {
            UpdateFaultKind.IgnoreRange => "ignore-range",
            UpdateFaultKind.DropAfter => "drop-after=" + amount,
            UpdateFaultKind.StallAfter => "stall-after=" + amount,
            UpdateFaultKind.Status => "status=" + amount,
            _ => "throttle=" + amount,
        };
        return mode + (pathSuffix != null ? ":" + pathSuffix : "") + (limit is { } k ? "@" + k : "");
    }
}
