/*
 * Runs Lua chunks inside a started game and checks what comes back through return values, printed
 * lines and the log. The tests write a Main.lua with an empty Init, start the game, then run their
 * chunk in its script state. Script functions become control listeners, so calls go from Lua into
 * a control and back into Lua. The last test also ends the run itself, to see a listener called
 * during shutdown.
 */
using Vantrel.Tests.Script;

namespace Vantrel.Tests.Engine.Ui.Controls;

/// <summary>The controls as a game script reaches them, in a real script state.</summary>
public sealed class ControlScriptTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no script state or scene is shared
    /// between tests.
    /// </summary>
    private readonly GamePackage _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Scripts_listen_to_controls_and_drive_them()
    {
        _game.Script("Main.lua", "function Init() end");
        _game.Start();
        var r = _game.lua!.lua!.DoString("""
            local go = Engine.SceneObject("ui")
            local button = go:AddComponent(typeof(Engine.Button))
            local clicks = 0
            button.onClick:AddListener(function() clicks = clicks + 1 end)
            button.onClick:Invoke()
            button.onClick:Invoke()

            local slider = Engine.SceneObject("s"):AddComponent(typeof(Engine.Slider))
            local seen = -1
            slider.onValueChanged:AddListener(function(v) seen = v end)
            slider.maxValue = 10
            slider.value = 12

            local field = Engine.SceneObject("f"):AddComponent(typeof(Engine.InputField))
            field.contentType = Engine.InputField.ContentType.IntegerNumber
            local text = ""
            field.onValueChanged:AddListener(function(t) text = t end)
            field.text = "4a2"

            -- The first scene's update screen brought one.
            local es = Engine.EventSystem.current
            return clicks, seen, text, es ~= nil, es:IsPointerOverGameObject(-1), button.interactable
            """);
        // Lua numbers arrive as doubles. The slider clamps 12 to its maximum of 10 before telling
        // the listener, and the integer field drops the "a" from "4a2", so its listener hears
        // "42".
        Assert.Equal(new object?[] { 2.0, 10.0, "42", true, false, true }, r);
    }

    /// <summary>
    /// Removal works only if the same Lua function is matched to the listener made for it earlier,
    /// while a different closure matches nothing and is ignored.
    /// </summary>
    [Fact]
    public void A_script_function_given_to_a_listener_can_be_taken_back_by_itself()
    {
        _game.Script("Main.lua", "function Init() end");
        _game.Start();
        var r = _game.lua!.lua!.DoString("""
            local button = Engine.SceneObject("ui"):AddComponent(typeof(Engine.Button))
            local a, b = 0, 0
            local function countA() a = a + 1 end
            local function countB() b = b + 1 end
            button.onClick:AddListener(countA)
            button.onClick:AddListener(countB)
            button.onClick:RemoveListener(countA)
            -- a new closure is another function, even with the same body
            button.onClick:RemoveListener(function() b = b + 1 end)
            button.onClick:Invoke()
            collectgarbage()
            button.onClick:AddListener(countA)
            button.onClick:Invoke()
            return a, b, button.onClick.listenerCount
            """);
        // The first Invoke reaches only countB (a = 0, b = 1). After countA is added again the
        // second reaches both (a = 1, b = 2), leaving two listeners. The collection in between
        // must not break the listener still attached.
        Assert.Equal(new object?[] { 1.0, 2.0, 2.0 }, r);
    }

    [Fact]
    public void A_field_still_being_edited_when_the_run_ends_reaches_its_script_without_error()
    {
        _game.Script("Main.lua", "function Init() end");
        _game.Start();
        // The chunk leaves the field active on purpose. Nothing in it ends the edit, so the
        // printed line can only come from a later step.
        _game.lua!.lua!.DoString("""
            local field = Engine.SceneObject("name"):AddComponent(typeof(Engine.InputField))
            field.onEndEdit:AddListener(function(t) print("edit ended: " .. t) end)
            field.text = "Ada"
            field:ActivateInputField()
            """);
        _game.Frames(2);
        // Shutting down here, not in Dispose, leaves the printed lines and the log to be read
        // afterwards. The script state must still answer when the field ends its edit.
        _game.loop.Shutdown();
        Assert.Contains("edit ended: Ada", _game.Printed);
        // An exception that was only logged would not fail the test by itself, so the log is
        // searched as well.
        Assert.DoesNotContain(_game.log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
