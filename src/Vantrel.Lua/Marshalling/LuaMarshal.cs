/*
 * Moves values across the Lua stack in both directions for compiled thunks and for generic host
 * calls. The Check methods turn one stack slot into a host type and raise LuaArgumentError through
 * ThrowExpected on a mismatch, while ToAny chooses the host type from the Lua type. On the way
 * back, the Push methods write to the stack, PushAny picks by runtime type, and the Return methods
 * leave a value table's constructor and fields for the shim to finish. Push and To handle common
 * types inline and hand the rest to Converter, whose compiled delegates also read array elements
 * and nullables. The LuaState passed in supplies the references, metatables and field lists that
 * value tables need, in the order fixed by ValueLayout.
 */
using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using static Vantrel.Lua.Native.LuaApi;

namespace Vantrel.Lua.Marshalling;

/// <summary>
/// Conversions between Lua stack slots and host values. Compiled member thunks call these
/// directly with the static types known at compile time, so nothing is boxed or looked up on
/// the call path. Everything here uses only non-raising Lua API calls.
/// </summary>
internal static unsafe class LuaMarshal
{
    /// <summary>
    /// Writes no byte order mark and does not throw on bad input: invalid bytes in a script string
    /// decode to U+FFFD, and a lone surrogate in host text is encoded as that same character.
    /// Arbitrary binary data therefore does not survive a round trip as text; CheckBytes and
    /// PushBytes carry it unchanged.
    /// </summary>
    private static readonly UTF8Encoding s_utf8 = new(false, false);

    // Reading arguments -------------------------------------------------------------------------

    internal static string TypeNameAt(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        // A userdata that resolves to a null object stands for one already destroyed, so the error
        // text says so. If TryGetObject fails, the plain Lua type name below is used instead.
        if (t == LUA_TUSERDATA && s.TryGetObject(L, idx, out var o))
            return o is null ? "destroyed object" : s.ScriptNameOf(o.GetType());
        return TypeName(t);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static double CheckNumber(IntPtr L, int idx)
    {
        double d = lua_tonumber(L, idx);
        // lua_tonumber gives 0 both for a real zero and for a value it cannot convert, so the
        // second API call is made only when the result is 0. The number 0 and the string "0" pass,
        // "12" reads as 12, and "abc", nil or a table throws.
        if (d == 0 && lua_isnumber(L, idx) == 0) ThrowExpected(L, idx, "number");
        return d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float CheckSingle(IntPtr L, int idx) => (float)CheckNumber(L, idx);

    /// <summary>
    /// The cast drops the fraction toward zero rather than rounding or rejecting it: 3.7 gives 3
    /// and -3.7 gives -3.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int CheckInt32(IntPtr L, int idx) => (int)CheckNumber(L, idx);

    /// <summary>
    /// The value arrives as a double, so whole numbers are exact only up to 2^53 in magnitude; a
    /// larger one has already been rounded before this cast.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long CheckInt64(IntPtr L, int idx) => (long)CheckNumber(L, idx);

    /// <summary>
    /// Follows Lua truth instead of checking the type: nil, false and a missing argument give
    /// false, and everything else gives true, including 0 and the empty string. It therefore never
    /// throws LuaArgumentError.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool ToBoolean(IntPtr L, int idx) => lua_toboolean(L, idx) != 0;

    internal static char CheckChar(IntPtr L, int idx)
    {
        // The string test must come first, because CheckNumber also accepts numeric strings: "65"
        // gives '6', while the number 65 gives 'A'. Longer text is cut to its first UTF-16 unit,
        // and an empty string gives the zero character.
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            var text = ReadString(L, idx);
            return text.Length > 0 ? text[0] : '\0';
        }
        return (char)(int)CheckNumber(L, idx);
    }

    /// <summary>
    /// The cast from double keeps about 15 significant digits and throws OverflowException, not
    /// LuaArgumentError, for NaN, infinity or a value outside the decimal range.
    /// </summary>
    internal static decimal CheckDecimal(IntPtr L, int idx) => (decimal)CheckNumber(L, idx);

    /// <summary>A string argument; nil gives null, a number its Lua text.</summary>
    internal static string? CheckString(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
                return ReadString(L, idx);
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TNUMBER:
                return NumberText(L, idx);
            default:
                ThrowExpected(L, idx, "string");
                // Not reached, since ThrowExpected always throws; the compiler cannot see that and
                // needs a return. The same holds for the returns after ThrowExpected in the
                // methods below.
                return null;
        }
    }

