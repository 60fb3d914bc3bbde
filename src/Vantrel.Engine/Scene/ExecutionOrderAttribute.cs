using System.Collections.Concurrent;
using System.Reflection;

namespace Vantrel.Engine.Scene;

/// <summary>Places a behaviour type earlier (negative) or later (positive) in every step of the frame.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    private static readonly ConcurrentDictionary<Type, int> s_cache = new();

    public int order { get; } = order;

    public static int Of(Type type) =>
        s_cache.GetOrAdd(type, t => t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.order ?? 0);
}
