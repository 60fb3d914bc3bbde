using Vantrel.Engine.Loop;
using Vantrel.Engine.Scene;

namespace Vantrel.Platform;

/// <summary>Keeps the SDK's scene object for the whole run: the first one stays, every later one removes itself at once.</summary>
public class UnDestroySDK : Behaviour
{
    /// <summary>Whether the run has its SDK object.</summary>
    public static bool isClone
    {
        get => RunContext.current.Get<UnDestroySDKState>().isClone;
        set => RunContext.current.Get<UnDestroySDKState>().isClone = value;
    }

    // The host loads no other scene, so the first object lives on with the only one.
    protected override void Awake()
    {
        if (isClone) Destroy(sceneObject);
        else isClone = true;
    }
}

/// <summary>Whether the run has its SDK object.</summary>
internal sealed class UnDestroySDKState
{
    public bool isClone;
}
