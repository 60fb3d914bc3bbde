namespace Vantrel.Lua.Binding;

/// <summary>
/// One script-callable member. Members are process-wide: the id is baked into the C closures
/// of every state, and the thunk is compiled on the first call and then shared, so creating
/// another state costs no recompilation.
/// </summary>
internal sealed class BoundMember
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, BoundMember> s_byKey = new();
    private static BoundMember[] s_all = new BoundMember[256];
    private static int s_count;

    private LuaThunk? _thunk;
    private readonly Func<LuaThunk>? _compile;

    private BoundMember(int id, string name, LuaThunk? thunk, Func<LuaThunk>? compile)
    {
        this.id = id;
        this.name = name;
        _thunk = thunk;
        _compile = compile;
    }

    internal int id { get; }

    /// <summary>The member's name as scripts see it (for error messages).</summary>
    internal string name { get; }

    internal LuaThunk thunk => _thunk ?? Compile();

    private LuaThunk Compile()
    {
        var compiled = _compile!();
        _thunk = compiled;
        return compiled;
    }

    /// <summary>The member stored under a key (type and member), created with its compiler on first request.</summary>
    internal static BoundMember Get(string key, string name, Func<LuaThunk> compile)
    {
        lock (s_lock)
        {
            if (s_byKey.TryGetValue(key, out var member)) return member;
            member = Add(name, null, compile);
            s_byKey[key] = member;
            return member;
        }
    }

    /// <summary>A member with a thunk of its own (hand-written bodies and built-ins).</summary>
    internal static BoundMember Create(string name, LuaThunk thunk)
    {
        lock (s_lock) return Add(name, thunk, null);
    }

    /// <summary>A member compiled on first call but not shared under a key (closures over per-registration lambdas).</summary>
    internal static BoundMember CreateLazy(string name, Func<LuaThunk> compile)
    {
        lock (s_lock) return Add(name, null, compile);
    }

    private static BoundMember Add(string name, LuaThunk? thunk, Func<LuaThunk>? compile)
    {
        var member = new BoundMember(s_count, name, thunk, compile);
        if (s_count == s_all.Length)
        {
            var grown = new BoundMember[s_all.Length * 2];
            Array.Copy(s_all, grown, s_all.Length);
            Volatile.Write(ref s_all, grown);
        }
        s_all[s_count] = member;
        s_count++;
        return member;
    }

    internal static BoundMember At(int id) => Volatile.Read(ref s_all)[id];
}
