namespace Vantrel.Engine.Scene;

/// <summary>
/// Anything the engine can destroy: scene objects, components and assets. A destroyed object stays a valid
/// managed reference but is dead to the engine; scripts see it as nil.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;
    private readonly int _instanceId = Interlocked.Increment(ref s_nextId);
    private string _name = "";

    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the destroy has been carried out (at the end of the frame it was asked in).</summary>
    public bool destroyed { get; internal set; }

    /// <summary>True from the moment a destroy was asked until it is carried out.</summary>
    public bool destroyPending { get; internal set; }

    public int GetInstanceID() => _instanceId;

    public static bool IsAlive(EngineObject? o) => o is not null && !o.destroyed;

    /// <summary>Destroys the object at the end of the frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? o, float delay = 0f)
    {
        if (o is null || o.destroyed) return;
        var scene = Scene.current;
        if (scene is null)
        {
            o.DestroyNow();
            return;
        }
        scene.ScheduleDestroy(o, delay);
    }

    /// <summary>Destroys the object at once, running its destroy hooks now.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (o is null || o.destroyed) return;
        o.DestroyNow();
    }

    internal abstract void DestroyNow();

    public override string ToString() => destroyed ? "null" : $"{name} ({GetType().Name})";
}
