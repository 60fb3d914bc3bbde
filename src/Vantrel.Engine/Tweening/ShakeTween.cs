using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Tweening;

/// <summary>
/// Shakes a position or a rotation about the value it had when the shake started, and comes back to it at the end.
/// <see cref="vibrato"/> shakes per second, each a swing to an offset of up to <see cref="strength"/> per axis
/// (degrees for rotations), away from the last swing and turned off its opposite by up to <see cref="randomness"/>
/// degrees; with <see cref="fadeOut"/> the swings shrink to nothing by the end. The offsets come from the engine's
/// random source when the shake starts, so a seeded engine shakes the same way every run.
/// </summary>
public sealed class ShakeTween : Tween
{
    private const int MaxSwings = 10_000;

    private readonly Func<Vector3>? _getPosition;
    private readonly Action<Vector3>? _setPosition;
    private readonly Func<Quaternion>? _getRotation;
    private readonly Action<Quaternion>? _setRotation;
    private readonly TweenEngine _engine;
    private Vector3 _basePosition;
    private Quaternion _baseRotation;
    private Vector3[] _points = [];

    internal ShakeTween(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato,
        float randomness, bool fadeOut, TweenEngine engine) : base(duration)
    {
        _getPosition = getter ?? throw new ArgumentNullException(nameof(getter));
        _setPosition = setter ?? throw new ArgumentNullException(nameof(setter));
        _engine = engine;
        (this.strength, this.vibrato, this.randomness, this.fadeOut) = Settings(strength, vibrato, randomness, fadeOut);
    }

    internal ShakeTween(Func<Quaternion> getter, Action<Quaternion> setter, float duration, Vector3 strength, int vibrato,
        float randomness, bool fadeOut, TweenEngine engine) : base(duration)
    {
        _getRotation = getter ?? throw new ArgumentNullException(nameof(getter));
        _setRotation = setter ?? throw new ArgumentNullException(nameof(setter));
        _engine = engine;
        (this.strength, this.vibrato, this.randomness, this.fadeOut) = Settings(strength, vibrato, randomness, fadeOut);
    }

    public bool isRotation => _getRotation != null;

    public Vector3 strength { get; }

    public int vibrato { get; }

    public float randomness { get; }

    public bool fadeOut { get; }

    /// <summary>The offsets the shake passes through, from the zero offset it starts at to the zero offset it ends at.</summary>
    public IReadOnlyList<Vector3> points => _points;

    private static (Vector3, int, float, bool) Settings(Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        static float Clean(float f) => float.IsFinite(f) ? f : 0f;
        var s = new Vector3(Clean(strength.x), Clean(strength.y), Clean(strength.z));
        float r = float.IsFinite(randomness) ? Math.Clamp(randomness, 0f, 180f) : 0f;
        return (s, Math.Max(1, vibrato), r, fadeOut);
    }

    private protected override void Capture()
    {
        if (_getRotation != null) _baseRotation = _getRotation();
        else _basePosition = _getPosition!();
        _points = MakePoints();
    }

    private Vector3[] MakePoints()
    {
        int swings = (int)Math.Clamp(Math.Round((double)vibrato * duration), 2, MaxSwings);
        var points = new Vector3[swings + 1];
        // Swings lie in the space of the axes that shake at all, so a shake about one axis swings fully on it.
        var mask = new Vector3(strength.x != 0f ? 1f : 0f, strength.y != 0f ? 1f : 0f, strength.z != 0f ? 1f : 0f);
        if (mask == Vector3.zero) return points;
        var dir = Masked(RandomDirection(), mask);
        for (int i = 1; i < swings; i++)
        {
            float size = fadeOut ? (float)(swings - i) / swings : 1f;
            points[i] = Vector3.Scale(dir * size, strength);
            dir = NextDirection(dir, mask);
        }
        return points;
    }

    private Vector3 NextDirection(Vector3 last, Vector3 mask)
    {
        float angle = (float)(_engine.random.NextDouble() * randomness) * Mathf.Deg2Rad;
        var side = Masked(Vector3.ProjectOnPlane(RandomDirection(), last), mask, fallback: Vector3.zero);
        var next = -last * MathF.Cos(angle) + side * MathF.Sin(angle);
        return Masked(next, mask, fallback: -last);
    }

    private Vector3 RandomDirection()
    {
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3((float)(_engine.random.NextDouble() * 2 - 1), (float)(_engine.random.NextDouble() * 2 - 1), (float)(_engine.random.NextDouble() * 2 - 1));
            float m = v.sqrMagnitude;
            if (m > 1e-4f && m <= 1f) return v / MathF.Sqrt(m);
        }
        return Vector3.right;
    }

    private static Vector3 Masked(Vector3 v, Vector3 mask, Vector3? fallback = null)
    {
        var m = Vector3.Scale(v, mask);
        float len = m.magnitude;
        if (len > 1e-6f) return m / len;
        if (fallback is { } f) return f;
        // Nothing of v lies on the shaking axes: start along the first of them.
        return mask.x != 0f ? Vector3.right : mask.y != 0f ? Vector3.up : Vector3.forward;
    }

    private protected override void Apply(int loopIndex, float time)
    {
        var offset = OffsetAt(Mathf.Clamp01(Eased(time)));
        if (_setRotation != null) _setRotation(_baseRotation * Quaternion.Euler(offset));
        else _setPosition!(_basePosition + offset);
    }

    private Vector3 OffsetAt(float share)
    {
        var p = _points;
        if (p.Length < 2) return Vector3.zero;
        float at = share * (p.Length - 1);
        int i = Math.Min((int)at, p.Length - 2);
        return Vector3.LerpUnclamped(p[i], p[i + 1], at - i);
    }
}
