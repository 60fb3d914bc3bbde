using Vantrel.Engine.Physics2D;
using Vantrel.Engine.Scene;
using Vantrel.Lua;

namespace Vantrel.Script;

/// <summary>
/// Relays the 2D contacts of its object to script functions registered by event name ("OnTriggerEnter2D",
/// "OnTriggerExit2D", "OnCollisionEnter2D", "OnCollisionExit2D"); each is called with the other object's
/// name and tag.
/// </summary>
public class LuaComponent : Behaviour
{
    private const string TriggerEnter = "OnTriggerEnter2D";
    private const string TriggerExit = "OnTriggerExit2D";
    private const string CollisionEnter = "OnCollisionEnter2D";
    private const string CollisionExit = "OnCollisionExit2D";

    private readonly Dictionary<string, LuaFunction> mDictFunc = new();

    public int functionCount => mDictFunc.Count;

    /// <summary>Registers <paramref name="func"/> under <paramref name="funcName"/>; false when there is no function.</summary>
    public bool AddLuaFunction(string funcName, LuaFunction? func)
    {
        if (func is null) return false;
        ArgumentNullException.ThrowIfNull(funcName);
        if (!mDictFunc.TryAdd(funcName, func))
            throw new ArgumentException("a function is already registered under " + funcName, nameof(funcName));
        return true;
    }

    protected override void OnTriggerEnter2D(Collider2D other) => Relay(TriggerEnter, other.sceneObject);

    protected override void OnTriggerExit2D(Collider2D other) => Relay(TriggerExit, other.sceneObject);

    protected override void OnCollisionEnter2D(Collision2D collision) => Relay(CollisionEnter, collision.sceneObject);

    protected override void OnCollisionExit2D(Collision2D collision) => Relay(CollisionExit, collision.sceneObject);

    private void Relay(string eventName, SceneObject other)
    {
        if (mDictFunc.TryGetValue(eventName, out var func)) func.Call(other.name, other.tag);
    }

    protected override void OnDestroy()
    {
        var funcs = mDictFunc.Values.ToArray();
        mDictFunc.Clear();
        foreach (var f in funcs) f.Dispose();
    }
}
