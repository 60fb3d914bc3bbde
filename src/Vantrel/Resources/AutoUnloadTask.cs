using Vantrel.Engine.Scene;

namespace Vantrel.Resources;

/// <summary>Gives back one reference of an asset when its scene object is destroyed.</summary>
public class AutoUnloadTask : Behaviour
{
    public string assetPath = "";
    public string assetName = "";

    protected override void OnDestroy()
    {
        if (string.IsNullOrEmpty(assetPath)) return;
        var service = ResourceManager.mono;
        if (service != null) service.UnloadAsset(assetPath, assetName, LoadSource.Auto);
        else AssetManager.Unload(assetPath, assetName, LoadSource.Auto);
    }
}
