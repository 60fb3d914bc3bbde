/*
 * Builds and caches, for each member type, a delegate that turns a loosely typed template value
 * into a boxed value of that type. For looks a type up and asks Make on a miss; Make picks a fixed
 * method or a closure, and calls For again for the inner type of a nullable, array or list. The
 * finished converters are what MemberSetter runs before it assigns. They report a misfit by
 * returning false with a reason, and use the scope only to reach the instance's objects and
 * assets. The type cache is the one piece of shared state and is touched under its lock.
 */
using System.Collections;
using System.Globalization;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Assets;

/// <summary>Turns a template value into a value of one member type; false with the reason when it does not fit.</summary>
internal delegate bool TemplateConverter(TemplateValue value, TemplateScope scope, out object? result, out string problem);

/// <summary>
/// The member types templates can set, and how each is written: numbers, booleans, strings, enums (by name or
/// value), vectors, quaternions (four numbers, or three Euler angles), colours (three or four numbers, or
/// "#RRGGBB[AA]"), rectangles, assets by reference, shaders by name, scene objects, transforms and components
/// of the same template by node, and arrays or lists of these.
/// </summary>
internal static class TemplateConverters
{
    /// <summary>
    /// Null entries are kept as well, so a type templates cannot set is worked out once and then
    /// answered from the cache.
    /// </summary>
    private static readonly Dictionary<Type, TemplateConverter?> s_cache = new();

    /// <summary>The converter for a member type, or null when templates cannot set that type.</summary>
    public static TemplateConverter? For(Type type)
    {
        // Make can call back into For on the same thread while the lock is held, which works
        // because the lock is re-entrant. Inner types land in the cache first: int?[] adds int,
        // then int?, then int?[].
        lock (s_cache)
        {
            if (s_cache.TryGetValue(type, out var known)) return known;
            var made = Make(type);
            s_cache[type] = made;
            return made;
        }
    }

