namespace Vantrel.Lua.Marshalling;

/// <summary>An error the binding itself raises in a script (destroyed receiver, no matching overload).</summary>
internal sealed class LuaScriptError : Exception
{
    public LuaScriptError(string message) : base(message)
    {
    }
}
