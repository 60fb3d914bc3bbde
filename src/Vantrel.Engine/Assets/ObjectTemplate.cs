using Vantrel.Engine.Logging;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Assets;

/// <summary>
/// A tree of scene objects kept as data, instantiated into the scene on demand. Components are created only
/// from types registered in the <see cref="ComponentRegistry"/>; a type it does not know is skipped with a
/// warning. The instance's root keeps the template's name. Asset references resolve against open bundles when
/// the template is instantiated (the template's own bundle first); one that cannot be resolved leaves its field
/// empty.
/// </summary>
public sealed class ObjectTemplate : EngineObject
{
    private readonly Dictionary<(AssetReference, Type), EngineObject> _resolved = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public ObjectTemplate(string name, TemplateNode root)
    {
        this.name = name;
        this.root = root ?? throw new ArgumentNullException(nameof(root));
    }

    public TemplateNode root { get; }

    /// <summary>The bundle the template was loaded from, or null for a template made in code.</summary>
    public AssetBundle? bundle { get; internal set; }

    /// <summary>Creates the objects under <paramref name="parent"/> (or at the scene root), placed by their local
    /// values. Null (logged) when the template is destroyed or there is no scene.</summary>
    public SceneObject? Instantiate(Transform? parent = null) => Instantiate(parent, null, null);

    /// <summary>Creates the objects with the root at a world position and rotation.</summary>
    public SceneObject? Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(parent, position, rotation);

    /// <summary>The same as <see cref="Instantiate(Transform?)"/>, for a template that may be missing.</summary>
    public static SceneObject? Instantiate(ObjectTemplate? template, Transform? parent = null)
    {
        if (template == null || template.destroyed)
        {
            Log.Error("The template you want to instantiate is null.");
            return null;
        }
        return template.Instantiate(parent);
    }

    private SceneObject? Instantiate(Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (destroyed)
        {
            Log.Error($"template {name} is destroyed and cannot be instantiated");
            return null;
        }
        var scene = parent is { destroyed: false } ? parent.sceneObject.scene : Scene.Scene.current;
        if (scene == null)
        {
            Log.Error($"template {name} cannot be instantiated: there is no scene");
            return null;
        }
        if (parent is { destroyed: true }) parent = null;
        return TemplateInstantiator.Run(this, scene, parent, position, rotation);
    }

    /// <summary>The asset a reference names, as the given type: cached while it lives, looked up again otherwise.</summary>
    internal EngineObject? Resolve(AssetReference reference, Type wanted)
    {
        if (_resolved.TryGetValue((reference, wanted), out var found) && !found.destroyed) return found;
        var asset = AssetResolver.Resolve(reference, wanted, bundle);
        if (asset != null) _resolved[(reference, wanted)] = asset;
        else
        {
            _resolved.Remove((reference, wanted));
            WarnOnce("ref:" + reference + ":" + wanted.Name, $"template {name}: {reference} is not in an open bundle; the field stays empty");
        }
        return asset;
    }

    /// <summary>Logs a warning the first time a given fault of this template is met, so many instances do not flood the log.</summary>
    internal void WarnOnce(string key, string text)
    {
        if (_warned.Add(key)) Log.Warning(text);
    }

    internal override void DestroyNow()
    {
        _resolved.Clear();
        destroyed = true;
    }
}
