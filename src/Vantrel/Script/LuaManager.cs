using Vantrel.Core;
using Vantrel.Engine.Scene;

namespace Vantrel.Script;

/// <summary>Owner of the one Lua state of the program and of every call into the scripts.</summary>
[ExecutionOrder(-500)]
public class LuaManager : Manager
{
    /// <summary>Sets up the script search path, starts the state and its per-frame pump.</summary>
    public virtual void InitStart()
    {
    }

    /// <summary>Runs "Main.lua" and calls the scripts' "Init".</summary>
    public virtual void StartInit()
    {
    }

    /// <summary>Runs "Main.lua" again and calls the scripts' "Main".</summary>
    public virtual void StartMain()
    {
    }

    /// <summary>Calls a global script function by (dotted) name; nothing when it does not exist.</summary>
    public virtual object?[]? CallFunction(string funcName, object? args1 = null, object? args2 = null, object? args3 = null,
        object? args4 = null, object? args5 = null, object? args6 = null, object? args7 = null, object? args8 = null,
        object? args9 = null, object? args10 = null, object? args11 = null) => null;

    public virtual void LuaGC()
    {
    }

    public virtual void Close()
    {
    }
}
