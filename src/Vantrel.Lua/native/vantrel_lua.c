/*
 * The C side of the managed Lua binding.
 *
 * LuaJIT raises errors by unwinding the native stack; a managed frame in the way ends the
 * process. So every Lua error that host code wants to raise is raised here, from a C frame,
 * after the managed function has returned. The helpers below also do small bursts of stack
 * work in one native call (value tables) so the hot paths cross the managed boundary once.
 */
#include <stddef.h>
#include <stdlib.h>
#include <string.h>

typedef struct lua_State lua_State;
typedef double lua_Number;
typedef ptrdiff_t lua_Integer;
typedef int (*lua_CFunction)(lua_State *L);

#define LUA_REGISTRYINDEX (-10000)
#define LUA_GLOBALSINDEX (-10002)
#define lua_upvalueindex(i) (LUA_GLOBALSINDEX - (i))
#define LUA_TSTRING 4
#define LUA_TTABLE 5

extern void *lua_touserdata(lua_State *L, int idx);
extern lua_Integer lua_tointeger(lua_State *L, int idx);
extern lua_Number lua_tonumber(lua_State *L, int idx);
extern int lua_error(lua_State *L);
extern void luaL_where(lua_State *L, int lvl);
extern void lua_insert(lua_State *L, int idx);
extern void lua_concat(lua_State *L, int n);
extern int lua_type(lua_State *L, int idx);
extern int lua_gettop(lua_State *L);
extern void lua_settop(lua_State *L, int idx);
extern void lua_createtable(lua_State *L, int narr, int nrec);
extern void lua_pushnumber(lua_State *L, lua_Number n);
extern void lua_pushinteger(lua_State *L, lua_Integer n);
extern void lua_pushlightuserdata(lua_State *L, void *p);
extern void lua_pushcclosure(lua_State *L, lua_CFunction fn, int n);
extern void lua_rawget(lua_State *L, int idx);
extern void lua_rawset(lua_State *L, int idx);
extern void lua_rawgeti(lua_State *L, int idx, int n);
extern int lua_getmetatable(lua_State *L, int idx);
extern int lua_setmetatable(lua_State *L, int idx);
extern int lua_pcall(lua_State *L, int nargs, int nresults, int errfunc);
extern void lua_call(lua_State *L, int nargs, int nresults);
extern void lua_pushstring(lua_State *L, const char *s);
extern const char *lua_tolstring(lua_State *L, int idx, size_t *len);
extern int lua_rawequal(lua_State *L, int a, int b);
extern int lua_gc(lua_State *L, int what, int data);

typedef void *(*lua_Alloc)(void *ud, void *ptr, size_t osize, size_t nsize);
extern lua_Alloc lua_getallocf(lua_State *L, void **ud);
extern void lua_setallocf(lua_State *L, lua_Alloc f, void *ud);

/* The public part of the debug record is the Lua 5.1 one; the VM's private part follows it, so
   records made here carry room to spare. */
typedef struct lua_Debug {
    int event;
    const char *name;
    const char *namewhat;
    const char *what;
    const char *source;
    int currentline;
    int nups;
    int linedefined;
    int lastlinedefined;
    char short_src[60];
    char reserved[256];
} lua_Debug;
typedef void (*lua_Hook)(lua_State *L, lua_Debug *ar);
extern int lua_sethook(lua_State *L, lua_Hook func, int mask, int count);
extern int lua_getinfo(lua_State *L, const char *what, lua_Debug *ar);
extern int lua_getstack(lua_State *L, int level, lua_Debug *ar);
extern const char *lua_getlocal(lua_State *L, const lua_Debug *ar, int n);
extern const char *lua_setlocal(lua_State *L, const lua_Debug *ar, int n);
extern const char *lua_getupvalue(lua_State *L, int funcindex, int n);
extern const char *lua_setupvalue(lua_State *L, int funcindex, int n);
extern lua_State *lua_tothread(lua_State *L, int idx);
extern void lua_xmove(lua_State *from, lua_State *to, int n);
extern int lua_iscfunction(lua_State *L, int idx);
extern int lua_checkstack(lua_State *L, int sz);
extern void *lua_newuserdata(lua_State *L, size_t size);
extern void lua_pushboolean(lua_State *L, int b);
extern void lua_pushnil(lua_State *L);
extern void lua_pushvalue(lua_State *L, int idx);
extern void lua_getfield(lua_State *L, int idx, const char *k);
extern void lua_setfield(lua_State *L, int idx, const char *k);
extern int lua_toboolean(lua_State *L, int idx);
extern lua_Integer luaL_checkinteger(lua_State *L, int narg);
extern void luaL_checktype(lua_State *L, int narg, int t);
extern void luaL_checkany(lua_State *L, int narg);
extern int luaL_argerror(lua_State *L, int narg, const char *extramsg);
#define LUA_TNIL 0
#define LUA_TBOOLEAN 1
#define LUA_TLIGHTUSERDATA 2
#define LUA_TNUMBER 3
#define LUA_TFUNCTION 6
#define LUA_TUSERDATA 7
#define LUA_TTHREAD 8
#define LUA_MASKCOUNT 8
#define LUA_GCCOUNT 3
#define LUA_GCCOUNTB 4

