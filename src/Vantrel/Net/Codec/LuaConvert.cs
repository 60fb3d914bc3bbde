using System.Globalization;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Lua;

namespace Vantrel.Net.Codec;

/// <summary>
/// Script tables to host value trees (outgoing messages): a table used as a list becomes a sequence
/// (<c>object?[]</c>), a table used as a record a keyed map; an empty table becomes null. Main thread only
/// (the nesting counter is one per run, not per call).
/// </summary>
public static class LuaConvert
{
    public const int INVALID_MAX_DEEP = 20;

    /// <summary>Nesting of the conversion under way.</summary>
    public static int deep
    {
        get => State.current.deep;
        set => State.current.deep = value;
    }

    /// <summary>Set when a conversion met a table nested beyond <see cref="INVALID_MAX_DEEP"/>.</summary>
    public static bool isInavlidObj
    {
        get => State.current.isInavlidObj;
        set => State.current.isInavlidObj = value;
    }

    /// <summary>The conversion's state in one run.</summary>
    internal sealed class State
    {
        public static State current => RunContext.current.Get<State>();

        public int deep;
        public bool isInavlidObj;

        // Tables already converted in this conversion, by identity and the nesting they were met at: a table
        // that the message holds many times (a shared sub-table) is converted once per level, not once per
        // occurrence, which would be exponential in the nesting. Its host value is then shared as well.
        public readonly Dictionary<(IntPtr table, int deep), object?> converted = new();
    }

    /// <summary>Converts a table handed over by the scripts (a top-level conversion: the counters start afresh).</summary>
    public static object? luaTable2Object(LuaTable? table)
    {
        var s = State.current;
        s.deep = 0;
        s.isInavlidObj = false;
        if (table == null || table.isDisposed)
        {
            Log.Info("empty table");
            return null;
        }
        s.converted.Clear();
        try
        {
            return Convert(s, table);
        }
        finally
        {
            s.converted.Clear();
        }
    }

    private static object? Convert(State s, LuaTable table)
    {
        var key = (table.identity, s.deep);
        if (s.converted.TryGetValue(key, out var done)) return done;
        var result = ConvertOnce(s, table);
        s.converted[key] = result;
        return result;
    }

    private static object? ConvertOnce(State s, LuaTable table)
    {
        int n = table.Length;
        var pairs = table.Pairs();
        try
        {
            if (pairs.Count == 0) return null;
            s.deep++;
            object?[]? seq = null;
            OrderedDictionary<string, object?>? map = null;
            bool mixed = false;
            foreach (var (key, raw) in pairs)
            {
                object? value = ConvertValue(s, raw);
                switch (key)
                {
                    case double d:
                        if (mixed || map != null)
                        {
                            mixed = true;
                            Log.Error("Mixed lua table detected");
                            break;
                        }
                        seq ??= new object?[n];
                        double index = d - 1;
                        if (index < 0 || index >= n || index != Math.Floor(index))
                        {
                            // A fractional key is not a position: it must not land on (and replace) an integer key.
                            Log.Warning("Mixed lua table detected: value index " + index.ToString(CultureInfo.InvariantCulture) + ", array size: " + n);
                            break;
                        }
                        seq[(int)index] = value;
                        break;
                    case string name:
                        if (mixed || seq != null)
                        {
                            mixed = true;
                            Log.Error("!!!!!!!!!!!!!!!!!!!!!!Mixed lua table detected");
                            break;
                        }
                        map ??= new OrderedDictionary<string, object?>();
                        if (name.Length == 0)
                        {
                            // "" is the end marker of an AMF3 associative part: sending it would cut the message.
                            Log.Warning("Lua table key \"\" dropped: it cannot be sent");
                            break;
                        }
                        map[name] = value;
                        break;
                }
            }
            s.deep--;
            if (s.deep == 0 && s.isInavlidObj)
            {
                Log.Error("Nested happend in obj: ");
                s.isInavlidObj = false;
            }
            return (object?)seq ?? map;
        }
        finally
        {
            // Every nested table, function and key holder of the snapshot is let go here.
            foreach (var (key, value) in pairs)
            {
                (key as IDisposable)?.Dispose();
                (value as IDisposable)?.Dispose();
            }
        }
    }

    private static object? ConvertValue(State s, object? raw)
    {
        switch (raw)
        {
            case bool b:
                return b;
            case double d:
                return Number(d);
            case string text:
                return text;
            case LuaTable t:
                if (TooDeep(s)) return null;
                return Convert(s, t);
            case Vector2 v:
                return TooDeep(s) ? null : Record(("x", v.x), ("y", v.y));
            case Vector3 v:
                return TooDeep(s) ? null : Record(("x", v.x), ("y", v.y), ("z", v.z));
            case Vector4 v:
                return TooDeep(s) ? null : Record(("x", v.x), ("y", v.y), ("z", v.z), ("w", v.w));
            case Quaternion q:
                return TooDeep(s) ? null : Record(("x", q.x), ("y", q.y), ("z", q.z), ("w", q.w));
            case Color c:
                return TooDeep(s) ? null : Record(("r", c.r), ("g", c.g), ("b", c.b), ("a", c.a));
            case Rect r:
                return TooDeep(s) ? null : Record(("x", r.x), ("y", r.y), ("width", r.width), ("height", r.height));
            default:
                // Functions (their reference is released with the snapshot), userdata, threads: nothing to send.
                return null;
        }
    }

    private static bool TooDeep(State s)
    {
        if (s.deep <= INVALID_MAX_DEEP) return false;
        Log.Error("Too deep recursion, self reference, deep: " + s.deep);
        s.isInavlidObj = true;
        return true;
    }

    /// <summary>An integral number (within a millionth) as int32, any other as double; beyond int32 is an overflow.</summary>
    public static object Number(double d)
    {
        double r = d % 1.0;
        if (r > -0.000001 && r < 0.000001)
        {
            double rounded = Math.Round(d);
            if (rounded < int.MinValue || rounded > int.MaxValue)
                throw new OverflowException("number " + d.ToString("R", CultureInfo.InvariantCulture) + " does not fit a 32-bit integer");
            return (int)rounded;
        }
        return d;
    }

    private static OrderedDictionary<string, object?> Record(params (string key, float value)[] fields)
    {
        var map = new OrderedDictionary<string, object?>(fields.Length);
        foreach (var (key, value) in fields) map[key] = Number(value);
        return map;
    }
}
