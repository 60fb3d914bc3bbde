using Vantrel.Engine.Logging;

namespace Vantrel.Lua;

/// <summary>
/// A script error reaching the host: the script's message (with its "file:line:" position)
/// and the Lua traceback of where it was raised.
/// </summary>
public sealed class LuaException : Exception, IScriptError
{
    public LuaException(string message, string? luaTraceback = null, Exception? innerException = null)
        : base(message, innerException)
    {
        this.luaTraceback = luaTraceback ?? "";
    }

    /// <summary>The Lua stack at the error ("stack traceback:" and one line per level), or "".</summary>
    public string luaTraceback { get; }

    string IScriptError.scriptTraceback => luaTraceback;

    /// <summary>Everything, the host's .NET frames included (the verbose log's form).</summary>
    public override string ToString()
    {
        var text = GetType().FullName + ": " + Message;
        if (luaTraceback.Length > 0) text += "\n" + luaTraceback;
        if (InnerException is not null) text += "\n ---> " + InnerException;
        if (StackTrace is { } managed) text += "\n" + managed;
        return text;
    }
}
