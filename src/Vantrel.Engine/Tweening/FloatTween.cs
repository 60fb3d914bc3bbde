/*
 * Gives ValueTween<float> its arithmetic as plain, stateless float operations.
 */
namespace Vantrel.Engine.Tweening;

/// <summary>A tween of a plain number.</summary>
public sealed class FloatTween : ValueTween<float>
{
    internal FloatTween(Func<float> getter, Action<float> setter, float endValue, float duration) : base(getter, setter, endValue, duration)
    {
    }

    /// <summary>
    /// Leaves t unclamped, so a share past 1 overshoots b: from 0 to 10, 1.1 gives 11.
    /// </summary>
    private protected override float Lerp(float a, float b, float t) => a + (b - a) * t;

    private protected override float Subtract(float a, float b) => a - b;

    /// <summary>
    /// Zero times leaves a unchanged.
    /// </summary>
    private protected override float AddTimes(float a, float change, int times) => a + change * times;
}
