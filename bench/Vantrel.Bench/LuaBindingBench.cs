/*
 * Runs one set of Lua loops through two script bindings and compares the time per operation. Setup
 * and SetupPeer each create a state, expose the same host methods under the names the loops use,
 * run the Loops chunk and keep handles to its functions. A benchmark then either calls a small
 * script function N times from C#, or makes one call whose loop runs N times inside the script.
 * Only one setup runs for a given benchmark, so the other side's fields stay null.
 */
using BenchmarkDotNet.Attributes;
using Vantrel.Engine.Mathematics;
using Vantrel.Lua;
using Vantrel.Lua.Native;

namespace Vantrel.Bench;

/// <summary>
/// The script binding against NLua (Lua 5.4 through KeraLua) doing the same work, and a floor:
/// the same Lua loop calling a plain C function. Each benchmark is 1,000,000 operations
/// (calls, or property read + write pairs, or vector round trips); the reported time is per operation.
/// </summary>
[MemoryDiagnoser]
public class LuaBindingBench
{
    /// <summary>
    /// Serves both as the loop count and as OperationsPerInvoke. The two must stay equal, or the
    /// time per operation comes out wrong.
    /// </summary>
    private const int N = 1_000_000;

    public sealed class Host
    {
        public double value { get; set; }
    }

    public static class Api
    {
        public static double Add(double a, double b) => a + b;
        public static Vector3 GetVec() => new(1, 2, 3);
        /// <summary>
        /// Storing the vector gives the call an effect, so the argument has to be converted from
        /// its script form.
        /// </summary>
        public static void SetVec(Vector3 v) => s_last = v;
        private static Vector3 s_last;
    }

    /// <summary>
    /// Both states run this same text. Api and csum are looked up as globals when a loop runs, not
    /// when the chunk loads, so a state without csum can still load it as long as floorCalls is not
    /// called. The s loops keep the last result, not a sum: staticCalls(1000000) returns 1000002.
    /// </summary>
    private const string Loops = @"
        function add(a, b) return a + b end
        function staticCalls(n) local s = 0 for i = 1, n do s = Api.Add(i, 2) end return s end
        function properties(n, o) for i = 1, n do o.value = o.value + 1 end return o.value end
        function vectors(n) for i = 1, n do local v = Api.GetVec() Api.SetVec(v) end end
        function floorCalls(n) local s = 0 for i = 1, n do s = csum(i, 2) end return s end
        function mathMax(n) local s = 0 for i = 1, n do s = math.max(i, 2) end return s end";

    private LuaState _lua = null!;
    private LuaFunction _add = null!;
    private LuaFunction _staticCalls = null!;
    private LuaFunction _properties = null!;
    private LuaFunction _vectors = null!;
    private LuaFunction _floor = null!;
    private LuaFunction _mathMax = null!;
    /// <summary>
    /// Kept between invocations, so value goes on rising by N with each call of the properties
    /// loop.
    /// </summary>
    private readonly Host _host = new();

    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nAdd = null!;
    private NLua.LuaFunction _nStaticCalls = null!;
    private NLua.LuaFunction _nProperties = null!;
    private NLua.LuaFunction _nVectors = null!;
    private readonly Host _nHost = new();

    [System.Runtime.InteropServices.DllImport("libc.so.6")]
    private static extern IntPtr dlopen(string file, int flags);

