namespace Vantrel.Engine.Tweening;

/// <summary>
/// A tween of a value reached through a getter and a setter: from the value the getter gives when the tween
/// starts to <see cref="endValue"/>. Incremental loops (and the loops of an incremental sequence) shift both ends
/// by the change once per loop.
/// </summary>
public abstract class ValueTween<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private T _start;
    private T _end;

    private protected ValueTween(Func<T> getter, Action<T> setter, T endValue, float duration) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _end = endValue;
    }

    /// <summary>The value taken when the tween started (default before).</summary>
    public T startValue => _start;

    public T endValue => _end;

    private protected override void Capture() => _start = _getter();

    private protected override void Apply(int loopIndex, float time)
    {
        float share = Eased(time);
        int shift = sequenceShift + (loopType == LoopType.Incremental ? loopIndex : 0);
        T from = _start, to = _end;
        if (shift != 0)
        {
            var change = Subtract(_end, _start);
            from = AddTimes(_start, change, shift);
            to = AddTimes(_end, change, shift);
        }
        _setter(Lerp(from, to, share));
    }

    /// <summary>a + (b - a) t, not clamped (curves may overshoot).</summary>
    private protected abstract T Lerp(T a, T b, float t);

    private protected abstract T Subtract(T a, T b);

    /// <summary>a + change × times.</summary>
    private protected abstract T AddTimes(T a, T change, int times);
}
