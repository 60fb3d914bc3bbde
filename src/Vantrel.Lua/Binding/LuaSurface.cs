/*
 * Turns a registration callback into plain descriptions that can be listed or looked up by script
 * name or host type. Describe runs the callback on a binder that has no Lua state, then makes
 * three passes over the declarations: run the lazy ones, build one info each, link base classes.
 * The order matters, since a later pass uses what an earlier one filled in. TypeName and Signature
 * are the text formatters, also used by the class builders when they describe members.
 */
using System.Reflection;

namespace Vantrel.Lua.Binding;

/// <summary>
/// The script-visible surface described from a registration list, in registration order: the same
/// declarations the binding builds its script tables from, without a Lua state.
/// </summary>
public sealed class LuaSurface
{
    private readonly Dictionary<string, LuaClassInfo> _byScriptName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, LuaClassInfo> _byType = new();

    private LuaSurface(IReadOnlyList<LuaClassInfo> classes)
    {
        this.classes = classes;
        // On duplicates the first registration wins both lookups, while the class list still holds
        // them all.
        foreach (var c in classes)
        {
            _byScriptName.TryAdd(c.scriptName, c);
            _byType.TryAdd(c.type, c);
        }
    }

    public IReadOnlyList<LuaClassInfo> classes { get; }

    /// <summary>Describes what <paramref name="declare"/> registers.</summary>
    public static LuaSurface Describe(Action<LuaBinder> declare)
    {
        var binder = new LuaBinder(null);
        declare(binder);
        var decls = binder.declarations;
        var infos = new List<LuaClassInfo>(decls.Count);
        var byDecl = new Dictionary<ClassDecl, LuaClassInfo>();
        var declOf = new Dictionary<Type, ClassDecl>();
        foreach (var d in decls)
        {
            // A lazy class has no members until its body runs, and that body may also set the base
            // type used further down. The callback is cleared first so that it cannot run a second
            // time.
            if (d.declare is { } lazyDeclare)
            {
                d.declare = null;
                lazyDeclare();
            }
            // Enumerations and delegates are left out, so they can neither prefix a nested name
            // nor become a base class.
            if (d.kind == ClassKind.Class) declOf.TryAdd(d.type, d);
        }
        foreach (var d in decls)
        {
            var module = d.module?.path ?? "";
            string scriptName = d.name;
            // A nested type is prefixed with its outer class when both are declared in the same
            // module: FrameData inside BaseAnimation becomes "BaseAnimation.FrameData", and in
            // module "Engine" "Engine.BaseAnimation.FrameData". This needs the finished type map,
            // because the outer class may be registered later.
            if (d.type.IsNested && d.type.DeclaringType is { } outer && declOf.TryGetValue(outer, out var o) && o.module == d.module)
                scriptName = o.name + "." + d.name;
            if (module.Length > 0) scriptName = module + "." + scriptName;
            var kind = d.kind switch { ClassKind.Enum => "enum", ClassKind.Delegate => "delegate", _ => "class" };
            var constants = d.constants.Select(c => c.name + " = " + c.value.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
            var info = new LuaClassInfo(module, d.name, scriptName, d.type, kind, d.lazy, d.surface.ToList(), constants);
            byDecl[d] = info;
            infos.Add(info);
        }
        foreach (var d in decls)
        {
            if (d.kind != ClassKind.Class) continue;
            // The walk starts at the explicit base, or else the direct host base, and climbs past
            // undeclared types to the nearest declared one. The test against d itself covers a
            // class named as its own base. When nothing is found, baseClass stays null.
            for (var t = d.baseType ?? d.type.BaseType; t is not null; t = t.BaseType)
            {
                if (declOf.TryGetValue(t, out var b) && b != d)
                {
                    byDecl[d].baseClass = byDecl[b];
                    break;
                }
            }
        }
        return new LuaSurface(infos);
    }

    /// <summary>A class by the name scripts write ("Vantrel.ByteBuffer", "SpriteMovie"), or null.</summary>
    public LuaClassInfo? Find(string scriptName) => _byScriptName.GetValueOrDefault(scriptName);

    /// <summary>The registration of a host type, or null.</summary>
    public LuaClassInfo? Of(Type type) => _byType.GetValueOrDefault(type);

    /// <summary>How the surface names a host type.</summary>
    public static string TypeName(Type t)
    {
        if (t.IsByRef) return TypeName(t.GetElementType()!);
        if (t == typeof(void)) return "void";
        if (t == typeof(double)) return "double";
        if (t == typeof(float)) return "float";
        if (t == typeof(int)) return "int";
        if (t == typeof(long)) return "long";
        if (t == typeof(uint)) return "uint";
        if (t == typeof(ulong)) return "ulong";
        if (t == typeof(short)) return "short";
        if (t == typeof(ushort)) return "ushort";
        if (t == typeof(byte)) return "byte";
        if (t == typeof(sbyte)) return "sbyte";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(char)) return "char";
        if (t == typeof(decimal)) return "decimal";
        if (t == typeof(string)) return "string";
        if (t == typeof(object)) return "object";
        if (t == typeof(LuaFunction)) return "function";
        if (t == typeof(LuaTable)) return "table";
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        // Must come before the generic case, so that a nullable int reads "int?" and not as a
        // generic type.
        if (Nullable.GetUnderlyingType(t) is { } inner) return TypeName(inner) + "?";
        var name = t.Name;
        // A generic parameter also counts as nested in its declaring type. Without the exclusion,
        // naming T would name its owner, which names T again, without end.
        if (t.IsNested && !t.IsGenericParameter) name = TypeName(t.DeclaringType!) + "." + name;
        if (!t.IsGenericType) return name;
        // Reflection names a generic list "List`1"; the part from the backtick on is cut and the
        // arguments are added, giving "List<int>".
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        return name + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeName)) + ">";
    }

    /// <summary>
    /// Formats one overload: an int a, an optional int b and an out string c returning bool give
    /// "(int a, [int b], out string c) -&gt; bool". A null return type, as for constructors, and
    /// void both leave the arrow out.
    /// </summary>
    internal static string Signature(ParameterInfo[] parameters, Type? returnType)
    {
        var args = parameters.Select(p =>
        {
            var text = (p.IsOut ? "out " : p.ParameterType.IsByRef ? "ref " : "") +
                       (ThunkCompiler.IsParams(p) ? "params " : "") + TypeName(p.ParameterType) + " " + p.Name;
            return p.IsOptional ? "[" + text + "]" : text;
        });
        var text = "(" + string.Join(", ", args) + ")";
        return returnType is null || returnType == typeof(void) ? text : text + " -> " + TypeName(returnType);
    }
}