/* A managed entry: returns the number of results, -1 to raise the message on top with the
   caller's position in front, -2 to raise the value on top as it is, or VANTREL_MAKEVALUE - n
   when its one result is a value table still to be built: a constructor and its n fields are
   on top, and calling it here (after the managed frame is gone) gives the result. */
#define VANTREL_MAKEVALUE (-16)
typedef int (*vantrel_entry)(lua_State *L, lua_Integer id);

/* Every state calls the same managed entry; it is set before the first closure is pushed. */
static vantrel_entry g_entry;

static int vantrel_trampoline(lua_State *L)
{
    int n = g_entry(L, lua_tointeger(L, lua_upvalueindex(1)));
    if (n >= 0)
        return n;
    if (n < VANTREL_MAKEVALUE) {
        lua_call(L, VANTREL_MAKEVALUE - n, 1);
        return 1;
    }
    if (n == -1 && lua_type(L, -1) == LUA_TSTRING) {
        luaL_where(L, 1);
        lua_insert(L, -2);
        lua_concat(L, 2);
    }
    return lua_error(L);
}

/* Pushes a C closure that calls entry(L, id). */
void vantrel_pushentry(lua_State *L, vantrel_entry entry, lua_Integer id)
{
    g_entry = entry;
    lua_pushinteger(L, id);
    lua_pushcclosure(L, vantrel_trampoline, 1);
}

/* Value tables. The host owns their layout: `fields` is a registry reference to the list of a kind's
   field names, in the order of the n numbers read or written, and `tag` one to the name of the
   metatable field that tells the kind. Working from these, no step allocates. */

/* Pushes a new value table of n fields. `maker` is a registry reference to the base library's
   constructor of that kind (or 0): building the table in Lua is cheaper than field by field through
   the API. It runs protected; should it fail, the table is built here, raw, with its metatable (a
   registry reference). */
void vantrel_pushvalue(lua_State *L, int n, int maker, int metatable, int fields, const double *v)
{
    int i;
    if (maker > 0) {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, maker);
        for (i = 0; i < n; i++)
            lua_pushnumber(L, v[i]);
        if (lua_pcall(L, n, 1, 0) == 0 && lua_type(L, -1) == LUA_TTABLE)
            return;
        lua_settop(L, top);
    }
    lua_createtable(L, 0, n);
    lua_rawgeti(L, LUA_REGISTRYINDEX, fields);
    for (i = 0; i < n; i++) {
        lua_rawgeti(L, -1, i + 1);
        lua_pushnumber(L, v[i]);
        lua_rawset(L, -4);
    }
    lua_settop(L, -2);
    lua_rawgeti(L, LUA_REGISTRYINDEX, metatable);
    lua_setmetatable(L, -2);
}

/* Reads n fields of a value table with raw access; missing or non-numeric fields read as 0.
   Returns 0 when the value is not a table. Runs no Lua code. */
int vantrel_tovalue(lua_State *L, int idx, int n, int fields, double *out)
{
    int i;
    if (lua_type(L, idx) != LUA_TTABLE)
        return 0;
    if (idx < 0 && idx > LUA_REGISTRYINDEX)
        idx = lua_gettop(L) + idx + 1;
    lua_rawgeti(L, LUA_REGISTRYINDEX, fields);
    /* The fields stay on the stack until all are read: one cleanup instead of one per field. */
    for (i = 0; i < n; i++) {
        lua_rawgeti(L, -1 - i, i + 1);
        lua_rawget(L, idx);
    }
    for (i = 0; i < n; i++)
        out[i] = lua_tonumber(L, i - n);
    lua_settop(L, -n - 2);
    return 1;
}

