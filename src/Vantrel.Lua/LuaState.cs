using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vantrel.Lua.Binding;
using Vantrel.Lua.Marshalling;
using Vantrel.Lua.Native;
using static Vantrel.Lua.Native.LuaApi;

namespace Vantrel.Lua;

/// <summary>
/// One LuaJIT state with the native libraries (lpeg, bit, cjson, cjson.safe), the binding's
/// base script library (value types, frame beats, Time, IsNil) and the host classes registered
/// into it. Only the thread that created it may use it.
/// </summary>
public sealed partial class LuaState : IDisposable
{
    // Every state has a slot; the slot number is baked into its C closures next to the member id.
    private static readonly object s_slotLock = new();
    private static LuaState?[] s_states = new LuaState?[16];

    private static readonly unsafe IntPtr s_entry = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, nint, int>)&Entry;

    private readonly int m_slot;
    private readonly int m_ownerThread;
    private IntPtr m_L;
    private bool m_closed;

    /// <summary>The Lua thread running now: the main thread, or the coroutine that called into the host.</summary>
    internal IntPtr m_current;

    private int m_tracebackRef;
    private int m_coreRef;
    private int m_cacheRef;
    private int m_defineClassRef;
    private int m_defineDelegateRef;
    private int m_lazyRef;
    private int m_unlazyRef;
    private int m_updateRef;
    private int m_lateUpdateRef;
    private int m_fixedUpdateRef;
    private readonly int[] m_valueMetatables = new int[6];
    private readonly int[] m_valueMakers = new int[6];

    private readonly ConcurrentQueue<int> m_releasedRefs = new();
    private readonly ConcurrentQueue<Action> m_posted = new();
    private int m_liveRefs;
    private Exception? m_lastHostException;

    public LuaState(LuaFileLoader? fileLoader = null)
    {
        m_ownerThread = Environment.CurrentManagedThreadId;
        this.fileLoader = fileLoader;
        m_L = luaL_newstate();
        if (m_L == IntPtr.Zero) throw new OutOfMemoryException("luaL_newstate failed");
        m_current = m_L;
        m_slot = TakeSlot(this);
        try
        {
            luaL_openlibs(m_L);
            OpenNativeLibraries();
            lua_settop(m_L, 0);
            LoadBaseLibrary();
            lua_settop(m_L, 0);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Finds and reads script files for DoFile and require.</summary>
    public LuaFileLoader? fileLoader { get; set; }

    public bool isClosed => m_closed;

    internal bool isOwnerThread => Environment.CurrentManagedThreadId == m_ownerThread;

    internal IntPtr currentThread => m_current;

    /// <summary>The main Lua thread (lua_State*), for diagnostics and tests.</summary>
    internal IntPtr handle => m_L;

    internal void CheckThread()
    {
        if (m_closed) throw new ObjectDisposedException(nameof(LuaState));
        if (Environment.CurrentManagedThreadId != m_ownerThread)
            throw new InvalidOperationException("the Lua state is used only from the thread that created it");
    }

    /// <summary>Runs <paramref name="action"/> on the state's thread at the next <see cref="Collect"/>.</summary>
    internal void Post(Action action) => m_posted.Enqueue(action);

    private static int TakeSlot(LuaState state)
    {
        lock (s_slotLock)
        {
            var states = s_states;
            for (int i = 0; i < states.Length; i++)
            {
                if (states[i] is null)
                {
                    states[i] = state;
                    return i;
                }
            }
            var grown = new LuaState?[states.Length * 2];
            Array.Copy(states, grown, states.Length);
            grown[states.Length] = state;
            Volatile.Write(ref s_states, grown);
            return states.Length;
        }
    }

    // Native libraries and the base library ---------------------------------------------------

    private void OpenNativeLibraries()
    {
        (string name, Func<IntPtr> open)[] libraries =
        [
            ("lpeg", () => NativeLoader.ModuleExport("lpeg", "luaopen_lpeg")),
            ("bit", () => NativeLoader.LuaExport("luaopen_bit")),
            ("cjson", () => NativeLoader.ModuleExport("cjson", "luaopen_cjson")),
            ("cjson.safe", () => NativeLoader.ModuleExport("cjson", "luaopen_cjson_safe")),
        ];
        var L = m_L;
        foreach (var (name, open) in libraries)
        {
            var function = open();
            int top = BeginCall(L);
            lua_pushcclosure(L, function, 0);
            LuaMarshal.PushString(L, name);
            EndCall(L, top, 1, 1);
            // package.loaded[name] = the module
            int module = lua_gettop(L);
            PushGlobalField(L, "package");
            LuaMarshal.PushString(L, "loaded");
            lua_rawget(L, -2);
            LuaMarshal.PushString(L, name);
            lua_pushvalue(L, module);
            lua_rawset(L, -3);
            lua_settop(L, top);
        }
    }

    private static readonly string[] s_libraryFiles =
        ["event", "mathf", "vector2", "vector3", "vector4", "quaternion", "color", "rect", "time", "values"];

    private static readonly ConcurrentDictionary<string, byte[]> s_libraryChunks = new();

    private static byte[] LibraryChunk(string name) => s_libraryChunks.GetOrAdd(name, n =>
    {
        using var stream = typeof(LuaState).Assembly.GetManifestResourceStream("Vantrel.Lua.Library." + n + ".lua")
            ?? throw new InvalidOperationException("missing base library file " + n + ".lua");
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    });

    private void LoadBaseLibrary()
    {
        var L = m_L;
        CreateValueKeys(L);
        int top = BeginCall(L);
        LoadChunk(L, LibraryChunk("core"), "@vantrel/core.lua");
        PushHostTable(L);
        EndCall(L, top, 1, 1);
        m_coreRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);

        m_tracebackRef = CoreRef("traceback");
        m_cacheRef = CoreRef("objects");
        m_defineClassRef = CoreRef("defineclass");
        m_defineDelegateRef = CoreRef("definedelegate");
        m_lazyRef = CoreRef("lazy");
        m_unlazyRef = CoreRef("unlazy");

        foreach (var file in s_libraryFiles)
        {
            top = BeginCall(L);
            LoadChunk(L, LibraryChunk(file), "@vantrel/" + file + ".lua");
            lua_rawgeti(L, LUA_REGISTRYINDEX, m_coreRef);
            EndCall(L, top, 1, 0);
            lua_settop(L, top);
        }

        m_updateRef = CoreRef("update");
        m_lateUpdateRef = CoreRef("lateupdate");
        m_fixedUpdateRef = CoreRef("fixedupdate");
        lua_rawgeti(L, LUA_REGISTRYINDEX, m_coreRef);
        LuaMarshal.PushString(L, "values");
        lua_rawget(L, -2);
        for (int i = 0; i < m_valueMetatables.Length; i++)
        {
            lua_rawgeti(L, -1, i + 1);
            if (lua_type(L, -1) != LUA_TTABLE) throw new InvalidOperationException("base library: value type " + (ValueKind)i + " missing");
            m_valueMetatables[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, m_coreRef);
        LuaMarshal.PushString(L, "makers");
        lua_rawget(L, -2);
        for (int i = 0; i < m_valueMakers.Length; i++)
        {
            lua_rawgeti(L, -1, i + 1);
            if (lua_type(L, -1) != LUA_TFUNCTION) throw new InvalidOperationException("base library: constructor of " + (ValueKind)i + " missing");
            m_valueMakers[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_settop(L, 0);

        DefineRootClass();
    }

    private int CoreRef(string field)
    {
        var L = m_L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, m_coreRef);
        LuaMarshal.PushString(L, field);
        lua_rawget(L, -2);
        if (lua_type(L, -1) is LUA_TNIL) throw new InvalidOperationException("base library: core." + field + " missing");
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pop(L, 1);
        return r;
    }

    private void PushHostTable(IntPtr L)
    {
        lua_createtable(L, 0, 10);
        SetMember(L, "log", Builtins.log);
        SetMember(L, "isdestroyed", Builtins.isDestroyed);
        SetMember(L, "searcher", Builtins.searcher);
        SetMember(L, "loadfile", Builtins.loadFile);
        SetMember(L, "lazy", Builtins.lazy);
        SetMember(L, "gc", Builtins.gc);
        SetMember(L, "eq", Builtins.eq);
        SetMember(L, "tostring", Builtins.toString);
        SetMember(L, "type", Builtins.type);
        LuaMarshal.PushString(L, "rootmethods");
        lua_createtable(L, 0, 3);
        SetMember(L, "Equals", Builtins.equals);
        SetMember(L, "ToString", Builtins.toString);
        SetMember(L, "GetType", Builtins.getType);
        lua_rawset(L, -3);
    }

    private void SetMember(IntPtr L, string key, BoundMember member)
    {
        LuaMarshal.PushString(L, key);
        PushMember(L, member);
        lua_rawset(L, -3);
    }

    /// <summary>Pushes the C closure of a bound member for this state.</summary>
    internal void PushMember(IntPtr L, BoundMember member) =>
        vantrel_pushentry(L, s_entry, ((long)m_slot << 32) | (uint)member.id);

    internal int ValueMetatable(ValueKind kind) => m_valueMetatables[(int)kind];

    /// <summary>The registry reference of the base library's constructor of a value kind.</summary>
    internal int ValueMaker(ValueKind kind) => m_valueMakers[(int)kind];

    /// <summary>The registry reference of the table of value-table field names (see the shim).</summary>
    internal int valueKeys => m_valueKeysRef;

    private int m_valueKeysRef;

    private static readonly string[] s_valueKeys = ["x", "y", "z", "w", "r", "g", "b", "a", "width", "height", "__vtype"];

    private void CreateValueKeys(IntPtr L)
    {
        lua_createtable(L, s_valueKeys.Length, 0);
        for (int i = 0; i < s_valueKeys.Length; i++)
        {
            LuaMarshal.PushString(L, s_valueKeys[i]);
            lua_rawseti(L, -2, i + 1);
        }
        m_valueKeysRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    // The entry point of every bound member ---------------------------------------------------

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Entry(IntPtr L, nint id)
    {
        LuaState? state = null;
        BoundMember? member = null;
        try
        {
            state = Volatile.Read(ref s_states)[(int)((long)id >> 32)];
            member = BoundMember.At((int)(uint)(long)id);
            var previous = state!.m_current;
            state.m_current = L;
            try
            {
                return member.thunk(state, L);
            }
            finally
            {
                state.m_current = previous;
            }
        }
        catch (Exception e)
        {
            return Fail(state, member, L, e);
        }
    }

    /// <summary>Leaves the error message on the stack and tells the shim how to raise it.</summary>
    private static int Fail(LuaState? state, BoundMember? member, IntPtr L, Exception e)
    {
        try
        {
            switch (e)
            {
                case LuaException nested:
                    // A script error from a nested call keeps its own position.
                    LuaMarshal.PushString(L, nested.Message);
                    return -2;
                case LuaArgumentError arg:
                    LuaMarshal.PushString(L, arg.Describe(member?.name ?? "?"));
                    return -1;
                case LuaScriptError script:
                    LuaMarshal.PushString(L, script.Message);
                    return -1;
                default:
                    if (state is not null) state.m_lastHostException = e;
                    LuaMarshal.PushString(L, e.Message);
                    return -1;
            }
        }
        catch
        {
            return -2;
        }
    }

    // Protected calls -------------------------------------------------------------------------

    /// <summary>Pushes the message handler; returns the stack top before it (restore it when done).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int BeginCall(IntPtr L)
    {
        int top = lua_gettop(L);
        if (m_tracebackRef != 0) lua_rawgeti(L, LUA_REGISTRYINDEX, m_tracebackRef);
        else lua_pushnil(L);
        return top;
    }

    /// <summary>Calls the function above the handler pushed by BeginCall; a script error becomes a LuaException.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void EndCall(IntPtr L, int top, int nargs, int nresults)
    {
        int status = lua_pcall(L, nargs, nresults, m_tracebackRef != 0 ? top + 1 : 0);
        if (status != 0) throw ErrorFromStack(L);
    }

    internal unsafe void LoadChunk(IntPtr L, byte[] buffer, string chunkName)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* b = buffer)
        fixed (byte* n = name)
        {
            status = luaL_loadbuffer(L, b, (nuint)buffer.Length, n);
        }
        if (status != 0) throw ErrorFromStack(L);
    }

    /// <summary>The error value on top as a LuaException (message, traceback, and the host exception behind it).</summary>
    internal LuaException ErrorFromStack(IntPtr L)
    {
        string text = lua_type(L, -1) switch
        {
            LUA_TSTRING => LuaMarshal.ReadString(L, -1),
            LUA_TNUMBER => LuaMarshal.NumberText(L, -1),
            LUA_TNIL => "nil",
            int t => "(error object is a " + TypeName(t) + " value)",
        };
        lua_pop(L, 1);
        string message = text, traceback = "";
        int split = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        if (split >= 0)
        {
            message = text[..split];
            traceback = text[(split + 1)..];
        }
        var host = m_lastHostException;
        m_lastHostException = null;
        if (host is not null && !message.Contains(host.Message, StringComparison.Ordinal)) host = null;
        return new LuaException(message, traceback, host);
    }

    internal int PushArguments(IntPtr L, object?[]? args)
    {
        if (args is null) return 0;
        if (args.Length > 16 && lua_checkstack(L, args.Length + 4) == 0)
            throw new InvalidOperationException("too many arguments for a script call");
        foreach (var a in args) LuaMarshal.PushAny(this, L, a);
        return args.Length;
    }

    internal object?[] CollectResults(IntPtr L, int from)
    {
        int top = lua_gettop(L);
        int n = top - from + 1;
        if (n <= 0) return [];
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = LuaMarshal.ToAny(this, L, from + i);
        return results;
    }

    // Running chunks --------------------------------------------------------------------------

    /// <summary>Runs Lua source and returns what the chunk returns.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk") =>
        DoBuffer(System.Text.Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>Runs a chunk (source or LuaJIT bytecode) and returns what it returns.</summary>
    public object?[] DoBuffer(byte[] buffer, string chunkName)
    {
        CheckThread();
        var L = m_current;
        int top = BeginCall(L);
        try
        {
            LoadChunk(L, buffer, chunkName);
            EndCall(L, top, 0, LUA_MULTRET);
            return CollectResults(L, top + 2);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Runs a script file found by the file loader and returns what it returns.</summary>
    public object?[] DoFile(string fileName)
    {
        CheckThread();
        var loader = fileLoader ?? throw new InvalidOperationException("the Lua state has no file loader");
        var bytes = loader.ReadFile(fileName);
        if (bytes is null) throw new LuaException(CannotOpen(loader, fileName));
        var path = loader.FindFile(fileName);
        return DoBuffer(bytes, "@" + (path.Length > 0 ? path : fileName));
    }

    internal static string CannotOpen(LuaFileLoader loader, string fileName)
    {
        var text = new System.Text.StringBuilder("cannot open " + fileName + ": No such file or directory");
        foreach (var candidate in loader.Candidates(fileName)) text.Append("\n\tno file '").Append(candidate).Append('\'');
        return text.ToString();
    }

    // References ------------------------------------------------------------------------------

    /// <summary>A new registry reference to the value at <paramref name="idx"/>.</summary>
    internal int RefValue(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        if (r > 0) m_liveRefs++;
        return r;
    }

    internal void ReleaseRef(int reference)
    {
        if (m_closed) return;
        if (!isOwnerThread)
        {
            m_releasedRefs.Enqueue(reference);
            return;
        }
        luaL_unref(m_L, LUA_REGISTRYINDEX, reference);
        m_liveRefs--;
    }

    internal void EnqueueRelease(int reference)
    {
        if (!m_closed) m_releasedRefs.Enqueue(reference);
    }

    /// <summary>References held by live holders (functions, tables) of this state.</summary>
    internal int liveReferenceCount => m_liveRefs;

    /// <summary>Values held in the Lua registry (for leak checks; free reference slots, which hold numbers, do not count).</summary>
    internal int RegistryEntryCount()
    {
        CheckThread();
        var L = m_L;
        int top = lua_gettop(L);
        int n = 0;
        lua_pushnil(L);
        while (lua_next(L, LUA_REGISTRYINDEX) != 0)
        {
            if (lua_type(L, -1) != LUA_TNUMBER) n++;
            lua_pop(L, 1);
        }
        lua_settop(L, top);
        return n;
    }

    /// <summary>
    /// Releases the references of holders collected without Dispose and runs calls queued from
    /// other threads. The per-frame pump calls this on the main thread after the frame step.
    /// Returns the number of references released.
    /// </summary>
    public int Collect()
    {
        CheckThread();
        int released = 0;
        while (m_releasedRefs.TryDequeue(out int r))
        {
            luaL_unref(m_L, LUA_REGISTRYINDEX, r);
            m_liveRefs--;
            released++;
        }
        while (m_posted.TryDequeue(out var action)) action();
        return released;
    }

    /// <summary>A full garbage collection of the Lua state.</summary>
    public void LuaGC()
    {
        CheckThread();
        lua_gc(m_L, LUA_GCCOLLECT, 0);
    }

    /// <summary>Memory in use by the Lua state, in bytes.</summary>
    public long memoryBytes
    {
        get
        {
            CheckThread();
            return (long)lua_gc(m_L, LUA_GCCOUNT, 0) * 1024 + lua_gc(m_L, LUA_GCCOUNTB, 0);
        }
    }

    public void Dispose()
    {
        if (m_closed) return;
        m_closed = true;
        if (m_L != IntPtr.Zero)
        {
            lua_close(m_L);
            m_L = IntPtr.Zero;
            m_current = IntPtr.Zero;
        }
        lock (s_slotLock) s_states[m_slot] = null;
        ClearObjects();
        while (m_releasedRefs.TryDequeue(out _)) { }
        while (m_posted.TryDequeue(out _)) { }
    }
}
