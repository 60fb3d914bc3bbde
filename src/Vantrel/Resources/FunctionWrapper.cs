using System.Collections;
using System.Runtime.CompilerServices;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Scene;
using Vantrel.Lua;

namespace Vantrel.Resources;

/// <summary>
/// A load callback: a host callback taking one object or a script function, and a minimum delay counted
/// from the moment the wrapper was made. A result that arrives sooner waits for the rest of the delay in a
/// frame routine on the resource service. Clearing a wrapper makes a pending delayed call do nothing.
/// </summary>
public sealed class FunctionWrapper
{
    private Action<object?>? m_Func;
    private LuaFunction? m_LuaFunc;
    private readonly float m_StartTime;
    private readonly float m_Delay;

    private FunctionWrapper(Action<object?>? func, LuaFunction? luaFunc, float delay)
    {
        m_Func = func;
        m_LuaFunc = luaFunc;
        m_StartTime = Time.realtimeSinceStartup;
        m_Delay = delay;
    }

    /// <summary>Null for an empty callback.</summary>
    public static FunctionWrapper? Create(Action<object?>? func, float delay = 0f) =>
        func == null ? null : new FunctionWrapper(func, null, delay);

    /// <summary>Null for an empty script function.</summary>
    public static FunctionWrapper? Create(LuaFunction? luaFunc, float delay = 0f) =>
        luaFunc == null ? null : new FunctionWrapper(null, luaFunc, delay);

    /// <summary>A callback taking a <typeparamref name="T"/>; a result of another type fails with an invalid cast when it is delivered.</summary>
    public static FunctionWrapper? CreateT<T>(Action<T?>? func, float delay = 0f) =>
        func == null ? null : new FunctionWrapper(arg => func((T?)arg), null, delay);

    /// <summary>Real time at which the delay started, less the delay.</summary>
    public float callTime => m_StartTime - m_Delay;

    public bool isEmpty => m_Func == null && m_LuaFunc == null;

    /// <summary>Delivers <paramref name="arg"/> now, or when the rest of the minimum delay has passed.</summary>
    public void Call(object? arg)
    {
        if (isEmpty) return;
        var host = m_Delay > 0f ? ResourceManager.mono : null;
        if (host != null && host.isActiveAndEnabled)
        {
            float remaining = m_Delay - (Time.realtimeSinceStartup - m_StartTime);
            if (remaining > 0f)
            {
                host.StartRoutine(CallLater(remaining, arg, LoadManager.state.current));
                return;
            }
        }
        CallImmediate(arg);
    }

    private IEnumerator CallLater(float seconds, object? arg, LoadTaskR.CurrentRecord current)
    {
        yield return new WaitForSeconds(seconds);
        // The delayed call still tells LoadTaskR.current which load it belongs to.
        var state = LoadManager.state;
        var saved = state.current;
        state.current = current;
        try
        {
            CallImmediate(arg);
        }
        finally
        {
            state.current = saved;
        }
    }

    /// <summary>The host callback, then the script function with the one argument (nil when empty).</summary>
    public void CallImmediate(object? arg)
    {
        m_Func?.Invoke(arg);
        var lua = m_LuaFunc;
        if (lua != null && !lua.isDisposed) lua.Call(arg);
    }

    public void Clear()
    {
        m_Func = null;
        m_LuaFunc = null;
    }

    /// <summary>The same wrapper, its host callback (when it has no script function) or its script function (when it has no host callback).</summary>
    public override bool Equals(object? obj)
    {
        if (ReferenceEquals(this, obj)) return true;
        return obj switch
        {
            Delegate d => m_LuaFunc == null && m_Func != null && m_Func.Equals(d),
            LuaFunction f => m_Func == null && m_LuaFunc != null && m_LuaFunc.RawEquals(f),
            _ => false,
        };
    }

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}