/* The kind tag of a table, read raw from its metatable, or 0. */
int vantrel_valuekind(lua_State *L, int idx, int tag)
{
    int kind;
    if (lua_type(L, idx) != LUA_TTABLE)
        return 0;
    if (idx < 0 && idx > LUA_REGISTRYINDEX)
        idx = lua_gettop(L) + idx + 1;
    if (!lua_getmetatable(L, idx))
        return 0;
    lua_rawgeti(L, LUA_REGISTRYINDEX, tag);
    lua_rawget(L, -2);
    kind = (int)lua_tointeger(L, -1);
    lua_settop(L, -3);
    return kind;
}

/* A plain C function (the sum of two numbers): the reference point for call overhead. */
int vantrel_sum(lua_State *L)
{
    lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
    return 1;
}

/* The guard of a state: its allocator counts the bytes in use and refuses to grow past the
   limit while script code runs (an allocation made for host code is never refused, because the
   error would unwind through managed frames), and the watchdog's interrupt raises a timeout in
   the script. The managed side reads and writes the leading ints directly. */
typedef struct vantrel_guard {
    int running;        /* 1 while script code runs from a host call */
    int serial;         /* counts the outermost host calls into the scripts */
    int armed;          /* the serial the watchdog interrupted, or 0 */
    int handler;        /* registry reference of the message handler, never interrupted */
    long long total;    /* bytes in use */
    long long limit;    /* 0: no limit */
    long long refused;  /* allocations refused */
    lua_Alloc alloc;    /* the VM's own allocator */
    void *ud;
    char message[128];  /* the timeout text */
    int raised;         /* the serial whose error is in `first` */
    char first[256];    /* the error as first raised, with its position */
} vantrel_guard;

static void *guard_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    vantrel_guard *g = (vantrel_guard *)ud;
    void *p;
    if (ptr == NULL)
        osize = 0;
    if (nsize > osize && g->limit > 0 && g->running
        && g->total + (long long)(nsize - osize) > g->limit) {
        g->refused++;
        return NULL;
    }
    p = g->alloc(g->ud, ptr, osize, nsize);
    if (p != NULL || nsize == 0)
        g->total += (long long)nsize - (long long)osize;
    return p;
}

/* Wraps the state's allocator; call right after creating the state. */
vantrel_guard *vantrel_guard_new(lua_State *L)
{
    vantrel_guard *g = (vantrel_guard *)calloc(1, sizeof(vantrel_guard));
    if (g == NULL)
        return NULL;
    g->alloc = lua_getallocf(L, &g->ud);
    g->total = (long long)lua_gc(L, LUA_GCCOUNT, 0) * 1024 + lua_gc(L, LUA_GCCOUNTB, 0);
    lua_setallocf(L, guard_alloc, g);
    return g;
}

/* After lua_close, which still frees through the guard. */
void vantrel_guard_free(vantrel_guard *g)
{
    free(g);
}

void vantrel_guard_setmessage(vantrel_guard *g, const char *message)
{
    strncpy(g->message, message, sizeof(g->message) - 1);
    g->message[sizeof(g->message) - 1] = 0;
}

static void guard_hook(lua_State *L, lua_Debug *ar)
{
    void *ud;
    vantrel_guard *g;
    int handler;
    lua_getallocf(L, &ud);
    g = (vantrel_guard *)ud;
    if (g->armed == 0 || g->armed != g->serial) {
        /* A late interrupt of a call that has already returned. */
        lua_sethook(L, NULL, 0, 0);
        return;
    }
    /* Script code run for the host (a finalizer during a host allocation) must not raise: the
       hook stays armed and fires again once the script runs. */
    if (!g->running)
        return;
    /* Nor does the message handler, so the error keeps its traceback. */
    if (g->handler > 0 && lua_getinfo(L, "f", ar)) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, g->handler);
        handler = lua_rawequal(L, -1, -2);
        lua_settop(L, -3);
        if (handler)
            return;
    }
    /* The hook stays armed: a script that catches the error meets it again at its next step, with
       the position where it was first raised. */
    if (g->raised == g->serial) {
        lua_pushstring(L, g->first);
    } else {
        luaL_where(L, 0);
        lua_pushstring(L, g->message);
        lua_concat(L, 2);
        strncpy(g->first, lua_tolstring(L, -1, NULL), sizeof(g->first) - 1);
        g->first[sizeof(g->first) - 1] = 0;
        g->raised = g->serial;
    }
    lua_error(L);
}

