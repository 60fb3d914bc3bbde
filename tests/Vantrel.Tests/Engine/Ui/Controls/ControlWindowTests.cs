/*
 * Checks controls in an opened window from both ends: real pointer events going in, and rendered
 * pixels coming out. The first test sends X11 events and waits for the engine to see each one
 * before sending the next. The second uses scripted input, so its frames are predictable, and
 * reads the caret, text and button tint from screenshots. Both shut their loop down in a finally
 * block, so a failed assert doesn't leave the window open.
 */
using Raylib_cs;
using Vantrel.Engine.Input;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;
using Vantrel.Engine.Ui.Controls;
using Vantrel.Engine.Ui.Events;
using Vantrel.Tests.Engine.Platform;
using Vantrel.Tests.Support;
using EngineInput = Vantrel.Engine.Input.Input;
using Image = Vantrel.Engine.Ui.Image;
using Color = Vantrel.Engine.Mathematics.Color;
using Texture2D = Vantrel.Engine.Rendering.Texture2D;

namespace Vantrel.Tests.Engine.Ui.Controls;

/// <summary>Controls under a real pointer in a real window.</summary>
public class ControlWindowTests : WindowTest
{
    private const int Width = 320;
    private const int Height = 200;

    [WindowFact]
    public void A_button_is_clicked_by_the_real_mouse()
    {
        const string title = "vantrel button test";
        var loop = OpenLoop(Width, Height, title);
        try
        {
            loop.inputSource = new RaylibInputSource((RaylibWindow)loop.window);
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            var o = new SceneObject("Canvas");
            var canvas = o.AddComponent<Canvas>();
            o.AddComponent<GraphicRaycaster>();
            // A button over the right half of the window (the canvas is the window's pixels).
            var rt = UiFixture.Rect("button", canvas.transform, new Vector2(0.5f, 0f), new Vector2(1f, 1f), Vector2.zero, Vector2.zero);
            rt.sceneObject.AddComponent<Image>();
            var button = rt.sceneObject.AddComponent<Button>();
            int clicks = 0;
            button.onClick.AddListener(() => clicks++);

            using var x = new X11Events();
            loop.RunFrame();
            // X11 places the pointer on the whole screen while the engine reports it within the
            // window, so the window's origin is added to the moves below.
            var origin = Raylib.GetWindowPosition();
            Raylib.SetWindowFocused();

            // A press and release on the left half clicks nothing.
            x.MovePointer((int)origin.X + 60, (int)origin.Y + 100);
            // Events arrive some frames after they are sent. Pressing before the move is seen
            // could put the press at the old position.
            Assert.True(RunUntil(loop, () => EngineInput.mousePosition.x == 60));
            x.Button(1, true);
            // X11 numbers the left button 1, the engine 0. Waiting here keeps the press and
            // release from falling into the same frame.
            Assert.True(RunUntil(loop, () => EngineInput.GetMouseButton(0)));
            x.Button(1, false);
            Assert.True(RunUntil(loop, () => !EngineInput.GetMouseButton(0)));
            Assert.Equal(0, clicks);

            // x = 240 is inside the button, which covers 160 to 320.
            x.MovePointer((int)origin.X + 240, (int)origin.Y + 100);
            Assert.True(RunUntil(loop, () => EngineInput.mousePosition.x == 240));
            Assert.True(EventSystem.current!.IsPointerOverGameObject());
            x.Button(1, true);
            Assert.True(RunUntil(loop, () => button.isPointerDown));
            x.Button(1, false);
            Assert.True(RunUntil(loop, () => clicks > 0));
            // One more frame, so that a click reported twice would be counted.
            loop.RunFrame();
            Assert.Equal(1, clicks);
        }
        finally
        {
            loop.Shutdown();
        }
    }

    [WindowFact]
    public void A_focused_field_draws_its_text_and_a_caret_after_it_and_a_tinted_pressed_button()
    {
        // Declared outside the try, so the folder is removed only after the loop has shut down.
        using var temp = new TempDir();
        var loop = OpenLoop(Width, Height, "vantrel field test");
        try
        {
            Field(loop, temp);
        }
        finally
        {
            loop.Shutdown();
        }
    }

