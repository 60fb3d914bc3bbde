using Vantrel.Engine.Scene;
using Vantrel.Lua;
using Vantrel.Script;

namespace Vantrel.Ui;

/// <summary>Tells scripts when its object is enabled, disabled and destroyed.</summary>
public class ComBase : Behaviour
{
    public LuaFunction? onFunc;
    public LuaFunction? onEnableFunc;
    public LuaFunction? onDisableFunc;

    /// <summary>Sets the destroy, enable and disable functions; ones they replace are given back to the script state.</summary>
    public void AddLuaFunction(LuaFunction? func, LuaFunction? enableFunc, LuaFunction? disableFunc)
    {
        LuaSlot.Swap(ref onFunc, func);
        LuaSlot.Swap(ref onEnableFunc, enableFunc);
        LuaSlot.Swap(ref onDisableFunc, disableFunc);
    }

    protected override void OnEnable() => onEnableFunc?.Call();

    // The first frame counts as one more enable: scripts usually add their functions after the object came alive.
    protected override void Start() => onEnableFunc?.Call();

    protected override void OnDisable() => onDisableFunc?.Call();

    protected override void OnDestroy()
    {
        try
        {
            onFunc?.Call();
        }
        finally
        {
            LuaSlot.Swap(ref onFunc, null);
            LuaSlot.Swap(ref onDisableFunc, null);
            LuaSlot.Swap(ref onEnableFunc, null);
        }
    }
}
