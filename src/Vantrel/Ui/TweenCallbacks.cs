using Vantrel.Engine.Tweening;
using Vantrel.Lua;

namespace Vantrel.Ui;

/// <summary>
/// The script functions one tween operation attached: called on completion and after every step, and given back
/// to the script state when the tween dies, completed or killed.
/// </summary>
internal sealed class TweenCallbacks
{
    private LuaFunction? _func;
    private LuaFunction? _updateFunc;

    private TweenCallbacks(LuaFunction? func, LuaFunction? updateFunc)
    {
        _func = func;
        _updateFunc = updateFunc;
    }

    /// <summary>Attaches the functions that are not none to <paramref name="tween"/>.</summary>
    public static T Attach<T>(T tween, LuaFunction? func, LuaFunction? updateFunc = null) where T : Tween
    {
        if (func is null && updateFunc is null) return tween;
        var c = new TweenCallbacks(func, updateFunc);
        if (func is not null) tween.onComplete = c.Complete;
        if (updateFunc is not null) tween.onUpdate = c.Update;
        tween.onKill = c.Release;
        return tween;
    }

    private void Complete() => _func?.Call();

    private void Update() => _updateFunc?.Call();

    private void Release()
    {
        _func?.Dispose();
        _updateFunc?.Dispose();
        _func = null;
        _updateFunc = null;
    }
}
