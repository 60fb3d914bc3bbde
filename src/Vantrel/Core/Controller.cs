/*
 * Routes each message either to one command or to the views that listed its name, never both:
 * views are searched only when no command is bound. The static property creates the run's
 * controller on first use. Registration and removal edit two maps under one lock, which
 * ExecuteCommand also takes to look up its targets.
 */
using Vantrel.Engine.Loop;

namespace Vantrel.Core;

/// <summary>
/// Binds message names to command classes and to the views that receive them; one controller per run.
/// Callable from any thread; commands and views run after the lock is released.
/// </summary>
public class Controller : IController
{
    /// <summary>
    /// Shared by all runs, whereas m_syncRoot guards the maps of one controller.
    /// </summary>
    private static readonly object m_staticSyncRoot = new();

    protected IDictionary<string, Type> m_commandMap = null!;
    protected IDictionary<IView, List<string>> m_viewCmdMap = null!;
    protected readonly object m_syncRoot = new();

    protected Controller()
    {
        InitializeController();
    }

    public static IController Instance
    {
        get
        {
            var s = RunContext.current.Get<ControllerState>();
            if (s.m_instance == null)
            {
                lock (m_staticSyncRoot)
                {
                    // Checked again because another thread may have created the controller while
                    // this one waited for the lock.
                    if (s.m_instance == null) s.m_instance = new Controller();
                }
            }
            return s.m_instance;
        }
    }

    /// <summary>
    /// Called from the base constructor, so an override runs before the derived constructor's body
    /// and must leave both maps non-null.
    /// </summary>
    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Type>();
        m_viewCmdMap = new Dictionary<IView, List<string>>();
    }

    public virtual void ExecuteCommand(IMessage note)
    {
        Type? commandType = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            if (m_commandMap.TryGetValue(note.Name, out var type))
            {
                commandType = type;
            }
            else
            {
                // Views are collected first, so OnMessage may register or remove views without
                // disturbing the loop; one removed by an earlier view still gets this message.
                views = new List<IView>();
                foreach (var pair in m_viewCmdMap)
                    if (pair.Value.Contains(note.Name)) views.Add(pair.Key);
            }
        }
        if (commandType != null)
        {
            // A fresh command per message; a class that is not a command is created and ignored.
            var created = Activator.CreateInstance(commandType);
            if (created is ICommand command) command.Execute(note);
        }
        if (views != null && views.Count > 0)
        {
            for (int i = 0; i < views.Count; i++) views[i].OnMessage(note);
        }
    }

    public virtual void RegisterCommand(string commandName, Type commandType)
    {
        lock (m_syncRoot) m_commandMap[commandName] = commandType;
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (m_viewCmdMap.TryGetValue(view, out var list))
            {
                foreach (var name in commandNames)
                    if (!list.Contains(name)) list.Add(name);
            }
            else
            {
                m_viewCmdMap.Add(view, new List<string>(commandNames));
            }
        }
    }

    public virtual bool HasCommand(string commandName)
    {
        lock (m_syncRoot) return m_commandMap.ContainsKey(commandName);
    }

    /// <summary>
    /// An unbound name falls through to the views: after AppFacade.StartUp, another START_UP
    /// reaches only views registered for it.
    /// </summary>
    public virtual void RemoveCommand(string commandName)
    {
        lock (m_syncRoot) m_commandMap.Remove(commandName);
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var list)) return;
            // The view keeps its entry even when its list becomes empty; a later registration
            // appends to that list.
            foreach (var name in commandNames) list.Remove(name);
        }
    }
}

/// <summary>The run's <see cref="Controller"/>.</summary>
internal sealed class ControllerState
{
    /// <summary>
    /// Volatile because Instance reads it outside the lock: a non-null value means the constructor
    /// has finished.
    /// </summary>
    public volatile Controller? m_instance;
}
