/*
 * Picks, at each call, the overload of a method or constructor that best fits the Lua values on
 * the stack. The two factory methods wrap the overloads as candidates and hand back Dispatch as
 * the thunk, which keeps the set and its compiled thunks alive between calls. Dispatch asks each
 * candidate for a score, and a candidate adds up what Match gives per argument, with -1 meaning
 * that it cannot take the call. The winner's thunk then reads the same stack slots again and makes
 * the call.
 */
using System.Reflection;
using Vantrel.Engine.Mathematics;
using Vantrel.Lua.Marshalling;
using static Vantrel.Lua.Native.LuaApi;

namespace Vantrel.Lua.Binding;

/// <summary>
/// The overloads of one method name (or the constructors of a class): each call scores every
/// overload against the Lua types of the arguments and runs the best one's thunk. Only
/// members that really are overloaded pay for this.
/// </summary>
internal sealed class OverloadSet
{
    private readonly Candidate[] _candidates;
    private readonly string _name;

    private OverloadSet(string name, Candidate[] candidates)
    {
        _name = name;
        _candidates = candidates;
    }

    internal static LuaThunk ForMethods(string name, IReadOnlyList<MethodInfo> methods, Type receiver)
    {
        // The sort puts shorter parameter lists first and is stable, so on equal scores the
        // overload with fewer parameters wins, then the one listed earlier. A static method gets
        // no receiver, so its arguments are scored from slot 1 even within a mixed group.
        var candidates = methods
            .OrderBy(m => m.GetParameters().Length)
            .Select(m => new Candidate(m, m.IsStatic ? null : receiver, () => ThunkCompiler.Method(m, receiver)))
            .ToArray();
        return new OverloadSet(name, candidates).Dispatch;
    }

    internal static LuaThunk ForConstructors(string name, IReadOnlyList<ConstructorInfo> ctors, Type type)
    {
        // Constructors have no receiver, so scoring starts at slot 1.
        var candidates = ctors
            .OrderBy(c => c.GetParameters().Length)
            .Select(c => new Candidate(c, null, () => ThunkCompiler.Constructor(c, type)))
            .ToArray();
        return new OverloadSet(name, candidates).Dispatch;
    }

    private int Dispatch(LuaState s, IntPtr L)
    {
        int top = lua_gettop(L);
        Candidate? best = null;
        // Starting at -1 with a strict comparison keeps rejected candidates out and leaves ties
        // with the earlier one.
        int bestScore = -1;
        foreach (var c in _candidates)
        {
            int score = c.Score(s, L, top);
            if (score > bestScore)
            {
                best = c;
                bestScore = score;
            }
        }
        if (best is null) throw new LuaScriptError(NoMatch(s, L, top));
        return best.thunk(s, L);
    }

    /// <summary>
    /// Lists the types of all stack slots, so for an instance call the receiver appears first.
    /// </summary>
    private string NoMatch(LuaState s, IntPtr L, int top)
    {
        var types = new List<string>();
        for (int i = 1; i <= top; i++) types.Add(LuaMarshal.TypeNameAt(s, L, i));
        return "no overload of '" + _name + "' takes (" + string.Join(", ", types) + ")";
    }

    private sealed class Candidate
    {
        private readonly Type? _receiver;
        private readonly Type[] _types;
        private readonly bool _params;
        private readonly int _required;
        private readonly Func<LuaThunk> _compile;
        private LuaThunk? _thunk;

        public Candidate(MethodBase method, Type? receiver, Func<LuaThunk> compile)
        {
            _receiver = receiver;
            _compile = compile;
            // Out parameters are dropped because scripts do not pass them; ref parameters stay and
            // are matched by their element type. This must agree with how ThunkCompiler.Call
            // assigns stack slots, or scores would be taken from the wrong arguments.
            var ps = method.GetParameters().Where(p => !(p.ParameterType.IsByRef && p.IsOut)).ToArray();
            _types = ps.Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();
            _params = ps.Length > 0 && ThunkCompiler.IsParams(ps[^1]);
            _required = ps.Count(p => !p.IsOptional && !ThunkCompiler.IsParams(p));
        }

        /// <summary>
        /// Compiled when the overload first wins a call, then kept; an overload that is not chosen
        /// costs no compilation.
        /// </summary>
        public LuaThunk thunk => _thunk ??= _compile();

