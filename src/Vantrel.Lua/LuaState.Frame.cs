using Vantrel.Lua.Marshalling;
using static Vantrel.Lua.Native.LuaApi;

namespace Vantrel.Lua;

// The frame steps the per-frame pump drives: the beats UpdateBeat, LateUpdateBeat and
// FixedUpdateBeat are script tables the scripts add their handlers to.
public sealed partial class LuaState
{
    /// <summary>Fills Time (deltaTime, unscaledDeltaTime, time, frameCount ...) and calls UpdateBeat.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime) =>
        Step(m_updateRef, "UpdateBeat", 2, deltaTime, unscaledDeltaTime);

    /// <summary>Calls LateUpdateBeat.</summary>
    public void LateUpdate() => Step(m_lateUpdateRef, "LateUpdateBeat", 0, 0, 0);

    /// <summary>Sets Time.fixedDeltaTime and calls FixedUpdateBeat.</summary>
    public void FixedUpdate(float fixedDeltaTime) => Step(m_fixedUpdateRef, "FixedUpdateBeat", 1, fixedDeltaTime, 0);

    private void Step(int stepRef, string beat, int nargs, double a, double b)
    {
        CheckThread();
        var L = m_L;
        int top = BeginCall(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, stepRef);
            PushGlobalField(L, beat);
            if (lua_type(L, -1) != LUA_TTABLE) throw new LuaException("Lua table " + beat + " not exists");
            if (nargs > 0) lua_pushnumber(L, a);
            if (nargs > 1) lua_pushnumber(L, b);
            EndCall(L, top, 1 + nargs, 0);
        }
        finally
        {
            Leave(L, top);
        }
    }
}
