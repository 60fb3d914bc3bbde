using Vantrel.Lua;

namespace Vantrel.Script;

/// <summary>A field holding a script function or table that the component owns.</summary>
internal static class LuaSlot
{
    /// <summary>Puts <paramref name="value"/> in <paramref name="slot"/>, giving back the reference it replaces.</summary>
    public static void Swap<T>(ref T? slot, T? value) where T : LuaRef
    {
        if (ReferenceEquals(slot, value)) return;
        slot?.Dispose();
        slot = value;
    }
}
