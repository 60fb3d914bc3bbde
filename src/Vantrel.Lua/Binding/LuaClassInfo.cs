namespace Vantrel.Lua.Binding;

/// <summary>One script-visible class, enumeration or callback type of the registration list.</summary>
public sealed class LuaClassInfo
{
    internal LuaClassInfo(string module, string name, string scriptName, Type type, string kind, bool lazy,
        IReadOnlyList<LuaMemberInfo> members, IReadOnlyList<string> constants)
    {
        this.module = module;
        this.name = name;
        this.scriptName = scriptName;
        this.type = type;
        this.kind = kind;
        this.lazy = lazy;
        this.members = members;
        this.constants = constants;
    }

    /// <summary>"" for the root module, else the module's global table ("Vantrel", "Engine").</summary>
    public string module { get; }

    public string name { get; }

    /// <summary>How scripts write the class: "Vantrel.ByteBuffer", "SpriteMovie", "BaseAnimation.FrameData".</summary>
    public string scriptName { get; }

    public Type type { get; }

    /// <summary>"class", "enum" or "delegate".</summary>
    public string kind { get; }

    /// <summary>Registered on the first script access to its name.</summary>
    public bool lazy { get; }

    /// <summary>The registered class whose members this one inherits, or null (the root object).</summary>
    public LuaClassInfo? baseClass { get; internal set; }

    public IReadOnlyList<LuaMemberInfo> members { get; }

    /// <summary>Enumeration members, "Name = value".</summary>
    public IReadOnlyList<string> constants { get; }

    public bool constructible => members.Any(m => m.kind == LuaMemberKind.Constructor);

    public LuaMemberInfo? Member(string memberName) => members.FirstOrDefault(m => m.name == memberName);
}
