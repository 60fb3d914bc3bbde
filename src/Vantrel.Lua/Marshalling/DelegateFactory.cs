/*
 * Wraps Lua functions in host delegates and finds the function behind such a delegate again.
 * Create fetches or compiles the factory for the delegate type, runs it on the function and
 * records the pair. LuaMarshal calls Create when a script passes a function, and FunctionOf when a
 * delegate goes back to the script.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vantrel.Lua.Marshalling;

/// <summary>
/// Makes a script function into a host delegate of any delegate type. The factory of each
/// delegate type is compiled once: it calls the function through the typed, boxing-free calls
/// of <see cref="LuaFunction"/> (up to five parameters; more go through an object array).
/// </summary>
internal static class DelegateFactory
{
    /// <summary>
    /// Two threads may both run Build for a new type, but one result is stored and returned to
    /// both.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_factories = new();
    /// <summary>
    /// Keys are weak and compared by reference, so an entry does not keep its delegate alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Delegate, LuaFunction> s_functions = new();

    internal static Delegate Create(Type delegateType, LuaFunction function)
    {
        var d = s_factories.GetOrAdd(delegateType, Build)(function);
        s_functions.AddOrUpdate(d, function);
        return d;
    }

    /// <summary>The script function a delegate was made from, if it was.</summary>
    internal static LuaFunction? FunctionOf(Delegate d) => s_functions.TryGetValue(d, out var f) ? f : null;

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        // Delegate itself has no Invoke method either, so it also ends here.
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException(delegateType + " is not a delegate type");
        var parameters = invoke.GetParameters();
        var returnType = invoke.ReturnType;
        var function = Expression.Parameter(typeof(LuaFunction), "function");
        var args = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();

        Expression body;
        // A by-ref type cannot be a generic argument, so such signatures take the array path
        // whatever their length.
        if (parameters.Length <= 5 && !parameters.Any(p => p.ParameterType.IsByRef))
        {
            var types = parameters.Select(p => p.ParameterType).ToList();
            MethodInfo method;
            if (returnType == typeof(void))
            {
                method = Generic("Call", types.Count);
            }
            else
            {
                // The return type goes last: (int, string) returning bool gives three type
                // arguments and selects the Invoke with two parameters.
                types.Add(returnType);
                method = Generic("Invoke", types.Count);
            }
            // Call without parameters is not generic and is used as it is.
            if (method.IsGenericMethodDefinition) method = method.MakeGenericMethod(types.ToArray());
            body = Expression.Call(function, method, args);
        }
        else
        {
            // A by-ref argument is sent as null, which keeps the later arguments in their
            // positions.
            var boxed = Expression.NewArrayInit(typeof(object),
                args.Select(a => a.Type.IsByRef ? (Expression)Expression.Constant(null) : Expression.Convert(a, typeof(object))));
            var call = Expression.Call(function, typeof(LuaFunction).GetMethod(nameof(LuaFunction.CallFunction))!, boxed);
            body = returnType == typeof(void)
                ? call
                : Expression.Call(typeof(DelegateFactory).GetMethod(nameof(First), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(returnType), call);
        }
        var inner = Expression.Lambda(delegateType, body, args);
        // The outer lambda is compiled once; each run closes the inner one over another function.
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, function).Compile();
    }

    private static MethodInfo Generic(string name, int arity) =>
        typeof(LuaFunction).GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .First(m => m.Name == name && (m.IsGenericMethodDefinition ? m.GetGenericArguments().Length : 0) == arity &&
                        m.GetParameters().Length == (name == "Invoke" ? arity - 1 : arity));

    private static T First<T>(object?[] results)
    {
        // No result, or nil, gives the default of T.
        if (results.Length == 0 || results[0] is null) return default!;
        if (results[0] is T t) return t;
        // Script numbers arrive as double, so 7.0 for an int return type is converted to 7 here.
        return (T)Convert.ChangeType(results[0], typeof(T), System.Globalization.CultureInfo.InvariantCulture)!;
    }
}
