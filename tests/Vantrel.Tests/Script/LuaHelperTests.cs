/*
 * Checks the static LuaHelper entry points that scripts use: type lookup by name, manager getters,
 * and the two callbacks that hand bytes or text to a Lua function. xUnit builds a new instance for
 * each case, so each gets its own run, script scene and log capture. The callback tests compare
 * the whole captured log, which pins both the messages and their order.
 */
using Vantrel.Audio;
using Vantrel.Core;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Scene;
using Vantrel.Script;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Script;

public sealed class LuaHelperTests : IDisposable
{
    /// <summary>
    /// Field initializers run in textual order, so the run must stay first: the log capture
    /// attaches to whichever run is current when it is made.
    /// </summary>
    private readonly RunContext _run = RunContext.Begin();
    private readonly ScriptScene _s = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // The run goes last, after the scene and the capture that were made inside it.
        _s.Dispose();
        _log.Dispose();
        _run.Dispose();
    }

    /// <summary>
    /// A null expectation means the name is not registered, even where the runtime has such a type,
    /// as with System.IO.File.
    /// </summary>
    [Theory]
    [InlineData("Vantrel.ByteBuffer", typeof(ByteBuffer))]
    [InlineData("Vantrel.GameManager", typeof(GameManager))]
    [InlineData("SpriteMovie", typeof(Vantrel.Animation.SpriteMovie))]
    [InlineData("BitOpUtil", typeof(Vantrel.Collections.BitOpUtil))]
    [InlineData("BaseAnimation.FrameData", typeof(Vantrel.Animation.BaseAnimation.FrameData))]
    [InlineData("Engine.SceneObject", typeof(SceneObject))]
    [InlineData("LoadSource", typeof(Vantrel.Resources.LoadSource))]
    [InlineData("Vantrel.Script.ByteBuffer", typeof(ByteBuffer))]
    [InlineData("ByteBuffer", null)]
    [InlineData("Vantrel.SpriteMovie", null)]
    [InlineData("System.String", typeof(string))]
    [InlineData("System.Byte[]", typeof(byte[]))]
    [InlineData("System.Int32", null)]
    [InlineData("System.IO.File", null)]
    [InlineData("Vantrel.Lua.LuaFunction", null)]
    [InlineData("Vantrel.Script.ByteBuffer, Vantrel", null)]
    [InlineData("", null)]
    public void GetType_answers_the_registered_classes_by_the_names_scripts_see(string name, Type? expected) =>
        Assert.Equal(expected, LuaHelper.GetType(name));

    [Fact]
    public void Manager_getters_answer_from_the_registry_and_nothing_for_a_dead_or_missing_manager()
    {
        var host = new SceneObject("GameManager");
        var timers = host.AddComponent<TimerManager>();
        var sound = host.AddComponent<SoundManager>();
        AppFacade.Instance.AddManager(ManagerName.Timer, timers);
        AppFacade.Instance.AddManager(ManagerName.Sound, sound);

        Assert.Same(timers, LuaHelper.GetTimerManager());
        Assert.Same(sound, LuaHelper.GetSoundManager());
        Assert.Null(LuaHelper.GetResManager());
        Assert.Null(LuaHelper.GetNetManager());
        Assert.Null(LuaHelper.GetMultiNetManager());

        // The test never unregisters the timer manager, so the getter itself must turn a destroyed
        // component into a real null reference.
        EngineObject.DestroyImmediate(timers);
        Assert.Null(LuaHelper.GetTimerManager());
    }

    [Fact]
    public void OnCallLuaFunc_hands_the_bytes_over_as_a_buffer_then_logs_the_length()
    {
        var data = new ByteBuffer();
        // 258 is 0x0102, so bytes read back in the wrong order would give another number.
        data.WriteInt(258);
        data.WriteString("ok");
        var bytes = data.ToBytes();

        LuaHelper.OnCallLuaFunc(bytes, _s.Function("function(buf) print('got ' .. buf:ReadInt() .. ' ' .. buf:ReadString()) end"));
        // With no function to call, the length is still logged.
        LuaHelper.OnCallLuaFunc(bytes, null);

        Assert.Equal(new[]
        {
            "[info] got 258 ok",
            "[warn] OnCallLuaFunc length:>>" + bytes.Length,
            "[warn] OnCallLuaFunc length:>>" + bytes.Length,
        }, _log.Lines);
    }

    [Fact]
    public void OnJsonCallFunc_logs_the_text_and_its_length_then_calls_with_the_text()
    {
        LuaHelper.OnJsonCallFunc("{\"a\":1}", _s.Function("function(text) print('got ' .. text) end"));
        LuaHelper.OnJsonCallFunc("[]", null);

        // Here the log line precedes the call, the reverse of OnCallLuaFunc; {"a":1} counts 7
        // characters.
        Assert.Equal(new[]
        {
            "[warn] OnJsonCallback data:>>{\"a\":1} lenght:>>7",
            "[info] got {\"a\":1}",
            "[warn] OnJsonCallback data:>>[] lenght:>>2",
        }, _log.Lines);
    }
}
