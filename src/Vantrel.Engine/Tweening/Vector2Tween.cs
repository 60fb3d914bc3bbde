/*
 * Supplies the Vector2 arithmetic with which ValueTween interpolates and shifts both ends for
 * incremental loops.
 */
using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Tweening;

/// <summary>A tween of a 2-vector.</summary>
public sealed class Vector2Tween : ValueTween<Vector2>
{
    internal Vector2Tween(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) : base(getter, setter, endValue, duration)
    {
    }

    private protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.LerpUnclamped(a, b, t);

    private protected override Vector2 Subtract(Vector2 a, Vector2 b) => a - b;

    /// <summary>
    /// Start (1, 2), change (3, 0) and times 2 give (7, 2).
    /// </summary>
    private protected override Vector2 AddTimes(Vector2 a, Vector2 change, int times) => a + change * times;
}
