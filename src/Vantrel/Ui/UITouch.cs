using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui.Events;
using Vantrel.Lua;
using Vantrel.Script;

namespace Vantrel.Ui;

/// <summary>Tells the scripts when the pointer goes down, comes up and clicks on its interface element.</summary>
public class UITouch : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    private LuaFunction? _clickHandle;
    private LuaFunction? _downHandle;
    private LuaFunction? _upHandle;

    public LuaFunction? clickHandle { get => _clickHandle; set => LuaSlot.Swap(ref _clickHandle, value); }

    public LuaFunction? downHandle { get => _downHandle; set => LuaSlot.Swap(ref _downHandle, value); }

    public LuaFunction? upHandle { get => _upHandle; set => LuaSlot.Swap(ref _upHandle, value); }

    public void SetPointerClick(LuaFunction? handle) => clickHandle = handle;

    public void SetPointerDown(LuaFunction? handle) => downHandle = handle;

    public void SetPointerUp(LuaFunction? handle) => upHandle = handle;

    // Scripts that set a click function expect it to be called.
    public void OnPointerClick(PointerEventData? eventData = null) => clickHandle?.Call();

    public void OnPointerDown(PointerEventData? eventData = null) => downHandle?.Call();

    public void OnPointerUp(PointerEventData? eventData = null) => upHandle?.Call();

    protected override void OnDestroy()
    {
        clickHandle = null;
        downHandle = null;
        upHandle = null;
    }
}
