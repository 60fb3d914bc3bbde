using Vantrel.Lua.Binding;
using Vantrel.Ui;
using static Vantrel.Lua.Binding.MemberAccess;

namespace Vantrel.Script;

public static partial class LuaBinding
{
    // The touch relays, the repeat-press button, the press effect and the button binding, each at its place in the surface order.
    private static void DeclareTouchListener(LuaModuleBuilder root)
    {
        root.Class<TouchEventListener>()
            .Methods("IgnoreUI", "AddDownAny", "AddDown", "AddUp", "AddPress", "AddClick", "AddMove", "AddUpdate", "AddZoomCame",
                "AddEscape", "RemoveUpdate", "Draw", "initEventSystem", "checkIsOverUI")
            .Members(ReadWrite, "onDownAny", "onDown", "onUp", "onPress", "onClick", "onMove", "onUpdate", "onZoomCamera", "onEscape");
    }

    private static void DeclareTouchRepeatPress(LuaModuleBuilder root)
    {
        root.Class<RepeatPressEventTrigger>()
            .Methods("AddListener", "OnPointerDown", "OnPointerUp", "OnPointerExit")
            .Members(ReadWrite, "interval");
    }

    private static void DeclareTouchButtonEffect(LuaModuleBuilder root)
    {
        root.Class<UIButtonEffect>()
            .Methods("SetOrgiScale", "OnPointerDown", "OnPointerUp", "setGuideScaleObj", "setColor", "OnPointerExit", "OnPointerEnter", "LongPress")
            .Members(ReadWrite, "bColor", "scale");
    }

    private static void DeclareTouchUITouch(LuaModuleBuilder root)
    {
        root.Class<UITouch>().Methods("SetPointerClick", "SetPointerDown", "SetPointerUp", "OnPointerClick", "OnPointerDown", "OnPointerUp");
    }

    private static void DeclareTouchLuaBehaviour(LuaModuleBuilder vantrel)
    {
        vantrel.Class<LuaBehaviour>().Methods("AddClick", "RemoveClick", "ClearClick", "SetFlag");
    }
}
