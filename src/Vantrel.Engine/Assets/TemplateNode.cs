using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Assets;

/// <summary>
/// One scene object of a template: name, tag, layer, active flag, local placement, the kind of its transform
/// with that transform's own fields (a rect transform's anchors and size, for example), its components and its
/// children. Treat as read-only once the template is in use.
/// </summary>
public sealed class TemplateNode
{
    public const string PlainTransform = "Transform";

    public TemplateNode(string name) => this.name = name ?? "";

    public string name { get; set; }

    public string tag { get; set; } = "Untagged";

    public int layer { get; set; }

    public bool active { get; set; } = true;

    public Vector3 localPosition { get; set; }

    public Quaternion localRotation { get; set; } = Quaternion.identity;

    public Vector3 localScale { get; set; } = Vector3.one;

    /// <summary>The registered transform type ("Transform", or for example "RectTransform"). When that type is
    /// not registered the object gets a plain transform and the fields stay here for whoever needs them.</summary>
    public string transformType { get; set; } = PlainTransform;

    /// <summary>Fields of the transform beyond the local placement, set after it.</summary>
    public List<TemplateField> transformFields { get; } = [];

    public List<TemplateComponent> components { get; } = [];

    public List<TemplateNode> children { get; } = [];

    /// <summary>The value of a transform field, or null.</summary>
    public TemplateValue? GetTransformField(string fieldName) =>
        transformFields.FirstOrDefault(f => string.Equals(f.name, fieldName, StringComparison.OrdinalIgnoreCase))?.value;

    /// <summary>This node and every node below it, depth first (the order node references count in).</summary>
    /// <exception cref="InvalidOperationException">A node appears twice (the tree was built with a cycle or a shared node).</exception>
    public IEnumerable<TemplateNode> DepthFirst()
    {
        var seen = new HashSet<TemplateNode>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<TemplateNode>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            if (!seen.Add(n)) throw new InvalidOperationException($"template node {n.name} appears twice in its tree");
            yield return n;
            for (int i = n.children.Count - 1; i >= 0; i--) stack.Push(n.children[i]);
        }
    }
}
