using Vantrel.Lua.Binding;
using Vantrel.Ui;
using static Vantrel.Lua.Binding.MemberAccess;

namespace Vantrel.Script;

public static partial class LuaBinding
{
    // The draggable list item and the scroll view and slider relays, each at its place in the surface order.
    private static void DeclareDrag(LuaModuleBuilder root)
    {
        root.Class<UIDrag>()
            .Methods("SetDragParent", "SetDragTime", "clear", "AddStartCellDrag", "AddCellDrag", "AddEndCellDrag", "OnPointerDown",
                "OnPointerUp", "OnPointerExit", "SetDirection", "Shake", "StopShake", "Selected", "UnSelected", "copyDragRT", "OnBeginDrag",
                "OnDrag", "OnEndDrag")
            .Members(ReadWrite, "m_isPrecision");
    }

    private static void DeclareDragScrollRect(LuaModuleBuilder root)
    {
        root.Class<UIScrollRect>().Methods("AddListener", "OnBeginDrag", "OnEndDrag").Members(ReadWrite, "OnBeginDragHandler", "OnEndDragHandler");
    }

    private static void DeclareDragSlider(LuaModuleBuilder root)
    {
        root.Class<UISlider>().Methods("AddDragListener", "OnDrag").Members(ReadWrite, "OnDragHandler");
    }

    private static void DeclareDragCallbacks(LuaModuleBuilder root)
    {
        root.Delegate<UIScrollRect.GoDelegate>();
        root.Delegate<UISlider.GoDelegate>();
    }
}
