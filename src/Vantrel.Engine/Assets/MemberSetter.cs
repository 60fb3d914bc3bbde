using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Assets;

/// <summary>One settable member of a registered component type: how to convert a template value to its type,
/// and the compiled assignment.</summary>
internal sealed class MemberSetter(string name, Type memberType, TemplateConverter convert, Action<Component, object?> assign)
{
    public string name { get; } = name;

    public Type memberType { get; } = memberType;

    /// <summary>Converts and assigns; false with the reason when the value does not fit or the setter refused it.</summary>
    public bool TrySet(Component target, TemplateValue value, TemplateScope scope, out string problem)
    {
        if (!convert(value, scope, out var converted, out problem)) return false;
        try
        {
            assign(target, converted);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or IndexOutOfRangeException)
        {
            problem = e.Message;
            return false;
        }
    }
}
