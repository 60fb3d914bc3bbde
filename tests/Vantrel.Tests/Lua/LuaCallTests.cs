/*
 * Runs host-to-script calls through call frames and through the one-line Invoke and Call forms,
 * and checks both the results and what is left on the Lua stack. xUnit builds a new instance for
 * each test, so the constructor gives each one a fresh state holding the two script functions,
 * describe and fail. A frame is opened, filled with arguments, invoked and then disposed; the
 * stack is read after disposal and must be back at 0.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Lua;
using Vantrel.Lua.Native;

namespace Vantrel.Tests.Lua;

/// <summary>The call frame every host-to-script call goes through: pushes, invoke, the stack afterwards.</summary>
public sealed class LuaCallTests : IDisposable
{
    private readonly LuaState _lua = new();

    /// <summary>
    /// describe counts with select('#', ...) because a nil argument still counts there, while the
    /// length of a table holding nil would be unreliable. It returns two values, the joined text
    /// and the count, so single-result and all-results calls can be told apart.
    /// </summary>
    public LuaCallTests() => _lua.DoString(@"
        function describe(...)
            local parts = {}
            for i = 1, select('#', ...) do
                local v = select(i, ...)
                parts[i] = type(v) == 'table' and ('(' .. v.x .. ',' .. v.y .. ')') or tostring(v)
            end
            return table.concat(parts, ' '), select('#', ...)
        end
        function fail(msg) error(msg) end");

    public void Dispose() => _lua.Dispose();

    private int StackTop => LuaApi.lua_gettop(_lua.handle);

    [Fact]
    public void A_frame_takes_any_number_of_arguments_of_every_kind()
    {
        using var f = _lua.GetFunction("describe")!;
        using (var call = f.BeginCall())
        {
            call.Push(1);
            call.Push(2.5);
            call.Push(true);
            call.Push("s");
            call.Push(new Vector2(3, 4));
            call.Push<object?>(null);
            call.PushAll([7L, "x"]);
            // Six single pushes and two from PushAll make 8 arguments; the count comes back as a
            // double because Lua numbers are doubles.
            Assert.Equal(new object?[] { "1 2.5 true s (3,4) nil 7 x", 8.0 }, call.InvokeAll());
        }
        using (var call = _lua.BeginCall("describe"))
        {
            Assert.True(call.found);
            call.Push("only");
            Assert.Equal("only", call.Invoke<string>());
        }
        Assert.Equal(0, StackTop);
    }

    [Fact]
    public void A_missing_function_gives_a_frame_that_does_nothing()
    {
        using (var call = _lua.BeginCall("No.Such.function"))
        {
            Assert.False(call.found);
            call.Push(1);
            call.PushAll(["a"]);
            Assert.False(call.Invoke());
        }
        // With no function to run, a typed call yields the default of its result type and
        // InvokeAll yields null.
        using (var call = _lua.BeginCall("missing")) Assert.Equal(0.0, call.Invoke<double>());
        using (var call = _lua.BeginCall("missing")) Assert.Null(call.InvokeAll());
        Assert.Equal(0, StackTop);
    }

    [Fact]
    public void A_script_error_in_a_frame_comes_back_with_its_traceback_and_the_stack_is_restored()
    {
        using var f = _lua.GetFunction("fail")!;
        var e = Assert.Throws<LuaException>(() =>
        {
            // The frame is opened inside the lambda so that it is disposed while the exception
            // unwinds, before the stack is checked.
            using var call = f.BeginCall();
            call.Push("broken");
            call.Invoke();
        });
        Assert.Contains("broken", e.Message);
        Assert.Contains("stack traceback:", e.luaTraceback);
        Assert.Equal(0, StackTop);
        Assert.Throws<LuaException>(() => _lua.Call("fail", "again"));
        Assert.Equal(0, StackTop);
        Assert.Equal("after", _lua.Invoke<string, string>("describe", "after"));
    }

    [Fact]
    public void A_frame_opened_by_host_code_that_a_script_called_nests_inside_the_outer_call()
    {
        // For 5 the inner frame passes 5 and 6 and returns "5 6"; the outer script then appends
        // describe(5), giving "5 6 / 5".
        _lua.Register(b => b.Module("host").Function("inner", (Func<double, string>)(n =>
        {
            using var call = _lua.BeginCall("describe");
            call.Push(n);
            call.Push(n + 1);
            return call.Invoke<string>()!;
        })));
        _lua.DoString("function outer(a) return host.inner(a) .. ' / ' .. describe(a) end");
        Assert.Equal("5 6 / 5", _lua.Invoke<int, string>("outer", 5));
        Assert.Equal(0, StackTop);
    }

    [Fact]
    public void Typed_calls_on_the_states_thread_allocate_nothing()
    {
        _lua.DoString("function add(a, b) return a + b end function touch(v) end");
        using var add = _lua.GetFunction("add")!;
        using var touch = _lua.GetFunction("touch")!;
        double sum = 0;
        void Calls()
        {
            for (int i = 0; i < 100; i++)
            {
                sum += add.Invoke<int, double, double>(i, 2);
                sum += _lua.Invoke<int, double, double>("add", i, 2);
                touch.Call(i, 1.5, true);
                _lua.Call("touch", i, 1.5);
            }
        }
        // A first pass takes the one-time costs, such as compiling the generic methods, out of the
        // measurement.
        Calls();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Calls();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One pass adds 2 * (4950 + 200) = 10300, so a positive sum shows that the calls really
        // ran.
        Assert.True(sum > 0);
    }
}
