using Vantrel.Lua.Binding;
using Vantrel.Ui;
using static Vantrel.Lua.Binding.MemberAccess;

namespace Vantrel.Script;

public static partial class LuaBinding
{
    // The widgets and layout helpers scripts reach, each group at its place in the surface order.
    private static void DeclareWidgets(LuaModuleBuilder root)
    {
        root.Class<UITween>().Methods("To", "Kill");
    }

    private static void DeclareWidgetsUnDestroy(LuaModuleBuilder root)
    {
        root.Class<UnDestroy>().Members(ReadWrite, "isClone");
    }

    private static void DeclareWidgetsFollow(LuaModuleBuilder root)
    {
        root.Class<UIFollowObj>().Methods("setTarget", "getTarget").Members(ReadWrite, "offset");
    }

    private static void DeclareWidgetsLocalize(LuaModuleBuilder root)
    {
        root.Class<UILocalize>().Methods("SetKey").Members(ReadWrite, "Key").Members(Write, "value");
    }

    private static void DeclareWidgetsComBase(LuaModuleBuilder root)
    {
        root.Class<ComBase>().Methods("AddLuaFunction");
    }

    private static void DeclareWidgetsTool(LuaModuleBuilder root)
    {
        root.Class<UITool>().Methods("WorldToUI");
    }

    private static void DeclareWidgetsText(LuaModuleBuilder root)
    {
        root.Class<FadingMessage>().Methods("Play").Members(ReadWrite, "DURATION", "guiText");
        root.Class<TypeWriterEffect>().Methods("Play", "Stop").Members(ReadWrite, "charsPerSecond");
    }

    private static void DeclareWidgetsModelPanel(LuaModuleBuilder root)
    {
        root.Class<UIModelPanel>().Methods("SetCamera", "SetUvRect").Members(ReadWrite, "tex", "cam", "w", "h");
    }
}
