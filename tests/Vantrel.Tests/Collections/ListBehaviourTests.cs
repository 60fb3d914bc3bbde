/*
 * Checks that ListBehaviour passes application focus changes to one script function and releases
 * that function when it is replaced or its object is destroyed. A ScriptScene supplies the Lua
 * state, the scene and the log that record functions write to, and TakeLog reads back what ran.
 */
using Vantrel.Collections;
using Vantrel.Engine.Scene;
using Vantrel.Tests.Script;

namespace Vantrel.Tests.Collections;

public sealed class ListBehaviourTests : IDisposable
{
    private readonly ScriptScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Focus_changes_reach_the_function_until_the_view_is_destroyed()
    {
        var o = new SceneObject("list");
        var view = o.AddComponent<ListBehaviour>();
        _s.scene.BroadcastApplicationFocus(false); // no function yet: nothing to call

        var first = _s.Function("record('first')");
        view.AddCallBackFunc(first);
        _s.scene.BroadcastApplicationFocus(false);
        var second = _s.Function("record('second')");
        view.AddCallBackFunc(second);
        // Setting a new function disposes the old one at once, so the next broadcast reaches the
        // second function alone.
        Assert.True(first.isDisposed);
        _s.scene.BroadcastApplicationFocus(true);
        Assert.Equal("first:false,second:true", _s.TakeLog());

        EngineObject.Destroy(o);
        // Destroy is deferred, so a frame has to run before the view lets go of its function.
        _s.Frames(1);
        Assert.Null(view.luafunc);
        Assert.True(second.isDisposed);
    }

    [Fact]
    public void Scripts_set_the_function_through_AddCallBackFunc_or_the_field()
    {
        var view = new SceneObject("list").AddComponent<ListBehaviour>();
        _s.lua["view"] = view;
        _s.lua.DoString("view:AddCallBackFunc(record('a'))");
        _s.scene.BroadcastApplicationFocus(true);
        // Assigning the field from a script must take effect just like the method call, replacing
        // a with b.
        _s.lua.DoString("view.luafunc = record('b')");
        _s.scene.BroadcastApplicationFocus(false);
        Assert.Equal("a:true,b:false", _s.TakeLog());
    }
}
