/*
 * Reduces the layout elements on one object to a single number per kind of size. The axis methods
 * take 0 as width and any other value as height, then call the named getters. Those hand a
 * selector to GetLayoutProperty, which scans the object's components afresh on each call.
 */
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Ui;

/// <summary>
/// An element's layout sizes, from the layout elements on its object: the highest priority speaks, the largest
/// value among equals; negative values do not count.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.minWidth, 0f);

    /// <summary>
    /// Minimum and preferred are resolved separately, perhaps from different components, so a
    /// minimum of 50 beats a preferred 30.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.minWidth, 0f), GetLayoutProperty(rect, static e => e.preferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.minHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.minHeight, 0f), GetLayoutProperty(rect, static e => e.preferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleHeight, 0f);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        if (rect == null) return 0f;
        // Stands when no element supplies a usable value.
        float value = defaultValue;
        int priority = int.MinValue;
        var components = rect.sceneObject.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || components[i] is Behaviour { enabled: false }) continue;
            if (e is ILayoutIgnorer { ignoreLayout: true }) continue;
            float v = property(e);
            // The negated test also drops NaN. Skipping before the priority is recorded lets a
            // lower-priority element still answer when a higher one returns -1.
            if (!(v >= 0f)) continue;
            int p = e.layoutPriority;
            // A higher priority replaces even a larger value: 80 at priority 0, then 20 at
            // priority 1, gives 20.
            if (p > priority)
            {
                value = v;
                priority = p;
            }
            else if (p == priority && v > value)
            {
                value = v;
            }
        }
        return value;
    }
}
