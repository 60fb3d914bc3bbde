namespace Vantrel.Engine.Assets;

/// <summary>
/// A component of a template node: a type name looked up in the <see cref="ComponentRegistry"/> and the values
/// of its fields, set in order.
/// </summary>
public sealed class TemplateComponent
{
    public TemplateComponent(string type, IEnumerable<TemplateField>? fields = null)
    {
        this.type = string.IsNullOrEmpty(type) ? throw new ArgumentException("a template component needs a type name", nameof(type)) : type;
        if (fields != null) this.fields.AddRange(fields);
    }

    public string type { get; }

    public List<TemplateField> fields { get; } = [];
}
