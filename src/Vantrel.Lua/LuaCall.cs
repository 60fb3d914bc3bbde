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
    private readonly LuaState _state;
    private readonly IntPtr _L;
    private readonly int _top;
    private readonly bool _found;

    internal LuaCall(LuaState state, IntPtr L, int top, bool found)
    {
        _state = state;
        _L = L;
        _top = top;
        _found = found;
    }

    /// <summary>False when there was no function to call (a global name that is missing): pushes and invokes do nothing.</summary>
    public bool found => _found;

    /// <summary>Pushes one argument without boxing (numbers, booleans, strings, bytes, value types, host objects, holders); returns the frame, so pushes chain.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public LuaCall Push<T>(T value)
    {
        if (_found) LuaMarshal.Push(_state, _L, value);
        return this;
    }

    /// <summary>Pushes any arguments (null passes nil); a null array pushes nothing.</summary>
    public LuaCall PushAll(object?[]? args)
    {
        if (_found) _state.PushArguments(_L, args);
        return this;
    }

    /// <summary>Calls the function, dropping its results; false when there was no function.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Invoke()
    {
        if (!_found) return false;
        _state.EndCall(_L, _top, Arguments(), 0);
        return true;
    }

    /// <summary>Calls the function and returns its first result; default when there was no function.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public TResult? Invoke<TResult>()
    {
        if (!_found) return default;
        _state.EndCall(_L, _top, Arguments(), 1);
        return LuaMarshal.To<TResult>(_state, _L, -1);
    }

    /// <summary>Calls the function and returns every result; null when there was no function.</summary>
    public object?[]? InvokeAll()
    {
        if (!_found) return null;
        _state.EndCall(_L, _top, Arguments(), LUA_MULTRET);
        return _state.CollectResults(_L, _top + 2);
    }

    // The handler is at top + 1, the function at top + 2.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Arguments() => lua_gettop(_L) - _top - 2;

    /// <summary>Puts the stack back as it was before the call began; a close asked for meanwhile happens now.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Dispose() => _state?.Leave(_L, _top);
}
