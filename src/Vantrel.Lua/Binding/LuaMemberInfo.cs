namespace Vantrel.Lua.Binding;

/// <summary>
/// One script-visible member as the registration declared it: its kind, static or instance, what scripts may
/// do with it, and its argument types (one signature per overload).
/// </summary>
public sealed class LuaMemberInfo
{
    internal LuaMemberInfo(string name, LuaMemberKind kind, bool isStatic, bool canRead, bool canWrite,
        IReadOnlyList<string> signatures, string? valueType)
    {
        this.name = name;
        this.kind = kind;
        this.isStatic = isStatic;
        this.canRead = canRead;
        this.canWrite = canWrite;
        this.signatures = signatures;
        this.valueType = valueType;
    }

    public string name { get; }
    public LuaMemberKind kind { get; }
    public bool isStatic { get; }
    public bool canRead { get; }
    public bool canWrite { get; }

    /// <summary>Methods, constructors and functions: "(string num, int disp) -> string" per overload.</summary>
    public IReadOnlyList<string> signatures { get; }

    /// <summary>Properties, fields, events and indexers: the value's type.</summary>
    public string? valueType { get; }

    /// <summary>"rw", "r" or "w" for values; "" for methods.</summary>
    public string access => kind is LuaMemberKind.Method or LuaMemberKind.Constructor or LuaMemberKind.Function
        ? ""
        : (canRead ? "r" : "") + (canWrite ? "w" : "");
}
