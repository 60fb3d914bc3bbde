using System.Globalization;

namespace Vantrel.Engine.Assets;

/// <summary>
/// A field value stored in an object template, before it is converted to the type of the member it sets.
/// Immutable.
/// </summary>
public sealed class TemplateValue
{
    private static readonly TemplateValue[] s_noItems = [];

    public static readonly TemplateValue Null = new(TemplateValueKind.Null);
    public static readonly TemplateValue True = new(TemplateValueKind.Bool) { boolean = true };
    public static readonly TemplateValue False = new(TemplateValueKind.Bool);

    private TemplateValue(TemplateValueKind kind) => this.kind = kind;

    public TemplateValueKind kind { get; }

    public bool boolean { get; private init; }

    public double number { get; private init; }

    /// <summary>The text of a string value; null otherwise.</summary>
    public string? text { get; private init; }

    /// <summary>The items of a list value; empty otherwise.</summary>
    public IReadOnlyList<TemplateValue> items { get; private init; } = s_noItems;

    /// <summary>The reference of an asset value; null otherwise.</summary>
    public AssetReference? asset { get; private init; }

    /// <summary>The node index of a node value.</summary>
    public int node { get; private init; }

    /// <summary>For a node value: the registered component type wanted on that node, or null to let the member's
    /// type decide.</summary>
    public string? component { get; private init; }

    public static TemplateValue Of(bool value) => value ? True : False;

    public static TemplateValue Of(double value) => new(TemplateValueKind.Number) { number = value };

    public static TemplateValue Of(string? value) => value == null ? Null : new(TemplateValueKind.String) { text = value };

    public static TemplateValue List(IEnumerable<TemplateValue> values) => new(TemplateValueKind.List) { items = values.ToArray() };

    public static TemplateValue Numbers(params double[] values) => List(values.Select(Of));

    public static TemplateValue Asset(AssetReference reference) =>
        new(TemplateValueKind.Asset) { asset = reference ?? throw new ArgumentNullException(nameof(reference)) };

    public static TemplateValue Node(int index, string? component = null) =>
        index >= 0 ? new(TemplateValueKind.Node) { node = index, component = component } : throw new ArgumentOutOfRangeException(nameof(index));

    public override string ToString() => kind switch
    {
        TemplateValueKind.Null => "null",
        TemplateValueKind.Bool => boolean ? "true" : "false",
        TemplateValueKind.Number => number.ToString("R", CultureInfo.InvariantCulture),
        TemplateValueKind.String => "\"" + text + "\"",
        TemplateValueKind.List => "[" + string.Join(", ", items) + "]",
        TemplateValueKind.Asset => "asset " + asset,
        _ => component == null ? $"node {node}" : $"node {node} {component}",
    };
}
