using Vantrel.Lua.Marshalling;
using static Vantrel.Lua.Native.LuaApi;

namespace Vantrel.Lua;

// Calling global script functions by name. A dotted name ("Network.ONRPC") is resolved table by
// table with normal indexing, so functions reached through __index are found. The common case
// costs raw reads only: a step that is present raw is what indexing gives anyway. Only a miss on
// a value with a metatable (or a userdata step) goes to the base library's resolver, under
// lua_pcall, so an __index that fails becomes a script error for the caller. No lookup takes a
// registry reference.
public sealed partial class LuaState
{
    private readonly Dictionary<string, byte[][]> _names = new();
    private int _resolveRef;

    private byte[][] NameParts(string name)
    {
        if (_names.TryGetValue(name, out var parts)) return parts;
        if (_names.Count >= 1024) _names.Clear();
        var split = name.Split('.');
        parts = new byte[split.Length][];
        for (int i = 0; i < split.Length; i++) parts[i] = System.Text.Encoding.UTF8.GetBytes(split[i]);
        _names[name] = parts;
        return parts;
    }

    /// <summary>
    /// Pushes the value at a dotted global name; false (nothing pushed) when a step is missing or
    /// the value is not of <paramref name="type"/>. A metamethod's error is thrown as a LuaException,
    /// with the stack cut back to <paramref name="unwindTo"/> when that is given.
    /// </summary>
    internal bool PushNamed(IntPtr L, string name, int type, int unwindTo = -1)
    {
        var parts = NameParts(name);
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        for (int i = 0; i < parts.Length; i++)
        {
            int t = lua_type(L, -1);
            if (t == LUA_TTABLE)
            {
                LuaMarshal.PushBytes(L, parts[i]);
                lua_rawget(L, -2);
                if (lua_type(L, -1) != LUA_TNIL)
                {
                    lua_remove(L, -2);
                    continue;
                }
                if (lua_getmetatable(L, -2) == 0)
                {
                    lua_pop(L, 2);
                    return false;
                }
                lua_pop(L, 3);
                return Resolve(L, name, type, unwindTo);
            }
            lua_pop(L, 1);
            return t == LUA_TUSERDATA && Resolve(L, name, type, unwindTo);
        }
        if (type != LUA_TNONE && lua_type(L, -1) != type)
        {
            lua_pop(L, 1);
            return false;
        }
        return true;
    }

