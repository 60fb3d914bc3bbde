using Vantrel.Engine.Scene;
using Vantrel.Lua;
using Vantrel.Platform;
using Vantrel.Tests.Script;

namespace Vantrel.Tests.Platform;

/// <summary>
/// The scripts' SDK calls through the first scene's SDK object and the desktop SDK, and its answers coming back a
/// frame later to the scripts' "SDKUtils" table, in a real game run.
/// </summary>
public sealed class SdkBridgeTests : IDisposable
{
    private readonly GamePackage _game = new();

    public SdkBridgeTests()
    {
        _game.Script("Main.lua", """
            SDKUtils = SDKUtils or {}
            function SDKUtils.ONSDKCallAndriod(result) print("sdk answer " .. result) end
            function SDKUtils.OnReLogin(...) print("relogin " .. select('#', ...) .. " [" .. tostring((...)) .. "]") end
            function Init() print("sdk object before Init: " .. tostring(Vantrel.SDKUtil.inst ~= nil)) end
            function Main() end
            """);
        _game.Start();
    }

    public void Dispose() => _game.Dispose();

    private DesktopJavaBridge bridge => (DesktopJavaBridge)JavaBridge.current;

    private object? Eval(string expression) => _game.lua!.lua!.DoString("return " + expression).FirstOrDefault();

    private List<string> Answers() => _game.Printed.Where(l => l.StartsWith("sdk answer ") || l.StartsWith("relogin ")).ToList();

    [Fact]
    public void The_first_scene_has_the_SDK_object_before_the_scripts_start()
    {
        Assert.Contains("sdk object before Init: true", _game.Printed);
        var o = SceneObject.Find(Vantrel.SDKUtil.objectName)!;
        Assert.Same(Vantrel.SDKUtil.inst, o.GetComponent<Vantrel.SDKUtil>());
        Assert.NotNull(o.GetComponent<UnDestroySDK>());
        Assert.True(UnDestroySDK.isClone);
    }

    [Fact]
    public void Login_answers_now_with_text_and_a_frame_later_through_the_scripts_table()
    {
        Assert.Equal("", Eval("Vantrel.SDKUtil.inst:SDKCallAndriod('login', { 'secret-token-123', 5, true })"));
        Assert.Equal("com.zentavo.MyPlatform.login(String, Double, Boolean)", bridge.calls[^1].ToString());
        Assert.Empty(Answers());
        _game.Frames(1);
        var answer = Assert.Single(Answers());
        Assert.StartsWith("sdk answer {\"event\":\"login\",\"code\":0,\"uid\":\"desktop-", answer);
        Assert.Contains(_game.log.Lines, l => l == "[info] !!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!SDKCallAndriod:login");
        // The values handed to the SDK may be tokens or payment data: they never reach the log.
        Assert.DoesNotContain(_game.log.Lines, l => l.Contains("secret-token-123"));
    }

    [Theory]
    [InlineData("SDKCallAndriodVoid('pay', { 'card-4111111111111111', 648 })", "sdk answer {\"event\":\"pay\",\"code\":0,\"order\":\"desktop-1\"}")]
    [InlineData("SDKCallAndriodNoParam('logout')", "sdk answer {\"event\":\"logout\",\"code\":0}")]
    [InlineData("SDKCallAndriod('switchAccount', {})", "relogin 1 []")]
    [InlineData("ONSDKCallBack('from the scripts')", "sdk answer from the scripts")]
    [InlineData("OnReLogin()", "relogin 1 []")]
    public void Each_call_reaches_the_scripts_table(string call, string expected)
    {
        Eval("Vantrel.SDKUtil.inst:" + call);
        _game.Frames(1);
        Assert.Equal([expected], Answers());
        Assert.DoesNotContain(_game.log.Lines, l => l.Contains("4111111111111111"));
    }

    [Fact]
    public void The_no_argument_call_passes_an_empty_list()
    {
        var id = (string)Eval("Vantrel.SDKUtil.inst:SDKCallAndriodNoParam('getDeviceId')")!;
        Assert.Equal(Vantrel.Engine.Platform.Platforms.current.deviceInfo.deviceUniqueIdentifier, id);
        Assert.Equal(0, bridge.calls[^1].argumentCount);
        Assert.Contains(_game.log.Lines, l => l == "[info] !!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!SDKCallAndriodNoParam:getDeviceId");
    }

    [Fact]
    public void A_typo_in_a_script_is_a_script_error_on_a_strict_bridge()
    {
        var e = Assert.ThrowsAny<Exception>(() => Eval("Vantrel.SDKUtil.inst:SDKCallAndriod('logn', {})"));
        Assert.Contains("NoSuchMethodError: com.zentavo.MyPlatform.logn", e.Message);
        // The scripts may catch it like any error of theirs.
        Assert.Equal(false, Eval("pcall(function() Vantrel.SDKUtil.inst:SDKCallAndriodNoParam('logn') end)"));
    }

    [Fact]
    public void A_second_SDK_object_removes_itself_and_the_first_stays_the_instance()
    {
        var first = Vantrel.SDKUtil.inst!;
        var second = new SceneObject(Vantrel.SDKUtil.objectName);
        second.AddComponent<Vantrel.SDKUtil>();
        second.AddComponent<UnDestroySDK>();
        _game.Frames(1);
        Assert.True(second.destroyed);
        Assert.False(first.sceneObject.destroyed);
        Assert.Same(first, Vantrel.SDKUtil.inst);
        Eval("Vantrel.SDKUtil.inst:SDKCallAndriodNoParam('init')");
        _game.Frames(1);
        Assert.Equal(["sdk answer {\"event\":\"init\",\"code\":0}"], Answers());
    }
}
