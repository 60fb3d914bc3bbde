using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Vantrel.Engine.Scene;

/// <summary>
/// The methods a message by name reaches on a component type: a public instance method of that name taking
/// nothing or one string (never a protected hook such as OnDestroy). Looked up once per type and name.
/// </summary>
internal static class MessageReceivers
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public;
    private static readonly ConcurrentDictionary<(Type type, string method), MethodInfo?> s_methods = new();

    public static MethodInfo? Find(Type type, string method) => s_methods.GetOrAdd((type, method), static key => Look(key.type, key.method));

    private static MethodInfo? Look(Type type, string method)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Instance | BindingFlags.DeclaredOnly))
            {
                if (m.Name != method || m.IsGenericMethodDefinition) continue;
                var parameters = m.GetParameters();
                if (parameters.Length == 0 || (parameters.Length == 1 && parameters[0].ParameterType == typeof(string))) return m;
            }
        }
        return null;
    }

    /// <summary>Calls the method; what it throws reaches the caller as itself, not wrapped.</summary>
    public static void Invoke(MethodInfo method, Component target, string? value)
    {
        try
        {
            method.Invoke(target, method.GetParameters().Length == 0 ? null : [value]);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}
