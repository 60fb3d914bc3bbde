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

/* Only a pointer to the debug record is handed around here; its layout is the VM's business. */
typedef struct lua_Debug lua_Debug;
typedef void (*lua_Hook)(lua_State *L, lua_Debug *ar);
extern int lua_sethook(lua_State *L, lua_Hook func, int mask, int count);
extern int lua_getinfo(lua_State *L, const char *what, lua_Debug *ar);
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

/* The field names of the value tables live in a per-state table (a registry reference passed
   in as `keys`) at these indices, so reading and writing fields allocates nothing:
   1 "x", 2 "y", 3 "z", 4 "w", 5 "r", 6 "g", 7 "b", 8 "a", 9 "width", 10 "height", 11 "__vtype".
   Kinds: 0 Vector2, 1 Vector3, 2 Vector4, 3 Quaternion, 4 Color, 5 Rect. */
static const int value_keys[6][4] = {
    {1, 2, 0, 0},
    {1, 2, 3, 0},
    {1, 2, 3, 4},
    {1, 2, 3, 4},
    {5, 6, 7, 8},
    {1, 2, 9, 10},
};
static const int value_counts[6] = {2, 3, 4, 4, 4, 4};
#define VTYPE_KEY 11

/* Pushes a new value table of the given kind. `maker` is a registry reference to the base
   library's constructor of that kind (or 0): building the table in Lua is cheaper than field
   by field through the API. It runs protected; should it fail, the table is built here, raw,
   with its metatable (a registry reference). */
void vantrel_pushvalue(lua_State *L, int kind, int maker, int metatable, int keys, const double *v)
{
    int i, n = value_counts[kind];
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
    lua_rawgeti(L, LUA_REGISTRYINDEX, keys);
    for (i = 0; i < n; i++) {
        lua_rawgeti(L, -1, value_keys[kind][i]);
        lua_pushnumber(L, v[i]);
        lua_rawset(L, -4);
    }
    lua_settop(L, -2);
    lua_rawgeti(L, LUA_REGISTRYINDEX, metatable);
    lua_setmetatable(L, -2);
}

/* Reads the fields of a value table with raw access; missing or non-numeric fields read as 0.
   Returns 0 when the value is not a table. Allocates nothing and runs no Lua code. */
int vantrel_tovalue(lua_State *L, int idx, int kind, int keys, double *out)
{
    int i, n = value_counts[kind];
    if (lua_type(L, idx) != LUA_TTABLE)
        return 0;
    if (idx < 0 && idx > LUA_REGISTRYINDEX)
        idx = lua_gettop(L) + idx + 1;
    lua_rawgeti(L, LUA_REGISTRYINDEX, keys);
    /* The fields stay on the stack until all are read: one cleanup instead of one per field. */
    for (i = 0; i < n; i++) {
        lua_rawgeti(L, -1 - i, value_keys[kind][i]);
        lua_rawget(L, idx);
    }
    for (i = 0; i < n; i++)
        out[i] = lua_tonumber(L, i - n);
    lua_settop(L, -n - 2);
    return 1;
}

/* The value kind of a table, read from its metatable's __vtype (1-based), or 0. Allocates nothing. */
int vantrel_valuekind(lua_State *L, int idx, int keys)
{
    int kind;
    if (lua_type(L, idx) != LUA_TTABLE)
        return 0;
    if (idx < 0 && idx > LUA_REGISTRYINDEX)
        idx = lua_gettop(L) + idx + 1;
    if (!lua_getmetatable(L, idx))
        return 0;
    lua_rawgeti(L, LUA_REGISTRYINDEX, keys);
    lua_rawgeti(L, -1, VTYPE_KEY);
    lua_rawget(L, -3);
    kind = (int)lua_tointeger(L, -1);
    lua_settop(L, -4);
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
