namespace Vantrel.Lua.Marshalling;

/// <summary>The value types that cross as plain Lua tables; their fields and numbers are in <see cref="ValueLayout"/>.</summary>
internal enum ValueKind
{
    Vector2 = 0,
    Vector3 = 1,
    Vector4 = 2,
    Quaternion = 3,
    Color = 4,
    Rect = 5,
}
