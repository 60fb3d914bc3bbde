namespace Vantrel.Lua.Binding;

/// <summary>Where a declared member goes in a class's script tables.</summary>
internal enum MemberSlot
{
    /// <summary>An instance method (or a mixed group): in the class table and the instance method table.</summary>
    Method,
    /// <summary>A static method: in the class table only.</summary>
    StaticMethod,
    Getter,
    Setter,
    StaticGetter,
    StaticSetter,
    /// <summary>Writing raises "read-only".</summary>
    ReadOnly,
    StaticReadOnly,
    /// <summary>Reading raises "write-only".</summary>
    WriteOnly,
    Constructor,
    IndexGetter,
    IndexSetter,
    /// <summary>Collections: the table pairs(c) walks.</summary>
    Snapshot,
    /// <summary>Collections: #c.</summary>
    Length,
}
