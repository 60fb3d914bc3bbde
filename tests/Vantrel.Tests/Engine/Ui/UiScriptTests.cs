/*
 * Builds a small interface from Lua and checks the values that come back through the binding. The
 * game package is started with a main script that does nothing, then the test's own chunk runs in
 * its Lua state and returns nine values, compared in order with the expected array.
 */
using Vantrel.Tests.Script;

namespace Vantrel.Tests.Engine.Ui;

/// <summary>The interface classes as a game script reaches them through the binding.</summary>
public sealed class UiScriptTests : IDisposable
{
    private readonly GamePackage _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_script_builds_a_canvas_with_an_image_and_a_text_and_converts_points()
    {
        _game.Script("Main.lua", "function Init() end");
        _game.Start();
        // The icon's centre is 50 units right of the canvas centre, so at scale 0.5 it lies at
        // pixel (480 + 25, 270). The point (505, 280) is 10 pixels above it, which is 20 units:
        // local (0, 20). The point at x = 1200 is off the 960-pixel screen, hence false.
        var r = _game.lua!.lua!.DoString("""
            local go = Engine.SceneObject("Canvas")
            local canvas = go:AddComponent(typeof(Engine.Canvas))
            go:AddComponent(typeof(Engine.CanvasScaler))
            Engine.Canvas.ForceUpdateCanvases()
            local img = Engine.SceneObject("Icon")
            local image = img:AddComponent(typeof(Engine.Image))
            img.transform:SetParent(go.transform, false)
            local rt = img.transform
            rt.sizeDelta = Vector2(200, 100)
            rt.anchoredPosition = Vector2(50, 0)
            image.color = Color(1, 0, 0, 1)
            local label = Engine.SceneObject("Label")
            local text = label:AddComponent(typeof(Engine.Text))
            label.transform:SetParent(go.transform, false)
            text.fontSize = 40
            text.text = "你好"
            local ok, local_ = Engine.RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, Vector2(505, 280), nil)
            local corners = rt.rect
            return canvas.isRootCanvas, canvas.scaleFactor, rt.rect.width, text.preferredWidth, ok, local_.x, local_.y,
                Engine.RectTransformUtility.RectangleContainsScreenPoint(rt, Vector2(1200, 540), nil), image.raycastTarget
            """);
        // The headless screen is 960 x 540: half the reference.
        Assert.Equal(new object?[] { true, 0.5, 200.0, 80.0, true, 0.0, 20.0, false, true }, r);
    }
}
