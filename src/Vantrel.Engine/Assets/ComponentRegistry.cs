using System.Linq.Expressions;
using System.Reflection;
using Vantrel.Engine.Physics2D;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Assets;

/// <summary>
/// The allow-list of component types object templates may create, by name. Each registration builds its
/// factory and member setters once; instantiating a template only looks them up. The engine registers its own
/// component types here; the host adds its classes at start-up, before any template loads. A template naming
/// a type that is not registered gets that component skipped with a warning. Main thread.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, ComponentType> s_types = new(StringComparer.Ordinal);
    static ComponentRegistry() => RegisterEngineTypes();

    /// <summary>
    /// Allows templates to create <typeparamref name="T"/> under <paramref name="typeName"/> (the class name when
    /// null). <paramref name="members"/> names what templates may set; none means every public instance field and
    /// property with a public setter whose type templates can express (names and tags are the node's, never a
    /// component's). Registering the same type again replaces its entry.
    /// </summary>
    /// <exception cref="ArgumentException">The name is taken by another type, or a named member cannot be set
    /// from a template.</exception>
    public static ComponentType Register<T>(string? typeName = null, params string[] members) where T : Component, new() =>
        Register(typeName ?? typeof(T).Name, typeof(T), static () => new T(), members);

    /// <summary>As <see cref="Register{T}(string?, string[])"/>, with a factory of the caller's.</summary>
    public static ComponentType Register<T>(string typeName, Func<T> factory, params string[] members) where T : Component
    {
        ArgumentNullException.ThrowIfNull(factory);
        return Register(typeName, typeof(T), factory, members);
    }

    /// <summary>
    /// As <see cref="Register{T}(string?, string[])"/> under the class name, unless that name already stands for
    /// <typeparamref name="T"/> (a host that sets up its list again keeps the entries it made).
    /// </summary>
    /// <exception cref="ArgumentException">As for <see cref="Register{T}(string?, string[])"/>.</exception>
    public static ComponentType Allow<T>(params string[] members) where T : Component, new() =>
        Find(typeof(T).Name) is { } known && known.type == typeof(T) ? known : Register<T>(null, members);

    /// <summary>The registered type of that name, or null.</summary>
    public static ComponentType? Find(string typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        lock (s_lock) return s_types.GetValueOrDefault(typeName);
    }

    public static bool IsRegistered(string typeName) => Find(typeName) != null;

    /// <summary>Every registered name, sorted.</summary>
    public static string[] GetRegisteredNames()
    {
        lock (s_lock) return s_types.Keys.Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>Removes a registration (tests; a host that withdraws a type).</summary>
    public static bool Unregister(string typeName)
    {
        lock (s_lock) return s_types.Remove(typeName);
    }

    private static void RegisterEngineTypes()
    {
        // Transforms take only their placement; the hierarchy is the template's.
        Register<Transform>(null, "localPosition", "localRotation", "localScale", "localEulerAngles");
        Register<SpriteRenderer>();
        Register<MeshFilter>(null, "sharedMesh");
        Register<MeshRenderer>();
        Register<Camera>();
        Register<BoxCollider2D>();
        Register<CircleCollider2D>();
        Register<Rigidbody2D>();
        Register<Audio.AudioSource>(null, "clip", "volume", "mute", "pitch", "loop", "streaming");
        Ui.UiComponents.Register();
    }

    private static ComponentType Register(string typeName, Type type, Func<Component> factory, string[] members)
    {
        if (string.IsNullOrEmpty(typeName)) throw new ArgumentException("a component type needs a name", nameof(typeName));
        if (type.IsAbstract) throw new ArgumentException($"{type.Name} is abstract", nameof(type));
        var setters = new Dictionary<string, MemberSetter>(StringComparer.OrdinalIgnoreCase);
        if (members is { Length: > 0 })
        {
            foreach (var m in members)
            {
                var setter = MakeSetter(type, FindMember(type, m) ?? throw new ArgumentException($"{type.Name} has no public settable member {m}", nameof(members)))
                    ?? throw new ArgumentException($"{type.Name}.{m} is of a type templates cannot set", nameof(members));
                setters[setter.name] = setter;
            }
        }
        else
        {
            foreach (var m in EligibleMembers(type))
                if (MakeSetter(type, m) is { } setter) setters.TryAdd(setter.name, setter);
        }
        var entry = new ComponentType(typeName, type, factory, setters);
        lock (s_lock)
        {
            if (s_types.TryGetValue(typeName, out var old) && old.type != type)
                throw new ArgumentException($"the component name {typeName} is already registered for {old.type.FullName}", nameof(typeName));
            s_types[typeName] = entry;
        }
        return entry;
    }

    private static MemberInfo? FindMember(Type type, string name) =>
        EligibleMembers(type, includeBase: true).FirstOrDefault(m => m.Name == name)
        ?? EligibleMembers(type, includeBase: true).FirstOrDefault(m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Public instance fields and properties with a public setter, most derived first, leaving out what
    /// every engine object or component has (name, tag).</summary>
    private static IEnumerable<MemberInfo> EligibleMembers(Type type, bool includeBase = false)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        foreach (var p in type.GetProperties(flags))
        {
            if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true } set || IsInitOnly(set)) continue;
            if (!includeBase && IsCommon(p.DeclaringType)) continue;
            yield return p;
        }
        foreach (var f in type.GetFields(flags))
        {
            if (f.IsInitOnly || f.IsLiteral) continue;
            if (!includeBase && IsCommon(f.DeclaringType)) continue;
            yield return f;
        }
    }

    private static bool IsCommon(Type? declaring) => declaring == typeof(EngineObject) || declaring == typeof(Component);

    private static bool IsInitOnly(MethodInfo set) =>
        set.ReturnParameter.GetRequiredCustomModifiers().Any(m => m.FullName == "System.Runtime.CompilerServices.IsExternalInit");

    private static MemberSetter? MakeSetter(Type type, MemberInfo member)
    {
        var memberType = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        var convert = TemplateConverters.For(memberType);
        if (convert == null) return null;
        var target = Expression.Parameter(typeof(Component), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var access = member is PropertyInfo prop
            ? Expression.Property(Expression.Convert(target, type), prop)
            : Expression.Field(Expression.Convert(target, type), (FieldInfo)member);
        var assign = Expression.Lambda<Action<Component, object?>>(Expression.Assign(access, Expression.Convert(value, memberType)), target, value).Compile();
        return new MemberSetter(member.Name, memberType, convert, assign);
    }
}
