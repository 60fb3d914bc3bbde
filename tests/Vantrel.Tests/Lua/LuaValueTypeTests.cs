/*
 * Checks that vectors, quaternions, colours and rectangles keep their fields and meaning as they
 * cross between C# and Lua. The constructor registers Calc, whose host functions take and return
 * value tables, so a script can send a value through C# and inspect what comes back. The layout
 * test compares the field order held by the host, the native shim and the Lua library, since a
 * mismatch would swap fields silently. The remaining tests evaluate Lua expressions and compare
 * the library's maths with known results.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Lua;
using Vantrel.Lua.Marshalling;
using Vantrel.Lua.Native;

namespace Vantrel.Tests.Lua;

public sealed class LuaValueTypeTests : IDisposable
{
    private readonly LuaState _lua = new();

    public LuaValueTypeTests() => _lua.Register(Calc.Register);

    public void Dispose() => _lua.Dispose();

    private object?[] Run(string code) => _lua.DoString(code);

    [Fact]
    public void Value_types_cross_as_plain_tables_both_ways()
    {
        var r = Run(@"
            local v = Calc.V3(Vector3.New(1, 2, 3))
            local s = Calc.Scale(Vector3(1, 0, -2), 2)
            local q = Calc.Q(Quaternion.New(0, 0, 0, 1))
            local c = Calc.C(Color.red)
            local rc = Calc.R(Rect.New(1, 2, 3, 4))
            local v2, v4 = Calc.V2(Vector2(5, 6)), Calc.V4(Vector4(1, 2, 3, 4))
            return type(v), getmetatable(v) == Vector3, v.x + v.y + v.z, s.x, s.z, q.w, c.r + c.a, rc.width, v2.y, v4.w,
                   Calc.V3({ x = 7, y = 8, z = 9 }).z, tostring(v)");
        // Worked values: Scale gives x = 1 * 2 and z = -2 * 2, and opaque red gives r + a = 2. The
        // table with 7, 8, 9 has no metatable and is still accepted as a Vector3.
        Assert.Equal(new object?[] { "table", true, 6.0, 2.0, -4.0, 1.0, 2.0, 3.0, 6.0, 4.0, 9.0, "(1.0, 2.0, 3.0)" }, r);
        Assert.Equal(new Vector3(1, 2, 3), _lua.Invoke<Vector3, Vector3>("Calc.V3", new Vector3(1, 2, 3)));
    }

    [Fact]
    public void Value_tables_come_out_right_when_their_constructor_fails()
    {
        // The host builds value tables with the library's constructors. A call hook that raises in
        // that constructor: a push from host code falls back to a raw table (nothing reaches the
        // managed frames), and a host member's result raises an ordinary script error.
        _lua.DoString(@"
            function sum(v) return getmetatable(v) == Vector3 and v.x + v.y + v.z or -1 end
            debug.sethook(function()
                if debug.getinfo(2, 'S').source == '@vantrel/vector3.lua' then error('no constructor') end
            end, 'c')");
        try
        {
            // sum returns -1 for a table without the Vector3 metatable, so 6 shows that the
            // fallback table has both its fields and its metatable.
            Assert.Equal(6.0, _lua.Invoke<Vector3, double>("sum", new Vector3(1, 2, 3)));
            var r = _lua.DoString("local ok, e = pcall(Calc.V3, { x = 1, y = 2, z = 3 }); return ok, e");
            Assert.Equal(false, r[0]);
            Assert.Contains("no constructor", (string)r[1]!);
        }
        finally
        {
            // The hook belongs to the state and would break the last assertion, so it is removed
            // even when a check above fails.
            _lua.DoString("debug.sethook()");
        }
        Assert.Equal(6.0, _lua.DoString("return sum(Calc.V3({ x = 1, y = 2, z = 3 }))")[0]);
    }

    [Fact]
    public unsafe void Every_value_kind_has_one_layout_in_the_host_the_shim_and_the_library()
    {
        var L = _lua.handle;
        // Room for four doubles, allocated once outside the loop and reused for each kind. A kind
        // with more than four fields needs a larger buffer.
        double* numbers = stackalloc double[4];
        foreach (var kind in ValueLayout.kinds)
        {
            var name = ValueLayout.Name(kind);
            var fields = ValueLayout.Fields(kind);
            int n = fields.Length;
            // Builds the Lua check for one global. For Vector3 with fields x, y, z it reads:
            // return getmetatable(made) == Vector3 and made.x == 1 and made.y == 2 and made.z ==
            // 3. As each field holds its own position, swapped fields can't pass.
            string Fits(string global) =>
                $"return getmetatable({global}) == {name} and " + string.Join(" and ", fields.Select((f, i) => $"{global}.{f} == {i + 1}"));

            // Made by the library's constructor with the fields in the host's order, read back by the shim.
            _lua.DoString($"made = {name}.New({string.Join(", ", Enumerable.Range(1, n))})");
            Assert.True((bool)_lua.DoString(Fits("made"))[0]!, name + " from its constructor");
            // lua_rawget replaces the pushed key with the global's value, which the shim then
            // reads at index -1.
            LuaMarshal.PushString(L, "made");
            LuaApi.lua_rawget(L, LuaApi.LUA_GLOBALSINDEX);
            Assert.Equal(ValueLayout.Tag(kind), LuaApi.vantrel_valuekind(L, -1, _lua.valueTag));
            Assert.Equal(1, LuaApi.vantrel_tovalue(L, -1, n, _lua.ValueFields(kind), numbers));
            Assert.Equal(Enumerable.Range(1, n).Select(i => (double)i), new Span<double>(numbers, n).ToArray());
            // Drops the value read above, so the raw build below starts from an empty stack.
            LuaApi.lua_settop(L, 0);
            Assert.Equal(name, _lua["made"]!.GetType().Name);

            // Built raw by the shim (what a push falls back to when the constructor fails), read by the library.
            LuaMarshal.PushString(L, "raw");
            // The buffer still holds 1 to n from vantrel_tovalue, so this step depends on the read
            // before it. The new table lands above its key, the order lua_rawset expects, and
            // lua_rawset pops both.
            LuaApi.vantrel_pushvalue(L, n, 0, _lua.ValueMetatable(kind), _lua.ValueFields(kind), numbers);
            LuaApi.lua_rawset(L, LuaApi.LUA_GLOBALSINDEX);
            Assert.True((bool)_lua.DoString(Fits("raw"))[0]!, name + " built raw");
        }
    }

    /// <summary>
    /// Angles are in degrees, with y up and z forward: a turn of 90 about y takes forward to +x.
    /// eulerAngles come back from 0 up to 360, so -30 reads as 330. Lerp clamps its factor, so 2
    /// acts as 1, and the vector (3, 0, 4) has length 5, so normalising it and multiplying by 5
    /// restores it.
    /// </summary>
    [Theory]
    [InlineData("Quaternion.Euler(90, 0, 0) * Vector3.forward", 0, -1, 0)]
    [InlineData("Quaternion.Euler(0, 90, 0) * Vector3.forward", 1, 0, 0)]
    [InlineData("Quaternion.Euler(0, 0, 90) * Vector3.right", 0, 1, 0)]
    [InlineData("Quaternion.AngleAxis(90, Vector3.up) * Vector3.right", 0, 0, -1)]
    [InlineData("Quaternion.LookRotation(Vector3.down, Vector3.forward) * Vector3.forward", 0, -1, 0)]
    [InlineData("Quaternion.Inverse(Quaternion.Euler(0, 90, 0)) * Vector3.right", 0, 0, 1)]
    [InlineData("Quaternion.Euler(30, 45, 60).eulerAngles", 30, 45, 60)]
    [InlineData("Quaternion.Euler(90, 0, 0).eulerAngles", 90, 0, 0)]
    [InlineData("Quaternion.Euler(-30, 200, 10).eulerAngles", 330, 200, 10)]
    [InlineData("Vector3.Cross(Vector3.right, Vector3.up)", 0, 0, 1)]
    [InlineData("Vector3.MoveTowards(Vector3.zero, Vector3(10, 0, 0), 3)", 3, 0, 0)]
    [InlineData("Vector3.Lerp(Vector3.zero, Vector3.one, 2)", 1, 1, 1)]
    [InlineData("Vector3(3, 0, 4).normalized * 5", 3, 0, 4)]
    [InlineData("Vector3.Scale(Vector3(1, 2, 3), Vector3(2, 2, 2)) - Vector3.one", 1, 3, 5)]
    [InlineData("Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0, 90, 0), 0.5).eulerAngles", 0, 45, 0)]
    public void Rotations_follow_the_world_conventions(string expression, double x, double y, double z)
    {
        var r = Run("local v = " + expression + "; return v.x, v.y, v.z");
        // Compared to four decimals, because the trigonometry leaves small rounding errors.
        Assert.Equal(x, (double)r[0]!, 4);
        Assert.Equal(y, (double)r[1]!, 4);
        Assert.Equal(z, (double)r[2]!, 4);
    }

    [Fact]
    public void Scalar_helpers_of_the_value_types()
    {
        var r = Run(@"
            return Vector3.Angle(Vector3.right, Vector3.up), Vector3.Distance(Vector3.zero, Vector3(3, 4, 0)),
                   Vector3(3, 4, 0).magnitude, Vector3.Dot(Vector3.one, Vector3(1, 2, 3)), Vector3.one == Vector3(1, 1, 1.000001),
                   Quaternion.Angle(Quaternion.identity, Quaternion.Euler(0, 0, 30)), Vector2.Angle(Vector2.up, Vector2.right),
                   Color.Lerp(Color.black, Color.white, 0.25).g, Rect.New(0, 0, 2, 2):Contains(Vector2(1, 1)), Rect.New(0, 0, 2, 2).center.x");
        Assert.Equal(90.0, (double)r[0]!, 4);
        // Distance and magnitude are the 3-4-5 triangle and the dot product is 1 + 2 + 3 = 6. The
        // true shows that == on vectors tolerates a difference of 0.000001.
        Assert.Equal(new object?[] { 5.0, 5.0, 6.0, true }, r[1..5]);
        Assert.Equal(30.0, (double)r[5]!, 3);
        Assert.Equal(90.0, (double)r[6]!, 4);
        Assert.Equal(new object?[] { 0.25, true, 1.0 }, r[7..]);
    }
}
