using Vantrel.Lua;

namespace Vantrel.Ui;

/// <summary>
/// What one number tween of <see cref="TweenUtil.DOToNumber"/> holds: the value it has reached, the script
/// function each new value goes to and the one called on completion; both given back when the tween dies.
/// </summary>
internal sealed class TweenNumberCall
{
    public float startVal;
    private LuaFunction? _setter;
    private LuaFunction? _onCompleteFunc;

    public TweenNumberCall(float startVal, LuaFunction? setter, LuaFunction? onCompleteFunc)
    {
        this.startVal = startVal;
        _setter = setter;
        _onCompleteFunc = onCompleteFunc;
    }

    public float Get() => startVal;

    public void Set(float v)
    {
        _setter?.Call(v);
        startVal = v;
    }

    public void Complete() => _onCompleteFunc?.Call();

    public void Release()
    {
        _setter?.Dispose();
        _onCompleteFunc?.Dispose();
        _setter = null;
        _onCompleteFunc = null;
    }
}
