/*
 * Gives LuaClassBuilder a chainable form typed to the host class T and lets a binding attach its
 * own getter and setter delegates. The hiding methods pass their work to the base builder and
 * return the typed one, so a chain keeps access to Getter and Setter. The accessors here write
 * straight to the shared class declaration, both its slots and its descriptive surface. Getter and
 * Setter for one name may come in either order.
 */
namespace Vantrel.Lua.Binding;

/// <summary>The typed builder: everything of <see cref="LuaClassBuilder"/>, plus hand-written accessors.</summary>
public sealed class LuaClassBuilder<T> : LuaClassBuilder
{
    internal LuaClassBuilder(ClassDecl decl) : base(decl)
    {
    }

    public LuaClassBuilder<T> Base<TBase>()
    {
        Base(typeof(TBase));
        return this;
    }

    public new LuaClassBuilder<T> Constructors()
    {
        base.Constructors();
        return this;
    }

    public new LuaClassBuilder<T> Methods(params string[] names)
    {
        base.Methods(names);
        return this;
    }

    public new LuaClassBuilder<T> Members(MemberAccess access, params string[] names)
    {
        base.Members(access, names);
        return this;
    }

    public new LuaClassBuilder<T> Members(params string[] names)
    {
        base.Members(names);
        return this;
    }

    public new LuaClassBuilder<T> Function(string name, Delegate function)
    {
        base.Function(name, function);
        return this;
    }

    public new LuaClassBuilder<T> Indexer()
    {
        base.Indexer();
        return this;
    }

    /// <summary>A hand-written getter for a hot or computed member.</summary>
    public LuaClassBuilder<T> Getter<TValue>(string name, Func<T, TValue> get)
    {
        _decl.Add(name, MemberSlot.Getter, BoundMember.Create(typeof(T).Name + "." + name, ThunkCompiler.GetterLambda(get)));
        // With no setter declared yet, writes are caught by a read-only slot; a later Setter call
        // takes it out again.
        if (!_decl.Has(name, MemberSlot.Setter)) _decl.Add(name, MemberSlot.ReadOnly, Builtins.nilGetter);
        _decl.Describe(new LuaMemberInfo(name, LuaMemberKind.Property, false, true, false, [], LuaSurface.TypeName(typeof(TValue))));
        return this;
    }

    /// <summary>A hand-written setter; the member becomes writable.</summary>
    public LuaClassBuilder<T> Setter<TValue>(string name, Action<T, TValue> set)
    {
        // The read-only mark has to go before the setter is added, or the name would hold both
        // slots after Getter then Setter.
        _decl.members.RemoveAll(m => m.name == name && m.slot == MemberSlot.ReadOnly);
        _decl.Add(name, MemberSlot.Setter, BoundMember.Create(typeof(T).Name + "." + name, ThunkCompiler.SetterLambda(set)));
        _decl.Describe(new LuaMemberInfo(name, LuaMemberKind.Property, false, false, true, [], LuaSurface.TypeName(typeof(TValue))));
        return this;
    }
}
