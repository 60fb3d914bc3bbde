namespace Vantrel.Lua.Binding;

/// <summary>Declares the classes, enumerations, callback types and functions of one script module.</summary>
public sealed class LuaModuleBuilder
{
    private readonly LuaBinder _binder;

    internal LuaModuleBuilder(LuaBinder binder, string path, int index)
    {
        _binder = binder;
        this.path = path;
        this.index = index;
    }

    /// <summary>"" for the globals, else the dotted global table name.</summary>
    public string path { get; }

    internal int index { get; }

    internal readonly List<(string name, BoundMember member)> functions = new();
    internal readonly List<string> lazyNames = new();

    /// <summary>A class; its script name defaults to the type's name.</summary>
    public LuaClassBuilder<T> Class<T>(string? name = null)
    {
        var decl = new ClassDecl(typeof(T), name ?? typeof(T).Name, this, ClassKind.Class);
        _binder.Declare(decl);
        return new LuaClassBuilder<T>(decl);
    }

    /// <summary>A class given by its type (static classes, which cannot be type arguments).</summary>
    public LuaClassBuilder Class(Type type, string? name = null)
    {
        var decl = new ClassDecl(type, name ?? type.Name, this, ClassKind.Class);
        _binder.Declare(decl);
        return new LuaClassBuilder(decl);
    }

    /// <summary>A class registered on first use, given by its type.</summary>
    public LuaModuleBuilder Lazy(Type type, Action<LuaClassBuilder> declare, string? name = null)
    {
        var decl = new ClassDecl(type, name ?? type.Name, this, ClassKind.Class) { lazy = true };
        decl.declare = () => declare(new LuaClassBuilder(decl));
        _binder.Declare(decl);
        lazyNames.Add(decl.name);
        return this;
    }

    /// <summary>A class registered on first use: the first script read of its name (or the first push of one of its objects) builds it.</summary>
    public LuaModuleBuilder Lazy<T>(Action<LuaClassBuilder<T>> declare, string? name = null)
    {
        var decl = new ClassDecl(typeof(T), name ?? typeof(T).Name, this, ClassKind.Class) { lazy = true };
        decl.declare = () => declare(new LuaClassBuilder<T>(decl));
        _binder.Declare(decl);
        lazyNames.Add(decl.name);
        return this;
    }

    /// <summary>An enumeration: a table of its members' numbers.</summary>
    public LuaModuleBuilder Enum<TEnum>(string? name = null) where TEnum : struct, System.Enum
    {
        var decl = new ClassDecl(typeof(TEnum), name ?? typeof(TEnum).Name, this, ClassKind.Enum);
        foreach (var value in System.Enum.GetValues<TEnum>())
            decl.constants.Add((value.ToString(), Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture)));
        _binder.Declare(decl);
        return this;
    }

    /// <summary>A callback type: scripts pass functions where it is expected, and Type(func) makes one explicitly.</summary>
    public LuaModuleBuilder Delegate<TDelegate>(string? name = null) where TDelegate : System.Delegate
    {
        var decl = new ClassDecl(typeof(TDelegate), name ?? typeof(TDelegate).Name, this, ClassKind.Delegate);
        MemberResolver.AddDelegateConstructor(decl);
        _binder.Declare(decl);
        return this;
    }

    /// <summary>A function of the module, written by hand as a delegate.</summary>
    public LuaModuleBuilder Function(string name, System.Delegate function)
    {
        functions.Add((name, BoundMember.CreateLazy(path.Length == 0 ? name : path + "." + name, () => ThunkCompiler.Function(function))));
        return this;
    }
}
