/*
 * Supplies the binding's own script functions: log output, chunk loading, and the members and
 * metamethods host objects share. Each body reads its arguments from the Lua stack starting at
 * index 1, pushes its results and returns how many there are. The fields wrap the bodies in
 * process-wide BoundMember entries, so the bodies keep nothing between calls and take all
 * per-state data from the LuaState argument. A chunk that does not compile makes the searcher
 * throw, while loadfile and loadstring return nil and a reason. The object functions resolve
 * userdata through TryGetObject, and several use IsDead to treat a destroyed engine object like
 * nil.
 */
using Vantrel.Engine.Logging;
using Vantrel.Engine.Scene;
using Vantrel.Lua.Marshalling;
using static Vantrel.Lua.Native.LuaApi;

namespace Vantrel.Lua.Binding;

/// <summary>The binding's own script functions: print's sink, the file searcher, metamethods of host objects.</summary>
internal static class Builtins
{
    internal static readonly BoundMember log = BoundMember.Create("print", Log);
    internal static readonly BoundMember isDestroyed = BoundMember.Create("isdestroyed", IsDestroyed);
    internal static readonly BoundMember searcher = BoundMember.Create("require", Searcher);
    internal static readonly BoundMember loadFile = BoundMember.Create("loadfile", LoadFile);
    internal static readonly BoundMember loadText = BoundMember.Create("loadstring", LoadText);
    internal static readonly BoundMember lazy = BoundMember.Create("lazy", Lazy);
    internal static readonly BoundMember gc = BoundMember.Create("__gc", Gc);
    internal static readonly BoundMember eq = BoundMember.Create("__eq", Eq);
    internal static readonly BoundMember toString = BoundMember.Create("ToString", ToText);
    internal static readonly BoundMember type = BoundMember.Create("typeof", TypeOf);
    internal static readonly BoundMember equals = BoundMember.Create("Equals", EqualsMethod);
    internal static readonly BoundMember getType = BoundMember.Create("GetType", GetTypeMethod);
    /// <summary>
    /// Ignores its receiver and gives one nil, so a read bound to it succeeds with no value.
    /// </summary>
    internal static readonly BoundMember nilGetter = BoundMember.Create("get", (_, L) =>
    {
        lua_pushnil(L);
        return 1;
    });

    /// <summary>A host object scripts must treat as gone: its slot was freed, or the engine destroyed it.</summary>
    internal static bool IsDead(object? o) => o is null || o is EngineObject e && !EngineObject.IsAlive(e);

    private static int Log(LuaState s, IntPtr L)
    {
        // The qualified name is needed: inside this class a bare Log means this method, not the
        // logger.
        Engine.Logging.Log.Info(LuaMarshal.CheckString(L, 1) ?? "");
        return 0;
    }

    private static int IsDestroyed(LuaState s, IntPtr L)
    {
        // A value that TryGetObject does not resolve gives false rather than an error.
        lua_pushboolean(L, s.TryGetObject(L, 1, out var o) && IsDead(o) ? 1 : 0);
        return 1;
    }

    // package.loaders entry: module "a.b" is the script file "a/b" through the state's loader.
    private static int Searcher(LuaState s, IntPtr L)
    {
        var module = LuaMarshal.CheckString(L, 1) ?? "";
        var loader = s.fileLoader;
        if (loader is null)
        {
            // A string result tells require that this searcher found nothing; require adds it to
            // its error text and tries the next searcher.
            LuaMarshal.PushString(L, "\n\tno file loader");
            return 1;
        }
        // Every dot becomes a slash, so "..x" turns into "//x", which IsStoreName refuses for its
        // leading slash.
        var name = module.Replace('.', '/');
        bool storeName = IsStoreName(name);
        var bytes = storeName ? loader.ReadFile(name) : null;
        // lastError counts only if this call asked the loader. A file that was refused stops
        // require here instead of passing as missing.
        if (bytes is null && storeName && loader.lastError is { } refused)
            throw new LuaScriptError("error loading module '" + module + "': " + refused);
        if (bytes is null)
        {
            var text = new System.Text.StringBuilder();
            foreach (var candidate in loader.Candidates(name)) text.Append("\n\tno file '").Append(candidate).Append('\'');
            LuaMarshal.PushString(L, text.ToString());
            return 1;
        }
        var path = loader.FindFile(name);
        // The path only names the chunk in messages, so the requested name will do when FindFile
        // gives none. The "@" tells Lua that the chunk name is a file name.
        if (path.Length == 0) path = name;
        try
        {
            s.LoadChunk(L, bytes, "@" + path);
        }
        catch (LuaException e)
        {
            throw new LuaException("error loading module '" + module + "' from file '" + path + "':\n\t" + e.Message);
        }
        return 1;
    }

    /// <summary>
    /// Whether a name given by a script stays inside the stores: not rooted, no drive, no ".." part.
    /// (The host itself may still run files by absolute path.)
    /// </summary>
    internal static bool IsStoreName(string name)
    {
        if (name.Length == 0 || name[0] is '/' or '\\' || Path.IsPathRooted(name)) return false;
        // Path.IsPathRooted recognises drive letters only on Windows; this test refuses "c:x" on
        // other platforms too.
        if (name.Length > 1 && name[1] == ':') return false;
        // Only a whole part counts: "a/../b" and "a\..\b" are refused, "a..b" passes.
        foreach (var part in name.Split('/', '\\'))
            if (part == "..") return false;
        return true;
    }

