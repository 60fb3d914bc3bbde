using Vantrel.Lua.Binding;

namespace Vantrel.Script;

public static partial class LuaBinding
{
    // The tween operations and components the scripts animate with.
    private static void DeclareTween(LuaModuleBuilder root)
    {
    }
}
