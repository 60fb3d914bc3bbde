/*
 * Finds public members by reflection and records each in a ClassDecl twice: as slots holding bound
 * members, from which scripts are served, and as a LuaMemberInfo for the described surface. Bound
 * members come from BoundMember.Get with a key of type, kind letter and name, plus a factory that
 * builds the thunk through ThunkCompiler or OverloadSet. AddMethods and AddMember return false for
 * a name they cannot resolve, which the builder turns into an exception, while AddConstructors and
 * AddIndexer throw themselves. AddMember tries property, field and event in that order and then
 * falls back to AddMethods.
 */
using System.Reflection;
using Vantrel.Lua.Marshalling;

namespace Vantrel.Lua.Binding;

/// <summary>
/// Turns declared member names into bound members. Reflection happens here, at registration;
/// the members' thunks are compiled on their first call and shared by every state.
/// </summary>
internal static class MemberResolver
{
    /// <summary>
    /// FlattenHierarchy adds the public static members of base classes, which reflection otherwise
    /// omits for a derived type.
    /// </summary>
    private const BindingFlags All = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>
    /// The kind letter keeps members of one name apart, such as getter "G" and setter "S". The
    /// assembly-qualified name does the same for equally named types of different assemblies.
    /// </summary>
    internal static string Key(Type t, string kind, string name) => (t.AssemblyQualifiedName ?? t.FullName ?? t.Name) + "|" + kind + "|" + name;

    private static string Qualified(Type t, string name) => t.Name + "." + name;

    /// <summary>
    /// Counts the type and its bases: 0 for null, 1 for object, 2 for a class directly below it.
    /// Sorting by it in descending order puts the most derived declaration first.
    /// </summary>
    private static int Depth(Type? t)
    {
        int d = 0;
        for (; t is not null; t = t.BaseType) d++;
        return d;
    }

