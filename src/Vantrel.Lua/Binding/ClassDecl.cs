namespace Vantrel.Lua.Binding;

/// <summary>One declared class of a state: what the builder collected, and its script tables once built.</summary>
internal sealed class ClassDecl
{
    public ClassDecl(Type type, string name, LuaModuleBuilder? module, ClassKind kind)
    {
        this.type = type;
        this.name = name;
        this.module = module;
        this.kind = kind;
    }

    public Type type { get; }
    public string name { get; }
    public LuaModuleBuilder? module { get; }
    public ClassKind kind { get; }
    public Type? baseType { get; set; }
    public bool lazy { get; set; }

    /// <summary>For lazy classes: fills the members when the class is first needed.</summary>
    public Action? declare { get; set; }

    public readonly List<(string name, MemberSlot slot, BoundMember member)> members = new();
    public readonly List<(string name, double value)> constants = new();

    // Built state
    public bool built;
    public bool building;
    public int typeId;
    public int recordRef;
    public int metatableRef;
    public int classTableRef;

    public void Add(string memberName, MemberSlot slot, BoundMember member) => members.Add((memberName, slot, member));

    public bool Has(string memberName, MemberSlot slot)
    {
        foreach (var m in members)
            if (m.slot == slot && m.name == memberName) return true;
        return false;
    }
}

internal enum ClassKind
{
    Class,
    Enum,
    Delegate,
}