/* From the watchdog thread: setting a hook is the one thing the VM allows from another thread.
   From the next instruction the script is interpreting, the hook raises the timeout. */
void vantrel_guard_interrupt(lua_State *L, vantrel_guard *g, int serial)
{
    g->armed = serial;
    lua_sethook(L, guard_hook, LUA_MASKCOUNT, 1);
}

/* On the main thread, once the interrupted call has returned. */
void vantrel_guard_clear(lua_State *L, vantrel_guard *g)
{
    g->armed = 0;
    lua_sethook(L, NULL, 0, 0);
}

/*
 * The debug functions scripts get. The library's own would reach what the binding keeps private
 * (the locals and upvalues of its functions, the scratch values of C frames, the metatables of
 * userdata) and change it: a raw loader, an unguarded finalizer, a cache replaced by a number are
 * each a crash. These do the same through the C API, so that no raw library function is ever
 * called from Lua, where a call hook could pick it up with debug.getinfo.
 */

/* Functions of the binding's own chunks, named "@vantrel/..." or "=vantrel/...". */
static int is_binding_source(const char *source)
{
    return source != NULL && (source[0] == '@' || source[0] == '=') && strncmp(source + 1, "vantrel/", 8) == 0;
}

/* Whether the function at idx shows its upvalues and parameters: Lua functions of the scripts only. */
static int is_open_function(lua_State *L, int idx)
{
    lua_Debug ar;
    if (lua_type(L, idx) != LUA_TFUNCTION || lua_iscfunction(L, idx))
        return 0;
    lua_pushvalue(L, idx);
    if (!lua_getinfo(L, ">S", &ar))
        return 0;
    return !is_binding_source(ar.source);
}

static int debug_upvalue(lua_State *L, int set)
{
    const char *name;
    int n = (int)luaL_checkinteger(L, 2);
    luaL_checktype(L, 1, LUA_TFUNCTION);
    if (set)
        luaL_checkany(L, 3);
    /* Hidden upvalues read as absent, so walks over all upvalues of a function still end. */
    if (!is_open_function(L, 1))
        return 0;
    name = set ? lua_setupvalue(L, 1, n) : lua_getupvalue(L, 1, n);
    if (name == NULL)
        return 0;
    lua_pushstring(L, name);
    lua_insert(L, -(set ? 1 : 2));
    return set ? 1 : 2;
}

static int debug_getupvalue(lua_State *L) { return debug_upvalue(L, 0); }
static int debug_setupvalue(lua_State *L) { return debug_upvalue(L, 1); }

/* The thread argument of getlocal / setlocal: 1 when the first argument is a thread. */
static lua_State *thread_arg(lua_State *L, int *arg)
{
    if (lua_type(L, 1) == LUA_TTHREAD) {
        *arg = 1;
        return lua_tothread(L, 1);
    }
    *arg = 0;
    return L;
}

/* The frame at a level, if its locals may be seen: a frame of a script's Lua function. */
static int open_frame(lua_State *L, lua_State *L1, int arg, lua_Debug *ar)
{
    if (!lua_getstack(L1, (int)luaL_checkinteger(L, arg + 1), ar))
        return luaL_argerror(L, arg + 1, "level out of range");
    if (!lua_getinfo(L1, "S", ar))
        return 0;
    return ar->what != NULL && strcmp(ar->what, "C") != 0 && !is_binding_source(ar->source);
}

static int debug_getlocal(lua_State *L)
{
    int arg;
    lua_State *L1 = thread_arg(L, &arg);
    lua_Debug ar;
    const char *name;
    int n;
    if (lua_type(L, arg + 1) == LUA_TFUNCTION) {
        /* Parameter names of a function. */
        n = (int)luaL_checkinteger(L, arg + 2);
        if (!is_open_function(L, arg + 1)) {
            lua_pushnil(L);
            return 1;
        }
        lua_pushvalue(L, arg + 1);
        name = lua_getlocal(L, NULL, n);
        lua_pushstring(L, name);
        return 1;
    }
    if (!open_frame(L, L1, arg, &ar)) {
        luaL_checkinteger(L, arg + 2);
        lua_pushnil(L);
        return 1;
    }
    n = (int)luaL_checkinteger(L, arg + 2);
    if (L1 != L && !lua_checkstack(L1, 1))
        return luaL_argerror(L, 1, "stack overflow");
    name = lua_getlocal(L1, &ar, n);
    if (name == NULL) {
        lua_pushnil(L);
        return 1;
    }
    lua_xmove(L1, L, 1);
    lua_pushstring(L, name);
    lua_insert(L, -2);
    return 2;
}

