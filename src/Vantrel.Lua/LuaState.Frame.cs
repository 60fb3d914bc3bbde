using Vantrel.Lua.Marshalling;
using static Vantrel.Lua.Native.LuaApi;

namespace Vantrel.Lua;

// The frame steps the per-frame pump drives: the beats UpdateBeat, LateUpdateBeat and
// FixedUpdateBeat are script tables the scripts add their handlers to.
public sealed partial class LuaState
{
    private int _setTimeRef;

    /// <summary>Fills Time (deltaTime, unscaledDeltaTime; time and frameCount counted here) and calls UpdateBeat.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime) =>
        Step(_updateRef, "UpdateBeat", 2, deltaTime, unscaledDeltaTime, 0, 0, 0);

    /// <summary>Fills Time with the host's clocks of this frame and calls UpdateBeat.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime, double time, double unscaledTime, int frameCount) =>
        Step(_updateRef, "UpdateBeat", 5, deltaTime, unscaledDeltaTime, time, unscaledTime, frameCount);

    /// <summary>Calls LateUpdateBeat.</summary>
    public void LateUpdate() => Step(_lateUpdateRef, "LateUpdateBeat", 0, 0, 0, 0, 0, 0);

    /// <summary>Sets Time.fixedDeltaTime (fixedTime counted here) and calls FixedUpdateBeat.</summary>
    public void FixedUpdate(float fixedDeltaTime) => Step(_fixedUpdateRef, "FixedUpdateBeat", 1, fixedDeltaTime, 0, 0, 0, 0);

    /// <summary>Sets Time from the host's fixed step (time and deltaTime are the step's while the beat runs) and calls FixedUpdateBeat.</summary>
    public void FixedUpdate(float fixedDeltaTime, double fixedTime, int frameCount) =>
        Step(_fixedUpdateRef, "FixedUpdateBeat", 3, fixedDeltaTime, fixedTime, frameCount, 0, 0);

    /// <summary>Fills Time with the host's clocks without running a beat (before the first step, at the start of a frame).</summary>
    public void SetTime(float deltaTime, float unscaledDeltaTime, double time, double unscaledTime, double fixedTime, int frameCount)
    {
        CheckThread();
        if (_setTimeRef == 0) _setTimeRef = CoreRef("settime");
        var L = _L;
        int top = PushHandler(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _setTimeRef);
            lua_pushnumber(L, deltaTime);
            lua_pushnumber(L, unscaledDeltaTime);
            lua_pushnumber(L, time);
            lua_pushnumber(L, unscaledTime);
            lua_pushnumber(L, fixedTime);
            lua_pushnumber(L, frameCount);
            EndCall(L, top, 6, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private void Step(int stepRef, string beat, int nargs, double a, double b, double c, double d, double e)
    {
        CheckThread();
        var L = _L;
        int top = PushHandler(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, stepRef);
            PushGlobalField(L, beat);
            if (lua_type(L, -1) != LUA_TTABLE) throw new LuaException("Lua table " + beat + " not exists");
            if (nargs > 0) lua_pushnumber(L, a);
            if (nargs > 1) lua_pushnumber(L, b);
            if (nargs > 2) lua_pushnumber(L, c);
            if (nargs > 3) lua_pushnumber(L, d);
            if (nargs > 4) lua_pushnumber(L, e);
            EndCall(L, top, 1 + nargs, 0);
        }
        finally
        {
            Leave(L, top);
        }
    }
}
