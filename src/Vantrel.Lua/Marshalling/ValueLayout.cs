namespace Vantrel.Lua.Marshalling;

/// <summary>
/// The layout of the value tables, written here and nowhere else: each <see cref="ValueKind"/> with its
/// field names in the order the host reads and writes them. Every state is built from it: the shim gets
/// each kind's field names as a registry table, the base library's constructors (<c>Vector3.New(x, y, z)</c>)
/// are called with the fields in this order, and each kind's metatable is tagged with its number under
/// <see cref="TagKey"/> when the library has loaded, so the library itself holds no numbers.
/// </summary>
internal static class ValueLayout
{
    /// <summary>The metatable field that tells a value table's kind (see <see cref="Tag"/>).</summary>
    internal const string TagKey = "__vtype";

    internal static readonly ValueKind[] kinds = Enum.GetValues<ValueKind>();

    private static readonly string[][] s_fields = kinds.Select(FieldsOf).ToArray();

    private static string[] FieldsOf(ValueKind kind) => kind switch
    {
        ValueKind.Vector2 => ["x", "y"],
        ValueKind.Vector3 => ["x", "y", "z"],
        ValueKind.Vector4 => ["x", "y", "z", "w"],
        ValueKind.Quaternion => ["x", "y", "z", "w"],
        ValueKind.Color => ["r", "g", "b", "a"],
        ValueKind.Rect => ["x", "y", "width", "height"],
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private static readonly int[] s_counts = s_fields.Select(f => f.Length).ToArray();

    internal static string[] Fields(ValueKind kind) => s_fields[(int)kind];

    internal static int Count(ValueKind kind) => s_counts[(int)kind];

    /// <summary>The name of the kind's class table in the base library and in scripts.</summary>
    internal static string Name(ValueKind kind) => kind.ToString();

    /// <summary>The number a kind's metatable carries under <see cref="TagKey"/>; 0 is no value table.</summary>
    internal static int Tag(ValueKind kind) => (int)kind + 1;

    /// <summary>The kind of a tag read from a metatable, or null for 0 and numbers no kind has.</summary>
    internal static ValueKind? KindOfTag(int tag) => tag >= 1 && tag <= kinds.Length ? (ValueKind)(tag - 1) : null;

    /// <summary>The tag of the kind a host type crosses as, or 0 when it is no value type.</summary>
    internal static int TagOf(Type t) =>
        t == typeof(Engine.Mathematics.Vector2) ? Tag(ValueKind.Vector2) :
        t == typeof(Engine.Mathematics.Vector3) ? Tag(ValueKind.Vector3) :
        t == typeof(Engine.Mathematics.Vector4) ? Tag(ValueKind.Vector4) :
        t == typeof(Engine.Mathematics.Quaternion) ? Tag(ValueKind.Quaternion) :
        t == typeof(Engine.Mathematics.Color) ? Tag(ValueKind.Color) :
        t == typeof(Engine.Mathematics.Rect) ? Tag(ValueKind.Rect) : 0;
}
