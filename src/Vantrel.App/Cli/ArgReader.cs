/*
 * Steps through a command's arguments with one shared position that only moves forward. Callers
 * loop while More holds, take a word with Next, and call a typed reader when that word is an
 * option expecting a value. Unusable values raise a UsageException naming the option.
 */
using System.Globalization;

namespace Vantrel.App.Cli;

/// <summary>Walks the arguments of one command: options with values, switches and positional words.</summary>
public sealed class ArgReader(IReadOnlyList<string> args, int start)
{
    private int _next = start;

    public bool More => _next < args.Count;

    /// <summary>
    /// Does no bounds check of its own, so test More first.
    /// </summary>
    public string Next() => args[_next++];

    public string Value(string option)
    {
        // Only a double dash counts as the next option, which lets Int receive "-5".
        if (_next >= args.Count || args[_next].StartsWith("--", StringComparison.Ordinal))
            throw new UsageException($"option {option} needs a value");
        return args[_next++];
    }

    public int PositiveInt(string option)
    {
        var text = Value(option);
        // NumberStyles.None refuses signs and spaces, and a number too large for int fails here as
        // well.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
            throw new UsageException($"option {option} needs a positive whole number, not '{text}'");
        return n;
    }

    public int Int(string option)
    {
        var text = Value(option);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new UsageException($"option {option} needs a whole number, not '{text}'");
        return n;
    }

    public (int width, int height) Size(string option)
    {
        var text = Value(option);
        var parts = text.Split('x', 'X');
        // "960x540" splits into two parts; "960x" fails because its second part is empty.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is > 0 and <= 16384 && h is > 0 and <= 16384)
            return (w, h);
        throw new UsageException($"option {option} needs WIDTHxHEIGHT, for example 960x540, not '{text}'");
    }
}
