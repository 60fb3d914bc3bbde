using Vantrel.Lua.Binding;

namespace Vantrel.Script;

public static partial class LuaBinding
{
    // The localisation table.
    private static void DeclareLocalization(LuaModuleBuilder root)
    {
    }
}
