using Vantrel.Core;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Scene;
using Vantrel.Lua;
using Vantrel.Lua.Runtime;

namespace Vantrel.Script;

/// <summary>
/// Owner of the Lua state of the run: it creates the state with its native libraries and the binding surface,
/// runs "Main.lua" and the scripts' "Init" and "Main", and lets the host call script functions by name. The
/// state is closed when the manager is destroyed, or at the latest when the run ends.
/// </summary>
[ExecutionOrder(-500)]
public class LuaManager : Manager
{
    /// <summary>The script search pattern, relative to the stores.</summary>
    public const string SearchPattern = "Lua/?.lua";

    public LuaState? lua;
    public LuaLoader? loader;
    public LuaLooper? loop;

    /// <summary>The budget of each call from the host into the scripts, in seconds (0: none); read when the state is made.</summary>
    public static double scriptTimeout
    {
        get => RunContext.current.Get<LuaRun>().scriptTimeout;
        set => RunContext.current.Get<LuaRun>().scriptTimeout = value;
    }

    private bool _quitting;

    // The run the state was opened in, which closes it if this manager does not.
    private LuaRun? _run;

    protected override void Awake()
    {
        var run = _run = RunContext.current.Get<LuaRun>();
        loader = new LuaLoader();
        lua = new LuaState(loader);
        run.open.Add(lua);
        LuaBinding.Register(lua);
        LuaCoroutines.Register(lua, this);
        if (run.scriptTimeout > 0)
        {
            lua.SetScriptTimeout(run.scriptTimeout);
            lua.scriptStuck += OnScriptStuck;
        }
        Application.quitting += OnQuitting;
    }

    private void OnQuitting() => _quitting = true;

    // The watchdog's last resort, on its own thread: the main thread is stuck where no hook reaches
    // (a host call that never returns), so the run cannot end through the frame loop.
    private static void OnScriptStuck(string message)
    {
        Log.Error(message);
        Console.Error.WriteLine("vantrel: error: " + message);
        Console.Out.Flush();
        Environment.Exit(1);
    }

    /// <summary>Sets up the search path and starts the per-frame pump.</summary>
    public virtual void InitStart()
    {
        InitLuaPath();
        StartLooper();
    }

    private void InitLuaPath() => loader?.AddSearchPath(SearchPattern);

    /// <summary>Attaches the per-frame pump to this manager's object.</summary>
    public void StartLooper()
    {
        if (lua == null) return;
        if (EngineObject.IsAlive(loop)) return;
        loop = sceneObject.AddComponent<LuaLooper>();
        loop.luaState = lua;
        // A failed beat stops the pump; the game cannot go on meaningfully without its scripts' updates.
        loop.failed += RunErrors.Fatal;
    }

    /// <summary>Runs "Main.lua" and calls the scripts' "Init". An error stops the stage and the game's start.</summary>
    public virtual void StartInit() => StartStage("Init");

    /// <summary>Runs "Main.lua" again and calls the scripts' "Main". An error stops the stage and the game's start.</summary>
    public virtual void StartMain() => StartStage("Main");

    private void StartStage(string function)
    {
        try
        {
            DoFile("Main.lua");
            CallGlobal(function);
        }
        catch (Exception e)
        {
            // Recorded here, where it is known to be a start-up stage; the caller still sees the error.
            RunErrors.Fatal(e);
            throw;
        }
    }

    private void CallGlobal(string name)
    {
        if (lua == null) return;
        using var f = lua.GetFunction(name);
        if (f == null)
        {
            Log.Warning("Lua function " + name + " not exists");
            return;
        }
        f.Call();
    }

    /// <summary>Runs a script file through the loader; the values its chunk returned.</summary>
    public object?[]? DoFile(string filename) => lua?.DoFile(filename);

    /// <summary>
    /// Calls a global script function by its (dotted) name with the first five argument slots, skipping the
    /// absent ones. Nothing when the function does not exist; a script error reaches the caller.
    /// </summary>
    public virtual object?[]? CallFunction(string funcName, object? args1 = null, object? args2 = null, object? args3 = null,
        object? args4 = null, object? args5 = null, object? args6 = null, object? args7 = null, object? args8 = null,
        object? args9 = null, object? args10 = null, object? args11 = null)
    {
        var state = lua;
        if (state == null) return null;
        int count = (args1 != null ? 1 : 0) + (args2 != null ? 1 : 0) + (args3 != null ? 1 : 0) + (args4 != null ? 1 : 0) + (args5 != null ? 1 : 0);
        var args = count == 0 ? Array.Empty<object?>() : new object?[count];
        int i = 0;
        if (args1 != null) args[i++] = args1;
        if (args2 != null) args[i++] = args2;
        if (args3 != null) args[i++] = args3;
        if (args4 != null) args[i++] = args4;
        if (args5 != null) args[i] = args5;
        var result = state.CallFunction(funcName, args);
        if (result == null) Log.Warning("Lua function " + funcName + " not exists");
        return result;
    }

    /// <summary>A full garbage collection of the Lua state.</summary>
    public void LuaGC() => lua?.LuaGC();

    /// <summary>
    /// Stops the pump and closes the state. From a script (directly, or by destroying this manager or
    /// "GameManager") the state is closed once the running call has returned. Closed while the game is
    /// running, the scripts can no longer do anything, so the run ends with an error (exit code 1).
    /// </summary>
    public void Close()
    {
        Application.quitting -= OnQuitting;
        bool early = lua != null && Application.isPlaying && !_quitting;
        if (EngineObject.IsAlive(loop)) EngineObject.DestroyImmediate(loop);
        loop = null;
        if (_quitting && lua != null && _run != null)
        {
            // The run is ending, and the other objects' last hooks (a field ending its edit as it is disabled)
            // may still call the scripts: the run's end disposes the state, after every object is gone.
            lua = null;
            loader = null;
            return;
        }
        if (lua != null)
        {
            _run?.open.Remove(lua);
            lua.Dispose();
        }
        lua = null;
        loader = null;
        if (early)
        {
            RunErrors.ReportHost("the Lua state was closed while the game was running; the run ends");
            Application.Quit(1);
        }
    }

    protected override void OnDestroy() => Close();
}

/// <summary>The run's script settings and the Lua states its managers opened; the run's end closes those still open.</summary>
internal sealed class LuaRun : IDisposable
{
    public double scriptTimeout;
    public readonly List<LuaState> open = new();

    public void Dispose()
    {
        var states = open.ToArray();
        open.Clear();
        foreach (var state in states) state.Dispose();
    }
}