        public int Score(LuaState s, IntPtr L, int top)
        {
            int first = 1;
            if (_receiver is not null)
            {
                // An instance overload needs a live object of the receiver type in slot 1; its own
                // arguments then start at slot 2.
                if (!s.TryGetObject(L, 1, out var self) || self is null || !_receiver.IsInstanceOfType(self)) return -1;
                first = 2;
            }
            // With the receiver in slot 1 and top at 3, two arguments were given.
            int given = top - first + 1;
            if (given < _required) return -1;
            if (!_params && given > _types.Length) return -1;
            // The base of 1 lets an overload without parameters win with an empty call.
            int score = 1;
            for (int i = 0; i < _types.Length; i++)
            {
                int idx = first + i;
                // Each remaining argument is scored against the element type. For (string, params
                // int[]) called with ("a", 1, 2) the sum is 1 + 4 + 4 + 4 = 13; an empty tail adds
                // nothing.
                if (_params && i == _types.Length - 1)
                {
                    var element = _types[i].GetElementType()!;
                    for (int j = idx; j <= top; j++)
                    {
                        int e = Match(element, s, L, j);
                        if (e < 0) return -1;
                        score += e;
                    }
                    break;
                }
                // Parameters past the last argument take their defaults and add no score.
                if (idx > top) break;
                int m = Match(_types[i], s, L, idx);
                if (m < 0) return -1;
                score += m;
            }
            return score;
        }
    }

    /// <summary>How well the argument at <paramref name="idx"/> fits a parameter of type <paramref name="t"/>: -1 not at all, higher is better.</summary>
    internal static int Match(Type t, LuaState s, IntPtr L, int idx)
    {
        var nullable = Nullable.GetUnderlyingType(t);
        var core = nullable ?? t;
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                // Nil fits reference types and nullables alike, so it does not tell such overloads
                // apart.
                return !t.IsValueType || nullable is not null ? 2 : -1;
            case LUA_TBOOLEAN:
                return core == typeof(bool) ? 4 : t == typeof(object) ? 1 : -1;
            case LUA_TNUMBER:
                {
                    if (core == typeof(double) || core == typeof(float))
                    {
                        double d = lua_tonumber(L, idx);
                        // Whole numbers lean to integer parameters and fractions to floating ones:
                        // 5 scores 3 here and 4 for int, while 2.5 scores 4 here and 1 for int.
                        return d == Math.Floor(d) ? 3 : 4;
                    }
                    if (ThunkCompiler.IsNumeric(core) || core.IsEnum)
                    {
                        double d = lua_tonumber(L, idx);
                        return d == Math.Floor(d) ? 4 : 1;
                    }
                    if (core == typeof(char) || core == typeof(decimal)) return 2;
                    if (t == typeof(object)) return 1;
                    // Zero is still a match, so a number reaches a string parameter when no
                    // overload fits better.
                    if (t == typeof(string)) return 0;
                    return -1;
                }
            case LUA_TSTRING:
                if (t == typeof(string)) return 4;
                if (t == typeof(byte[])) return 3;
                if (core == typeof(char)) return 2;
                return t == typeof(object) ? 1 : -1;
            case LUA_TTABLE:
                {
                    int wanted = ValueLayout.TagOf(core);
                    int kind = vantrel_valuekind(L, idx, s.valueTag);
                    // A parameter with a value tag takes a table of the same kind at 4, and other
                    // tables at 1.
                    if (wanted != 0) return kind == wanted ? 4 : 1;
                    if (t == typeof(LuaTable)) return kind == 0 ? 4 : 1;
                    if (t.IsArray) return 2;
                    return t == typeof(object) ? 1 : -1;
                }
            case LUA_TFUNCTION:
                if (t == typeof(LuaFunction)) return 4;
                // A raw LuaFunction parameter beats a typed delegate, 4 to 3.
                if (typeof(Delegate).IsAssignableFrom(t)) return 3;
                return t == typeof(object) ? 1 : -1;
            case LUA_TUSERDATA:
                if (s.TryGetObject(L, idx, out var o))
                {
                    if (o is null) return t.IsValueType ? -1 : 1;
                    if (t == typeof(object)) return 1;
                    // The exact class beats a base class or interface, so the overload for the
                    // object's own type is preferred.
                    if (t.IsInstanceOfType(o)) return o.GetType() == t ? 4 : 3;
                    return -1;
                }
                return t == typeof(object) ? 1 : -1;
            case LUA_TLIGHTUSERDATA:
                return t == typeof(IntPtr) ? 4 : t == typeof(object) ? 1 : -1;
            default:
                return t == typeof(object) ? 1 : -1;
        }
    }
}
