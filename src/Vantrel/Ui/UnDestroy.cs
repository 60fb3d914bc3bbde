using Vantrel.Engine.Loop;
using Vantrel.Engine.Scene;

namespace Vantrel.Ui;

/// <summary>Keeps the first root object that carries it for the whole run; every later copy removes itself.</summary>
public class UnDestroy : Behaviour
{
    /// <summary>Whether a first copy has started in this run.</summary>
    public static bool isClone
    {
        get => RunContext.current.Get<UnDestroyState>().isClone;
        set => RunContext.current.Get<UnDestroyState>().isClone = value;
    }

    // The host loads no other scene, so the first copy lives on with the only one.
    protected override void Start()
    {
        if (isClone) Destroy(sceneObject);
        else isClone = true;
    }
}

/// <summary>Whether the run has its first copy.</summary>
internal sealed class UnDestroyState
{
    public bool isClone;
}
