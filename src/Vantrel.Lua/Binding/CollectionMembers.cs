using System.Collections;
using System.Reflection;
using Vantrel.Lua.Marshalling;
using static Vantrel.Lua.Native.LuaApi;

namespace Vantrel.Lua.Binding;

/// <summary>
/// Host arrays, lists and dictionaries as scripts see them: objects with the platform's members.
/// <list type="bullet">
/// <item>arrays: <c>Length</c>; lists: <c>Count</c>, <c>Add</c>, <c>Insert</c>, <c>Remove</c>, <c>RemoveAt</c>,
/// <c>Clear</c>, <c>Contains</c>, <c>IndexOf</c>; <c>#c</c> is the element count.</item>
/// <item><c>c[i]</c> reads and writes element i, counting from 0 as host code does.</item>
/// <item>dictionaries: <c>Count</c>, <c>Add</c>, <c>Remove</c>, <c>ContainsKey</c>, <c>ContainsValue</c>,
/// <c>TryGetValue</c> (found, value), <c>Clear</c>, <c>Keys</c>, <c>Values</c>; <c>d[key]</c> reads the value
/// (nil when the key is missing) and writes it (nil removes the key). Keys that name a member are members.</item>
/// <item>iteration: <c>for k, v in pairs(c)</c> gives the keys <c>c[k]</c> takes (0, 1, ... for arrays and
/// lists; the keys for dictionaries); <c>c:GetEnumerator()</c> gives the platform's MoveNext/Current.</item>
/// <item><c>c:ToTable()</c>: a Lua table, 1-based for arrays and lists (for ipairs and #), keyed for dictionaries.</item>
/// </list>
/// Elements marshal as everywhere else: numbers, strings, vectors as value tables, objects as userdata.
/// </summary>
internal static class CollectionMembers
{
    private enum Kind
    {
        None,
        Sequence,
        Dictionary,
        Collection,
        Pair,
        Enumerator,
    }

    private static readonly string[] s_listMethods = ["Add", "Insert", "Remove", "RemoveAt", "Clear", "Contains", "IndexOf"];
    private static readonly string[] s_dictionaryMethods = ["Add", "Remove", "ContainsKey", "ContainsValue", "TryGetValue", "Clear"];

    private static Kind KindOf(Type t, out Type[] arguments)
    {
        arguments = [];
        if (t == typeof(CollectionEnumerator)) return Kind.Enumerator;
        if (t.IsArray)
        {
            if (t.GetArrayRank() != 1) return Kind.None;
            arguments = [t.GetElementType()!];
            return Kind.Sequence;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(KeyValuePair<,>))
        {
            arguments = t.GetGenericArguments();
            return Kind.Pair;
        }
        if (Generic(t, typeof(IDictionary<,>)) is { } dictionary)
        {
            arguments = dictionary;
            return Kind.Dictionary;
        }
        if (Generic(t, typeof(IList<>)) is { } list)
        {
            arguments = list;
            return Kind.Sequence;
        }
        if (Generic(t, typeof(ICollection<>)) is { } collection)
        {
            arguments = collection;
            return Kind.Collection;
        }
        if (Generic(t, typeof(IReadOnlyCollection<>)) is { } readOnly)
        {
            arguments = readOnly;
            return Kind.Collection;
        }
        return Kind.None;
    }

    private static Type[]? Generic(Type t, Type definition)
    {
        foreach (var i in t.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == definition) return i.GetGenericArguments();
        return null;
    }

    /// <summary>A class for a collection type nobody declared, placed in no module.</summary>
    internal static ClassDecl? Declare(Type t)
    {
        if (KindOf(t, out _) == Kind.None) return null;
        var d = new ClassDecl(t, LuaSurface.TypeName(t), null, ClassKind.Class);
        Complete(d);
        return d;
    }

    /// <summary>Adds the collection members a declared class of a collection type does not have yet.</summary>
    internal static void Complete(ClassDecl d)
    {
        var t = d.type;
        var kind = KindOf(t, out var args);
        switch (kind)
        {
            case Kind.Enumerator:
                Methods(d, "MoveNext", "Reset");
                Values(d, MemberAccess.Read, "Current");
                return;
            case Kind.Pair:
                Values(d, MemberAccess.Read, "Key", "Value");
                return;
            case Kind.None:
                return;
        }

        if (t.IsArray) Values(d, MemberAccess.Read, "Length");
        else Values(d, MemberAccess.Read, "Count");
        if (kind == Kind.Sequence)
        {
            if (!t.IsArray) Methods(d, s_listMethods);
            if (!Declared(d, "[]") && (t.IsArray || HasIntIndexer(t))) MemberResolver.AddIndexer(d);
        }
        else if (kind == Kind.Dictionary)
        {
            Methods(d, s_dictionaryMethods);
            Values(d, MemberAccess.Read, "Keys", "Values");
            if (!Declared(d, "[]"))
            {
                Add(d, "[]", MemberSlot.IndexGetter, "DG", nameof(DictionaryGet), args);
                Add(d, "[]", MemberSlot.IndexSetter, "DS", nameof(DictionarySet), args);
                d.anyKey = !ThunkCompiler.IsNumeric(args[0]);
                d.Describe(new LuaMemberInfo("[]", LuaMemberKind.Indexer, false, true, true, [], LuaSurface.TypeName(args[1])));
            }
        }

        var elements = kind == Kind.Dictionary ? args : [args[0]];
        string table = kind == Kind.Dictionary ? nameof(DictionaryToTable) : nameof(SequenceToTable);
        if (!Declared(d, "ToTable"))
        {
            Add(d, "ToTable", MemberSlot.Method, "TT", table, elements);
            d.Describe(new LuaMemberInfo("ToTable", LuaMemberKind.Function, false, true, false, ["() -> table"], null));
        }
        if (!Declared(d, "GetEnumerator"))
        {
            d.Add("GetEnumerator", MemberSlot.Method, BoundMember.Get("collection|GetEnumerator", "GetEnumerator", () => GetEnumerator));
            d.Describe(new LuaMemberInfo("GetEnumerator", LuaMemberKind.Function, false, true, false, ["() -> CollectionEnumerator"], null));
        }
        Add(d, "__pairs", MemberSlot.Snapshot, "SN", table, elements);
        d.Add("__len", MemberSlot.Length, BoundMember.Get("collection|Count", "#", () => Count));
        d.pairsKind = kind == Kind.Dictionary ? "map" : "seq";
    }

