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

    /// <summary>Collections: the indexer takes any key that is not a member name (dictionaries), not only numbers.</summary>
    public bool anyKey { get; set; }

    /// <summary>Collections: how pairs(c) walks the snapshot, "seq" (0-based positions) or "map" (keys).</summary>
    public string? pairsKind { get; set; }

    /// <summary>For lazy classes: fills the members when the class is first needed.</summary>
    public Action? declare { get; set; }

    public readonly List<(string name, MemberSlot slot, BoundMember member)> members = new();
    public readonly List<(string name, double value)> constants = new();

    /// <summary>What the declarations say scripts see, for descriptions of the surface (see LuaSurface).</summary>
    public readonly List<LuaMemberInfo> surface = new();

    // Built state
    public bool built;
    public bool building;
    public int typeId;
    public int recordRef;
    public int metatableRef;
    public int classTableRef;

    public void Add(string memberName, MemberSlot slot, BoundMember member) => members.Add((memberName, slot, member));

    /// <summary>Records a member for the surface description; a second record of the same value member merges its access.</summary>
    public void Describe(LuaMemberInfo info)
    {
        int i = surface.FindIndex(m => m.name == info.name && m.kind == info.kind && m.isStatic == info.isStatic);
        if (i < 0)
        {
            surface.Add(info);
            return;
        }
        var old = surface[i];
        surface[i] = new LuaMemberInfo(info.name, info.kind, info.isStatic, old.canRead || info.canRead, old.canWrite || info.canWrite,
            old.signatures.Concat(info.signatures).Distinct().ToList(), info.valueType ?? old.valueType);
    }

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