    /// <summary>The slow path of <see cref="PushNamed"/>: the whole name through the resolver, protected.</summary>
    private bool Resolve(IntPtr L, string name, int type, int unwindTo)
    {
        if (_resolveRef == 0) _resolveRef = CoreRef("resolve");
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _resolveRef);
        LuaMarshal.PushString(L, name);
        if (lua_pcall(L, 1, 1, top + 1) != 0)
        {
            var error = ErrorFromStack(L);
            lua_settop(L, unwindTo >= 0 ? unwindTo : top);
            throw error;
        }
        lua_remove(L, top + 1);
        if (lua_type(L, -1) is LUA_TNIL || (type != LUA_TNONE && lua_type(L, -1) != type))
        {
            lua_pop(L, 1);
            return false;
        }
        return true;
    }

    private void PushGlobalField(IntPtr L, string name)
    {
        LuaMarshal.PushString(L, name);
        lua_rawget(L, LUA_GLOBALSINDEX);
    }

    /// <summary>The function at a dotted global name, as a holder (dispose it), or null.</summary>
    public LuaFunction? GetFunction(string name)
    {
        CheckThread();
        var L = _current;
        if (!PushNamed(L, name, LUA_TFUNCTION)) return null;
        var f = new LuaFunction(this, RefValue(L, -1));
        lua_pop(L, 1);
        return f;
    }

    /// <summary>The table at a dotted global name, as a holder (dispose it), or null.</summary>
    public LuaTable? GetTable(string name)
    {
        CheckThread();
        var L = _current;
        if (!PushNamed(L, name, LUA_TTABLE)) return null;
        var t = new LuaTable(this, RefValue(L, -1));
        lua_pop(L, 1);
        return t;
    }

    /// <summary>A global by dotted name; setting (raw) needs every table but the last to exist.</summary>
    public object? this[string name]
    {
        get
        {
            CheckThread();
            var L = _current;
            if (!PushNamed(L, name, LUA_TNONE)) return null;
            var value = LuaMarshal.ToAny(this, L, -1);
            lua_pop(L, 1);
            return value;
        }
        set
        {
            CheckThread();
            var L = _current;
            int top = lua_gettop(L);
            try
            {
                int dot = name.LastIndexOf('.');
                if (dot < 0) lua_pushvalue(L, LUA_GLOBALSINDEX);
                else if (!PushNamed(L, name[..dot], LUA_TTABLE)) throw new InvalidOperationException("no table " + name[..dot]);
                LuaMarshal.PushString(L, dot < 0 ? name : name[(dot + 1)..]);
                LuaMarshal.PushAny(this, L, value);
                lua_rawset(L, -3);
            }
            finally
            {
                lua_settop(L, top);
            }
        }
    }

    /// <summary>A new empty script table.</summary>
    public LuaTable NewTable()
    {
        CheckThread();
        var L = _current;
        lua_newtable(L);
        var t = new LuaTable(this, RefValue(L, -1));
        lua_pop(L, 1);
        return t;
    }

    /// <summary>
    /// Starts a call of the global function <paramref name="name"/>: push the arguments on the frame,
    /// invoke it, dispose it. When there is no such function the frame is not <see cref="LuaCall.found"/>
    /// and its invoke does nothing.
    /// </summary>
    public LuaCall BeginCall(string name)
    {
        CheckThread();
        var L = _current;
        int top = PushHandler(L);
        // A lookup that fails takes the handler with it.
        return new LuaCall(this, L, top, PushNamed(L, name, LUA_TFUNCTION, unwindTo: top));
    }

    /// <summary>
    /// Calls the global function <paramref name="name"/> with any arguments (null passes nil) and
    /// returns every result; null when the function does not exist.
    /// </summary>
    public object?[]? CallFunction(string name, params object?[]? args)
    {
        using var call = BeginCall(name);
        return call.PushAll(args).InvokeAll();
    }

    // The typed calls: false (or default) when the function does not exist.

    public bool Call(string name)
    {
        using var call = BeginCall(name);
        return call.Invoke();
    }

    public bool Call<T1>(string name, T1 a1)
    {
        using var call = BeginCall(name);
        return call.Push(a1).Invoke();
    }

    public bool Call<T1, T2>(string name, T1 a1, T2 a2)
    {
        using var call = BeginCall(name);
        return call.Push(a1).Push(a2).Invoke();
    }

    public bool Call<T1, T2, T3>(string name, T1 a1, T2 a2, T3 a3)
    {
        using var call = BeginCall(name);
        return call.Push(a1).Push(a2).Push(a3).Invoke();
    }

    public bool Call<T1, T2, T3, T4>(string name, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        using var call = BeginCall(name);
        return call.Push(a1).Push(a2).Push(a3).Push(a4).Invoke();
    }

    public bool Call<T1, T2, T3, T4, T5>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        using var call = BeginCall(name);
        return call.Push(a1).Push(a2).Push(a3).Push(a4).Push(a5).Invoke();
    }

    public TResult? Invoke<TResult>(string name)
    {
        using var call = BeginCall(name);
        return call.Invoke<TResult>();
    }

    public TResult? Invoke<T1, TResult>(string name, T1 a1)
    {
        using var call = BeginCall(name);
        return call.Push(a1).Invoke<TResult>();
    }

    public TResult? Invoke<T1, T2, TResult>(string name, T1 a1, T2 a2)
    {
        using var call = BeginCall(name);
        return call.Push(a1).Push(a2).Invoke<TResult>();
    }

    public TResult? Invoke<T1, T2, T3, TResult>(string name, T1 a1, T2 a2, T3 a3)
    {
        using var call = BeginCall(name);
        return call.Push(a1).Push(a2).Push(a3).Invoke<TResult>();
    }

    public TResult? Invoke<T1, T2, T3, T4, TResult>(string name, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        using var call = BeginCall(name);
        return call.Push(a1).Push(a2).Push(a3).Push(a4).Invoke<TResult>();
    }

    public TResult? Invoke<T1, T2, T3, T4, T5, TResult>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        using var call = BeginCall(name);
        return call.Push(a1).Push(a2).Push(a3).Push(a4).Push(a5).Invoke<TResult>();
    }
}
