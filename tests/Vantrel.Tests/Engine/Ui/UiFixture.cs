/*
 * Starts a headless frame loop for interface tests and builds the object trees they inspect. A
 * test makes the fixture, hangs elements from a canvas with Rect or Add, and disposes the fixture
 * to shut the loop down. The two static builders use no fixture state, so they also serve trees
 * that belong to a windowed loop.
 */
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;

namespace Vantrel.Tests.Engine.Ui;

/// <summary>A headless run with a screen of the given size and helpers to build interface trees in it.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly FrameLoop loop;

    public UiFixture(int width = 1920, int height = 1080) => loop = FrameLoop.CreateHeadless(width: width, height: height);

    /// <summary>A root overlay canvas that scales the 1920 x 1080 reference to the screen.</summary>
    public Canvas Canvas(string name = "Canvas", int order = 0)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        o.AddComponent<CanvasScaler>();
        o.AddComponent<GraphicRaycaster>();
        c.sortingOrder = order;
        // Brings the canvases up to date now, so a test can measure before it has run a frame.
        Vantrel.Engine.Ui.Canvas.ForceUpdateCanvases();
        return c;
    }

    /// <summary>
    /// Size is relative to the anchors: zero with anchors (0, 0) and (1, 1) fills the parent.
    /// </summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name);
        var rt = o.transform as RectTransform ?? o.ReplaceTransform<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    public static T Add<T>(string name, Transform parent, Vector2 position, Vector2 size) where T : Graphic, new()
    {
        var rt = Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        return rt.sceneObject.AddComponent<T>();
    }

    public void Dispose() => loop.Shutdown();
}
