namespace Vantrel.Platform;

/// <summary>A Java object played on the desktop: instance methods and fields.</summary>
internal sealed class StandInObject(DesktopJavaBridge bridge, string className) : IJavaObject
{
    public readonly Dictionary<string, StandInMethod> methods = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Func<object?>> fields = new(StringComparer.Ordinal);

    public string className { get; } = className;

    public T Call<T>(string method, params object?[] args) => bridge.Invoke<T>(className, method, methods, args);

    public void Call(string method, params object?[] args) => bridge.Invoke<object?>(className, method, methods, args);

    public T Get<T>(string field) => bridge.Read<T>(className, field, fields);

    public StandInObject Method(string method, int arity, Func<object?[], object?> body)
    {
        methods[method] = new StandInMethod(arity, body);
        return this;
    }

    public StandInObject Field(string field, Func<object?> value)
    {
        fields[field] = value;
        return this;
    }

    public override string ToString() => className + " (desktop)";
}
