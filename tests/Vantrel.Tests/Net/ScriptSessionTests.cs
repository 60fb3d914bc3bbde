/*
 * Runs Lua chunks that use the network managers as game scripts would, and checks the results by
 * evaluating Lua expressions from C#. Callbacks defined in Lua store replies, errors and
 * connection flags in globals, and pumping the harness lets them run before a global is read. The
 * single test is one running session: later steps count on the connection, the login and the
 * number of replies left by earlier ones.
 */
namespace Vantrel.Tests.Net;

/// <summary>Real scripts on a real Lua state, through the binding, against the local game server.</summary>
public sealed class ScriptSessionTests : IDisposable
{
    private readonly NetHarness _h = new(realScripts: true);

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Returns only the first result of the expression. Lua numbers arrive as double, hence the
    /// casts and the 3.0 expected for a list length.
    /// </summary>
    private object? Eval(string expression) => _h.luaManager!.lua!.DoString("return " + expression)[0];

    private void Run(string chunk) => _h.luaManager!.lua!.DoString(chunk);

    [Fact]
    public void Scripts_log_in_exchange_messages_and_hear_refusals()
    {
        // Main-connection replies arrive as Lua table text, so ONRPC compiles and runs that text
        // to get a table; the side connection's text is kept raw behind its id.
        Run(@"
            received, multi = {}, {}
            Network, MultiNetWork = {}, {}
            function Network.ONRPC(text) received[#received + 1] = assert(loadstring('return ' .. text))() end
            function Network.ONError(text) lastError = text end
            function MultiNetWork.ONRPC(id, text) multi[#multi + 1] = id .. ' ' .. text end
            net = Vantrel.NetworkManager.inst
            function connect(port) net:Connect('127.0.0.1', port, function() connected = true end) end");
        _h.luaManager!.lua!.CallFunction("connect", (double)_h.port);
        Assert.True(_h.Pump(() => Eval("connected") is true));

        Run("net:Send({'doLogin', 'hero', {pwd = 'pw'}, 0}, 0)");
        Assert.True(_h.Pump(() => (double)Eval("#received")! == 1));
        Assert.Equal("hero", Eval("received[1][3].uid"));

        Run("net:Send({'echo', 'hi', {k = 1.5, list = {1, 2, 3}}}, 0)");
        Assert.True(_h.Pump(() => (double)Eval("#received")! == 2));
        Assert.Equal(new object?[] { "echo", "hi", 1.5, 3.0 },
            _h.luaManager.lua.DoString("local m = received[2] return m[1], m[2], m[3].k, #m[3].list"));

        // Above 10000 bytes both ways (compressed), and a frame too long even compressed is refused.
        Run("local p = {} for i = 1, 20000 do p[i] = string.char(97 + i % 26) end long = table.concat(p) net:Send({'echo', long}, 0)");
        Assert.True(_h.Pump(() => (double)Eval("#received")! == 3));
        Assert.Equal(true, Eval("received[3][2] == long"));
        // One so far, since the login and the small echo stayed under the compression threshold.
        Assert.Equal(1, _h.server!.compressedReceived);
        // Random characters keep compression from rescuing the frame: 94 possible values carry
        // about 6.55 bits each, so 900000 of them need roughly 737000 bytes, above the 524288
        // limit.
        Run("math.randomseed(7) local p = {} for i = 1, 900000 do p[i] = string.char(math.random(33, 126)) end net:Send({'big', table.concat(p)}, 0)");
        Assert.Matches(@"^send error:Body len: \d+, max support is524288, rpcName:big$", (string)Eval("lastError")!);

        // Both sends share a name and an interval of 5, and the second follows at once, so it is
        // the one refused.
        Run("net:Send({'ping'}, 5) net:Send({'ping'}, 5)");
        Assert.StartsWith("send error:diff < interval diff:", (string)Eval("lastError")!);

        // A record is not a message: the script gets an error and nothing is sent.
        Assert.Equal(false, _h.luaManager.lua.DoString("return (pcall(function() net:Send({a = 1}, 0) end))")[0]);

        Run("Vantrel.MultiNetworkManager.inst:Connect('side', '127.0.0.1', " + _h.port + ", function() sideUp = true end)");
        Assert.True(_h.Pump(() => Eval("sideUp") is true));
        Run("Vantrel.MultiNetworkManager.inst:Send('side', {'echo', 'from side'}, 0)");
        Assert.True(_h.Pump(() => (double)Eval("#multi")! == 1));
        Assert.Equal("side {\"echo\", \"from side\"}", Eval("multi[1]"));
    }
}
