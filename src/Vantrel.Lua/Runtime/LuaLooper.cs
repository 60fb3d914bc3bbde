using Vantrel.Engine.Loop;
using Vantrel.Engine.Scene;

namespace Vantrel.Lua.Runtime;

/// <summary>
/// The per-frame pump: drives the scripts' "UpdateBeat", "LateUpdateBeat" and "FixedUpdateBeat" with the
/// frame's time steps, and after every frame step releases the references of discarded holders. A script
/// error in any beat stops the pump; <see cref="failed"/> tells the owner, who decides what the run does
/// (with no owner listening, the error is reported to the run's error record).
/// </summary>
[ExecutionOrder(-550)]
public sealed class LuaLooper : Behaviour
{
    private LuaState? _state;
    private FrameLoop? _loop;

    /// <summary>The state it pumps; setting it hands the host's clocks over at once (for "Init").</summary>
    public LuaState? luaState
    {
        get => _state;
        set
        {
            _state = value;
            SyncTime();
        }
    }

    /// <summary>Raised once when a beat failed and the pump stopped.</summary>
    public event Action<Exception>? failed;

    // Scripts read the host's clocks: handed over at the start of every frame (before any hook) and
    // with every beat.
    protected override void OnEnable()
    {
        _loop = FrameLoop.current;
        if (_loop != null) _loop.inputPhase += SyncTime;
    }

    protected override void OnDisable()
    {
        if (_loop != null) _loop.inputPhase -= SyncTime;
        _loop = null;
    }

    private void SyncTime()
    {
        var state = luaState;
        if (state == null || state.isClosed) return;
        Run(() => state.SetTime(Time.deltaTime, Time.unscaledDeltaTime, Time.time, Time.unscaledTime, Time.fixedTime, Time.frameCount));
    }

    protected override void Update()
    {
        var state = luaState;
        if (state == null || state.isClosed) return;
        if (Run(() => state.Update(Time.deltaTime, Time.unscaledDeltaTime, Time.time, Time.unscaledTime, Time.frameCount)) && !state.isClosed) state.Collect();
    }

    protected override void LateUpdate()
    {
        var state = luaState;
        if (state == null || state.isClosed) return;
        Run(state.LateUpdate);
    }

    protected override void FixedUpdate()
    {
        var state = luaState;
        if (state == null || state.isClosed) return;
        Run(() => state.FixedUpdate(Time.fixedDeltaTime, Time.fixedTime, Time.frameCount));
    }

    private bool Run(Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e)
        {
            enabled = false;
            if (failed is { } owner) owner(e);
            else RunErrors.Report(e);
            return false;
        }
    }

    protected override void OnDestroy()
    {
        _state = null;
        failed = null;
    }
}
