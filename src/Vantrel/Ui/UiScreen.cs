using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Ui;

namespace Vantrel.Ui;

/// <summary>The interface's reference screen (1920 x 1080) and the conversions the layout helpers share.</summary>
internal static class UiScreen
{
    public const float ReferenceAspect = 1.7777778f;

    /// <summary>
    /// How much the reference layout is scaled on this screen: by height on screens at least as wide as 16:9, by
    /// width on narrower ones.
    /// </summary>
    public static float MaskFactor()
    {
        float w = Screen.width, h = Screen.height;
        if (h <= 0f) return 1f;
        return w / h < ReferenceAspect ? w / 1920f : h / 1080f;
    }

    /// <summary>The camera a canvas's points are seen through; none for an overlay.</summary>
    public static Camera? CameraOf(Canvas? canvas)
    {
        if (canvas is not { destroyed: false }) return null;
        var root = canvas.rootCanvas;
        return root.renderMode == RenderMode.ScreenSpaceOverlay ? null : root.worldCamera;
    }

    /// <summary>A world point seen by <paramref name="camera"/>, as a point in <paramref name="rect"/>'s own space.</summary>
    public static Vector2 WorldToLocal(Camera camera, Vector3 world, RectTransform rect, Canvas? canvas)
    {
        var s = camera.WorldToScreenPoint(world);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(s.x, s.y), CameraOf(canvas), out var local);
        return local;
    }

    public static Vector4 RectOf(RectTransform rt, Vector2 off)
    {
        var lp = rt.localPosition;
        var r = rt.rect;
        return new Vector4(lp.x, lp.y, r.width - off.x, r.height - off.y);
    }

    public static Vector4 WholeScreen() => new(0f, 0f, Screen.width, Screen.height);
}