    /// <summary>
    /// Positions are offsets from the centre of the 320 by 200 canvas, at (160, 100) with y going
    /// up. The field is therefore centred at (160, 140) and the button at (160, 50), the points
    /// used below for both the mouse and the pixels.
    /// </summary>
    private static void Field(FrameLoop loop, TempDir temp)
    {
        ((RaylibRenderer)loop.renderer).clearColor = new Color(0.1f, 0.1f, 0.1f, 1f);
        var input = new ScriptedInput();
        loop.inputSource = input;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var o = new SceneObject("Canvas");
        var canvas = o.AddComponent<Canvas>();
        o.AddComponent<GraphicRaycaster>();
        var box = UiFixture.Add<Image>("field", canvas.transform, new Vector2(0, 40), new Vector2(300, 40));
        var label = UiFixture.Add<Text>("Text", box.transform, Vector2.zero, new Vector2(280, 40));
        label.color = Color.black;
        label.fontSize = 24;
        label.alignment = TextAnchor.MiddleLeft;
        var field = box.sceneObject.AddComponent<InputField>();
        field.textComponent = label;
        field.caretColor = Color.red;
        field.caretWidth = 2;
        // A blink rate of 0 keeps the caret shown, so the screenshots don't depend on when they
        // are taken.
        field.caretBlinkRate = 0;
        var pressed = UiFixture.Add<Image>("pressed", canvas.transform, new Vector2(0, -50), new Vector2(100, 40));
        var button = pressed.sceneObject.AddComponent<Button>();
        var cb = ColorBlock.defaultColorBlock;
        cb.pressedColor = new Color(0f, 0f, 1f, 1f);
        // With no fade, the pressed colour is complete in the first frame that shows it.
        cb.fadeDuration = 0f;
        button.colors = cb;

        // Canvases take their size when first drawn.
        loop.RunFrame();
        input.MoveMouse(160, 140);
        // Press and release get a frame each, so that the field sees both and takes the focus
        // before text is typed.
        input.PressButton(0);
        loop.RunFrame();
        input.ReleaseButton(0);
        loop.RunFrame();
        input.Type("WW");
        loop.RunFrame();
        Assert.True(field.isFocused, "focused");
        Assert.Equal("WW", label.text);
        int caretAfterTwo = CaretColumn(Shoot(loop, temp, "two.png"));
        input.Type("WW");
        loop.RunFrame();
        var shot = Shoot(loop, temp, "four.png");
        int caretAfterFour = CaretColumn(shot);
        // The label starts at x = 20, so a caret after two letters belongs in the left half. The
        // lower bound also rejects the -1 that means no caret was found.
        Assert.InRange(caretAfterTwo, 15, 160);
        // Two more wide letters must push the caret on by more than 10 pixels, which shows that it
        // follows the text.
        Assert.True(caretAfterFour > caretAfterTwo + 10, $"caret at {caretAfterTwo} then {caretAfterFour}");
        // The text is drawn left of the caret: dark pixels on the white field.
        Assert.Contains(Enumerable.Range(12, caretAfterTwo - 12), x => shot.GetPixel(x, 140).r < 0.5f);

        input.MoveMouse(160, 50);
        input.PressButton(0);
        loop.RunFrame();
        // The mouse button is never released, so it is still down in the extra frame that the
        // screenshot runs.
        AssertColor(new Color(0f, 0f, 1f, 1f), Shoot(loop, temp, "pressed.png").GetPixel(160, 50), "the pressed button");
    }

    // The caret is the only red in the field's row.
    private static int CaretColumn(Texture2D shot)
    {
        // Scans from the left along the middle row of the field and returns the first red column,
        // which is the caret's left edge.
        for (int x = 0; x < Width; x++)
        {
            var c = shot.GetPixel(x, 140);
            if (c.r > 0.8f && c.g < 0.3f && c.b < 0.3f) return x;
        }
        return -1;
    }

    /// <summary>
    /// Runs one extra frame and returns its picture. Setting the limit to the next frame makes that
    /// frame the last of the run, with the screenshot written to the path. Limit and path are then
    /// reset so that the loop can go on and later frames write nothing.
    /// </summary>
    private static Texture2D Shoot(FrameLoop loop, TempDir temp, string name)
    {
        var path = Path.Combine(temp.Path, name);
        loop.screenshotPath = path;
        loop.frameLimit = loop.frameCount + 1;
        loop.RunFrame();
        loop.frameLimit = 0;
        loop.screenshotPath = null;
        return Texture2D.Decode(File.ReadAllBytes(path))!;
    }

    /// <summary>
    /// Runs a frame before the first check, so it costs at least one frame even if the condition
    /// already holds. After maxFrames it gives up and returns false, so a lost event fails an
    /// assert and doesn't hang the test.
    /// </summary>
    private static bool RunUntil(FrameLoop loop, Func<bool> condition, int maxFrames = 120)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            loop.RunFrame();
            if (condition()) return true;
        }
        return false;
    }
}
