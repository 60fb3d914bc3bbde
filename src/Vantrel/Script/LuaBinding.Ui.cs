using Vantrel.Lua.Binding;

namespace Vantrel.Script;

public static partial class LuaBinding
{
    // The engine's interface classes: canvases, rect transforms, graphics, text, masks, layout.
    private static void DeclareEngineUi(LuaModuleBuilder engine)
    {
    }
}
