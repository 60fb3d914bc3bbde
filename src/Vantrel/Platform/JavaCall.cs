namespace Vantrel.Platform;

/// <summary>
/// One call made through the bridge: the class, the member ("&lt;init&gt;" for a constructor) and the Java types
/// of the arguments. The argument values are never kept: they may be login tokens or payment data.
/// </summary>
public sealed record JavaCall(string className, string member, IReadOnlyList<string> argumentTypes)
{
    public int argumentCount => argumentTypes.Count;

    public override string ToString() => className + "." + member + "(" + string.Join(", ", argumentTypes) + ")";

    /// <summary>The Java type a boxed argument crosses as.</summary>
    public static string TypeOf(object? value) => value switch
    {
        null => "null",
        string => "String",
        int => "Integer",
        long => "Long",
        double => "Double",
        float => "Float",
        bool => "Boolean",
        short => "Short",
        byte => "Byte",
        char => "Character",
        IJavaObject o => o.className,
        Array a => TypeOf(a.GetType().GetElementType()) + "[]",
        _ => value.GetType().Name,
    };

    private static string TypeOf(Type? element) => element == typeof(string) ? "String"
        : element == typeof(int) ? "int" : element == typeof(double) ? "double" : element == typeof(bool) ? "boolean"
        : element == typeof(byte) ? "byte" : "Object";
}
