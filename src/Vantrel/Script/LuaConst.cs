using Vantrel.Engine.Platform;

namespace Vantrel.Script;

/// <summary>
/// The binding layer's directory and debugging settings. None of them changes how scripts are found: the
/// current loader reads through the stores.
/// </summary>
public static class LuaConst
{
    /// <summary>The development tree's script folder.</summary>
    public static string luaDir = Application.dataPath + "/Lua";

    /// <summary>A persistent script folder; not searched, because the stores' loader is current.</summary>
    public static string luaResDir = Application.persistentDataPath + "/Android/Lua";

    /// <summary>Where a remote debugger's scripts would live.</summary>
    public static string zbsDir = Application.dataPath + "/Lua/Debug";

    /// <summary>The socket libraries are not opened; the flag is kept for scripts that read it.</summary>
    public static bool openLuaSocket = true;

    public static bool openLuaDebugger = false;
}