static int debug_setlocal(lua_State *L)
{
    int arg;
    lua_State *L1 = thread_arg(L, &arg);
    lua_Debug ar;
    int n;
    int open = open_frame(L, L1, arg, &ar);
    n = (int)luaL_checkinteger(L, arg + 2);
    luaL_checkany(L, arg + 3);
    if (!open) {
        lua_pushnil(L);
        return 1;
    }
    lua_settop(L, arg + 3);
    if (L1 != L && !lua_checkstack(L1, 1))
        return luaL_argerror(L, 1, "stack overflow");
    lua_xmove(L, L1, 1);
    lua_pushstring(L, lua_setlocal(L1, &ar, n));
    return 1;
}

/* debug.setmetatable: userdata keep the metatable they were made with (their finalizers are the
   host's business), and a protected metatable stays, as with setmetatable. */
static int debug_setmetatable(lua_State *L)
{
    int t = lua_type(L, 1), mt = lua_type(L, 2);
    if (mt != LUA_TNIL && mt != LUA_TTABLE)
        return luaL_argerror(L, 2, "nil or table expected");
    switch (t) {
    case LUA_TNIL: case LUA_TBOOLEAN: case LUA_TLIGHTUSERDATA: case LUA_TNUMBER:
    case LUA_TSTRING: case LUA_TFUNCTION: case LUA_TTHREAD:
        break;
    case LUA_TTABLE:
        if (lua_getmetatable(L, 1)) {
            lua_getfield(L, -1, "__metatable");
            if (lua_type(L, -1) != LUA_TNIL)
                return luaL_argerror(L, 1, "cannot change a protected metatable");
            lua_settop(L, 2);
        }
        break;
    default:
        return luaL_argerror(L, 1, "the metatable of a userdata cannot be changed");
    }
    lua_settop(L, 2);
    lua_setmetatable(L, 1);
    lua_pushboolean(L, 1);
    return 1;
}

/* newproxy([boolean or proxy]): upvalue 1 is the binding's guard, which gives a new metatable its
   guarded view; upvalue 2 the (weak) set of the metatables made here. */
static int newproxy_guarded(lua_State *L)
{
    int t = lua_type(L, 1);
    lua_settop(L, 1);
    lua_newuserdata(L, 0);
    if (t == LUA_TNIL || (t == LUA_TBOOLEAN && !lua_toboolean(L, 1)))
        return 1;
    if (t == LUA_TBOOLEAN) {
        lua_createtable(L, 0, 2);
        lua_pushvalue(L, -1);
        lua_pushboolean(L, 1);
        lua_rawset(L, lua_upvalueindex(2));
        lua_pushvalue(L, lua_upvalueindex(1));
        lua_pushvalue(L, -2);
        lua_call(L, 1, 0);
    } else {
        int known = 0;
        if (t == LUA_TUSERDATA && lua_getmetatable(L, 1)) {
            lua_pushvalue(L, -1);
            lua_rawget(L, lua_upvalueindex(2));
            known = lua_toboolean(L, -1);
            lua_settop(L, -2);
        }
        if (!known)
            return luaL_argerror(L, 1, "boolean or proxy expected");
    }
    lua_setmetatable(L, 2);
    return 1;
}

/* Called once by the base library with its guard function; returns the table of the functions above. */
int vantrel_opendebug(lua_State *L)
{
    lua_settop(L, 1);
    lua_createtable(L, 0, 6);
    lua_pushcclosure(L, debug_getupvalue, 0);
    lua_setfield(L, 2, "getupvalue");
    lua_pushcclosure(L, debug_setupvalue, 0);
    lua_setfield(L, 2, "setupvalue");
    lua_pushcclosure(L, debug_getlocal, 0);
    lua_setfield(L, 2, "getlocal");
    lua_pushcclosure(L, debug_setlocal, 0);
    lua_setfield(L, 2, "setlocal");
    lua_pushcclosure(L, debug_setmetatable, 0);
    lua_setfield(L, 2, "setmetatable");
    lua_pushvalue(L, 1);
    lua_createtable(L, 0, 0);
    lua_createtable(L, 0, 1);
    lua_pushstring(L, "k");
    lua_setfield(L, -2, "__mode");
    lua_setmetatable(L, -2);
    lua_pushcclosure(L, newproxy_guarded, 2);
    lua_setfield(L, 2, "newproxy");
    return 1;
}
