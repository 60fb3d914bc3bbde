using Vantrel.Core;
using Vantrel.Lua.Binding;
using static Vantrel.Lua.Binding.MemberAccess;

namespace Vantrel.Script;

public static partial class LuaBinding
{
    // The localisation table.
    private static void DeclareLocalization(LuaModuleBuilder root)
    {
        root.Class(typeof(Localization))
            .Methods("reloadDic", "LoadDictionary", "AddTable", "Get")
            .Members(ReadWrite, "localizationHasBeenSet", "dictionary", "language");
    }
}
