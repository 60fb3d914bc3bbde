using Raylib_cs;
using Vantrel.Engine.Input;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;
using Vantrel.Engine.Ui.Controls;
using Vantrel.Engine.Ui.Events;
using Vantrel.Tests.Engine.Platform;
using Vantrel.Tests.Support;
using EngineInput = Vantrel.Engine.Input.Input;
using Image = Vantrel.Engine.Ui.Image;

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
            var origin = Raylib.GetWindowPosition();
            Raylib.SetWindowFocused();

            // A press and release on the left half clicks nothing.
            x.MovePointer((int)origin.X + 60, (int)origin.Y + 100);
            Assert.True(RunUntil(loop, () => EngineInput.mousePosition.x == 60));
            x.Button(1, true);
            Assert.True(RunUntil(loop, () => EngineInput.GetMouseButton(0)));
            x.Button(1, false);
            Assert.True(RunUntil(loop, () => !EngineInput.GetMouseButton(0)));
            Assert.Equal(0, clicks);

            x.MovePointer((int)origin.X + 240, (int)origin.Y + 100);
            Assert.True(RunUntil(loop, () => EngineInput.mousePosition.x == 240));
            Assert.True(EventSystem.current!.IsPointerOverGameObject());
            x.Button(1, true);
            Assert.True(RunUntil(loop, () => button.isPointerDown));
            x.Button(1, false);
            Assert.True(RunUntil(loop, () => clicks > 0));
            loop.RunFrame();
            Assert.Equal(1, clicks);
        }
        finally
        {
            loop.Shutdown();
        }
    }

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
