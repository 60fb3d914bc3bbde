namespace Vantrel.Engine.Input;

/// <summary>An input script that cannot be played; the message names the file and the line.</summary>
public sealed class InputScriptException(string message, int line = 0) : FormatException(message)
{
    /// <summary>The line at fault (1 for the first), or 0 when the whole file is.</summary>
    public int line { get; } = line;
}
