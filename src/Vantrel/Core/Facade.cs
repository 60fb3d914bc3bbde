using Vantrel.Engine.Loop;
using Vantrel.Engine.Scene;

namespace Vantrel.Core;

/// <summary>
/// The registry of managers (by name, first registration wins; one registry per run) and the front of the
/// command controller. Main thread only, except the controller's own operations.
/// </summary>
public class Facade
{
    protected IController? m_controller;

    private static FacadeState S => RunContext.current.Get<FacadeState>();

    protected Facade()
    {
        InitFramework();
    }

    /// <summary>The scene object named "GameManager", found by name and cached while it lives.</summary>
    public static SceneObject? AppGameManager
    {
        get
        {
            var s = S;
            if (!EngineObject.IsAlive(s.m_GameManager)) s.m_GameManager = SceneObject.Find("GameManager");
            return s.m_GameManager;
        }
    }

    protected virtual void InitFramework()
    {
        if (m_controller != null) return;
        m_controller = Controller.Instance;
    }

    public virtual void RegisterCommand(string commandName, Type commandType) => m_controller!.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => m_controller!.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => m_controller!.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames) RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (var name in commandNames) RemoveCommand(name);
    }

    public void SendMessageCommand(string message, object? body = null) => m_controller!.ExecuteCommand(new Message(message, body));

    public void AddManager(string typeName, object obj) => S.m_Managers.TryAdd(typeName, obj);

    /// <summary>
    /// Returns the manager already registered under the name (a manager of another class is an invalid cast).
    /// Otherwise attaches a new <typeparamref name="T"/> to the "GameManager" object — its creation hook runs
    /// before this returns — registers it, and returns nothing.
    /// </summary>
    public T? AddManager<T>(string typeName) where T : Component, new()
    {
        var managers = S.m_Managers;
        if (managers.TryGetValue(typeName, out var existing)) return (T)existing;
        var host = AppGameManager ?? throw new InvalidOperationException("there is no scene object named GameManager");
        var manager = host.AddComponent<T>();
        managers.TryAdd(typeName, manager);
        return default;
    }

    public T? GetManager<T>(string typeName) where T : class =>
        S.m_Managers.TryGetValue(typeName, out var manager) ? manager as T : null;

    public void RemoveManager(string typeName)
    {
        var managers = S.m_Managers;
        if (!managers.TryGetValue(typeName, out var manager)) return;
        if (manager is Component component) EngineObject.Destroy(component);
        managers.Remove(typeName);
    }
}

/// <summary>The run's manager registry and its "GameManager" object. The managers die with their scene object.</summary>
internal sealed class FacadeState : IDisposable
{
    public readonly Dictionary<string, object> m_Managers = new();
    public SceneObject? m_GameManager;

    public void Dispose()
    {
        m_Managers.Clear();
        m_GameManager = null;
    }
}
