namespace Vantrel.Lua.Marshalling;

/// <summary>The value types that cross as plain Lua tables (the shim's kind numbers).</summary>
internal enum ValueKind
{
    Vector2 = 0,
    Vector3 = 1,
    Vector4 = 2,
    Quaternion = 3,
    Color = 4,
    Rect = 5,
}
