using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;

namespace Vantrel.Engine.Ui;

/// <summary>
/// Conversions between screen points (pixels, origin bottom left) and interface rectangles, through the camera
/// that shows them. A null camera stands for a screen overlay, whose world units are screen pixels.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The ray a screen point casts: the camera's, or straight into the screen for an overlay.</summary>
    public static Ray ScreenPointToRay(Camera? cam, Vector2 screenPos) =>
        cam != null ? cam.ScreenPointToRay(new Vector3(screenPos.x, screenPos.y, 0f)) : new Ray(new Vector3(screenPos.x, screenPos.y, -100f), Vector3.forward);

    /// <summary>Where the screen point's ray meets the rectangle's plane, in world space; false when it runs parallel to it.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = Vector3.zero;
        if (rect == null) return false;
        var ray = ScreenPointToRay(cam, screenPoint);
        var normal = rect.rotation * Vector3.back;
        float denom = Vector3.Dot(normal, ray.direction);
        if (MathF.Abs(denom) < 1e-8f) return false;
        float t = Vector3.Dot(rect.position - ray.origin, normal) / denom;
        if (!float.IsFinite(t)) return false;
        worldPoint = ray.origin + ray.direction * t;
        return true;
    }

    /// <summary>The screen point in the rectangle's own space (pivot at the origin); false when its ray misses the plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world)) return false;
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.x, local.y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => RectangleContainsScreenPoint(rect, screenPoint, null);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local) && rect.rect.Contains(local);

    /// <summary>The screen point of a world point: through the camera, or the point's own x and y for an overlay.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam == null) return new Vector2(worldPoint.x, worldPoint.y);
        var s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.x, s.y);
    }

    /// <summary>Flips the rectangle's layout along one axis (or both), pivot and anchors included.</summary>
    public static void FlipLayoutOnAxis(RectTransform rect, int axis, bool keepPositioning, bool recursive)
    {
        if (rect == null || axis is < 0 or > 1) return;
        if (recursive)
            for (int i = 0; i < rect.childCount; i++)
                if (rect.GetChild(i) is RectTransform child) FlipLayoutOnAxis(child, axis, false, true);
        var pivot = rect.pivot;
        pivot[axis] = 1f - pivot[axis];
        rect.pivot = pivot;
        if (keepPositioning) return;
        var ap = rect.anchoredPosition;
        ap[axis] = -ap[axis];
        var min = rect.anchorMin;
        var max = rect.anchorMax;
        float lo = min[axis];
        min[axis] = 1f - max[axis];
        max[axis] = 1f - lo;
        rect.anchorMin = min;
        rect.anchorMax = max;
        rect.anchoredPosition = ap;
    }
}
