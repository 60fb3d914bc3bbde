/*
 * Supplies the Vector4 arithmetic with which ValueTween interpolates and shifts both ends for
 * incremental loops.
 */
using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Tweening;

/// <summary>A tween of a 4-vector.</summary>
public sealed class Vector4Tween : ValueTween<Vector4>
{
    internal Vector4Tween(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) : base(getter, setter, endValue, duration)
    {
    }

    private protected override Vector4 Lerp(Vector4 a, Vector4 b, float t) => Vector4.LerpUnclamped(a, b, t);

    /// <summary>
    /// The base passes end, then start; swapped operands would shift incremental loops backwards.
    /// </summary>
    private protected override Vector4 Subtract(Vector4 a, Vector4 b) => a - b;

    private protected override Vector4 AddTimes(Vector4 a, Vector4 change, int times) => a + change * times;
}
