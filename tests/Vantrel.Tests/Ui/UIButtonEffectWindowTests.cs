/*
 * Draws two equal grey buttons in a real 384 x 216 window, one idle and one pressed, and reads
 * both back from a screenshot. The loop runs two frames and has written the image by the time Run
 * returns, so the file can be decoded at once. The idle button is the control: its unchanged grey
 * shows that the brighter reading comes from the press alone.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;
using Vantrel.Engine.Ui.Controls;
using Vantrel.Tests.Engine.Ui;
using Vantrel.Tests.Support;
using Vantrel.Ui;

namespace Vantrel.Tests.Ui;

/// <summary>The pressed look on screen, read back from a real window.</summary>
public class UIButtonEffectWindowTests : WindowTest
{
    [WindowFact]
    public void A_pressed_button_is_drawn_brighter()
    {
        using var temp = new TempDir();
        var loop = OpenLoop(384, 216, "button press");
        ((RaylibRenderer)loop.renderer).clearColor = Color.black;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var grey = new Color(0.8f, 0.8f, 0.8f, 1f);
        UIButtonEffect Button(string name, float x)
        {
            var image = UiFixture.Add<Image>(name, canvas.transform, new Vector2(x, 0), new Vector2(400, 400));
            image.color = grey;
            image.sceneObject.AddComponent<Button>();
            return image.sceneObject.AddComponent<UIButtonEffect>();
        }
        Button("idle", -500);
        // Calling the handler directly needs no pointer input, and with no release after it the
        // pressed look lasts until the screenshot.
        Button("pressed", 500).OnPointerDown();

        loop.frameLimit = 2;
        loop.screenshotPath = Path.Combine(temp.Path, "shot.png");
        loop.Run();
        var shot = Texture2D.Decode(File.ReadAllBytes(loop.screenshotPath))!;
        // Canvas units are 1/5 pixel: the buttons' centres are 100 pixels either side of the middle.
        AssertColor(grey, shot.GetPixel(192 - 100, 108), "the idle button");
        AssertColor(new Color(0.848f, 0.848f, 0.848f, 1f), shot.GetPixel(192 + 100, 108), "the pressed button");
    }
}
