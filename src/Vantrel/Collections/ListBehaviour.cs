using Vantrel.Core;
using Vantrel.Lua;

namespace Vantrel.Collections;

/// <summary>A view that tells a script function when the application gains or loses focus.</summary>
public class ListBehaviour : View
{
    /// <summary>Called with the new focus (a boolean); released when the view is destroyed.</summary>
    public LuaFunction? luafunc;

    public void AddCallBackFunc(LuaFunction? func)
    {
        var old = luafunc;
        luafunc = func;
        // The view holds one function; the one it replaces is given back.
        if (old is not null && !ReferenceEquals(old, func)) old.Dispose();
    }

    protected override void OnApplicationFocus(bool focus) => luafunc?.Call(focus);

    protected override void OnDestroy()
    {
        var f = luafunc;
        luafunc = null;
        f?.Dispose();
    }
}
