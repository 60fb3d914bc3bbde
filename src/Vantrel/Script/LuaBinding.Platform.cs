using Vantrel.Lua.Binding;
using Vantrel.Platform;
using static Vantrel.Lua.Binding.MemberAccess;

namespace Vantrel.Script;

public static partial class LuaBinding
{
    // The device bridge's classes, each at its place in the surface order.
    private static void DeclarePlatformClipBoard(LuaModuleBuilder root)
    {
        root.Class<UIClipBoard>().Methods("OnClickCopyText").Members(ReadWrite, "input");
    }

    private static void DeclarePlatformSdk(LuaModuleBuilder vantrel)
    {
        vantrel.Class<SDKUtil>()
            .Methods("SDKCallAndriod", "SDKCallAndriodNoParam", "SDKCallAndriodVoid", "ONSDKCallBack", "OnReLogin")
            .Members(ReadWrite, "inst", "deviceid");
    }
}
