namespace Vantrel.Lua.Marshalling;

/// <summary>
/// A script passed a value of the wrong kind to a bound member. Thrown by the converters and
/// turned into "bad argument #n to 'member' (... expected, got ...)" where the member is known.
/// </summary>
internal sealed class LuaArgumentError : Exception
{
    public LuaArgumentError(int index, string expected, string got)
        : base("bad argument #" + index + " (" + expected + " expected, got " + got + ")")
    {
        this.index = index;
        this.expected = expected;
        this.got = got;
    }

    public int index { get; }
    public string expected { get; }
    public string got { get; }

    public string Describe(string member) =>
        "bad argument #" + index + " to '" + member + "' (" + expected + " expected, got " + got + ")";
}