    /// <summary>The text of a value known to be a string.</summary>
    internal static string ReadString(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tostringraw(L, idx, &len);
        if (len == 0) return "";
        // Decoding goes by length and not by a terminator, so zero bytes inside the string are
        // kept. The checked cast turns a length beyond int.MaxValue into an OverflowException
        // instead of a wrong size.
        return s_utf8.GetString(p, checked((int)len));
    }

    internal static string NumberText(IntPtr L, int idx)
    {
        // Lua's own formatting ("%.14g"), on a copy so the argument slot keeps its number.
        lua_pushvalue(L, idx);
        nuint len;
        byte* p = lua_tolstring(L, -1, &len);
        var text = s_utf8.GetString(p, checked((int)len));
        // The pop has to follow the decoding: p points into the string held by the copied slot,
        // and Lua may free that string once the slot is gone.
        lua_pop(L, 1);
        return text;
    }

    /// <summary>A byte[] argument: a Lua string's bytes, or a host byte array; nil gives null.</summary>
    internal static byte[]? CheckBytes(LuaState s, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
                {
                    nuint len;
        byte* p = lua_tostringraw(L, idx, &len);
                    // A script string is copied into a fresh array, because its memory belongs to
                    // Lua. The userdata case below returns the host array itself, so there writes
                    // by the callee are visible to whoever shares that array.
                    var bytes = new byte[checked((int)len)];
                    new ReadOnlySpan<byte>(p, bytes.Length).CopyTo(bytes);
                    return bytes;
                }
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TUSERDATA:
                if (s.TryGetObject(L, idx, out var o) && o is byte[] b) return b;
                break;
        }
        ThrowExpected(s, L, idx, "string");
        return null;
    }

    /// <summary>
    /// Each call on a function takes a new reference through RefValue and wraps it in a new holder,
    /// so passing the same function twice gives two LuaFunction objects. Nil and a missing argument
    /// give null without taking a reference.
    /// </summary>
    internal static LuaFunction? CheckFunction(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TFUNCTION) return new LuaFunction(s, s.RefValue(L, idx));
        if (t is LUA_TNIL or LUA_TNONE) return null;
        ThrowExpected(s, L, idx, "function");
        return null;
    }

    /// <summary>
    /// The holder refers to the script's own table rather than to a copy of its contents. Value
    /// tables are accepted here as well, since only the Lua type is tested.
    /// </summary>
    internal static LuaTable? CheckTable(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TTABLE) return new LuaTable(s, s.RefValue(L, idx));
        if (t is LUA_TNIL or LUA_TNONE) return null;
        ThrowExpected(s, L, idx, "table");
        return null;
    }

    /// <summary>A host object of class T (or null for nil).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static T? CheckObject<T>(LuaState s, IntPtr L, int idx) where T : class
    {
        // The common case, a userdata holding a T, is settled here so that the inlined part stays
        // small; nil, destroyed objects, script values and errors go to the slow path.
        if (s.TryGetObject(L, idx, out var o) && o is T t) return t;
        return CheckObjectSlow<T>(s, L, idx);
    }

    private static T? CheckObjectSlow<T>(LuaState s, IntPtr L, int idx) where T : class
    {
        int type = lua_type(L, idx);
        if (type is LUA_TNIL or LUA_TNONE) return null;
        // Must precede ToAny and the type test: a null object matches no T, so without this line a
        // destroyed object would raise an error instead of arriving as null.
        if (s.TryGetObject(L, idx, out var o) && o is null) return null; // destroyed
        // Script values the host may take as objects.
        object? any = ToAny(s, L, idx);
        // Lets a class-typed parameter take what ToAny produces: for T = object the number 5
        // arrives as a boxed double, and for T = LuaTable a plain table arrives as its holder.
        if (any is T t) return t;
        ThrowExpected(s, L, idx, s.ScriptNameOf(typeof(T)));
        return null;
    }

    /// <summary>The receiver of an instance member: present, of class T, and not destroyed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static T CheckSelf<T>(LuaState s, IntPtr L) where T : class
    {
        // The receiver is read from slot 1. Aliveness is tested in addition to the type because a
        // userdata can still resolve to an EngineObject that is no longer alive; host objects of
        // other classes skip that test.
        if (s.TryGetObject(L, 1, out var o) && o is T t && (o is not EngineObject e || EngineObject.IsAlive(e))) return t;
        return CheckSelfSlow<T>(s, L);
    }

    private static T CheckSelfSlow<T>(LuaState s, IntPtr L) where T : class
    {
        // Repeats the lookup to tell the two failures apart. Destruction is tested before the
        // class, so a dead object is reported as destroyed even if it was also of the wrong type;
        // anything else, including a missing receiver, is a bad argument #1.
        if (s.TryGetObject(L, 1, out var o) && (o is null || o is EngineObject e && !EngineObject.IsAlive(e)))
            throw new LuaScriptError("the " + s.ScriptNameOf(typeof(T)) + " object has been destroyed");
        throw new LuaArgumentError(1, s.ScriptNameOf(typeof(T)), TypeNameAt(s, L, 1));
    }

    /// <summary>A boxed struct held by a userdata.</summary>
    internal static T CheckBoxed<T>(LuaState s, IntPtr L, int idx) where T : struct
    {
        if (s.TryGetObject(L, idx, out var o) && o is T t) return t;
        // Covers structs that have a script form of their own, such as a Vector3 table. The type
        // must match exactly: a Lua number becomes a boxed double, so it satisfies T = double but
        // not T = int. Nil gives null, matches no struct and ends in the error.
        object? any = ToAny(s, L, idx);
        if (any is T v) return v;
        ThrowExpected(s, L, idx, s.ScriptNameOf(typeof(T)));
        return default;
    }

    internal static T? CheckNullable<T>(LuaState s, IntPtr L, int idx) where T : struct
    {
        // Nil has to be caught before the reader for T runs, because that reader yields a plain T
        // and has no way to express absence.
        if (lua_type(L, idx) is LUA_TNIL or LUA_TNONE) return null;
        return Converter<T>.read(s, L, idx);
    }

    internal static TEnum CheckEnum<TEnum>(LuaState s, IntPtr L, int idx) where TEnum : struct, Enum
    {
        // A userdata that holds this exact enum type is unboxed. Other userdata falls through to
        // CheckNumber and is reported as "number expected".
        if (lua_type(L, idx) == LUA_TUSERDATA && s.TryGetObject(L, idx, out var o) && o is TEnum e) return e;
        long v = (long)CheckNumber(L, idx);
        // The number is narrowed to the enum's storage size and its bits are then reinterpreted,
        // which avoids boxing. Signedness needs no case of its own: -1 for an sbyte enum passes
        // through as byte 255, the same bits. The value is not compared with the declared members.
        return Unsafe.SizeOf<TEnum>() switch
        {
            1 => FromByte<TEnum>((byte)v),
            2 => FromInt16<TEnum>((short)v),
            4 => FromInt32<TEnum>((int)v),
            _ => FromInt64<TEnum>(v),
        };
    }

    /// <summary>
    /// These four reinterpret the bits of a local copy as T, so T must have exactly the size of the
    /// source type. The size switch in CheckEnum ensures this; a larger T would read past the
    /// parameter.
    /// </summary>
    private static T FromByte<T>(byte v) => Unsafe.As<byte, T>(ref v);
    private static T FromInt16<T>(short v) => Unsafe.As<short, T>(ref v);
    private static T FromInt32<T>(int v) => Unsafe.As<int, T>(ref v);
    private static T FromInt64<T>(long v) => Unsafe.As<long, T>(ref v);

    internal static D? CheckDelegate<D>(LuaState s, IntPtr L, int idx) where D : Delegate
    {
        switch (lua_type(L, idx))
        {
            case LUA_TFUNCTION:
                // The cast relies on DelegateFor returning an instance of the delegate type it is
                // given. PushDelegate is the counterpart that turns such a delegate back into its
                // script function.
                return (D)s.DelegateFor(typeof(D), L, idx);
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TUSERDATA:
                if (s.TryGetObject(L, idx, out var o) && o is D d) return d;
                break;
        }
        ThrowExpected(s, L, idx, "function");
        return null;
    }

    /// <summary>A host array: from a userdata holding one, or from a script sequence.</summary>
    internal static T[]? CheckArray<T>(LuaState s, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TUSERDATA:
                if (s.TryGetObject(L, idx, out var o) && o is T[] array) return array;
                break;
            case LUA_TTABLE:
                {
                    // The loop pushes elements, which shifts relative indexes: with idx = -1, the
                    // slot at -1 would be the element and no longer the table. The absolute index
                    // keeps naming the table.
                    int abs = AbsIndex(L, idx);
                    // The length is Lua's raw length, so entries with non-sequence keys are
                    // ignored and an empty table gives an empty array, not null. The result is a
                    // copy, unlike the userdata case, which returns the host's own array.
                    int n = (int)lua_objlen(L, abs);
                    var result = new T[n];
                    var read = Converter<T>.read;
                    for (int i = 0; i < n; i++)
                    {
                        // Lua sequences start at 1 and the host array at 0, so a table of three
                        // items is read at 1, 2, 3 into slots 0, 1, 2.
                        lua_rawgeti(L, abs, i + 1);
                        // The reader throws on an element of the wrong kind; popping in the
                        // finally block keeps the stack level balanced in that case too.
                        try { result[i] = read(s, L, -1); }
                        finally { lua_pop(L, 1); }
                    }
                    return result;
                }
        }
        ThrowExpected(s, L, idx, s.ScriptNameOf(typeof(T[])));
        return null;
    }

    /// <summary>
    /// Takes only light userdata, which is a bare pointer. A full userdata, the form that carries
    /// host objects, is refused, and nil or a missing argument becomes the zero pointer.
    /// </summary>
    internal static IntPtr CheckPointer(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TLIGHTUSERDATA) return lua_touserdata(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return IntPtr.Zero;
        ThrowExpected(L, idx, "userdata");
        return IntPtr.Zero;
    }

    // Value tables

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool ReadValue(LuaState s, IntPtr L, int idx, ValueKind kind, double* v) =>
        vantrel_tovalue(L, idx, ValueLayout.Count(kind), s.ValueFields(kind), v) != 0;

    /// <summary>
    /// The buffer must hold as many doubles as ValueLayout.Count gives for the kind, since
    /// ReadValue passes that count to the shim along with the address. A failed read throws before
    /// the buffer is used. The other value readers below follow the same pattern, narrowing each
    /// double to float.
    /// </summary>
    internal static Vector2 CheckVector2(LuaState s, IntPtr L, int idx)
    {
        double* v = stackalloc double[2];
        if (!ReadValue(s, L, idx, ValueKind.Vector2, v)) ThrowExpected(L, idx, "Vector2");
        return new Vector2((float)v[0], (float)v[1]);
    }

    internal static Vector3 CheckVector3(LuaState s, IntPtr L, int idx)
    {
        double* v = stackalloc double[3];
        if (!ReadValue(s, L, idx, ValueKind.Vector3, v)) ThrowExpected(L, idx, "Vector3");
        return new Vector3((float)v[0], (float)v[1], (float)v[2]);
    }

    internal static Vector4 CheckVector4(LuaState s, IntPtr L, int idx)
    {
        double* v = stackalloc double[4];
        if (!ReadValue(s, L, idx, ValueKind.Vector4, v)) ThrowExpected(L, idx, "Vector4");
        return new Vector4((float)v[0], (float)v[1], (float)v[2], (float)v[3]);
    }

    /// <summary>
    /// Has the same count and field names as Vector4, so the two readers differ in the kind they
    /// look up and in the struct they build. ReadValue passes the shim no kind tag, only the count
    /// and the field list.
    /// </summary>
    internal static Quaternion CheckQuaternion(LuaState s, IntPtr L, int idx)
    {
        double* v = stackalloc double[4];
        if (!ReadValue(s, L, idx, ValueKind.Quaternion, v)) ThrowExpected(L, idx, "Quaternion");
        return new Quaternion((float)v[0], (float)v[1], (float)v[2], (float)v[3]);
    }

    internal static Color CheckColor(LuaState s, IntPtr L, int idx)
    {
        double* v = stackalloc double[4];
        if (!ReadValue(s, L, idx, ValueKind.Color, v)) ThrowExpected(L, idx, "Color");
        return new Color((float)v[0], (float)v[1], (float)v[2], (float)v[3]);
    }

    /// <summary>
    /// The slots follow ValueLayout's order, x, y, width, height: the last two are a size and not a
    /// second corner.
    /// </summary>
    internal static Rect CheckRect(LuaState s, IntPtr L, int idx)
    {
        double* v = stackalloc double[4];
        if (!ReadValue(s, L, idx, ValueKind.Rect, v)) ThrowExpected(L, idx, "Rect");
        return new Rect((float)v[0], (float)v[1], (float)v[2], (float)v[3]);
    }

    /// <summary>
    /// Any script value as a host object: numbers as double, strings, booleans, value tables as
    /// their structs, other tables and functions as holders, userdata as the host object.
    /// </summary>
    internal static object? ToAny(LuaState s, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNUMBER:
                // Script numbers become a boxed double even when whole, so 5 arrives as 5.0 and a
                // host test for int fails on it.
                return lua_tonumber(L, idx);
            case LUA_TSTRING:
                return ReadString(L, idx);
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0;
            case LUA_TTABLE:
                {
                    // The tag is the kind's number plus one, so tag 2 means Vector3. An untagged
                    // table gives 0, KindOfTag returns null, and the table goes to the last arm as
                    // a LuaTable holder. A new kind needs an arm here, or it would arrive as a
                    // holder too.
                    return ValueLayout.KindOfTag(vantrel_valuekind(L, idx, s.valueTag)) switch
                    {
                        ValueKind.Vector2 => CheckVector2(s, L, idx),
                        ValueKind.Vector3 => CheckVector3(s, L, idx),
                        ValueKind.Vector4 => CheckVector4(s, L, idx),
                        ValueKind.Quaternion => CheckQuaternion(s, L, idx),
                        ValueKind.Color => CheckColor(s, L, idx),
                        ValueKind.Rect => CheckRect(s, L, idx),
                        _ => new LuaTable(s, s.RefValue(L, idx)),
                    };
                }
            case LUA_TFUNCTION:
                return new LuaFunction(s, s.RefValue(L, idx));
            case LUA_TUSERDATA:
                // A userdata that TryGetObject does not recognise comes out as null, so the caller
                // cannot tell it from nil or from a destroyed object.
                return s.TryGetObject(L, idx, out var o) ? o : null;
            case LUA_TLIGHTUSERDATA:
                return lua_touserdata(L, idx);
            default:
                return null;
        }
    }

    /// <summary>
    /// Kept out of line so that the inlined callers carry only a call and not the code that builds
    /// the exception. Without a LuaState this overload can name just the Lua type of the value.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void ThrowExpected(IntPtr L, int idx, string expected) =>
        throw new LuaArgumentError(idx, expected, TypeName(lua_type(L, idx)));

    /// <summary>
    /// Having the LuaState, this overload can report the script name of the object inside a
    /// userdata, or that it was destroyed, where the other one gives only the Lua type.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void ThrowExpected(LuaState s, IntPtr L, int idx, string expected) =>
        throw new LuaArgumentError(idx, expected, TypeNameAt(s, L, idx));

    // Pushing results ---------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void PushNumber(IntPtr L, double d) => lua_pushnumber(L, d);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void PushBoolean(IntPtr L, bool b) => lua_pushboolean(L, b ? 1 : 0);

    internal static void PushString(IntPtr L, string? text)
    {
        if (text is null)
        {
            lua_pushnil(L);
            return;
        }
        // The worst case is three bytes for each UTF-16 unit plus one spare unit, so text of up to
        // 169 characters (510 bytes) uses the stack and 170 (513 bytes) goes to the pool. An upper
        // bound is enough here and saves a counting pass.
        int max = s_utf8.GetMaxByteCount(text.Length);
        if (max <= 512)
        {
            byte* buffer = stackalloc byte[max];
            int n = s_utf8.GetBytes(text, new Span<byte>(buffer, max));
            lua_pushlstring(L, buffer, (nuint)n);
            return;
        }
        // For long text the exact size is counted first, to avoid renting up to three times too
        // much. The rented array may still be larger than count, so the push uses the n bytes
        // actually written.
        int count = s_utf8.GetByteCount(text);
        var rented = ArrayPool<byte>.Shared.Rent(count);
        try
        {
            int n = s_utf8.GetBytes(text, rented);
            // The array is pinned only for this call; Lua makes its own copy of the bytes, which
            // is why the buffer can go back to the pool right afterwards.
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// Null becomes nil, while an empty array becomes an empty string: pinning it gives a null
    /// pointer, passed with length 0.
    /// </summary>
    internal static void PushBytes(IntPtr L, byte[]? bytes)
    {
        if (bytes is null)
        {
            lua_pushnil(L);
            return;
        }
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>
    /// A span cannot be null, so this overload has no nil result; a default span is pushed with
    /// length 0.
    /// </summary>
    internal static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>
    /// The return code of a thunk whose one result is a value table, minus the field count: the
    /// thunk leaves the kind's constructor and the fields on the stack and the shim calls it,
    /// from C, after the host code has returned (cheaper than building the table here).
    /// </summary>
    internal const int MakeValue = -16;

    /// <summary>
    /// Fetches the constructor by its registry reference. It must be pushed before the fields,
    /// because a Lua call expects the function below its arguments.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PushMaker(LuaState s, IntPtr L, ValueKind kind) =>
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.ValueMaker(kind));

    /// <summary>
    /// Returns -18, that is -16 - 2, which tells the shim to call the constructor with the top two
    /// values. The caller must hand this code back as the thunk's result and push nothing after it.
    /// Vector3 gives -19 and the four-field kinds give -20.
    /// </summary>
    internal static int ReturnVector2(LuaState s, IntPtr L, Vector2 v)
    {
        PushMaker(s, L, ValueKind.Vector2);
        lua_pushnumber(L, v.x);
        lua_pushnumber(L, v.y);
        return MakeValue - 2;
    }

    internal static int ReturnVector3(LuaState s, IntPtr L, Vector3 v)
    {
        PushMaker(s, L, ValueKind.Vector3);
        lua_pushnumber(L, v.x);
        lua_pushnumber(L, v.y);
        lua_pushnumber(L, v.z);
        return MakeValue - 3;
    }

    internal static int ReturnVector4(LuaState s, IntPtr L, Vector4 v)
    {
        PushMaker(s, L, ValueKind.Vector4);
        lua_pushnumber(L, v.x);
        lua_pushnumber(L, v.y);
        lua_pushnumber(L, v.z);
        lua_pushnumber(L, v.w);
        return MakeValue - 4;
    }

    /// <summary>
    /// Returns the same -20 as Vector4, Color and Rect. The code carries only the field count; what
    /// separates the kinds is the constructor pushed first.
    /// </summary>
    internal static int ReturnQuaternion(LuaState s, IntPtr L, Quaternion q)
    {
        PushMaker(s, L, ValueKind.Quaternion);
        lua_pushnumber(L, q.x);
        lua_pushnumber(L, q.y);
        lua_pushnumber(L, q.z);
        lua_pushnumber(L, q.w);
        return MakeValue - 4;
    }

    internal static int ReturnColor(LuaState s, IntPtr L, Color c)
    {
        PushMaker(s, L, ValueKind.Color);
        lua_pushnumber(L, c.r);
        lua_pushnumber(L, c.g);
        lua_pushnumber(L, c.b);
        lua_pushnumber(L, c.a);
        return MakeValue - 4;
    }

    internal static int ReturnRect(LuaState s, IntPtr L, Rect r)
    {
        PushMaker(s, L, ValueKind.Rect);
        lua_pushnumber(L, r.x);
        lua_pushnumber(L, r.y);
        lua_pushnumber(L, r.width);
        lua_pushnumber(L, r.height);
        return MakeValue - 4;
    }

    /// <summary>
    /// Builds the table during the call, for places where the Return methods do not fit, such as
    /// one value among several. d must hold Count(kind) doubles in ValueLayout's field order, since
    /// the shim receives them without names of their own.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PushValue(LuaState s, IntPtr L, ValueKind kind, double* d) =>
        vantrel_pushvalue(L, ValueLayout.Count(kind), s.ValueMaker(kind), s.ValueMetatable(kind), s.ValueFields(kind), d);

    internal static void PushVector2(LuaState s, IntPtr L, Vector2 v)
    {
        double* d = stackalloc double[2];
        d[0] = v.x;
        d[1] = v.y;
        PushValue(s, L, ValueKind.Vector2, d);
    }

    internal static void PushVector3(LuaState s, IntPtr L, Vector3 v)
    {
        double* d = stackalloc double[3];
        d[0] = v.x;
        d[1] = v.y;
        d[2] = v.z;
        PushValue(s, L, ValueKind.Vector3, d);
    }

    internal static void PushVector4(LuaState s, IntPtr L, Vector4 v)
    {
        double* d = stackalloc double[4];
        d[0] = v.x;
        d[1] = v.y;
        d[2] = v.z;
        d[3] = v.w;
        PushValue(s, L, ValueKind.Vector4, d);
    }

    internal static void PushQuaternion(LuaState s, IntPtr L, Quaternion q)
    {
        double* d = stackalloc double[4];
        d[0] = q.x;
        d[1] = q.y;
        d[2] = q.z;
        d[3] = q.w;
        PushValue(s, L, ValueKind.Quaternion, d);
    }

    internal static void PushColor(LuaState s, IntPtr L, Color c)
    {
        double* d = stackalloc double[4];
        d[0] = c.r;
        d[1] = c.g;
        d[2] = c.b;
        d[3] = c.a;
        PushValue(s, L, ValueKind.Color, d);
    }

    internal static void PushRect(LuaState s, IntPtr L, Rect r)
    {
        double* d = stackalloc double[4];
        d[0] = r.x;
        d[1] = r.y;
        d[2] = r.width;
        d[3] = r.height;
        PushValue(s, L, ValueKind.Rect, d);
    }

    /// <summary>
    /// Pushes nil both for a null reference and when PushTo reports failure, so the caller gets one
    /// value either way and its count of pushed values stays right.
    /// </summary>
    internal static void PushRef(LuaState s, IntPtr L, LuaRef? r)
    {
        if (r is null || !r.PushTo(s, L)) lua_pushnil(L);
    }

    internal static void PushDelegate(LuaState s, IntPtr L, Delegate? d)
    {
        if (d is null)
        {
            lua_pushnil(L);
            return;
        }
        // A delegate made from a script function goes back as that function.
        if (DelegateFactory.FunctionOf(d) is { } f && f.PushTo(s, L)) return;
        // Reached by delegates with no script function behind them, and by those whose function
        // could not be pushed to this state; they cross as host objects.
        s.PushObject(L, d);
    }

    /// <summary>Any host value, by its runtime type.</summary>
    internal static void PushAny(LuaState s, IntPtr L, object? o)
    {
        switch (o)
        {
            case null:
                lua_pushnil(L);
                return;
            case string text:
                PushString(L, text);
                return;
            case double d:
                lua_pushnumber(L, d);
                return;
            case int i:
                lua_pushnumber(L, i);
                return;
            case float f:
                lua_pushnumber(L, f);
                return;
            // Converted to double, so magnitudes above 2^53 may lose their low digits:
            // 9007199254740993 arrives as 9007199254740992.
            case long l:
                lua_pushnumber(L, l);
                return;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                return;
            case Vector3 v3:
                PushVector3(s, L, v3);
                return;
            case Vector2 v2:
                PushVector2(s, L, v2);
                return;
            case Vector4 v4:
                PushVector4(s, L, v4);
                return;
            case Quaternion q:
                PushQuaternion(s, L, q);
                return;
            case Color c:
                PushColor(s, L, c);
                return;
            case Rect r:
                PushRect(s, L, r);
                return;
            case LuaRef lr:
                PushRef(s, L, lr);
                return;
            case Delegate del:
                PushDelegate(s, L, del);
                return;
            case byte[] bytes:
                // byte[] crosses as a Lua string only where a member declares it; as a plain
                // object it stays a host array.
                s.PushObject(L, bytes);
                return;
            // A boxed enum does not match the int or long cases above, whatever its underlying
            // type, so without this case it would fall to the default and cross as a host object
            // instead of a number.
            case Enum e:
                lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case IntPtr p:
                lua_pushlightuserdata(L, p);
                return;
            case uint or short or ushort or byte or sbyte or ulong or char or decimal:
                lua_pushnumber(L, Convert.ToDouble(o, System.Globalization.CultureInfo.InvariantCulture));
                return;
            default:
                s.PushObject(L, o);
                return;
        }
    }

    // Generic, boxing-free paths for host -> script calls ---------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Push<T>(LuaState s, IntPtr L, T value)
    {
        // For a value type T the JIT resolves these comparisons, leaving a single branch, and
        // Unsafe.As reads the value without boxing. The choice follows the static type: a value
        // typed byte[] becomes a Lua string, whereas the same array typed object goes through
        // PushAny and stays a host array.
        if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(int)) lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushnumber(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(string)) PushString(L, Unsafe.As<T, string?>(ref value));
        else if (typeof(T) == typeof(byte[])) PushBytes(L, Unsafe.As<T, byte[]?>(ref value));
        else if (typeof(T) == typeof(Vector3)) PushVector3(s, L, Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Vector2)) PushVector2(s, L, Unsafe.As<T, Vector2>(ref value));
        else if (typeof(T) == typeof(object)) PushAny(s, L, Unsafe.As<T, object?>(ref value));
        else Converter<T>.write(s, L, value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static T To<T>(LuaState s, IntPtr L, int idx)
    {
        if (typeof(T) == typeof(double))
        {
            // Unlike CheckNumber, the inline numeric branches here do not validate: nil or a table
            // reads as 0 without an error. The int branch also drops the fraction, so 2.9 gives 2.
            double d = lua_tonumber(L, idx);
            return Unsafe.As<double, T>(ref d);
        }
        if (typeof(T) == typeof(int))
        {
            int i = (int)lua_tonumber(L, idx);
            return Unsafe.As<int, T>(ref i);
        }
        if (typeof(T) == typeof(float))
        {
            float f = (float)lua_tonumber(L, idx);
            return Unsafe.As<float, T>(ref f);
        }
        if (typeof(T) == typeof(bool))
        {
            bool b = lua_toboolean(L, idx) != 0;
            return Unsafe.As<bool, T>(ref b);
        }
        if (typeof(T) == typeof(object))
        {
            object? o = ToAny(s, L, idx);
            return Unsafe.As<object?, T>(ref o);
        }
        // Types without a branch above, among them long and string, use the reader compiled for T.
        return Converter<T>.read(s, L, idx);
    }
}
