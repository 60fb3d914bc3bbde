using Vantrel.Lua.Marshalling;
using static Vantrel.Lua.Native.LuaApi;

namespace Vantrel.Lua;

public sealed partial class LuaState
{
    // The same script function made into the same delegate type is the same delegate, so that a host event's
    // RemoveListener (or "-=") finds what AddListener was given. Functions are told apart by a number kept in a
    // weak-keyed registry table; the delegates are held weakly, so the cache keeps nothing alive.
    private int _functionIdsRef;
    private int _lastFunctionId;
    private readonly Dictionary<(int id, Type type), WeakReference<Delegate>> _delegates = new();
    private int _delegatesPruneAt = 64;

    internal Delegate DelegateFor(Type delegateType, IntPtr L, int idx)
    {
        idx = AbsIndex(L, idx);
        var key = (FunctionId(L, idx), delegateType);
        if (_delegates.TryGetValue(key, out var held) && held.TryGetTarget(out var known)) return known;
        var made = DelegateFactory.Create(delegateType, new LuaFunction(this, RefValue(L, idx)));
        _delegates[key] = new WeakReference<Delegate>(made);
        if (_delegates.Count > _delegatesPruneAt) PruneDelegates();
        return made;
    }

    private int FunctionId(IntPtr L, int idx)
    {
        if (_functionIdsRef == 0)
        {
            lua_createtable(L, 0, 0);
            lua_createtable(L, 0, 1);
            LuaMarshal.PushString(L, "__mode");
            LuaMarshal.PushString(L, "k");
            lua_rawset(L, -3);
            lua_setmetatable(L, -2);
            _functionIdsRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _functionIdsRef);
        lua_pushvalue(L, idx);
        lua_rawget(L, -2);
        int id;
        if (lua_type(L, -1) == LUA_TNUMBER)
        {
            id = (int)lua_tonumber(L, -1);
            lua_pop(L, 2);
            return id;
        }
        lua_pop(L, 1);
        id = ++_lastFunctionId;
        lua_pushvalue(L, idx);
        lua_pushnumber(L, id);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        return id;
    }

    private void PruneDelegates()
    {
        foreach (var (key, held) in _delegates)
            if (!held.TryGetTarget(out _)) _delegates.Remove(key);
        _delegatesPruneAt = Math.Max(64, _delegates.Count * 2);
    }
}
