using Vantrel.Core;
using Vantrel.Engine.Scene;
using Vantrel.Platform;
using Vantrel.Update;

namespace Vantrel.App;

/// <summary>
/// The first scene: the object "GameManager" that will carry the managers, the update screen, the object
/// "SDKUtil" that the publisher SDK answers to (made before the entry component, so the scripts' "Init" finds
/// it), and the entry component.
/// </summary>
public static class FirstScene
{
    public static Main Build(Scene scene, bool updateVersion, int logOutput)
    {
        _ = new SceneObject("GameManager", scene);
        UpdateScreen.Build(scene);
        var sdk = new SceneObject(SDKUtil.objectName, scene);
        sdk.AddComponent<SDKUtil>();
        sdk.AddComponent<UnDestroySDK>();
        var entry = new SceneObject("Main", scene);
        var main = entry.AddComponent<Main>();
        main.updateVersion = updateVersion;
        main.logOutput = logOutput;
        return main;
    }
}
