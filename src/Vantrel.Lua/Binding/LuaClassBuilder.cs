namespace Vantrel.Lua.Binding;

/// <summary>
/// Declares what scripts see of one host class: methods (all public overloads of each name),
/// properties and fields with their access marks, events, constructors, and the base class
/// whose members a derived object also has.
/// </summary>
public class LuaClassBuilder
{
    private protected readonly ClassDecl _decl;

    internal LuaClassBuilder(ClassDecl decl)
    {
        _decl = decl;
    }

    public Type type => _decl.type;

    /// <summary>The class whose members this one inherits in scripts (default: the nearest declared base type).</summary>
    public LuaClassBuilder Base(Type baseType)
    {
        if (!baseType.IsAssignableFrom(_decl.type)) throw new ArgumentException(_decl.type.Name + " does not derive from " + baseType.Name);
        _decl.baseType = baseType;
        return this;
    }

    /// <summary>Scripts may create instances: Class.New(...) and Class(...).</summary>
    public LuaClassBuilder Constructors()
    {
        MemberResolver.AddConstructors(_decl);
        return this;
    }

    /// <summary>Methods by name, static or instance; overloads are chosen by the Lua types of the arguments.</summary>
    public LuaClassBuilder Methods(params string[] names)
    {
        foreach (var name in names)
            if (!MemberResolver.AddMethods(_decl, name))
                throw new ArgumentException(_decl.type.Name + " has no public method " + name);
        return this;
    }

    /// <summary>Properties, fields or events by name. Writing one not marked writable is a script error.</summary>
    public LuaClassBuilder Members(MemberAccess access, params string[] names)
    {
        foreach (var name in names)
            if (!MemberResolver.AddMember(_decl, name, access))
                throw new ArgumentException(_decl.type.Name + " has no public property, field or event " + name);
        return this;
    }

    /// <summary>Readable and writable members.</summary>
    public LuaClassBuilder Members(params string[] names) => Members(MemberAccess.ReadWrite, names);

    /// <summary>A hand-written static function of the class table (its delegate parameters are read like a method's).</summary>
    public LuaClassBuilder Function(string name, Delegate function)
    {
        _decl.Add(name, MemberSlot.StaticMethod, BoundMember.CreateLazy(_decl.type.Name + "." + name, () => ThunkCompiler.Function(function)));
        var invoke = function.GetType().GetMethod("Invoke")!;
        _decl.Describe(new LuaMemberInfo(name, LuaMemberKind.Function, true, true, false,
            [LuaSurface.Signature(invoke.GetParameters(), invoke.ReturnType)], null));
        return this;
    }

    /// <summary>Index access obj[i] through the class's integer indexer (or the elements of an array type, from 0).</summary>
    public LuaClassBuilder Indexer()
    {
        MemberResolver.AddIndexer(_decl);
        return this;
    }
}
