using System.Collections.Concurrent;
using System.Reflection;
using Vantrel.Engine.Assets;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;

namespace Vantrel.Ui;

/// <summary>
/// Copies a live scene object tree for <see cref="UIDrag"/>: names, tags, layers, active flags, placement and rect
/// layout, and every component a template could create, with its public values. References to objects inside the
/// tree point at their copies; assets and outside objects are shared. Script functions and listeners are not copied.
/// </summary>
internal static class UIDragCopy
{
    private sealed record Member(Func<object, object?> get, Action<object, object?> set);

    private static readonly ConcurrentDictionary<Type, Member[]> s_members = new();

    /// <summary>The copy, built inactive so no hook runs before it is complete, then placed under <paramref name="parent"/>.</summary>
    public static SceneObject Clone(SceneObject source, Transform? parent, Action<SceneObject>? beforeActivate = null)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(SceneObject from, SceneObject to)>();
        var root = CopyTree(source, null, map, pairs);
        root.SetActive(false);
        var components = new List<(Component from, Component to)>();
        foreach (var (from, to) in pairs)
        {
            foreach (var c in from.GetComponents<Component>())
            {
                if (c is Transform || c.destroyed) continue;
                var kind = ComponentRegistry.Find(c.GetType().Name);
                if (kind is null || kind.type != c.GetType()) continue;
                var copy = kind.Create();
                to.AddComponent(copy);
                map[c] = copy;
                components.Add((c, copy));
            }
        }
        foreach (var (from, to) in components) CopyValues(from, to, map);
        if (parent is { destroyed: false }) root.transform.SetParent(parent, true);
        beforeActivate?.Invoke(root);
        if (source.activeSelf) root.SetActive(true);
        return root;
    }

    private static SceneObject CopyTree(SceneObject from, Transform? parent, Dictionary<EngineObject, EngineObject> map,
        List<(SceneObject, SceneObject)> pairs)
    {
        var scene = from.scene;
        var to = from.transform is RectTransform
            ? new SceneObject(from.name, scene, static () => new RectTransform())
            : new SceneObject(from.name, scene);
        // Children are made under an inactive parent, so only the root needs switching off.
        if (parent is null) to.SetActive(false);
        else if (!from.activeSelf) to.SetActive(false);
        to.tag = from.tag;
        to.layer = from.layer;
        map[from] = to;
        map[from.transform] = to.transform;
        pairs.Add((from, to));
        var t = to.transform;
        if (parent is not null) t.SetParent(parent, false);
        else t.SetPositionAndRotation(from.transform.position, from.transform.rotation);
        if (parent is not null)
        {
            t.localPosition = from.transform.localPosition;
            t.localRotation = from.transform.localRotation;
        }
        t.localScale = from.transform.localScale;
        if (from.transform is RectTransform a && t is RectTransform b)
        {
            b.anchorMin = a.anchorMin;
            b.anchorMax = a.anchorMax;
            b.pivot = a.pivot;
            b.sizeDelta = a.sizeDelta;
            if (parent is not null) b.anchoredPosition = a.anchoredPosition;
        }
        for (int i = 0; i < from.transform.childCount; i++)
            CopyTree(from.transform.GetChild(i).sceneObject, t, map, pairs);
        return to;
    }

    private static void CopyValues(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var m in s_members.GetOrAdd(from.GetType(), Members))
        {
            try
            {
                // Only what differs: two members may show one value (a control's target graphic and its image).
                var want = Map(m.get(from), map);
                if (!Equals(want, m.get(to))) m.set(to, want);
            }
            catch (Exception e) when (e is TargetInvocationException or InvalidOperationException or ArgumentException)
            {
                // A value the copy refuses stays at its default; the copy is a stand-in for dragging.
            }
        }
    }

    private static object? Map(object? v, Dictionary<EngineObject, EngineObject> map)
    {
        switch (v)
        {
            case EngineObject o:
                return map.TryGetValue(o, out var copy) ? copy : o;
            case Array a:
            {
                var c = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                for (int i = 0; i < a.Length; i++) c.SetValue(Map(a.GetValue(i), map), i);
                return c;
            }
            case System.Collections.IList l when v.GetType().IsGenericType:
            {
                // The copy gets its own list (of the same frames, sprites...), not the original's.
                var c = (System.Collections.IList)Activator.CreateInstance(v.GetType())!;
                foreach (var e in l) c.Add(Map(e, map));
                return c;
            }
            default:
                return v;
        }
    }

    // Plain values, engine objects and lists or arrays of them: events and script references belong to the original.
    private static Member[] Members(Type type)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var list = new List<Member>();
        foreach (var p in type.GetProperties(flags))
        {
            if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true }) continue;
            if (!Copyable(p.PropertyType) || IsCommon(p.DeclaringType)) continue;
            list.Add(new Member(p.GetValue, p.SetValue));
        }
        foreach (var f in type.GetFields(flags))
        {
            if (f.IsInitOnly || f.IsLiteral || !Copyable(f.FieldType) || IsCommon(f.DeclaringType)) continue;
            list.Add(new Member(f.GetValue, f.SetValue));
        }
        return list.ToArray();
    }

    private static bool IsCommon(Type? declaring) => declaring == typeof(EngineObject) || declaring == typeof(Component);

    private static bool Copyable(Type t) =>
        (t.IsArray && t.GetArrayRank() == 1 && Copyable(t.GetElementType()!)) ||
        (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && Copyable(t.GetGenericArguments()[0])) ||
        t.IsEnum || t.IsPrimitive || t == typeof(string) || typeof(EngineObject).IsAssignableFrom(t) ||
        (t.IsValueType && t.Namespace == typeof(Vector3).Namespace) || (Nullable.GetUnderlyingType(t) is { } u && Copyable(u));
}
