/*
 * Starts a packaged game and runs Lua chunks in its state, comparing the values they return with
 * what the binding should deliver. Start must come before Run, because Run uses the Lua state of
 * the started game.
 */
namespace Vantrel.Tests.Script;

/// <summary>The real binding as a game script uses it: statics through instances, constructible helpers, host collections.</summary>
public sealed class ScriptBindingTests : IDisposable
{
    private readonly GamePackage _game = new();

    public void Dispose() => _game.Dispose();

    private object?[] Run(string chunk) => _game.lua!.lua!.DoString(chunk);

    private void Start(string main = "function Init() end")
    {
        _game.Script("Main.lua", main);
        _game.Start();
    }

    [Fact]
    public void Static_members_through_instances_and_constructible_helpers()
    {
        Start();
        var r = Run("""
            local b = BitOpUtil()
            local tm = Vantrel.LuaHelper.GetTimerManager()
            local u = Vantrel.Util()
            return b.lshift("1", 63), b.band32(-1, 255), tm.inst == tm, u.md5(""), u.Uid("a_b_c"), u.CheckEnvironment(),
                   Vantrel.Util.New() ~= nil, Vantrel.LuaHelper.GetType("Vantrel.GameManager") == typeof(Vantrel.GameManager)
            """);
        // Shifting 1 left by 63 gives 2^63, which comes back as a decimal string, while band32(-1,
        // 255) keeps the low eight bits and returns the number 255.
        Assert.Equal(new object?[] { "9223372036854775808", 255.0, true, "d41d8cd98f00b204e9800998ecf8427e", "c", true, true, true }, r);
    }

    [Fact]
    public void Arrays_from_CallFunction_and_engine_members_are_collections()
    {
        Start("""
            function Init() end
            function Pair(a, b) return b, a, Vector3(1, 2, 3) end
            """);
        // Host collections count from 0 and Lua tables from 1. Pair(1, "b") swaps its arguments,
        // so r[0] is "b" and r[1] is 1; the write to v[2] shows up as t[3], whose y is 5.
        var r = Run("""
            local r = Vantrel.Util.CallFunction("Pair", 1, "b")
            local mesh = Engine.Mesh()
            mesh.vertices = { Vector3(0, 0, 0), Vector3(1, 0, 0), Vector3(0, 1, 0) }
            local v = mesh.vertices
            v[2] = Vector3(5, 5, 5)
            local t = v:ToTable()
            return #r, r.Length, r[0], r[1], r[2].z, v.Length, v[1].x, t[3].y, #t
            """);
        Assert.Equal(new object?[] { 3.0, 3.0, "b", 1.0, 3.0, 3.0, 1.0, 5.0, 3.0 }, r);
    }
}
