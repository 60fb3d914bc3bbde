/*
 * Drives the binder from the script side: tests run Lua against the classes registered by
 * Calc.Register and compare the returned values, or the LuaException, with what the host should
 * give. Lua numbers come back as doubles, hence expected values such as 3.0. Each test has its own
 * LuaState, but Calc's static fields outlive it: the constructor renews button and clears prop,
 * while tests that use points, pack or scores assign them first.
 */
using Vantrel.Lua;

namespace Vantrel.Tests.Lua;

public sealed class LuaBindingTests : IDisposable
{
    private readonly LuaState _lua = new();

    public LuaBindingTests()
    {
        _lua.Register(Calc.Register);
        // A fresh button drops delegates made from functions of an earlier test's state, which has
        // been disposed.
        Calc.button = new Button();
        Calc.prop = null;
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Only the first result is returned; further results of the expression are dropped.
    /// </summary>
    private object? Eval(string expression) => _lua.DoString("return " + expression)[0];

    [Fact]
    public void Static_and_instance_members_and_constructors()
    {
        // New and a direct call both construct. Animal.Describe(b) passes the instance by hand, as
        // the colon form does implicitly. The created counter is static and shared, so it is only
        // tested for being above 0.
        var r = _lua.DoString(@"
            local a = Animal.New('rex')
            local b = Animal('tom')
            a.legs = 3
            return Calc.Add(1.5, 2), a:Describe(), b.name, a.kind, Animal.Describe(b), Animal.created > 0");
        Assert.Equal(new object?[] { 3.5, "rex:3", "tom", "animal", "tom:4", true }, r);
    }

    [Fact]
    public void Static_members_are_reachable_through_an_instance()
    {
        // Writing created through a Dog instance must reach the static field on Animal, so
        // Animal.created then reads 40 and no copy is left on the instance.
        var r = _lua.DoString(@"
            local d = Dog('rex')
            local before = d.created
            d.created = 40
            return d.Family(), Dog.Family(), before > 0, Animal.created, d.name");
        Assert.Equal(new object?[] { "animals", "animals", true, 40.0, "rex" }, r);
        Assert.Contains("does not exist", Assert.Throws<LuaException>(() => _lua.DoString("return Dog('x').nothing")).Message);
    }

    [Fact]
    public void Host_arrays_are_collections_indexed_from_zero()
    {
        Calc.points = [new(1, 2, 3), new(4, 5, 6), new(7, 8, 9)];
        // After p[1] is replaced, the x values are 1, 40, 7 and the y values add up to 2 + 50 + 8
        // = 60. Host indexes start at 0, but ToTable gives a Lua table from 1, so t[1].z is the 3
        // of the first element.
        var r = _lua.DoString(@"
            local p = Calc.points
            p[1] = Vector3(40, 50, 60)
            local keys, xs = {}, {}
            for i, v in pairs(p) do keys[#keys + 1] = i; xs[#xs + 1] = v.x end
            local t = p:ToTable()
            local sum, e = 0, p:GetEnumerator()
            while e:MoveNext() do sum = sum + e.Current.y end
            return p.Length, #p, p[0].x, getmetatable(p[2]) == getmetatable(Vector3.zero), table.concat(keys, ','),
                   table.concat(xs, ','), #t, t[1].z, sum");
        Assert.Equal(new object?[] { 3.0, 3.0, 1.0, true, "0,1,2", "1,40,7", 3.0, 3.0, 60.0 }, r);
        // The script wrote to the host's own array, not to a converted copy.
        Assert.Equal(new Vantrel.Engine.Mathematics.Vector3(40, 50, 60), Calc.points[1]);

        // Index 3 is one past the end of three elements; it raises an error where a plain Lua
        // table would give nil.
        var e = Assert.Throws<LuaException>(() => _lua.DoString("return Calc.points[3]", "@arr.lua"));
        Assert.StartsWith("arr.lua:1:", e.Message);
        Assert.Throws<LuaException>(() => _lua.DoString("Calc.points[-1] = Vector3.zero"));
        Assert.Throws<LuaException>(() => _lua.DoString("Calc.points[0] = 'text'"));
    }

    [Fact]
    public void Returned_object_arrays_and_lists_marshal_their_elements_as_elsewhere()
    {
        Calc.pack = [new Animal("a"), new Dog("b")];
        // The names are collected before pack[0] is replaced, so they still begin with 0=a, while
        // the host list afterwards holds "z" there. pack[1] says "woof" because elements keep
        // their runtime type.
        var r = _lua.DoString(@"
            local m = Calc.Mixed()
            local pack = Calc.pack
            pack:Add(Animal('c'))
            local names = {}
            for i, a in pairs(pack) do names[#names + 1] = i .. '=' .. a.name end
            pack[0] = Dog('z')
            return m.Length, m[0], m[1], m[2].y, m[3] == Calc.Shared(), m[4], #m:ToTable() >= 4,
                   pack.Count, pack[1]:Speak(), table.concat(names, ','), pack:Contains(pack[2]), pack:IndexOf(pack[2])");
        Assert.Equal(new object?[] { 5.0, 1.5, "a", 2.0, true, null, true, 3.0, "woof", "0=a,1=b,2=c", true, 2.0 }, r);
        Assert.Equal("z", Calc.pack[0].name);
        Assert.Equal(3, Calc.pack.Count);
    }

    [Fact]
    public void Host_dictionaries_index_by_key()
    {
        // The key "Count" collides with the property: d.Count must give the 3 entries, not 99.
        // Assigning nil removes "c", and reading an absent key gives nil instead of an error.
        Calc.scores = new() { ["a"] = 1, ["Count"] = 99 };
        var r = _lua.DoString(@"
            local d = Calc.scores
            d['b'] = 5
            d.c = 7
            local found, value = d:TryGetValue('a')
            local missing = d.zzz
            d.c = nil
            local keys = {}
            for k, v in pairs(d) do keys[#keys + 1] = k .. '=' .. v end
            table.sort(keys)
            local t = d:ToTable()
            local kv = d:GetEnumerator()
            kv:MoveNext()
            return d.Count, #d, d['a'], found, value, missing, table.concat(keys, ','), t.b, d:ContainsKey('c'),
                   d.Keys.Count, kv.Current.Key, kv.Current.Value");
        Assert.Equal(new object?[] { 3.0, 3.0, 1.0, true, 1.0, null, "Count=99,a=1,b=5", 5.0, false, 3.0, "a", 1.0 }, r);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["Count"] = 99, ["b"] = 5 }, Calc.scores);
    }

    [Fact]
    public void Writing_a_read_only_member_is_a_script_error_and_changes_nothing()
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("local a = Calc.Shared(); a.kind = 'plant'", "@ro.lua"));
        Assert.Contains("ro.lua:1:", e.Message);
        Assert.Contains("read-only", e.Message);
        Assert.Equal("animal", Eval("Calc.Shared().kind"));
        var missing = Assert.Throws<LuaException>(() => _lua.DoString("local x = 1\nreturn Calc.Shared().nothing", "@missing.lua"));
        // The statement is on the chunk's second line, and the message names the object's class,
        // so both are fixed by this exact text.
        Assert.Equal("missing.lua:2: field or property 'nothing' does not exist on Animal", missing.Message);
    }

    /// <summary>
    /// A lone number picks the int overload, two numbers pick by argument count, and a Dog matches
    /// the overload for its base class.
    /// </summary>
    [Theory]
    [InlineData("1", "int")]
    [InlineData("'x'", "string")]
    [InlineData("true", "bool")]
    [InlineData("Vector3.zero", "vector")]
    [InlineData("Animal('a')", "animal")]
    [InlineData("Dog.New('d')", "animal")]
    [InlineData("1, 2", "two")]
    public void Overloads_are_chosen_by_the_lua_types_of_the_arguments(string args, string expected)
    {
        Assert.Equal(expected, Eval("Calc.Pick(" + args + ")"));
    }

    [Fact]
    public void A_derived_object_uses_the_members_of_its_base_class()
    {
        // Animal.Speak(d) still answers "woof": calling through the base class table keeps virtual
        // dispatch.
        var r = _lua.DoString(@"
            local d = Dog.New('fido')
            d.legs = 5
            return d:Speak(), d:Describe(), d:Fetch('ball'), d.kind, Animal.Speak(d), Dog.created ~= nil");
        Assert.Equal(new object?[] { "woof", "fido:5", "fetched ball", "animal", "woof", true }, r);
    }

    [Fact]
    public void Out_params_and_optional_parameters()
    {
        // The out parameter is not passed by the script; it comes back as a second result after
        // the bool. Join gathers the trailing strings into its params array.
        Assert.Equal(new object?[] { true, 42.0, "a,b,c", "hi you", "hi me" },
            _lua.DoString("local ok, v = Calc.TryParse('42'); return ok, v, Calc.Join(',', 'a', 'b', 'c'), Calc.Greet(), Calc.Greet('me')"));
    }

    [Fact]
    public void Bytes_cross_as_lua_strings_both_ways_and_enums_as_numbers()
    {
        // The Lua string is the three bytes a, 0, b. Reversed, it starts with b, which is 98, then
        // 0, so a zero byte must not end the string. Next turns Slow into Fast, 5, whether given
        // Mode.Slow or a plain 1.
        var r = _lua.DoString("local s = Calc.Reverse('a\\0b'); return #s, s:byte(1), s:byte(2), Mode.Fast, Calc.Next(Mode.Slow), Calc.Next(1)");
        Assert.Equal(new object?[] { 3.0, 98.0, 0.0, 5.0, 5.0, 5.0 }, r);
    }

    [Fact]
    public void Wrong_arguments_and_host_exceptions_become_script_errors()
    {
        var bad = Assert.Throws<LuaException>(() => _lua.DoString("Calc.Add('x', 1)", "@args.lua"));
        Assert.Equal("args.lua:1: bad argument #1 to 'Calc.Add' (number expected, got string)", bad.Message);

        // A host exception is a script error the script can catch, with the host message and the position.
        Assert.Equal(new object?[] { false, true, true },
            _lua.DoString("local ok, e = pcall(function() local r = Calc.Divide(1, 0); return r end); return ok, e:find('divide by zero', 1, true) ~= nil, e:find('caught.lua:1:', 1, true) ~= nil", "@caught.lua"));

        var uncaught = Assert.Throws<LuaException>(() => _lua.DoString("local x = 1\nCalc.Divide(1, 0)", "@host.lua"));
        Assert.StartsWith("host.lua:2:", uncaught.Message);
        // The host exception stays attached as the inner one, so host code can still tell its
        // type.
        Assert.IsType<DivideByZeroException>(uncaught.InnerException);
        Assert.Contains("host.lua:2", uncaught.luaTraceback);
    }

    [Fact]
    public void The_same_object_is_always_the_same_userdata()
    {
        // rawequal skips any __eq metamethod, so this proves one shared userdata and not merely
        // equal ones.
        Assert.Equal(true, Eval("rawequal(Calc.Shared(), Calc.Shared())"));
    }

    [Fact]
    public void Script_functions_become_delegates_and_events()
    {
        // Assigning to the event a second time replaces the first handler: seen holds only "b3"
        // and handlerCount is 1. Reading onClick gives back the very function that was assigned,
        // not a wrapper.
        var r = _lua.DoString(@"
            local b = Calc.button
            clicks = 0
            local seen = {}
            local f = function() clicks = clicks + 1 end
            b.onClick = f
            b.pressed = function(n) seen[#seen + 1] = 'a' .. n end
            b.pressed = function(n) seen[#seen + 1] = 'b' .. n end
            b.transform = function(x) return x * 10 end
            b.formatter = function(t, n) return t:rep(n) end
            b:Press(3)
            return clicks, table.concat(seen, ','), b:Apply(4), b:Format('ab', 2), b.handlerCount, rawequal(b.onClick, f)");
        Assert.Equal(new object?[] { 1.0, "b3", 40.0, "abab", 1.0, true }, r);
        // Host code calling the delegate later reaches the same script function.
        Calc.button.Press(1);
        // One click came from the script's Press and one from the host's. clicks is a global so
        // that this later chunk can read it.
        Assert.Equal(2.0, Eval("clicks"));
    }

    [Fact]
    public void Destroyed_engine_objects_are_nil_for_scripts()
    {
        var prop = new Prop();
        Calc.prop = prop;
        // Both references are taken while the object is alive, so the checks below cover userdata
        // that outlived its object as well as a fresh return.
        _lua.DoString("held = Calc.GetProp(); other = Calc.GetProp()");
        prop.Kill();
        // The call on Calc.Shared() is the control: a live object must not count as nil.
        var r = _lua.DoString(@"
            return Calc.GetProp() == nil, IsNil(held), isnil(held), Vantrel.IsNull(held), held:Equals(nil),
                   held == other, IsNil(Calc.Shared())");
        Assert.Equal(new object?[] { true, true, true, true, true, true, false }, r);
        // held compares equal to nil but is still a userdata, so using its members must raise an
        // error that names the cause.
        var e = Assert.Throws<LuaException>(() => _lua.DoString("return held.value"));
        Assert.Contains("destroyed", e.Message);
        e = Assert.Throws<LuaException>(() => _lua.DoString("held:Kill()"));
        Assert.Contains("destroyed", e.Message);
    }

    [Fact]
    public void A_lazy_class_is_built_on_first_access()
    {
        // rawget bypasses the metatable of _G, so looking does not itself build the class; the
        // ordinary access on the next line does and leaves it stored there.
        Assert.Equal(false, Eval("rawget(_G, 'LazyThing') ~= nil"));
        Assert.Equal("hello", Eval("LazyThing.Hello()"));
        Assert.Equal(true, Eval("rawget(_G, 'LazyThing') ~= nil"));
        // The lazy lookup must not turn unknown globals into errors; they still read as nil.
        Assert.Null(Eval("NotAGlobal"));
    }
}
