using Vantrel.Core;

namespace Vantrel.Script;

/// <summary>Small helpers for the host and the scripts.</summary>
public static class Util
{
    public static bool CheckEnvironment() => true;

    /// <summary>Calls module.func in the scripts; nothing when there is no Lua manager.</summary>
    public static object?[]? CallMethod(string module, string func, object? args1 = null, object? args2 = null, object? args3 = null,
        object? args4 = null, object? args5 = null, object? args6 = null, object? args7 = null, object? args8 = null,
        object? args9 = null, object? args10 = null, object? args11 = null)
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (lua == null || lua.destroyed) return null;
        return lua.CallFunction(module + "." + func, args1, args2, args3, args4, args5, args6, args7, args8, args9, args10, args11);
    }

    public static object?[]? CallFunction(string funcName, object? args1 = null, object? args2 = null, object? args3 = null,
        object? args4 = null, object? args5 = null, object? args6 = null, object? args7 = null, object? args8 = null,
        object? args9 = null, object? args10 = null, object? args11 = null)
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (lua == null || lua.destroyed) return null;
        return lua.CallFunction(funcName, args1, args2, args3, args4, args5, args6, args7, args8, args9, args10, args11);
    }
}