    /// <summary>
    /// Both runtimes export the same lua_* names. LuaJIT is loaded with global symbols, so a Lua 5.4
    /// library bound lazily afterwards would call into LuaJIT; binding it now (RTLD_NOW) keeps each on its own.
    /// </summary>
    private static void BindPeerLuaFirst()
    {
        // The first copy that loads ends the search. If neither folder has one, nothing is bound
        // and no error is raised. File.Exists is tested first, so dlopen is reached only for a
        // file that is there.
        foreach (var dir in new[] { Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native"), AppContext.BaseDirectory })
        {
            var path = Path.Combine(dir, "liblua54.so");
            if (File.Exists(path) && dlopen(path, 2) != IntPtr.Zero) return;
        }
    }

    // Each side is set up only for its own benchmarks, so a run filtered to one side never starts the other.
    [GlobalSetup(Targets = [nameof(HostToScript), nameof(HostToScriptByName), nameof(ScriptToHostStatic),
        nameof(PropertyReadWrite), nameof(VectorRoundTrip), nameof(FloorCFunction), nameof(FloorMathMax)])]
    public void Setup()
    {
        _lua = new LuaState();
        _lua.Register(b =>
        {
            var root = b.Module(null);
            // These names must match those used in Loops, including the table name Api and the
            // property value.
            root.Class(typeof(Api), "Api").Methods("Add", "GetVec", "SetVec");
            root.Class<Host>().Members("value");
        });
        PushFloorFunction(_lua);
        _lua.DoString(Loops);
        _add = _lua.GetFunction("add")!;
        _staticCalls = _lua.GetFunction("staticCalls")!;
        _properties = _lua.GetFunction("properties")!;
        _vectors = _lua.GetFunction("vectors")!;
        _floor = _lua.GetFunction("floorCalls")!;
        _mathMax = _lua.GetFunction("mathMax")!;
    }

    [GlobalSetup(Targets = [nameof(HostToScriptNLua), nameof(ScriptToHostStaticNLua), nameof(PropertyReadWriteNLua), nameof(VectorRoundTripNLua)])]
    public void SetupPeer()
    {
        // Has to come before the NLua state is created, because creating it is what loads the Lua
        // 5.4 library.
        BindPeerLuaFirst();
        _nlua = new NLua.Lua();
        _nlua.RegisterFunction("_Add", typeof(Api).GetMethod(nameof(Api.Add)));
        _nlua.RegisterFunction("_GetVec", typeof(Api).GetMethod(nameof(Api.GetVec)));
        _nlua.RegisterFunction("_SetVec", typeof(Api).GetMethod(nameof(Api.SetVec)));
        // The methods are registered as flat globals, then gathered into a table so that Loops can
        // call Api.Add here as well.
        _nlua.DoString("Api = { Add = _Add, GetVec = _GetVec, SetVec = _SetVec }");
        _nlua.DoString(Loops);
        _nAdd = _nlua.GetFunction("add");
        _nStaticCalls = _nlua.GetFunction("staticCalls");
        _nProperties = _nlua.GetFunction("properties");
        _nVectors = _nlua.GetFunction("vectors");
    }

    /// <summary>
    /// Stores a native function as the global csum without going through the binding, so floorCalls
    /// measures the bare cost of a script-to-C call.
    /// </summary>
    private static void PushFloorFunction(LuaState lua)
    {
        var L = lua.handle;
        LuaApi.lua_pushcclosure(L, NativeLoader.ShimExport("vantrel_sum"), 0);
        var top = LuaApi.lua_gettop(L);
        unsafe
        {
            var name = "csum"u8;
            fixed (byte* p = name) LuaApi.lua_pushlstring(L, p, (nuint)name.Length);
        }
        // lua_rawset wants the key below the value, but the function was pushed before its name,
        // so it is copied to the top. From an empty stack: f, then f csum, then f csum f, and
        // after rawset only f.
        LuaApi.lua_pushvalue(L, top);
        LuaApi.lua_rawset(L, LuaApi.LUA_GLOBALSINDEX);
        // Drops the remaining function and everything else on the stack, so call this only when
        // the stack holds nothing still needed.
        LuaApi.lua_settop(L, 0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Null checks are needed because only one of the two setups has run.
        _lua?.Dispose();
        _nlua?.Dispose();
    }

    [Benchmark(OperationsPerInvoke = N, Description = "(a) host->script add(i, 2), held function: Vantrel")]
    public double HostToScript()
    {
        double s = 0;
        var f = _add;
        for (int i = 0; i < N; i++) s = f.Invoke<double, double, double>(i, 2);
        return s;
    }

    /// <summary>
    /// Same script function as HostToScript, but named on each call, so the gap between the two
    /// results is the price of going by name.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N, Description = "(a') host->script add(i, 2), by name: Vantrel")]
    public double HostToScriptByName()
    {
        double s = 0;
        for (int i = 0; i < N; i++) s = _lua.Invoke<double, double, double>("add", i, 2);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N, Description = "(a) host->script add(i, 2), held function: NLua")]
    public double HostToScriptNLua()
    {
        double s = 0;
        var f = _nAdd;
        // 2.0 must stay a float. Lua 5.4 keeps integers and floats apart, and int plus float gives
        // a float that unboxes to double; two integers would come back as a boxed long and the
        // cast would throw.
        for (int i = 0; i < N; i++) s = (double)f.Call(i, 2.0)[0];
        return s;
    }

    [Benchmark(OperationsPerInvoke = N, Description = "(b) script->host static Add(i, 2): Vantrel")]
    public double ScriptToHostStatic() => _staticCalls.Invoke<int, double>(N);

    [Benchmark(OperationsPerInvoke = N, Description = "(b) script->host static Add(i, 2): NLua")]
    public object ScriptToHostStaticNLua() => _nStaticCalls.Call(N)[0];

    [Benchmark(OperationsPerInvoke = N, Description = "(c) script->host o.value = o.value + 1: Vantrel")]
    public double PropertyReadWrite() => _properties.Invoke<int, Host, double>(N, _host);

    [Benchmark(OperationsPerInvoke = N, Description = "(c) script->host o.value = o.value + 1: NLua")]
    public object PropertyReadWriteNLua() => _nProperties.Call(N, _nHost)[0];

    [Benchmark(OperationsPerInvoke = N, Description = "(d) Vector3 to script and back: Vantrel")]
    public void VectorRoundTrip() => _vectors.Call(N);

    [Benchmark(OperationsPerInvoke = N, Description = "(d) Vector3 to script and back: NLua")]
    public void VectorRoundTripNLua() => _nVectors.Call(N);

    [Benchmark(OperationsPerInvoke = N, Description = "(e) floor: script->C function sum(i, 2)")]
    public double FloorCFunction() => _floor.Invoke<int, double>(N);

    /// <summary>
    /// No C function is called once LuaJIT has compiled the loop, so this floor is mostly the loop
    /// itself.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N, Description = "(e') floor: script->math.max(i, 2) (compiled inline)")]
    public double FloorMathMax() => _mathMax.Invoke<int, double>(N);
}