    private static bool Declared(ClassDecl d, string name) => d.members.Any(m => m.name == name);

    private static bool HasIntIndexer(Type t) => t.GetProperties().Any(p => p.GetIndexParameters() is { Length: 1 } ps && ps[0].ParameterType == typeof(int));

    private static void Methods(ClassDecl d, params string[] names)
    {
        foreach (var name in names)
            if (!Declared(d, name)) MemberResolver.AddMethods(d, name);
    }

    private static void Values(ClassDecl d, MemberAccess access, params string[] names)
    {
        foreach (var name in names)
            if (!Declared(d, name)) MemberResolver.AddMember(d, name, access);
    }

    /// <summary>A hand-written generic thunk of this class, made for the type's arguments and shared by every state.</summary>
    private static void Add(ClassDecl d, string name, MemberSlot slot, string tag, string method, Type[] typeArguments)
    {
        var type = d.type;
        d.Add(name, slot, BoundMember.Get(MemberResolver.Key(type, "collection:" + tag, name), LuaSurface.TypeName(type) + "." + name, () =>
        {
            var generic = typeof(CollectionMembers).GetMethod(method, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(typeArguments);
            var withCount = slot == MemberSlot.Snapshot;
            var body = (Func<LuaState, IntPtr, bool, int>)Delegate.CreateDelegate(typeof(Func<LuaState, IntPtr, bool, int>), generic);
            return (s, L) => body(s, L, withCount);
        }));
    }

    private static T Self<T>(LuaState s, IntPtr L) where T : class
    {
        if (s.TryGetObject(L, 1, out var o) && o is T t) return t;
        throw new LuaArgumentError(1, "collection", LuaMarshal.TypeNameAt(s, L, 1));
    }

    private static int Count(LuaState s, IntPtr L)
    {
        var o = Self<object>(s, L);
        int n = o switch
        {
            Array a => a.Length,
            ICollection c => c.Count,
            _ => CountOf(o),
        };
        lua_pushnumber(L, n);
        return 1;
    }

    private static int CountOf(object o)
    {
        var count = o.GetType().GetProperty("Count", BindingFlags.Public | BindingFlags.Instance);
        return count?.GetValue(o) is int n ? n : 0;
    }

    private static int GetEnumerator(LuaState s, IntPtr L)
    {
        s.PushObject(L, new CollectionEnumerator(Self<IEnumerable>(s, L)));
        return 1;
    }

    // ToTable of an array, list or collection (1-based); with the count as a second result for pairs.
    private static int SequenceToTable<T>(LuaState s, IntPtr L, bool withCount)
    {
        var source = Self<IEnumerable<T>>(s, L);
        var write = Converter<T>.write;
        int n = 0;
        if (source is IList<T> list)
        {
            n = list.Count;
            lua_createtable(L, n, 0);
            for (int i = 0; i < n; i++)
            {
                write(s, L, list[i]);
                lua_rawseti(L, -2, i + 1);
            }
        }
        else
        {
            lua_createtable(L, source is ICollection<T> c ? c.Count : 0, 0);
            foreach (var item in source)
            {
                write(s, L, item);
                lua_rawseti(L, -2, ++n);
            }
        }
        if (!withCount) return 1;
        lua_pushnumber(L, n);
        return 2;
    }

    private static int DictionaryToTable<TKey, TValue>(LuaState s, IntPtr L, bool withCount)
    {
        var dictionary = Self<IDictionary<TKey, TValue>>(s, L);
        var writeKey = Converter<TKey>.write;
        var writeValue = Converter<TValue>.write;
        lua_createtable(L, 0, dictionary.Count);
        foreach (var pair in dictionary)
        {
            writeKey(s, L, pair.Key);
            if (lua_type(L, -1) == LUA_TNIL)
            {
                lua_pop(L, 1);
                continue;
            }
            writeValue(s, L, pair.Value);
            lua_rawset(L, -3);
        }
        return 1;
    }

    // d[key]: the value, or nil when the key is missing.
    private static int DictionaryGet<TKey, TValue>(LuaState s, IntPtr L, bool _)
    {
        var dictionary = Self<IDictionary<TKey, TValue>>(s, L);
        var key = Converter<TKey>.read(s, L, 2);
        if (key is not null && dictionary.TryGetValue(key, out var value)) Converter<TValue>.write(s, L, value);
        else lua_pushnil(L);
        return 1;
    }

    // d[key] = value; nil removes the key, as for a Lua table.
    private static int DictionarySet<TKey, TValue>(LuaState s, IntPtr L, bool _)
    {
        var dictionary = Self<IDictionary<TKey, TValue>>(s, L);
        var key = Converter<TKey>.read(s, L, 2) ?? throw new LuaScriptError("a dictionary key cannot be nil");
        if (lua_type(L, 3) is LUA_TNIL or LUA_TNONE) dictionary.Remove(key);
        else dictionary[key] = Converter<TValue>.read(s, L, 3);
        return 0;
    }
}
