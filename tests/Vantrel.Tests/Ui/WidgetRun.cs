using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;
using Vantrel.Lua;
using Vantrel.Script;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Ui;

/// <summary>
/// A headless run of fixed frames on a screen of the given size, a real Lua state with the host's binding, a
/// temporary data folder, and helpers to build interface elements. "note(x)" in a script records x.
/// </summary>
public sealed class WidgetRun : IDisposable
{
    public readonly FrameLoop loop;
    public readonly LuaState lua = new();
    private readonly TempDir _dir = new();

    public WidgetRun(double step = 0.25, int width = 1920, int height = 1080)
    {
        loop = FrameLoop.CreateHeadless(clock: new SteppedClock(step), width: width, height: height);
        Application.persistentDataPath = _dir.Path;
        LuaBinding.Register(lua);
        lua.DoString("log = {}; function note(s) log[#log + 1] = tostring(s) end");
        // The first frame's step is the clock's start-up one; from the next on every frame is one step.
        loop.RunFrame();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) loop.RunFrame();
    }

    public object?[] Run(string chunk) => lua.DoString(chunk);

    public string TakeLog() => (string)lua.DoString("local t = table.concat(log, ','); log = {}; return t")[0]!;

    /// <summary>A root overlay canvas scaled from the 1920 x 1080 reference.</summary>
    public Canvas Canvas(string name = "Canvas")
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        o.AddComponent<CanvasScaler>();
        Vantrel.Engine.Ui.Canvas.ForceUpdateCanvases();
        return c;
    }

    /// <summary>A centred element of <paramref name="size"/> at <paramref name="position"/> under <paramref name="parent"/>.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size, Vector2? pivot = null, bool active = true)
    {
        var o = new SceneObject(name);
        if (!active) o.SetActive(false);
        var rt = o.ReplaceTransform<RectTransform>();
        rt.SetParent(parent, false);
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    public void Dispose()
    {
        loop.Shutdown();
        lua.Dispose();
        _dir.Dispose();
    }
}