    /// <summary>The public, callable overloads of a method name; a method hidden or overridden in a derived class counts once.</summary>
    internal static List<MethodInfo> Methods(Type type, string name) =>
        type.GetMethods(All)
            // A static class has no instances: object's instance methods (GetType, Equals) are not its members.
            .Where(m => m.Name == name && !m.IsGenericMethodDefinition && !m.IsSpecialName && (m.IsStatic || !(type.IsAbstract && type.IsSealed)) &&
                        !m.GetParameters().Any(p => p.ParameterType.IsPointer || (p.ParameterType.IsByRef && p.ParameterType.GetElementType()!.IsPointer)))
            .GroupBy(m => (m.IsStatic, string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName))))
            .Select(g => g.OrderByDescending(m => Depth(m.DeclaringType)).First())
            .ToList();

    /// <summary>
    /// Returns false and leaves the declaration untouched when no usable overload exists. A single
    /// overload gets a direct thunk, several share one OverloadSet under the same key.
    /// </summary>
    internal static bool AddMethods(ClassDecl d, string name)
    {
        var methods = Methods(d.type, name);
        if (methods.Count == 0) return false;
        var qualified = Qualified(d.type, name);
        var type = d.type;
        BoundMember member = methods.Count == 1
            ? BoundMember.Get(Key(type, "M", name), qualified, () => ThunkCompiler.Method(methods[0], type))
            : BoundMember.Get(Key(type, "M", name), qualified, () => OverloadSet.ForMethods(qualified, methods, type));
        // Static and instance overloads of one name form a single member. One instance overload is
        // enough to place it in the instance slot, and the description calls it static only when
        // every overload is.
        d.Add(name, methods.Any(m => !m.IsStatic) ? MemberSlot.Method : MemberSlot.StaticMethod, member);
        d.Describe(new LuaMemberInfo(name, LuaMemberKind.Method, methods.All(m => m.IsStatic), true, false,
            methods.Select(m => LuaSurface.Signature(m.GetParameters(), m.ReturnType)).ToList(), null));
        return true;
    }

    internal static bool AddMember(ClassDecl d, string name, MemberAccess access)
    {
        var type = d.type;
        var qualified = Qualified(type, name);
        // A property hidden with "new" in a derived class can be returned more than once, so the
        // deepest declaration is taken. Indexers are left out here and handled by AddIndexer.
        var property = type.GetProperties(All)
            .Where(p => p.Name == name && p.GetIndexParameters().Length == 0)
            .OrderByDescending(p => Depth(p.DeclaringType))
            .FirstOrDefault();
        if (property is not null)
        {
            var getter = property.GetMethod is { IsPublic: true } ? property.GetMethod : null;
            var setter = property.SetMethod is { IsPublic: true } ? property.SetMethod : null;
            bool isStatic = (getter ?? setter ?? property.GetMethod ?? property.SetMethod)!.IsStatic;
            // The requested access is narrowed to the public accessors. ReadWrite on a property
            // with a private setter gives a read-only member, not an error.
            bool read = getter is not null && access.HasFlag(MemberAccess.Read);
            bool write = setter is not null && access.HasFlag(MemberAccess.Write);
            AddAccessors(d, name, qualified, property, isStatic, read, write);
            d.Describe(new LuaMemberInfo(name, LuaMemberKind.Property, isStatic, read, write, [], LuaSurface.TypeName(property.PropertyType)));
            return true;
        }
        var field = type.GetField(name, All);
        if (field is not null)
        {
            // Constants and readonly fields stay unwritable whatever access was requested.
            bool writable = !field.IsInitOnly && !field.IsLiteral;
            bool read = access.HasFlag(MemberAccess.Read);
            bool write = writable && access.HasFlag(MemberAccess.Write);
            AddAccessors(d, name, qualified, field, field.IsStatic, read, write);
            d.Describe(new LuaMemberInfo(name, LuaMemberKind.Field, field.IsStatic, read, write, [], LuaSurface.TypeName(field.FieldType)));
            return true;
        }
        var ev = type.GetEvent(name, All);
        // Assigning a handler is all a script can do with an event, so Write must be requested.
        // Without it the name goes on to the method lookup.
        if (ev is not null && access.HasFlag(MemberAccess.Write))
        {
            bool isStatic = ev.AddMethod!.IsStatic;
            d.Add(name, isStatic ? MemberSlot.StaticSetter : MemberSlot.Setter,
                BoundMember.Get(Key(type, "E", name), qualified, () => ThunkCompiler.EventSetter(ev, type)));
            // An event has no value to read: reading it gives nil.
            d.Add(name, isStatic ? MemberSlot.StaticGetter : MemberSlot.Getter, Builtins.nilGetter);
            d.Describe(new LuaMemberInfo(name, LuaMemberKind.Event, isStatic, false, true, [], LuaSurface.TypeName(ev.EventHandlerType!)));
            return true;
        }
        // Listed with the members but really a method.
        return AddMethods(d, name);
    }

    /// <summary>
    /// Fills the slots for both directions, so a refused one is recorded too. An instance member
    /// with Read alone gets Getter and ReadOnly; with Write alone it gets WriteOnly and Setter. A
    /// static member that cannot be read gets no matching mark.
    /// </summary>
    private static void AddAccessors(ClassDecl d, string name, string qualified, MemberInfo member, bool isStatic, bool read, bool write)
    {
        var type = d.type;
        if (read)
            d.Add(name, isStatic ? MemberSlot.StaticGetter : MemberSlot.Getter,
                BoundMember.Get(Key(type, "G", name), qualified, () => ThunkCompiler.Getter(member, type)));
        else if (!isStatic)
            d.Add(name, MemberSlot.WriteOnly, Builtins.nilGetter);
        if (write)
            d.Add(name, isStatic ? MemberSlot.StaticSetter : MemberSlot.Setter,
                BoundMember.Get(Key(type, "S", name), qualified, () => ThunkCompiler.Setter(member, type)));
        else
            d.Add(name, isStatic ? MemberSlot.StaticReadOnly : MemberSlot.ReadOnly, Builtins.nilGetter);
    }

    internal static void AddConstructors(ClassDecl d)
    {
        var type = d.type;
        // Static classes are refused here as well, since reflection reports them as abstract.
        if (type.IsAbstract) throw new ArgumentException(type.Name + " is abstract and cannot be constructed from scripts");
        var ctors = type.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
            .Where(c => !c.GetParameters().Any(p => p.ParameterType.IsPointer || p.ParameterType.IsByRef))
            .ToList();
        var qualified = Qualified(type, "New");
        BoundMember member;
        if (ctors.Count == 0)
        {
            if (!type.IsValueType) throw new ArgumentException(type.Name + " has no public constructor");
            // Reflection does not list the implicit parameterless constructor of a struct, so null
            // is passed to ask for the default value.
            member = BoundMember.Get(Key(type, "C", ""), qualified, () => ThunkCompiler.Constructor(null, type));
        }
        else if (ctors.Count == 1 && !type.IsValueType)
        {
            member = BoundMember.Get(Key(type, "C", ""), qualified, () => ThunkCompiler.Constructor(ctors[0], type));
        }
        else
        {
            // A struct can be created without arguments even if it declares no such constructor.
            // With only (int x, int y) declared, an empty Lua stack takes the default path and
            // other calls go to the overloads.
            if (type.IsValueType && !ctors.Any(c => c.GetParameters().Length == 0))
                member = BoundMember.Get(Key(type, "C", ""), qualified, () =>
                {
                    var withArgs = OverloadSet.ForConstructors(qualified, ctors, type);
                    var empty = ThunkCompiler.Constructor(null, type);
                    return (s, L) => Native.LuaApi.lua_gettop(L) == 0 ? empty(s, L) : withArgs(s, L);
                });
            else
                member = BoundMember.Get(Key(type, "C", ""), qualified, () => OverloadSet.ForConstructors(qualified, ctors, type));
        }
        d.Add("New", MemberSlot.Constructor, member);
        var signatures = ctors.Select(c => LuaSurface.Signature(c.GetParameters(), null)).ToList();
        // Lists the implicit empty form too, so a struct with only (int x) shows "()" and then
        // "(int x)".
        if (signatures.Count == 0 || (type.IsValueType && !signatures.Contains("()"))) signatures.Insert(0, "()");
        d.Describe(new LuaMemberInfo("New", LuaMemberKind.Constructor, true, true, false, signatures, null));
    }

    internal static void AddDelegateConstructor(ClassDecl d)
    {
        var type = d.type;
        // The delegate type is known only at run time, so the generic method is closed over it by
        // reflection. NewDelegate must keep the parameters and return type of LuaThunk, or
        // CreateDelegate throws.
        var make = typeof(MemberResolver).GetMethod(nameof(NewDelegate), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(type);
        var thunk = (LuaThunk)Delegate.CreateDelegate(typeof(LuaThunk), make);
        d.Add("New", MemberSlot.Constructor, BoundMember.Get(Key(type, "D", ""), Qualified(type, "New"), () => thunk));
        // Invoke carries the callback's parameters and result, so Func<int, bool> is described as
        // "(function (int arg) -> bool)".
        var invoke = type.GetMethod("Invoke")!;
        d.Describe(new LuaMemberInfo("New", LuaMemberKind.Constructor, true, true, false,
            ["(function " + LuaSurface.Signature(invoke.GetParameters(), invoke.ReturnType) + ")"], null));
    }

    /// <summary>Class(func) for a callback type: the delegate itself, as a host object.</summary>
    private static int NewDelegate<TDelegate>(LuaState s, IntPtr L) where TDelegate : Delegate
    {
        // Reads the script's function from stack position 1; the returned 1 is the number of
        // results pushed.
        var d = LuaMarshal.CheckDelegate<TDelegate>(s, L, 1);
        s.PushObject(L, d);
        return 1;
    }

    internal static void AddIndexer(ClassDecl d)
    {
        var type = d.type;
        // Arrays have no indexer property, so item stays null for them and the thunk compiler
        // receives the type alone. For other types the first indexer with a single int or long
        // parameter is used.
        var item = type.IsArray ? null : type.GetProperties(All).FirstOrDefault(p =>
            p.GetIndexParameters() is { Length: 1 } ps && (ps[0].ParameterType == typeof(int) || ps[0].ParameterType == typeof(long)));
        if (!type.IsArray && item is null) throw new ArgumentException(type.Name + " has no integer indexer");
        // Testing IsArray first keeps item from being dereferenced when it is null. Getter and
        // setter share the name "[]" but have separate slots and keys, and each is added only if
        // its accessor is public.
        if (type.IsArray || item!.GetMethod is { IsPublic: true })
            d.Add("[]", MemberSlot.IndexGetter, BoundMember.Get(Key(type, "I", ""), Qualified(type, "[]"), () => ThunkCompiler.IndexGetter(type, item)));
        if (type.IsArray || item!.SetMethod is { IsPublic: true })
            d.Add("[]", MemberSlot.IndexSetter, BoundMember.Get(Key(type, "J", ""), Qualified(type, "[]"), () => ThunkCompiler.IndexSetter(type, item)));
        d.Describe(new LuaMemberInfo("[]", LuaMemberKind.Indexer, false, type.IsArray || item!.GetMethod is { IsPublic: true },
            type.IsArray || item!.SetMethod is { IsPublic: true }, [], LuaSurface.TypeName(type.IsArray ? type.GetElementType()! : item!.PropertyType)));
    }
}
