namespace Vantrel.Lua.Binding;

/// <summary>
/// The compiled body of one bound member: reads its arguments from the Lua stack of
/// <paramref name="L"/>, calls the host member and pushes the results; returns their count.
/// Errors are thrown as exceptions; the entry point turns them into script errors.
/// </summary>
internal delegate int LuaThunk(LuaState state, IntPtr L);
