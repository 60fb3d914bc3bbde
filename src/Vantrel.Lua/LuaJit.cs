using Vantrel.Lua.Binding;
using Vantrel.Lua.Native;
using static Vantrel.Lua.Native.LuaApi;

namespace Vantrel.Lua;

/// <summary>
/// Makes sure LuaJIT compiles in this process, or else that it is off. A state whose machine code
/// cannot be placed near the library aborts every trace it records, over and over, and hot loops
/// then run about a thousand times slower than compiled (and far slower than interpreted).
/// </summary>
public static class LuaJit
{
    public const string placementWarning = "LuaJIT could not place compiled code; scripts run interpreted";

    /// <summary>Same-reason trace aborts in a row, with no trace finished, taken as code that cannot be placed.</summary>
    internal const int abortRunLimit = 1000;

    /// <summary>
    /// Loads LuaJIT where its machine code finds room. Call it first thing in Main: the runtime's
    /// threads keep mapping memory, and the library is best placed before states are made.
    /// </summary>
    public static void Preload()
    {
        try
        {
            _ = NativeLoader.LuaHandle;
        }
        catch (DllNotFoundException)
        {
            // Reported where a state is made; commands without scripts need no LuaJIT.
        }
    }

    private static readonly BoundMember s_warn = BoundMember.Create("jitwarning", (_, _) =>
    {
        Engine.Logging.Log.Warning(placementWarning);
        return 0;
    });

    // Runs with the warning function as its argument. The probe loop makes the state allocate its code
    // area at once; the watch catches an area that cannot be placed later (after a flush, say).
    private const string StartChunk = """
        local warn = ...
        local jit = require("jit")
        local stops, aborts = 0, 0
        local function probe(what)
          if what == "stop" then stops = stops + 1 elseif what == "abort" then aborts = aborts + 1 end
        end
        jit.attach(probe, "trace")
        local s = 0
        for i = 1, 300 do s = s + i end
        jit.attach(probe)
        if stops == 0 then
          if aborts > 0 then
            jit.off()
            jit.flush()
            warn()
          end
          return false
        end
        local run, code, info = 0, nil, nil
        local function watch(what, _, _, _, why, detail)
          if what == "stop" then
            run = 0
          elseif what == "abort" then
            if why == code and detail == info then
              run = run + 1
            else
              run, code, info = 1, why, detail
            end
            if run >= %LIMIT% then
              jit.attach(watch)
              jit.off()
              warn()
            end
          end
        end
        jit.attach(watch, "trace")
        return true
        """;

    private static readonly byte[] s_startChunk = System.Text.Encoding.UTF8.GetBytes(
        StartChunk.Replace("%LIMIT%", abortRunLimit.ToString()));

    /// <summary>
    /// Has the new state compile a loop, which places its first machine code, and watches that later code places too.
    /// False when the state does not compile: the JIT was off already, or it could not place code and
    /// is now off, with one warning logged.
    /// </summary>
    internal static bool Start(LuaState state, IntPtr L)
    {
        int top = state.PushHandler(L);
        try
        {
            state.LoadChunk(L, s_startChunk, "=vantrel/jit");
            state.PushMember(L, s_warn);
            state.EndCall(L, top, 1, 1);
            return lua_toboolean(L, -1) != 0;
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
