using Vantrel.Core;
using Vantrel.Engine.Scene;
using Vantrel.Update;

namespace Vantrel.App;

/// <summary>
/// The first scene: the object "GameManager" that will carry the managers, the update screen, and the entry
/// component.
/// </summary>
public static class FirstScene
{
    public static Main Build(Scene scene, bool updateVersion, int logOutput)
    {
        _ = new SceneObject("GameManager", scene);
        UpdateScreen.Build(scene);
        var entry = new SceneObject("Main", scene);
        var main = entry.AddComponent<Main>();
        main.updateVersion = updateVersion;
        main.logOutput = logOutput;
        return main;
    }
}
