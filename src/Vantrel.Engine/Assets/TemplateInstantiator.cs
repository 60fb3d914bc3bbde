/*
 * Builds an instance in passes over one flattened node list, where the same index stands for a
 * node, its object, its transform type and its parent. Run creates and links the objects, places
 * the root, adds the components, and only then sets fields, because a field may refer to any node
 * or component of the tree. CreateObject chooses the transform and SetFields applies values
 * through the registered member setters. Unknown types and values that do not fit are skipped with
 * a warning kept once per template, so the rest of the instance is still made.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Assets;

/// <summary>
/// Makes the scene objects of a template. The whole tree is built under an inactive root, so no component's
/// creation hook runs before every object, component and field is in place; then the active flags are applied
/// and the root is activated (if the template's root is active), which runs the hooks parents first.
/// </summary>
internal static class TemplateInstantiator
{
    public static SceneObject Run(ObjectTemplate template, Scene.Scene scene, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        // The loops below need the root at index 0 and each parent ahead of its children, since a
        // child is attached to an object already made.
        var nodes = template.root.DepthFirst().ToArray();
        var objects = new SceneObject[nodes.Length];
        var transformTypes = new ComponentType[nodes.Length];
        var parents = new int[nodes.Length];
        // Runs before the first object is created, so a malformed tree throws without leaving
        // anything in the scene.
        IndexParents(template.root, nodes, parents);
        // The scope gets the array while it is still empty; node references are looked up only
        // during the field passes, when it is full.
        var scope = new TemplateScope(template, objects);

        for (int i = 0; i < nodes.Length; i++)
        {
            var node = nodes[i];
            var (o, transformType) = CreateObject(template, scene, node, i == 0 ? template.name : node.name);
            transformTypes[i] = transformType;
            objects[i] = o;
            if (i == 0) o.SetActive(false);
            else o.transform.SetParent(objects[parents[i]].transform, false);
            o.tag = string.IsNullOrEmpty(node.tag) ? "Untagged" : node.tag;
            // A layer outside 0 to 31 is not clamped: the object keeps the layer it was created
            // with.
            if (node.layer is >= 0 and < 32) o.layer = node.layer;
            else template.WarnOnce("layer:" + i, $"template {template.name}: node {node.name} has layer {node.layer}, outside 0 to 31");
            var t = o.transform;
            t.localPosition = node.localPosition;
            t.localRotation = node.localRotation;
            t.localScale = node.localScale;
        }

        var root = objects[0].transform;
        if (parent != null) root.SetParent(parent, false);
        // Comes after the parent is attached and the stored local values are set, so a world
        // position or rotation given by the caller overrides those of the root.
        if (position is { } p) root.position = p;
        if (rotation is { } r) root.rotation = r;

        // Components first, all of them, so node references in fields find any component of the tree.
        var made = new List<(Component component, TemplateComponent data, ComponentType type)>();
        for (int i = 0; i < nodes.Length; i++)
        {
            foreach (var c in nodes[i].components)
            {
                var type = ComponentRegistry.Find(c.type);
                if (type == null || type.isTransform)
                {
                    template.WarnOnce("type:" + c.type, type == null
                        ? $"template {template.name}: component type {c.type} is not registered; skipped"
                        : $"template {template.name}: {c.type} is a transform, not a component; skipped");
                    continue;
                }
                // Each component is remembered with its data and type, so the later field pass
                // skips the rejected ones and keeps the order of the nodes.
                var component = type.Create();
                objects[i].AddComponent(component);
                made.Add((component, c, type));
            }
        }

        for (int i = 0; i < nodes.Length; i++)
        {
            var node = nodes[i];
            // Fields of a transform type that is not registered stay in the data; the plain transform has none of them.
            if (node.transformFields.Count == 0 || transformTypes[i].name != (string.IsNullOrEmpty(node.transformType) ? TemplateNode.PlainTransform : node.transformType)) continue;
            SetFields(template, scope, objects[i].transform, transformTypes[i], node.transformFields, node.name);
        }
        foreach (var (component, data, type) in made)
            SetFields(template, scope, component, type, data.fields, component.sceneObject.name);

        // Starts at 1 because the root's flag must come last. Children are switched off while the
        // root is still inactive, so activating it does not wake them first. With an inactive
        // template root, the caller gets an inactive instance.
        for (int i = 1; i < nodes.Length; i++)
            if (!nodes[i].active) objects[i].SetActive(false);
        if (template.root.active) objects[0].SetActive(true);
        return objects[0];
    }

    /// <summary>
    /// Returns the type actually used along with the object, which lets Run tell a fallback to the
    /// plain transform from the type asked for. The plain transform must itself be registered.
    /// </summary>
    private static (SceneObject, ComponentType) CreateObject(ObjectTemplate template, Scene.Scene scene, TemplateNode node, string name)
    {
        if (node.transformType != TemplateNode.PlainTransform && !string.IsNullOrEmpty(node.transformType))
        {
            var kind = ComponentRegistry.Find(node.transformType);
            if (kind is { isTransform: true })
                return (new SceneObject(name, scene, () => (Transform)kind.Create()), kind);
            template.WarnOnce("transform:" + node.transformType,
                $"template {template.name}: transform type {node.transformType} is not registered; a plain transform is used");
        }
        return (new SceneObject(name, scene), ComponentRegistry.Find(TemplateNode.PlainTransform)!);
    }

    /// <summary>
    /// A field that fails does not stop the ones after it. Fields run in list order, so when a name
    /// occurs twice the later value wins.
    /// </summary>
    private static void SetFields(ObjectTemplate template, TemplateScope scope, Component target, ComponentType type,
        List<TemplateField> fields, string objectName)
    {
        foreach (var field in fields)
        {
            var setter = type.FindMember(field.name);
            if (setter == null)
            {
                template.WarnOnce($"member:{type.name}.{field.name}", $"template {template.name}: {type.name} has no settable member {field.name}; skipped");
                continue;
            }
            if (!setter.TrySet(target, field.value, scope, out var problem))
                template.WarnOnce($"value:{objectName}:{type.name}.{field.name}",
                    $"template {template.name}: {objectName} {type.name}.{field.name}: {problem}; skipped");
        }
    }

    /// <summary>
    /// For nodes in the order A, B, D, C, where A holds B and C and B holds D, parents becomes -1,
    /// 0, 1, 0.
    /// </summary>
    private static void IndexParents(TemplateNode root, TemplateNode[] nodes, int[] parents)
    {
        // Nodes are told apart by identity, not by content. The same instance met twice would need
        // two parents in one slot, so it is an error.
        var index = new Dictionary<TemplateNode, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < nodes.Length; i++)
            if (!index.TryAdd(nodes[i], i)) throw new InvalidOperationException("a template node appears twice in its tree");
        // Marks the root as having no parent; Run treats index 0 separately and does not read it.
        parents[0] = -1;
        foreach (var n in nodes)
            foreach (var c in n.children)
                parents[index[c]] = index[n];
    }
}
