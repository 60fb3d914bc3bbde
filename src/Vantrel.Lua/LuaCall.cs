using System.Runtime.CompilerServices;
using Vantrel.Lua.Marshalling;
using static Vantrel.Lua.Native.LuaApi;

namespace Vantrel.Lua;

/// <summary>
/// One call into the scripts while its arguments are pushed: the message handler, the function and
/// the arguments pushed so far sit on the stack above <c>top</c>. Made by <see cref="LuaFunction.BeginCall"/>
/// or <see cref="LuaState.BeginCall(string)"/>; push the arguments, invoke once, and dispose it
/// (<c>using var call = ...</c>), which puts the stack back even when a push or the call throws.
/// The frame keeps no count of its own: the arguments are what lies above the function.
/// </summary>
public readonly ref struct LuaCall
{
    private readonly LuaState m_state;
    private readonly IntPtr m_L;
    private readonly int m_top;
    private readonly bool m_found;

    internal LuaCall(LuaState state, IntPtr L, int top, bool found)
    {
        m_state = state;
        m_L = L;
        m_top = top;
        m_found = found;
    }

    /// <summary>False when there was no function to call (a global name that is missing): pushes and invokes do nothing.</summary>
    public bool found => m_found;

    /// <summary>Pushes one argument without boxing (numbers, booleans, strings, bytes, value types, host objects, holders); returns the frame, so pushes chain.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public LuaCall Push<T>(T value)
    {
        if (m_found) LuaMarshal.Push(m_state, m_L, value);
        return this;
    }

    /// <summary>Pushes any arguments (null passes nil); a null array pushes nothing.</summary>
    public LuaCall PushAll(object?[]? args)
    {
        if (m_found) m_state.PushArguments(m_L, args);
        return this;
    }

    /// <summary>Calls the function, dropping its results; false when there was no function.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Invoke()
    {
        if (!m_found) return false;
        m_state.EndCall(m_L, m_top, Arguments(), 0);
        return true;
    }

    /// <summary>Calls the function and returns its first result; default when there was no function.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public TResult? Invoke<TResult>()
    {
        if (!m_found) return default;
        m_state.EndCall(m_L, m_top, Arguments(), 1);
        return LuaMarshal.To<TResult>(m_state, m_L, -1);
    }

    /// <summary>Calls the function and returns every result; null when there was no function.</summary>
    public object?[]? InvokeAll()
    {
        if (!m_found) return null;
        m_state.EndCall(m_L, m_top, Arguments(), LUA_MULTRET);
        return m_state.CollectResults(m_L, m_top + 2);
    }

    // The handler is at top + 1, the function at top + 2.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Arguments() => lua_gettop(m_L) - m_top - 2;

    /// <summary>Puts the stack back as it was before the call began; a close asked for meanwhile happens now.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Dispose() => m_state?.Leave(m_L, m_top);
}
