using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

[assembly: DisableRuntimeMarshalling]

namespace Vantrel.Lua.Native;

/// <summary>
/// The few entry points of the Lua 5.1 C API (LuaJIT) the binding uses, declared by hand.
/// Rule: managed code calls only functions that cannot raise a Lua error (raw access, pushes of
/// plain values, type queries) or runs raising work inside lua_pcall. A Lua error must never
/// unwind through a managed frame. Functions that neither allocate nor run Lua code skip the
/// GC transition; anything that may run a collection step (and so a __gc finalizer that calls
/// back into managed code) keeps it.
/// </summary>
internal static unsafe class LuaApi
{
    internal const string Lib = NativeLoader.LuaLibraryName;
    internal const string Shim = NativeLoader.ShimLibraryName;

    internal const int LUA_REGISTRYINDEX = -10000;
    internal const int LUA_ENVIRONINDEX = -10001;
    internal const int LUA_GLOBALSINDEX = -10002;
    internal const int LUA_MULTRET = -1;
    internal const int LUA_NOREF = -2;
    internal const int LUA_REFNIL = -1;

    internal const int LUA_TNONE = -1;
    internal const int LUA_TNIL = 0;
    internal const int LUA_TBOOLEAN = 1;
    internal const int LUA_TLIGHTUSERDATA = 2;
    internal const int LUA_TNUMBER = 3;
    internal const int LUA_TSTRING = 4;
    internal const int LUA_TTABLE = 5;
    internal const int LUA_TFUNCTION = 6;
    internal const int LUA_TUSERDATA = 7;
    internal const int LUA_TTHREAD = 8;

    internal const int LUA_ERRMEM = 4;

    internal const int LUA_GCCOLLECT = 2;
    internal const int LUA_GCCOUNT = 3;
    internal const int LUA_GCCOUNTB = 4;

    // State

    [DllImport(Lib, ExactSpelling = true)]
    internal static extern IntPtr luaL_newstate();

    [DllImport(Lib, ExactSpelling = true)]
    internal static extern void luaL_openlibs(IntPtr L);

    [DllImport(Lib, ExactSpelling = true)]
    internal static extern void lua_close(IntPtr L);

    [DllImport(Lib, ExactSpelling = true)]
    internal static extern int lua_gc(IntPtr L, int what, int data);

    // Stack

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    internal static extern int lua_gettop(IntPtr L);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    internal static extern void lua_settop(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    internal static extern void lua_pushvalue(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    internal static extern void lua_remove(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    internal static extern void lua_insert(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    internal static extern void lua_replace(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true)]
    internal static extern int lua_checkstack(IntPtr L, int extra);

    // Queries

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    internal static extern int lua_type(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    internal static extern int lua_isnumber(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    internal static extern double lua_tonumber(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    internal static extern int lua_toboolean(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    internal static extern IntPtr lua_touserdata(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    internal static extern IntPtr lua_topointer(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    internal static extern int lua_rawequal(IntPtr L, int a, int b);

    /// <summary>Only for strings, tables and userdata (a number would be converted, allocating).</summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    internal static extern nuint lua_objlen(IntPtr L, int idx);

    /// <summary>Only for values known to be strings: no conversion, no allocation.</summary>
    [DllImport(Lib, EntryPoint = "lua_tolstring", ExactSpelling = true), SuppressGCTransition]
    internal static extern byte* lua_tostringraw(IntPtr L, int idx, nuint* len);

    /// <summary>Converts a number in place to a string (allocates; may run a collection step).</summary>
    [DllImport(Lib, ExactSpelling = true)]
    internal static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);

    // Pushes

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    internal static extern void lua_pushnil(IntPtr L);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    internal static extern void lua_pushnumber(IntPtr L, double n);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    internal static extern void lua_pushboolean(IntPtr L, int b);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    internal static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);

    [DllImport(Lib, ExactSpelling = true)]
    internal static extern void lua_pushlstring(IntPtr L, byte* s, nuint len);

    [DllImport(Lib, ExactSpelling = true)]
    internal static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);

    [DllImport(Lib, ExactSpelling = true)]
    internal static extern void lua_createtable(IntPtr L, int narr, int nrec);

    [DllImport(Lib, ExactSpelling = true)]
    internal static extern IntPtr lua_newuserdata(IntPtr L, nuint size);

    // Raw table access (no metamethods)

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    internal static extern void lua_rawget(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    internal static extern void lua_rawgeti(IntPtr L, int idx, int n);

    /// <summary>May grow the table (allocation) but runs no collection step.</summary>
    [DllImport(Lib, ExactSpelling = true)]
    internal static extern void lua_rawset(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true)]
    internal static extern void lua_rawseti(IntPtr L, int idx, int n);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    internal static extern int lua_getmetatable(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true)]
    internal static extern int lua_setmetatable(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true)]
    internal static extern int lua_next(IntPtr L, int idx);

    // Calls and chunks

    [DllImport(Lib, ExactSpelling = true)]
    internal static extern int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);

    [DllImport(Lib, ExactSpelling = true)]
    internal static extern int luaL_loadbuffer(IntPtr L, byte* buff, nuint size, byte* name);

    /// <summary>With mode "t", binary chunks are refused.</summary>
    [DllImport(Lib, ExactSpelling = true)]
    internal static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint size, byte* name, byte* mode);

    [DllImport(Lib, ExactSpelling = true)]
    internal static extern int luaL_ref(IntPtr L, int t);

    [DllImport(Lib, ExactSpelling = true)]
    internal static extern void luaL_unref(IntPtr L, int t, int reference);

    // The shim (native/vantrel_lua.c)

    [DllImport(Shim, ExactSpelling = true)]
    internal static extern void vantrel_pushentry(IntPtr L, IntPtr entry, long id);

    /// <summary>Runs the base library's constructor (protected) and so may run a collection step.</summary>
    [DllImport(Shim, ExactSpelling = true)]
    internal static extern void vantrel_pushvalue(IntPtr L, int n, int maker, int metatable, int fields, double* values);

    /// <summary>Raw reads only: no allocation, no Lua code.</summary>
    [DllImport(Shim, ExactSpelling = true), SuppressGCTransition]
    internal static extern int vantrel_tovalue(IntPtr L, int idx, int n, int fields, double* values);

    [DllImport(Shim, ExactSpelling = true), SuppressGCTransition]
    internal static extern int vantrel_valuekind(IntPtr L, int idx, int tag);

    [DllImport(Shim, ExactSpelling = true)]
    internal static extern int* vantrel_guard_new(IntPtr L);

    [DllImport(Shim, ExactSpelling = true)]
    internal static extern void vantrel_guard_free(int* guard);

    [DllImport(Shim, ExactSpelling = true)]
    internal static extern void vantrel_guard_setmessage(int* guard, byte* message);

    /// <summary>The one call the watchdog thread makes: it only sets a hook.</summary>
    [DllImport(Shim, ExactSpelling = true)]
    internal static extern void vantrel_guard_interrupt(IntPtr L, int* guard, int serial);

    [DllImport(Shim, ExactSpelling = true)]
    internal static extern void vantrel_guard_clear(IntPtr L, int* guard);

    // Helpers

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    /// <summary>An absolute index for a relative one (pseudo-indices stay as they are).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int AbsIndex(IntPtr L, int idx) =>
        idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;

    internal static string TypeName(int type) => type switch
    {
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "no value",
    };
}
