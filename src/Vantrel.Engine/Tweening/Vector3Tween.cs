/*
 * Supplies the Vector3 arithmetic with which ValueTween interpolates and shifts both ends for
 * incremental loops.
 */
using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Tweening;

/// <summary>A tween of a 3-vector.</summary>
public sealed class Vector3Tween : ValueTween<Vector3>
{
    internal Vector3Tween(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) : base(getter, setter, endValue, duration)
    {
    }

    /// <summary>
    /// At t = 1.1, going from 0 to 10 gives 11 per component.
    /// </summary>
    private protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.LerpUnclamped(a, b, t);

    private protected override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;

    private protected override Vector3 AddTimes(Vector3 a, Vector3 change, int times) => a + change * times;
}
