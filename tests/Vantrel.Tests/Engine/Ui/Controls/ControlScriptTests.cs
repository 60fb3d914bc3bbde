using Vantrel.Tests.Script;

namespace Vantrel.Tests.Engine.Ui.Controls;

/// <summary>The controls as a game script reaches them, in a real script state.</summary>
public sealed class ControlScriptTests : IDisposable
{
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

            local es = Engine.SceneObject("es"):AddComponent(typeof(Engine.EventSystem))
            return clicks, seen, text, Engine.EventSystem.current == es, es:IsPointerOverGameObject(-1), button.interactable
            """);
        Assert.Equal(new object?[] { 2.0, 10.0, "42", true, false, true }, r);
    }
}
