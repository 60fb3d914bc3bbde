namespace Vantrel.Platform;

/// <summary>A method of a stand-in: how many arguments it takes (-1: any) and what it does with them.</summary>
internal sealed record StandInMethod(int arity, Func<object?[], object?> body);

/// <summary>A Java class played on the desktop: static methods and fields, and how its objects are made.</summary>
internal sealed class StandInClass(DesktopJavaBridge bridge, string name) : IJavaClass
{
    public readonly Dictionary<string, StandInMethod> statics = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Func<object?>> staticFields = new(StringComparer.Ordinal);

    /// <summary>Makes an object of the class; null: the class has no constructor the host uses.</summary>
    public Func<StandInObject>? constructor;

    public string name { get; } = name;

    public T CallStatic<T>(string method, params object?[] args) => bridge.Invoke<T>(name, method, statics, args);

    public void CallStatic(string method, params object?[] args) => bridge.Invoke<object?>(name, method, statics, args);

    public T GetStatic<T>(string field) => bridge.Read<T>(name, field, staticFields);

    public StandInClass Static(string method, int arity, Func<object?[], object?> body)
    {
        statics[method] = new StandInMethod(arity, body);
        return this;
    }
}
