using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Tweening;

/// <summary>
/// Moves a position along straight segments from where it is when the tween starts through each waypoint in turn,
/// at an even speed over the whole path. <see cref="resolution"/> is the number of samples per segment a curved path
/// would be measured with; straight segments are measured exactly.
/// </summary>
public sealed class PathTween : Tween
{
    /// <summary>The most waypoints a path takes.</summary>
    public const int MaxWaypoints = 65_536;

    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3[] _points;
    private readonly float[] _lengths;
    private float _total;

    internal PathTween(Func<Vector3> getter, Action<Vector3> setter, IReadOnlyList<Vector3> waypoints, float duration, int resolution)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        ArgumentNullException.ThrowIfNull(waypoints);
        if (waypoints.Count > MaxWaypoints) throw new ArgumentOutOfRangeException(nameof(waypoints), waypoints.Count, "too many waypoints");
        _points = new Vector3[waypoints.Count + 1];
        for (int i = 0; i < waypoints.Count; i++) _points[i + 1] = waypoints[i];
        _lengths = new float[_points.Length];
        this.resolution = Math.Clamp(resolution, 1, 100);
    }

    public int resolution { get; }

    /// <summary>The path: the start (once started), then the waypoints.</summary>
    public IReadOnlyList<Vector3> points => _points;

    /// <summary>Length of the whole path, known once the tween started.</summary>
    public float length => _total;

    private protected override void Capture()
    {
        _points[0] = _getter();
        float total = 0f;
        for (int i = 1; i < _points.Length; i++)
        {
            total += Vector3.Distance(_points[i - 1], _points[i]);
            _lengths[i] = total;
        }
        _total = total;
    }

    private protected override void Apply(int loopIndex, float time)
    {
        var p = _points;
        if (p.Length == 1 || _total <= 0f)
        {
            _setter(p[^1]);
            return;
        }
        float at = Mathf.Clamp01(Eased(time)) * _total;
        // The segment that holds the distance: the first whose end lies at or beyond it.
        int lo = 1, hi = p.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] < at) lo = mid + 1;
            else hi = mid;
        }
        float segStart = _lengths[lo - 1], seg = _lengths[lo] - segStart;
        float t = seg > 0f ? (at - segStart) / seg : 1f;
        var value = Vector3.LerpUnclamped(p[lo - 1], p[lo], t);
        if (loopType == LoopType.Incremental || sequenceShift != 0)
        {
            int shift = sequenceShift + (loopType == LoopType.Incremental ? loopIndex : 0);
            value += (p[^1] - p[0]) * shift;
        }
        _setter(value);
    }
}
