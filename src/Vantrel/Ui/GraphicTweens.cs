/*
 * Pairs a getter and a setter for one element property in each tween, so callers give just an end
 * value and a duration and can chain settings on the result.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Tweening;
using Vantrel.Engine.Ui;

namespace Vantrel.Ui;

/// <summary>Tweens of interface elements, each registered with the element it animates.</summary>
internal static class GraphicTweens
{
    /// <summary>The alpha of the graphic's colour.</summary>
    public static FloatTween FadeTo(this Graphic g, float alpha, float duration) =>
        Tweens.To(() => g.color.a, a =>
        {
            // Reads the colour afresh on each step, so red, green and blue set elsewhere during
            // the fade are kept.
            var c = g.color;
            c.a = a;
            g.color = c;
        }, alpha, duration).SetTarget(g);

    public static Vector2Tween AnchorMoveTo(this RectTransform rt, Vector2 end, float duration) =>
        Tweens.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, end, duration).SetTarget(rt);

    public static Vector2Tween SizeTo(this RectTransform rt, Vector2 end, float duration) =>
        Tweens.To(() => rt.sizeDelta, v => rt.sizeDelta = v, end, duration).SetTarget(rt);
}
