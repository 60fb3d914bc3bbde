namespace Vantrel.Engine.Logging;

/// <summary>
/// An exception raised by game script code rather than by the host: logged with the script's own positions and
/// traceback, without the host's .NET frames (unless the log is verbose).
/// </summary>
public interface IScriptError
{
    /// <summary>The script stack at the error ("stack traceback:" and one line per level), or "".</summary>
    string scriptTraceback { get; }
}