    // loadfile(name): the chunk of a script file read through the state's loader, or nil and the reason.
    private static int LoadFile(LuaState s, IntPtr L)
    {
        var name = LuaMarshal.CheckString(L, 1);
        var loader = s.fileLoader;
        if (name is null || loader is null)
        {
            // Standard Lua reads standard input when no name is given; here that call fails, with
            // "stdin" in the reason.
            lua_pushnil(L);
            LuaMarshal.PushString(L, "cannot open " + (name ?? "stdin") + ": No such file or directory");
            return 2;
        }
        // A name outside the stores never reaches the loader and is reported like a missing file.
        var bytes = IsStoreName(name) ? loader.ReadFile(name) : null;
        if (bytes is null)
        {
            lua_pushnil(L);
            LuaMarshal.PushString(L, IsStoreName(name) ? LuaState.CannotOpen(loader, name) : "cannot open " + name + ": No such file or directory");
            return 2;
        }
        var path = loader.FindFile(name);
        try
        {
            s.LoadChunk(L, bytes, "@" + (path.Length > 0 ? path : name));
            return 1;
        }
        catch (LuaException e)
        {
            lua_pushnil(L);
            LuaMarshal.PushString(L, e.Message);
            return 2;
        }
    }

    internal const string PrecompiledRefused = "precompiled chunks are refused: scripts are loaded as text";

    // loadstring(text [, chunkname]): the chunk of source text, or nil and the reason. The text and the
    // name are read in place (Lua strings end in a zero byte): source is bytes, not UTF-8.
    private static unsafe int LoadText(LuaState s, IntPtr L)
    {
        int t = lua_type(L, 1);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) throw new LuaArgumentError(1, "string", LuaMarshal.TypeNameAt(s, L, 1));
        nuint length;
        byte* text = lua_tolstring(L, 1, &length);
        // Without a chunk name the source names itself, as in standard Lua: loadstring("x=1")
        // compiles a chunk named "x=1".
        int nameIndex = lua_type(L, 2) is LUA_TSTRING or LUA_TNUMBER ? 2 : 1;
        byte* name = lua_tolstring(L, nameIndex, null);
        int status = LuaState.LoadText(L, text, length, name);
        if (status == 0) return 1;
        if (status == LuaState.LoadRefused)
        {
            lua_pushnil(L);
            LuaMarshal.PushString(L, PrecompiledRefused);
            return 2;
        }
        // The failed load left its message on top. Pushing nil and moving it below turns (message,
        // nil) into (nil, message), the order scripts expect.
        lua_pushnil(L);
        lua_insert(L, -2);
        return 2;
    }

    private static int Lazy(LuaState s, IntPtr L)
    {
        var name = LuaMarshal.CheckString(L, 2) ?? "";
        s.BuildLazy(L, 1, name);
        return 0;
    }

    private static int Gc(LuaState s, IntPtr L)
    {
        // Lua passes the userdata being collected as the first argument of __gc.
        s.FreeUserdata(L, 1);
        return 0;
    }

    private static int Eq(LuaState s, IntPtr L)
    {
        bool equal = false;
        if (s.TryGetObject(L, 1, out var a) && s.TryGetObject(L, 2, out var b))
        {
            bool deadA = IsDead(a), deadB = IsDead(b);
            // Two dead objects are equal and a dead one never equals a live one, so Equals runs
            // only when both are alive.
            equal = deadA || deadB ? deadA && deadB : ReferenceEquals(a, b) || a!.Equals(b);
        }
        lua_pushboolean(L, equal ? 1 : 0);
        return 1;
    }

    private static int ToText(LuaState s, IntPtr L)
    {
        if (!s.TryGetObject(L, 1, out var o))
        {
            LuaMarshal.PushString(L, LuaMarshal.TypeNameAt(s, L, 1));
            return 1;
        }
        // A live object whose ToString returns null shows its script type name instead.
        LuaMarshal.PushString(L, IsDead(o) ? "null" : o!.ToString() ?? s.ScriptNameOf(o.GetType()));
        return 1;
    }

    private static int TypeOf(LuaState s, IntPtr L)
    {
        // The argument is a numeric type id, not a name; the cast drops any fraction.
        s.PushObject(L, s.TypeById((int)LuaMarshal.CheckNumber(L, 1)));
        return 1;
    }

    // obj:Equals(other): a destroyed object equals nil and other destroyed objects.
    private static int EqualsMethod(LuaState s, IntPtr L)
    {
        s.TryGetObject(L, 1, out var self);
        // A null self counts as dead, so self is not null wherever Equals is called on it below.
        bool deadSelf = IsDead(self);
        bool equal;
        int t = lua_type(L, 2);
        // Nil or a missing argument matches only a dead self. Another host object follows the same
        // rule as __eq. Any other Lua value is converted by ToAny and can equal only a live self.
        if (t is LUA_TNIL or LUA_TNONE) equal = deadSelf;
        else if (s.TryGetObject(L, 2, out var other))
        {
            bool deadOther = IsDead(other);
            equal = deadSelf || deadOther ? deadSelf && deadOther : ReferenceEquals(self, other) || self!.Equals(other);
        }
        else equal = !deadSelf && self!.Equals(LuaMarshal.ToAny(s, L, 2));
        lua_pushboolean(L, equal ? 1 : 0);
        return 1;
    }

    private static int GetTypeMethod(LuaState s, IntPtr L)
    {
        // This tests for null, not IsDead: a destroyed engine object still held in its slot
        // reports its type.
        if (s.TryGetObject(L, 1, out var o) && o is not null) s.PushObject(L, o.GetType());
        else lua_pushnil(L);
        return 1;
    }
}
