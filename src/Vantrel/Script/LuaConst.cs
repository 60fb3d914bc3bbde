using Vantrel.Engine.Loop;
using Vantrel.Engine.Platform;

namespace Vantrel.Script;

/// <summary>
/// The binding layer's directory and debugging settings, one set per run. None of them changes how scripts
/// are found: the current loader reads through the stores.
/// </summary>
public static class LuaConst
{
    private static LuaConstState S => RunContext.current.Get<LuaConstState>();

    /// <summary>The development tree's script folder.</summary>
    public static string luaDir { get => S.luaDir; set => S.luaDir = value; }

    /// <summary>A persistent script folder; not searched, because the stores' loader is current.</summary>
    public static string luaResDir { get => S.luaResDir; set => S.luaResDir = value; }

    /// <summary>Where a remote debugger's scripts would live.</summary>
    public static string zbsDir { get => S.zbsDir; set => S.zbsDir = value; }

    /// <summary>The socket libraries are not opened; the flag is kept for scripts that read it.</summary>
    public static bool openLuaSocket { get => S.openLuaSocket; set => S.openLuaSocket = value; }

    public static bool openLuaDebugger { get => S.openLuaDebugger; set => S.openLuaDebugger = value; }
}

/// <summary>The values of <see cref="LuaConst"/>; the folders are taken from the run's application paths.</summary>
internal sealed class LuaConstState
{
    public string luaDir = Application.dataPath + "/Lua";
    public string luaResDir = Application.persistentDataPath + "/Android/Lua";
    public string zbsDir = Application.dataPath + "/Lua/Debug";
    public bool openLuaSocket = true;
    public bool openLuaDebugger;
}
