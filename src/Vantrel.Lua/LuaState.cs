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

    /// <summary>Host calls into the scripts nested deeper than this raise "stack overflow" (the VM's own C limit is near).</summary>
    public const int MaxCallDepth = 150;

    /// <summary>What the scripts may allocate, unless set otherwise.</summary>
    public const long DefaultMemoryLimit = 1L << 30;

    private readonly int _slot;
    private readonly int _ownerThread;
    private IntPtr _L;
    private bool _closed;

    // Closing while a script is running is deferred until the outermost call has returned.
    private bool _closePending;

    /// <summary>Host calls into the scripts now on the stack.</summary>
    private int _callDepth;

    /// <summary>The shim's guard of this state (ints: running, serial, armed, handler; then the byte counts).</summary>
    private unsafe int* _guard;

    /// <summary>The Lua thread running now: the main thread, or the coroutine that called into the host.</summary>
    private IntPtr _current;

    private int _tracebackRef;
    private int _coreRef;
    private int _cacheRef;
    private int _defineClassRef;
    private int _defineDelegateRef;
    private int _lazyRef;
    private int _unlazyRef;
    private int _updateRef;
    private int _lateUpdateRef;
    private int _fixedUpdateRef;
    private readonly int[] _valueMetatables = new int[ValueLayout.kinds.Length];
    private readonly int[] _valueMakers = new int[ValueLayout.kinds.Length];
    private readonly int[] _valueFields = new int[ValueLayout.kinds.Length];
    private int _valueTagRef;

    private readonly ConcurrentQueue<int> _releasedRefs = new();
    private readonly ConcurrentQueue<Action> _posted = new();
    private int _liveRefs;
    private Exception? _lastHostException;

    public LuaState(LuaFileLoader? fileLoader = null)
    {
        _ownerThread = Environment.CurrentManagedThreadId;
        this.fileLoader = fileLoader;
        _L = luaL_newstate();
        if (_L == IntPtr.Zero) throw new OutOfMemoryException("luaL_newstate failed");
        unsafe
        {
            _guard = vantrel_guard_new(_L);
            if (_guard == null)
            {
                lua_close(_L);
                throw new OutOfMemoryException("the Lua state's guard could not be made");
            }
        }
        _current = _L;
        _slot = TakeSlot(this);
        try
        {
            luaL_openlibs(_L);
            LuaJit.Start(this, _L);
            OpenNativeLibraries();
            lua_settop(_L, 0);
            LoadBaseLibrary();
            lua_settop(_L, 0);
            memoryLimit = DefaultMemoryLimit;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Finds and reads script files for DoFile and require.</summary>
    public LuaFileLoader? fileLoader { get; set; }

    /// <summary>True once closed, and from the moment a close was asked for while a script was running.</summary>
    public bool isClosed => _closed || _closePending;

    /// <summary>Bytes the scripts may have in use (0: no limit); past it an allocation made by script code fails with "not enough memory".</summary>
    public unsafe long memoryLimit
    {
        get => _guard == null ? 0 : *(long*)((byte*)_guard + 24);
        set
        {
            CheckThread();
            *(long*)((byte*)_guard + 24) = Math.Max(0, value);
        }
    }

    internal bool isOwnerThread => Environment.CurrentManagedThreadId == _ownerThread;

    internal IntPtr currentThread => _current;

    /// <summary>The main Lua thread (lua_State*), for diagnostics and tests.</summary>
    internal IntPtr handle => _L;

    internal void CheckThread()
    {
        if (_closed) throw new ObjectDisposedException(nameof(LuaState));
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("the Lua state is used only from the thread that created it");
    }

    /// <summary>Runs <paramref name="action"/> on the state's thread at the next <see cref="Collect"/>.</summary>
    internal void Post(Action action) => _posted.Enqueue(action);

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
        var L = _L;
        foreach (var (name, open) in libraries)
        {
            var function = open();
            int top = PushHandler(L);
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
        ["event", "mathf", "vector2", "vector3", "vector4", "quaternion", "color", "rect", "time", "values", "guard"];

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
        var L = _L;
        CreateValueFields(L);
        int top = PushHandler(L);
        LoadChunk(L, LibraryChunk("core"), "@vantrel/core.lua");
        PushHostTable(L);
        EndCall(L, top, 1, 1);
        _coreRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);

        _tracebackRef = CoreRef("traceback");
        _cacheRef = CoreRef("objects");
        _defineClassRef = CoreRef("defineclass");
        _defineDelegateRef = CoreRef("definedelegate");
        _lazyRef = CoreRef("lazy");
        _unlazyRef = CoreRef("unlazy");

        foreach (var file in s_libraryFiles)
        {
            top = PushHandler(L);
            LoadChunk(L, LibraryChunk(file), "@vantrel/" + file + ".lua");
            lua_rawgeti(L, LUA_REGISTRYINDEX, _coreRef);
            EndCall(L, top, 1, 0);
            lua_settop(L, top);
        }

        _updateRef = CoreRef("update");
        _lateUpdateRef = CoreRef("lateupdate");
        _fixedUpdateRef = CoreRef("fixedupdate");
        TagValueTypes(L);
        lua_settop(L, 0);

        DefineRootClass();
    }

    private int CoreRef(string field)
    {
        var L = _L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _coreRef);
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
        SetMember(L, "loadtext", Builtins.loadText);
        LuaMarshal.PushString(L, "opendebug");
        lua_pushcclosure(L, NativeLoader.ShimExport("vantrel_opendebug"), 0);
        lua_rawset(L, -3);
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
        vantrel_pushentry(L, s_entry, ((long)_slot << 32) | (uint)member.id);

    internal int ValueMetatable(ValueKind kind) => _valueMetatables[(int)kind];

    /// <summary>The registry reference of the base library's constructor of a value kind.</summary>
    internal int ValueMaker(ValueKind kind) => _valueMakers[(int)kind];

    /// <summary>The registry reference of the list of a value kind's field names (see the shim).</summary>
    internal int ValueFields(ValueKind kind) => _valueFields[(int)kind];

    /// <summary>The registry reference of the name of the metatable field that tells a value table's kind.</summary>
    internal int valueTag => _valueTagRef;

    private void CreateValueFields(IntPtr L)
    {
        foreach (var kind in ValueLayout.kinds)
        {
            var fields = ValueLayout.Fields(kind);
            lua_createtable(L, fields.Length, 0);
            for (int i = 0; i < fields.Length; i++)
            {
                LuaMarshal.PushString(L, fields[i]);
                lua_rawseti(L, -2, i + 1);
            }
            _valueFields[(int)kind] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        LuaMarshal.PushString(L, ValueLayout.TagKey);
        _valueTagRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Takes each value kind's class table (its metatable) and constructor from the base library and tags the table with the kind.</summary>
    private void TagValueTypes(IntPtr L)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _coreRef);
        int core = lua_gettop(L);
        foreach (var kind in ValueLayout.kinds)
        {
            var name = ValueLayout.Name(kind);
            LuaMarshal.PushString(L, name);
            lua_rawget(L, core);
            if (lua_type(L, -1) != LUA_TTABLE) throw new InvalidOperationException("base library: value type " + name + " missing");
            LuaMarshal.PushString(L, ValueLayout.TagKey);
            lua_pushnumber(L, ValueLayout.Tag(kind));
            lua_rawset(L, -3);
            LuaMarshal.PushString(L, "New");
            lua_rawget(L, -2);
            if (lua_type(L, -1) != LUA_TFUNCTION) throw new InvalidOperationException("base library: constructor of " + name + " missing");
            _valueMakers[(int)kind] = luaL_ref(L, LUA_REGISTRYINDEX);
            _valueMetatables[(int)kind] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_settop(L, core - 1);
    }

    // The entry point of every bound member ---------------------------------------------------

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe int Entry(IntPtr L, nint id)
    {
        LuaState? state = null;
        BoundMember? member = null;
        try
        {
            state = Volatile.Read(ref s_states)[(int)((long)id >> 32)];
            member = BoundMember.At((int)(uint)(long)id);
            var previous = state!._current;
            // Host code runs now: its allocations are never refused (a memory error would unwind through it).
            int* guard = state._guard;
            int running = *guard;
            *guard = 0;
            state._current = L;
            try
            {
                return member.thunk(state, L);
            }
            finally
            {
                state._current = previous;
                if (!state._closed) *guard = running;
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
                    if (state is not null) state._lastHostException = e;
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
    internal int PushHandler(IntPtr L)
    {
        int top = lua_gettop(L);
        if (_tracebackRef != 0) lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        else lua_pushnil(L);
        return top;
    }

    /// <summary>
    /// Calls the function above the handler pushed by PushHandler; a script error becomes a LuaException.
    /// Counts the nesting (bounded, like Lua's own recursion) and marks script code as running for the
    /// allocator and the watchdog; each outermost call starts a new time budget.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal unsafe void EndCall(IntPtr L, int top, int nargs, int nresults)
    {
        int depth = _callDepth;
        if (depth >= MaxCallDepth) throw new LuaScriptError("stack overflow");
        int* guard = _guard;
        int running = guard[0];
        if (depth == 0) guard[1]++;
        _callDepth = depth + 1;
        guard[0] = 1;
        int status = lua_pcall(L, nargs, nresults, _tracebackRef != 0 ? top + 1 : 0);
        guard[0] = running;
        _callDepth = depth;
        if (depth == 0 && guard[2] != 0) vantrel_guard_clear(L, guard);
        if (status != 0) throw ErrorFromStack(L, status);
    }

    /// <summary>Restores the stack after a call; a close asked for during the call happens once the outermost one is over.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Leave(IntPtr L, int top)
    {
        lua_settop(L, top);
        if (_closePending && _callDepth == 0) CloseNow();
    }

    private static readonly byte[] s_textMode = "t\0"u8.ToArray();

    /// <summary>Result of <see cref="LoadText"/> for a precompiled chunk (nothing is pushed).</summary>
    internal const int LoadRefused = -1;

    /// <summary>
    /// Loads source text (the chunk or an error message on top, with the VM's status); a precompiled chunk is
    /// refused with <see cref="LoadRefused"/>: bytecode is not verified and can crash the VM.
    /// </summary>
    internal static unsafe int LoadText(IntPtr L, byte* text, nuint length, byte* chunkName)
    {
        if (length > 0 && text[0] == 0x1B) return LoadRefused;
        fixed (byte* mode = s_textMode) return luaL_loadbufferx(L, text, length, chunkName, mode);
    }

    /// <summary>Loads source text as <see cref="LoadText"/> does; a refusal or a syntax error becomes a LuaException.</summary>
    internal unsafe void LoadChunk(IntPtr L, byte[] buffer, string chunkName)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* b = buffer)
        fixed (byte* n = name)
        {
            status = LoadText(L, b, (nuint)buffer.Length, n);
        }
        if (status == LoadRefused) throw new LuaException(ChunkTitle(chunkName) + ": " + Builtins.PrecompiledRefused);
        if (status != 0) throw ErrorFromStack(L, status);
    }

    private static string ChunkTitle(string chunkName) => chunkName.StartsWith('@') || chunkName.StartsWith('=') ? chunkName[1..] : chunkName;

    /// <summary>The error value on top as a LuaException (message, traceback, and the host exception behind it).</summary>
    internal LuaException ErrorFromStack(IntPtr L, int status = 2)
    {
        if (status == LUA_ERRMEM)
        {
            lua_pop(L, 1);
            long limit = memoryLimit;
            return new LuaException(limit > 0 ? "not enough memory (the scripts may use " + (limit >> 20) + " MiB)" : "not enough memory");
        }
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
        var host = _lastHostException;
        _lastHostException = null;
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

    /// <summary>Runs a chunk of source text and returns what it returns.</summary>
    public object?[] DoBuffer(byte[] buffer, string chunkName)
    {
        CheckThread();
        var L = _current;
        int top = PushHandler(L);
        try
        {
            LoadChunk(L, buffer, chunkName);
            EndCall(L, top, 0, LUA_MULTRET);
            return CollectResults(L, top + 2);
        }
        finally
        {
            Leave(L, top);
        }
    }

    /// <summary>Runs a script file found by the file loader and returns what it returns.</summary>
    public object?[] DoFile(string fileName)
    {
        CheckThread();
        var loader = fileLoader ?? throw new InvalidOperationException("the Lua state has no file loader");
        var bytes = loader.ReadFile(fileName);
        if (bytes is null) throw new LuaException(loader.lastError is { } refused ? "cannot read " + fileName + ": " + refused : CannotOpen(loader, fileName));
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
        if (r > 0) _liveRefs++;
        return r;
    }

    internal void ReleaseRef(int reference)
    {
        if (_closed) return;
        if (!isOwnerThread)
        {
            _releasedRefs.Enqueue(reference);
            return;
        }
        luaL_unref(_L, LUA_REGISTRYINDEX, reference);
        _liveRefs--;
    }

    internal void EnqueueRelease(int reference)
    {
        if (!_closed) _releasedRefs.Enqueue(reference);
    }

    /// <summary>References held by live holders (functions, tables) of this state.</summary>
    internal int liveReferenceCount => _liveRefs;

    /// <summary>Values held in the Lua registry (for leak checks; free reference slots, which hold numbers, do not count).</summary>
    internal int RegistryEntryCount()
    {
        CheckThread();
        var L = _L;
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
        while (_releasedRefs.TryDequeue(out int r))
        {
            luaL_unref(_L, LUA_REGISTRYINDEX, r);
            _liveRefs--;
            released++;
        }
        while (_posted.TryDequeue(out var action))
        {
            action();
            if (isClosed) break;
        }
        if (_closePending && _callDepth == 0) CloseNow();
        return released;
    }

    /// <summary>A full garbage collection of the Lua state.</summary>
    public void LuaGC()
    {
        CheckThread();
        lua_gc(_L, LUA_GCCOLLECT, 0);
    }

    /// <summary>Memory in use by the Lua state, in bytes.</summary>
    public long memoryBytes
    {
        get
        {
            CheckThread();
            return (long)lua_gc(_L, LUA_GCCOUNT, 0) * 1024 + lua_gc(_L, LUA_GCCOUNTB, 0);
        }
    }

    /// <summary>
    /// Closes the state. Asked for while a script is running (a script closing its own host), the close
    /// waits until the outermost call into the scripts has returned: closing under a running call would
    /// free the stack it runs on.
    /// </summary>
    public void Dispose()
    {
        if (_closed) return;
        if (_callDepth > 0)
        {
            _closePending = true;
            return;
        }
        CloseNow();
    }

    private unsafe void CloseNow()
    {
        _closePending = false;
        _closed = true;
        StopWatchdog();
        if (_L != IntPtr.Zero)
        {
            lua_close(_L);
            _L = IntPtr.Zero;
            _current = IntPtr.Zero;
        }
        if (_guard != null)
        {
            vantrel_guard_free(_guard);
            _guard = null;
        }
        lock (s_slotLock) s_states[_slot] = null;
        ClearObjects();
        while (_releasedRefs.TryDequeue(out _)) { }
        while (_posted.TryDequeue(out _)) { }
    }
}
