using Vantrel.Engine.Input;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;
using Vantrel.Engine.Ui.Events;
using Vantrel.Lua;
using Vantrel.Script;

namespace Vantrel.Tests.Ui;

/// <summary>
/// A headless 1920 x 1080 run of 0.1 s frames with a real event system fed by scripted input, one canvas, and a
/// real Lua state with the host's binding. Points are canvas pixels from the screen's centre; "note(x)" in a
/// script records x.
/// </summary>
public sealed class UIDragRun : IDisposable
{
    public const float Step = 0.1f;

    public readonly FrameLoop loop = FrameLoop.CreateHeadless(clock: new SteppedClock(Step), width: 1920, height: 1080);
    public readonly ScriptedInput input = new();
    public readonly LuaState lua = new();
    public readonly Canvas canvas;
    public readonly EventSystem events;

    public UIDragRun()
    {
        loop.inputSource = input;
        LuaBinding.Register(lua);
        lua.DoString("log = {}; function note(s) log[#log + 1] = tostring(s) end");
        events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var o = new SceneObject("Canvas");
        canvas = o.AddComponent<Canvas>();
        o.AddComponent<CanvasScaler>();
        o.AddComponent<GraphicRaycaster>();
        Canvas.ForceUpdateCanvases();
        loop.RunFrame();
    }

    /// <summary>A centred element under <paramref name="parent"/> (the canvas by default).</summary>
    public RectTransform Rect(string name, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var o = new SceneObject(name);
        var rt = o.ReplaceTransform<RectTransform>();
        rt.SetParent(parent ?? canvas.transform, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    public T Add<T>(string name, Vector2 position, Vector2 size, Transform? parent = null) where T : Component, new() =>
        Rect(name, position, size, parent).sceneObject.AddComponent<T>();

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) loop.RunFrame();
    }

    public void Down(float x, float y)
    {
        input.MoveMouse(960 + x, 540 + y);
        input.PressButton(0);
        Frames();
    }

    public void MoveTo(float x, float y)
    {
        input.MoveMouse(960 + x, 540 + y);
        Frames();
    }

    public void Up()
    {
        input.ReleaseButton(0);
        Frames();
    }

    /// <summary>Presses at (x, y), moves by (dx, dy) in <paramref name="steps"/> frames, and releases unless told not to.</summary>
    public void Drag(float x, float y, float dx, float dy, int steps, bool release = true)
    {
        Down(x, y);
        for (int i = 1; i <= steps; i++) MoveTo(x + dx * i / steps, y + dy * i / steps);
        if (release) Up();
    }

    public object?[] Run(string chunk) => lua.DoString(chunk);

    public string TakeLog() => (string)lua.DoString("local t = table.concat(log, ','); log = {}; return t")[0]!;

    public void Dispose()
    {
        loop.Shutdown();
        lua.Dispose();
    }
}
