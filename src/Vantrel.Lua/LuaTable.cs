/*
 * Reads and writes one Lua table that is held through a reference. The members that touch the Lua
 * stack take the live state, check the thread, note the stack top, push the table, work on the
 * slots above it and set the top back. LuaMarshal converts keys and values in both directions. The
 * indexers, GetFunction and ToArray hold no stack code and build on those members.
 */
using Vantrel.Lua.Marshalling;
using static Vantrel.Lua.Native.LuaApi;

namespace Vantrel.Lua;

/// <summary>
/// A script table held by the host. Access is raw (no metamethods), so reading or writing
/// from host code can never run script code or raise. Values read out are host values:
/// numbers as double, nested tables and functions as new holders (dispose them when done).
/// </summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference)
    {
    }

    public object? this[string key]
    {
        get => Get<object>(key);
        // T is object here, so the value is pushed by its runtime type: a byte[] stored this way
        // becomes a host object, while Set<byte[]> writes a Lua string.
        set => Set(key, value);
    }

    public object? this[int index]
    {
        get => Get<object>(index);
        set => Set(index, value);
    }

    public T Get<T>(string key)
    {
        var s = LiveState();
        s.CheckThread();
        var L = s.currentThread;
        int top = lua_gettop(L);
        try
        {
            PushTo(s, L);
            LuaMarshal.PushString(L, key);
            lua_rawget(L, -2);
            // rawget has swapped the key for its value. A missing key is nil, which gives 0 for
            // int, false for bool and null for object.
            return LuaMarshal.To<T>(s, L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public T Get<T>(int index)
    {
        var s = LiveState();
        s.CheckThread();
        var L = s.currentThread;
        int top = lua_gettop(L);
        try
        {
            PushTo(s, L);
            lua_rawgeti(L, -1, index);
            return LuaMarshal.To<T>(s, L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void Set<T>(string key, T value)
    {
        var s = LiveState();
        s.CheckThread();
        var L = s.currentThread;
        int top = lua_gettop(L);
        try
        {
            PushTo(s, L);
            LuaMarshal.PushString(L, key);
            LuaMarshal.Push(s, L, value);
            // The table is at -3, under key and value, and both are popped. Writing nil removes
            // the entry.
            lua_rawset(L, -3);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void Set<T>(int index, T value)
    {
        var s = LiveState();
        s.CheckThread();
        var L = s.currentThread;
        int top = lua_gettop(L);
        try
        {
            PushTo(s, L);
            LuaMarshal.Push(s, L, value);
            lua_rawseti(L, -2, index);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The raw length (the border of the array part, as the # operator without metamethods).</summary>
    public int Length
    {
        get
        {
            var s = LiveState();
            s.CheckThread();
            var L = s.currentThread;
            int top = lua_gettop(L);
            PushTo(s, L);
            int n = (int)lua_objlen(L, -1);
            lua_settop(L, top);
            return n;
        }
    }

    /// <summary>
    /// Reads as object so that a value of another kind gives null instead of a conversion error.
    /// </summary>
    public LuaFunction? GetFunction(string key) => Get<object>(key) switch
    {
        LuaFunction f => f,
        IDisposable other => Dispose(other),
        _ => null,
    };

    private static LuaFunction? Dispose(IDisposable other)
    {
        other.Dispose();
        return null;
    }

    /// <summary>Every key and value, in traversal order (a snapshot).</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var s = LiveState();
        s.CheckThread();
        var L = s.currentThread;
        int top = lua_gettop(L);
        var pairs = new List<KeyValuePair<object, object?>>();
        try
        {
            PushTo(s, L);
            // An absolute index, because the pushed key and value shift the relative ones.
            int t = lua_gettop(L);
            lua_pushnil(L);
            while (lua_next(L, t) != 0)
            {
                // ToAny leaves the key slot unchanged; turning a number key into a string in place
                // would confuse lua_next.
                var key = LuaMarshal.ToAny(s, L, -2);
                var value = LuaMarshal.ToAny(s, L, -1);
                if (key is not null) pairs.Add(new KeyValuePair<object, object?>(key, value));
                // Pops only the value, since lua_next continues from the key left on top.
                lua_pop(L, 1);
            }
        }
        finally
        {
            lua_settop(L, top);
        }
        return pairs;
    }

    /// <summary>The values at 1..Length.</summary>
    public object?[] ToArray()
    {
        int n = Length;
        var items = new object?[n];
        // Lua sequences start at 1: with n = 3, keys 1, 2, 3 fill items 0, 1, 2.
        for (int i = 0; i < n; i++) items[i] = Get<object>(i + 1);
        return items;
    }
}
