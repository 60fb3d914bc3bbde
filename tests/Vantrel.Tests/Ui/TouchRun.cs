using Vantrel.Core;
using Vantrel.Engine.Input;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;
using Vantrel.Engine.Ui.Controls;
using Vantrel.Engine.Ui.Events;
using Vantrel.Lua;
using Vantrel.Script;

namespace Vantrel.Tests.Ui;

/// <summary>
/// A headless 1920 x 1080 run of frames of a fixed step (0.1 s unless given) with scripted input, an event system, a canvas with a 200 x 100 button
/// in the middle of the screen, and the scripts of a real Lua manager. "note(x)" in a script records x.
/// </summary>
public sealed class TouchRun : IDisposable
{
    public readonly FrameLoop loop;
    public readonly ScriptedInput input = new();
    public readonly LuaManager luaManager;
    public readonly EventSystem events;
    public readonly Canvas canvas;
    public readonly Button button;

    /// <summary>The button's centre, in screen pixels.</summary>
    public static readonly Vector2 onButton = new(960, 540);

    /// <summary>A point far from the button.</summary>
    public static readonly Vector2 inWorld = new(300, 300);

    public TouchRun(double step = 0.1)
    {
        loop = FrameLoop.CreateHeadless(clock: new SteppedClock(step), width: 1920, height: 1080);
        loop.inputSource = input;
        var host = new SceneObject("GameManager");
        luaManager = host.AddComponent<LuaManager>();
        AppFacade.Instance.AddManager(ManagerName.Lua, luaManager);
        lua.DoString("log = {}; function note(s) log[#log + 1] = tostring(s) end");
        events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var c = new SceneObject("Canvas");
        canvas = c.AddComponent<Canvas>();
        c.AddComponent<CanvasScaler>();
        c.AddComponent<GraphicRaycaster>();
        button = Element("button", new Vector2(0, 0), new Vector2(200, 100)).sceneObject.AddComponent<Button>();
        Canvas.ForceUpdateCanvases();
        loop.RunFrame();
    }

    public LuaState lua => luaManager.lua!;

    /// <summary>An image at <paramref name="position"/> from the screen's centre.</summary>
    public Image Element(string name, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name);
        var rt = o.ReplaceTransform<RectTransform>();
        rt.SetParent(canvas.transform, false);
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return o.AddComponent<Image>();
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) loop.RunFrame();
    }

    /// <summary>A mouse click on the button: pressed for a frame, released for a frame.</summary>
    public void ClickButton()
    {
        input.mousePosition = onButton;
        input.PressButton(0);
        Frames();
        input.ReleaseButton(0);
        Frames();
    }

    public object?[] Run(string chunk) => lua.DoString(chunk);

    public string TakeLog() => (string)lua.DoString("local t = table.concat(log, ','); log = {}; return t")[0]!;

    public void Dispose() => loop.Shutdown();
}
