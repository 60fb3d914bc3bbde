using Vantrel.Lua.Native;

namespace Vantrel.Lua;

/// <summary>
/// A host-side holder of one Lua value, kept alive by a registry reference of its own.
/// Dispose releases the reference at once (on the state's thread; elsewhere it is queued);
/// a holder collected without Dispose queues its reference, and <see cref="LuaState.Collect"/>
/// releases it on the main thread.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private LuaState? _state;
    private int _ref;

    private protected LuaRef(LuaState state, int reference)
    {
        _state = state;
        _ref = reference;
    }

    /// <summary>The state the value lives in; null once disposed.</summary>
    public LuaState? state => _state;

    public bool isDisposed => _state is null;

    internal int reference => _ref;

    /// <summary>Pushes the value onto <paramref name="L"/> of <paramref name="s"/>; false when it belongs elsewhere or is gone.</summary>
    internal bool PushTo(LuaState s, IntPtr L)
    {
        var owner = _state;
        if (owner != s || _ref <= 0 || s.isClosed) return false;
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _ref);
        return true;
    }

    /// <summary>
    /// True when both holders hold the same Lua value, compared raw (no __eq runs). Two holders made
    /// for one script function at different times are each other's equal; a released holder equals nothing.
    /// </summary>
    public bool RawEquals(LuaRef? other)
    {
        var s = _state;
        if (other is null || s is null || _ref <= 0 || s.isClosed) return false;
        if (ReferenceEquals(this, other)) return true;
        if (other._state != s || other._ref <= 0) return false;
        s.CheckThread();
        var L = s.currentThread;
        int top = LuaApi.lua_gettop(L);
        try
        {
            PushTo(s, L);
            other.PushTo(s, L);
            return LuaApi.lua_rawequal(L, -1, -2) != 0;
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>
    /// The address of the held Lua object: equal for two holders of one table or function, stable while it is
    /// alive, so a walk over tables can tell one it has met before. Zero when released.
    /// </summary>
    public IntPtr identity
    {
        get
        {
            var s = _state;
            if (s is null || _ref <= 0 || s.isClosed) return IntPtr.Zero;
            s.CheckThread();
            var L = s.currentThread;
            int top = LuaApi.lua_gettop(L);
            try
            {
                PushTo(s, L);
                return LuaApi.lua_topointer(L, -1);
            }
            finally
            {
                LuaApi.lua_settop(L, top);
            }
        }
    }

    private protected LuaState LiveState()
    {
        var s = _state;
        if (s is null || _ref <= 0) throw new ObjectDisposedException(GetType().Name);
        if (s.isClosed) throw new ObjectDisposedException(nameof(LuaState));
        return s;
    }

    public void Dispose()
    {
        var s = _state;
        int r = _ref;
        _state = null;
        _ref = LuaApi.LUA_NOREF;
        if (s is not null && r > 0) s.ReleaseRef(r);
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        var s = _state;
        if (s is not null && _ref > 0) s.EnqueueRelease(_ref);
    }
}
