using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Assets;

/// <summary>
/// A component type that templates may create: its name, a factory, and setters for the members templates may
/// set, each built once when the type is registered (compiled delegates, no reflection while instantiating).
/// </summary>
public sealed class ComponentType
{
    private readonly Func<Component> _factory;
    private readonly Dictionary<string, MemberSetter> _members;

    internal ComponentType(string name, Type type, Func<Component> factory, Dictionary<string, MemberSetter> members)
    {
        this.name = name;
        this.type = type;
        _factory = factory;
        _members = members;
    }

    /// <summary>The name templates use.</summary>
    public string name { get; }

    public Type type { get; }

    /// <summary>True for a transform kind (a scene object's transform is made from it instead of being added).</summary>
    public bool isTransform => typeof(Transform).IsAssignableFrom(type);

    /// <summary>The members templates may set, in registration order.</summary>
    public IReadOnlyCollection<string> memberNames => _members.Keys;

    public bool HasMember(string memberName) => _members.ContainsKey(memberName);

    /// <summary>A new, unattached instance.</summary>
    public Component Create() => _factory();

    internal MemberSetter? FindMember(string memberName) => _members.GetValueOrDefault(memberName);

    public override string ToString() => name;
}
