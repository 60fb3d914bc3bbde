using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Assets;

/// <summary>What converting a template's values needs while one instance is made: the template (for asset
/// references) and the objects made so far, by node index.</summary>
internal sealed class TemplateScope(ObjectTemplate? template, SceneObject[] objects)
{
    public ObjectTemplate? template { get; } = template;

    public SceneObject[] objects { get; } = objects;

    public EngineObject? ResolveAsset(AssetReference reference, Type wanted) =>
        template != null ? template.Resolve(reference, wanted) : AssetResolver.Resolve(reference, wanted, null);
}