    /// <summary>
    /// The order of the tests matters where types overlap: the first match decides how a member has
    /// to be written.
    /// </summary>
    private static TemplateConverter? Make(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            // A nullable of an unsupported type is itself unsupported.
            var innerConvert = For(inner);
            if (innerConvert == null) return null;
            return (TemplateValue v, TemplateScope s, out object? r, out string p) =>
            {
                // Null is caught before the inner converter runs, since the ones for numbers,
                // booleans and enums refuse it.
                if (v.kind == TemplateValueKind.Null)
                {
                    r = null;
                    p = "";
                    return true;
                }
                return innerConvert(v, s, out r, out p);
            };
        }
        if (t == typeof(bool)) return Bool;
        if (t == typeof(string)) return String;
        // The bounds passed here are what keep the casts below from overflowing: Number tests them
        // before it calls the cast.
        if (t == typeof(float)) return Number((d, _) => (float)d, float.MinValue, float.MaxValue, false);
        if (t == typeof(double)) return Number((d, _) => d, double.MinValue, double.MaxValue, false);
        if (t == typeof(int)) return Number((d, _) => (int)d, int.MinValue, int.MaxValue, true);
        if (t == typeof(uint)) return Number((d, _) => (uint)d, uint.MinValue, uint.MaxValue, true);
        // The bounds are 2^53 either way. Beyond that a double no longer holds each whole number,
        // so a long read from one could differ from what was written.
        if (t == typeof(long)) return Number((d, _) => (long)d, -9007199254740992d, 9007199254740992d, true);
        if (t == typeof(short)) return Number((d, _) => (short)d, short.MinValue, short.MaxValue, true);
        if (t == typeof(ushort)) return Number((d, _) => (ushort)d, ushort.MinValue, ushort.MaxValue, true);
        if (t == typeof(byte)) return Number((d, _) => (byte)d, byte.MinValue, byte.MaxValue, true);
        if (t.IsEnum) return EnumOf(t);
        if (t == typeof(Vector2)) return Floats(2, 2, f => new Vector2(f[0], f[1]));
        // Missing trailing components become zero: [1, 2] gives (1, 2, 0).
        if (t == typeof(Vector3)) return Floats(2, 3, f => new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0f));
        if (t == typeof(Vector4)) return Floats(2, 4, f => new Vector4(f[0], f[1], f.Length > 2 ? f[2] : 0f, f.Length > 3 ? f[3] : 0f));
        // The count picks the meaning: three numbers are Euler angles, four are the raw
        // components, which are normalised.
        if (t == typeof(Quaternion)) return Floats(3, 4, f => f.Length == 3 ? Quaternion.Euler(f[0], f[1], f[2]) : new Quaternion(f[0], f[1], f[2], f[3]).normalized);
        if (t == typeof(Rect)) return Floats(4, 4, f => new Rect(f[0], f[1], f[2], f[3]));
        if (t == typeof(Color)) return ColorOf(false);
        if (t == typeof(Color32)) return ColorOf(true);
        if (t == typeof(Shader)) return ShaderByName;
        // Has to stay ahead of the EngineObject test below, which would otherwise claim any of
        // these types that derive from it and demand an asset reference instead of a node.
        if (t == typeof(SceneObject) || t == typeof(Transform) || (typeof(Component).IsAssignableFrom(t) && !t.IsValueType)) return NodeOf(t);
        if (typeof(EngineObject).IsAssignableFrom(t)) return AssetOf(t);
        // Only one-dimensional arrays and List<T> itself are taken; interfaces such as IList<T>
        // and other collections fall through to null.
        if (t.IsArray && t.GetArrayRank() == 1) return ListOf(t.GetElementType()!, t, true);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ListOf(t.GetGenericArguments()[0], t, false);
        return null;
    }

    private static bool Bool(TemplateValue v, TemplateScope s, out object? r, out string p)
    {
        (r, p) = (null, "");
        switch (v.kind)
        {
            case TemplateValueKind.Bool:
                r = v.boolean;
                return true;
            // Only exactly 0 and 1 stand in for a boolean; 2 or 0.5 is refused.
            case TemplateValueKind.Number when v.number is 0 or 1:
                r = v.number == 1;
                return true;
            default:
                p = "expected true or false, not " + v;
                return false;
        }
    }

    private static bool String(TemplateValue v, TemplateScope s, out object? r, out string p)
    {
        (r, p) = (null, "");
        switch (v.kind)
        {
            // Succeeds with a null result, so the member is set to null rather than left alone.
            case TemplateValueKind.Null:
                return true;
            case TemplateValueKind.String:
                r = v.text;
                return true;
            case TemplateValueKind.Number:
                // The invariant culture keeps 1.5 as "1.5" on a machine whose decimal separator is
                // a comma.
                r = v.number.ToString("R", CultureInfo.InvariantCulture);
                return true;
            default:
                p = "expected a string, not " + v;
                return false;
        }
    }

    /// <summary>
    /// Makes the converter for one numeric type; min and max are inclusive. Booleans count as 1 and
    /// 0, and null is refused. The casts given by Make ignore their second argument.
    /// </summary>
    private static TemplateConverter Number(Func<double, bool, object> cast, double min, double max, bool integral) =>
        (TemplateValue v, TemplateScope s, out object? r, out string p) =>
        {
            (r, p) = (null, "");
            double d;
            if (v.kind == TemplateValueKind.Number) d = v.number;
            else if (v.kind == TemplateValueKind.Bool) d = v.boolean ? 1 : 0;
            else
            {
                p = "expected a number, not " + v;
                return false;
            }
            // NaN needs its own test because it compares false with both bounds. For a byte, 255
            // passes while 256, -1 and 1.5 fail; infinities fail against the bounds, even for
            // double.
            if (double.IsNaN(d) || d < min || d > max || (integral && Math.Floor(d) != d))
            {
                p = $"{v} is out of range";
                return false;
            }
            r = cast(d, integral);
            return true;
        };

    private static TemplateConverter EnumOf(Type t) =>
        (TemplateValue v, TemplateScope s, out object? r, out string p) =>
        {
            (r, p) = (null, "");
            // Enum.TryParse also accepts numeric text, even for values the enum does not define,
            // so text starting with a digit or a minus sign is turned away here. Names match
            // regardless of case.
            if (v.kind == TemplateValueKind.String && !string.IsNullOrEmpty(v.text) && !char.IsDigit(v.text[0]) && v.text[0] != '-'
                && Enum.TryParse(t, v.text, true, out var parsed))
            {
                r = parsed;
                return true;
            }
            if (v.kind == TemplateValueKind.Number && Math.Floor(v.number) == v.number && Math.Abs(v.number) <= int.MaxValue)
            {
                var value = Enum.ToObject(t, (long)v.number);
                // A plain enum takes only defined values. A flags enum takes combinations too:
                // with members 1, 2 and 4, the number 5 is no member of its own yet is accepted.
                if (Enum.IsDefined(t, value) || t.IsDefined(typeof(FlagsAttribute), false))
                {
                    r = value;
                    return true;
                }
            }
            p = $"{v} is not a {t.Name}";
            return false;
        };

    /// <summary>
    /// The make function gets an array whose length lies between the two counts, so it needs a
    /// length test only for the optional components.
    /// </summary>
    private static TemplateConverter Floats(int minCount, int maxCount, Func<float[], object> make) =>
        (TemplateValue v, TemplateScope s, out object? r, out string p) =>
        {
            (r, p) = (null, "");
            if (!TryFloats(v, minCount, maxCount, out var f))
            {
                p = minCount == maxCount ? $"expected {minCount} numbers, not {v}" : $"expected {minCount} to {maxCount} numbers, not {v}";
                return false;
            }
            r = make(f);
            return true;
        };

    /// <summary>
    /// Leaves values empty unless the whole list fits, so a caller never sees a half-filled array.
    /// Unlike Number, it takes no booleans as items.
    /// </summary>
    internal static bool TryFloats(TemplateValue v, int minCount, int maxCount, out float[] values)
    {
        values = [];
        // The count is tested before the array is made.
        if (v.kind != TemplateValueKind.List || v.items.Count < minCount || v.items.Count > maxCount) return false;
        var f = new float[v.items.Count];
        for (int i = 0; i < f.Length; i++)
        {
            var item = v.items[i];
            // Anything above float.MaxValue would become infinity in the cast below.
            if (item.kind != TemplateValueKind.Number || !double.IsFinite(item.number) || Math.Abs(item.number) > float.MaxValue) return false;
            f[i] = (float)item.number;
        }
        values = f;
        return true;
    }

    /// <summary>
    /// The flag chooses both the scale that TryColor expects and the type that is boxed; the boxed
    /// type must match the member exactly.
    /// </summary>
    private static TemplateConverter ColorOf(bool bytes) =>
        (TemplateValue v, TemplateScope s, out object? r, out string p) =>
        {
            (r, p) = (null, "");
            if (TryColor(v, bytes, out var c))
            {
                if (bytes) r = (Color32)c;
                else r = c;
                return true;
            }
            p = "expected a colour ([r, g, b, a] or \"#RRGGBBAA\"), not " + v;
            return false;
        };

    /// <summary>Numbers are 0..1 for colours and 0..255 for 32-bit colours; a hex string is either.</summary>
    internal static bool TryColor(TemplateValue v, bool bytes, out Color color)
    {
        color = default;
        // The length includes the # sign: 7 is six digits without alpha, 9 is eight with it. Text
        // that fails this test goes on to TryFloats, which refuses it for not being a list.
        if (v.kind == TemplateValueKind.String && v.text is { } hex && hex.StartsWith('#') && hex.Length is 7 or 9
            && uint.TryParse(hex.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint rgba))
        {
            // Six digits get an opaque alpha: #FF8000 parses as 0x00FF8000 and becomes 0xFF8000FF,
            // which is red 255, green 128, blue 0, alpha 255.
            if (hex.Length == 7) rgba = (rgba << 8) | 0xFF;
            color = new Color32((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
            return true;
        }
        if (!TryFloats(v, 3, 4, out var f)) return false;
        // The result holds 0..1 whichever scale was written: with bytes set, 128 becomes 128/255,
        // about 0.502. Numbers outside the scale are refused, not clamped.
        float scale = bytes ? 255f : 1f;
        foreach (var x in f)
            if (x < 0 || x > scale) return false;
        color = new Color(f[0] / scale, f[1] / scale, f[2] / scale, f.Length > 3 ? f[3] / scale : 1f);
        return true;
    }

    private static bool ShaderByName(TemplateValue v, TemplateScope s, out object? r, out string p)
    {
        (r, p) = (null, "");
        // Null clears the member on purpose, whereas a name that finds no shader is reported as a
        // failure.
        if (v.kind == TemplateValueKind.Null) return true;
        if (v.kind != TemplateValueKind.String || string.IsNullOrEmpty(v.text))
        {
            p = "expected a shader name, not " + v;
            return false;
        }
        r = Shader.Find(v.text);
        if (r == null) p = $"there is no shader {v.text}";
        return r != null;
    }

    /// <summary>
    /// Looks the node up in the scope's objects by its index, so it gives right answers only once
    /// the instantiator has created the objects and added their components.
    /// </summary>
    private static TemplateConverter NodeOf(Type t) =>
        (TemplateValue v, TemplateScope s, out object? r, out string p) =>
        {
            (r, p) = (null, "");
            if (v.kind == TemplateValueKind.Null) return true;
            if (v.kind != TemplateValueKind.Node)
            {
                p = $"expected a node of the template for a {t.Name}, not {v}";
                return false;
            }
            // An index past the end, or a slot that holds no object, is reported rather than
            // followed.
            if (v.node >= s.objects.Length || s.objects[v.node] is not { } o)
            {
                p = $"the template has no node {v.node}";
                return false;
            }
            // A scene object member takes the node itself; a component named in the value plays no
            // part.
            if (t == typeof(SceneObject))
            {
                r = o;
                return true;
            }
            Component? found;
            if (v.component != null)
            {
                var registered = ComponentRegistry.Find(v.component);
                // Any registered transform type leads to the object's one transform, and the test
                // below then decides whether it fits the member. A component of the wrong type is
                // thus reported as missing.
                found = registered == null ? null : registered.isTransform ? o.transform : o.GetComponent(registered.type);
                if (found != null && !t.IsInstanceOfType(found)) found = null;
            }
            else found = o.GetComponent(t);
            // A missing component is a template fault, but one the instance survives: the field stays empty.
            if (found == null) p = $"node {v.node} ({o.name}) has no {v.component ?? t.Name}";
            r = found;
            return found != null;
        };

    private static TemplateConverter AssetOf(Type t) =>
        (TemplateValue v, TemplateScope s, out object? r, out string p) =>
        {
            (r, p) = (null, "");
            // Null and an unresolved reference both end in true with a null result, so
            // MemberSetter assigns null in either case; only a value of another kind fails.
            if (v.kind == TemplateValueKind.Null) return true;
            if (v.kind != TemplateValueKind.Asset)
            {
                p = $"expected an asset reference for a {t.Name}, not {v}";
                return false;
            }
            // An unresolved reference leaves the field empty (the template warns once about it).
            r = s.ResolveAsset(v.asset!, t);
            return true;
        };

    /// <summary>
    /// Builds on the converter for the element type, so lists of lists work, and a list of an
    /// unsupported type is unsupported too.
    /// </summary>
    private static TemplateConverter? ListOf(Type element, Type listType, bool array)
    {
        var item = For(element);
        if (item == null) return null;
        // The constructor call is compiled once per list type and reused for each conversion. It
        // stays null for arrays, which are made at their final length.
        var newList = array ? null : System.Linq.Expressions.Expression.Lambda<Func<IList>>(System.Linq.Expressions.Expression.New(listType)).Compile();
        return (TemplateValue v, TemplateScope s, out object? r, out string p) =>
        {
            (r, p) = (null, "");
            if (v.kind == TemplateValueKind.Null) return true;
            if (v.kind != TemplateValueKind.List)
            {
                p = $"expected a list of {element.Name}, not {v}";
                return false;
            }
            IList result = array ? Array.CreateInstance(element, v.items.Count) : newList!();
            for (int i = 0; i < v.items.Count; i++)
            {
                // One bad item fails the whole list, and its index is put before the reason.
                // Nested lists chain these, as in "item 2: item 0: ...".
                if (!item(v.items[i], s, out var x, out p))
                {
                    p = $"item {i}: {p}";
                    return false;
                }
                // An array has a fixed size and is filled by index, while a list starts empty and
                // has to grow.
                if (array) result[i] = x;
                else result.Add(x);
            }
            r = result;
            return true;
        };
    }
}
