using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Tweening;

/// <summary>
/// A tween of a rotation, to an end given as a rotation or as Euler angles, along one of the <see cref="RotationPath"/>s.
/// Euler paths take the start's Euler angles when the tween starts; incremental loops turn on by the same angles again.
/// A spherical path loops incrementally as it restarts (a rotation's change has no sum of its own).
/// </summary>
public sealed class RotationTween : Tween
{
    private readonly Func<Quaternion> _getter;
    private readonly Action<Quaternion> _setter;
    private readonly Quaternion _endRotation;
    private readonly Vector3 _endEuler;
    private Quaternion _start;
    private Vector3 _startEuler;
    private Vector3 _change;

    internal RotationTween(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _endRotation = end.normalized;
        _endEuler = _endRotation.eulerAngles;
        path = RotationPath.Spherical;
    }

    internal RotationTween(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float duration, RotationPath path)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _endEuler = endEuler;
        _endRotation = Quaternion.Euler(endEuler);
        this.path = path;
    }

    public RotationPath path { get; }

    public Quaternion startValue => _start;

    public Quaternion endValue => _endRotation;

    private protected override void Capture()
    {
        _start = _getter();
        if (path == RotationPath.Spherical) return;
        _startEuler = _start.eulerAngles;
        var d = _endEuler - _startEuler;
        if (path == RotationPath.Shortest) d = new Vector3(Mathf.DeltaAngle(0f, d.x), Mathf.DeltaAngle(0f, d.y), Mathf.DeltaAngle(0f, d.z));
        _change = d;
    }

    private protected override void Apply(int loopIndex, float time)
    {
        float share = Eased(time);
        if (path == RotationPath.Spherical)
        {
            _setter(Quaternion.SlerpUnclamped(_start, _endRotation, share));
            return;
        }
        int shift = sequenceShift + (loopType == LoopType.Incremental ? loopIndex : 0);
        _setter(Quaternion.Euler(_startEuler + _change * (shift + share)));
    }
}
