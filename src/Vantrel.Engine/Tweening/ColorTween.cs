/*
 * Supplies the colour arithmetic for ValueTween<Color>, which receives the constructor's arguments
 * unchanged.
 */
using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Tweening;

/// <summary>A tween of a colour, channel by channel.</summary>
public sealed class ColorTween : ValueTween<Color>
{
    internal ColorTween(Func<Color> getter, Action<Color> setter, Color endValue, float duration) : base(getter, setter, endValue, duration)
    {
    }

    /// <summary>
    /// Unclamped because elastic and back eases can leave [0, 1]; clamping would flatten their
    /// overshoot.
    /// </summary>
    private protected override Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);

    private protected override Color Subtract(Color a, Color b) => a - b;

    private protected override Color AddTimes(Color a, Color change, int times) => a + change * times;
}
