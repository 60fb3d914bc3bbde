using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Tweening;

/// <summary>
/// Makes tweens on the run's <see cref="TweenEngine"/>. Each plays from the next engine step: it takes its start
/// value from the getter when it starts, and gives every new value to the setter.
/// </summary>
public static class Tweens
{
    private static TweenEngine engine => TweenEngine.current;

    public static FloatTween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        engine.Add(new FloatTween(getter, setter, endValue, duration));

    public static Vector2Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        engine.Add(new Vector2Tween(getter, setter, endValue, duration));

    public static Vector3Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        engine.Add(new Vector3Tween(getter, setter, endValue, duration));

    public static Vector4Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        engine.Add(new Vector4Tween(getter, setter, endValue, duration));

    public static ColorTween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        engine.Add(new ColorTween(getter, setter, endValue, duration));

    /// <summary>A rotation to <paramref name="endValue"/>, interpolated as a rotation.</summary>
    public static RotationTween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        engine.Add(new RotationTween(getter, setter, endValue, duration));

    /// <summary>A rotation to the Euler angles <paramref name="endEuler"/>, angle by angle along <paramref name="path"/>.</summary>
    public static RotationTween ToEuler(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float duration,
        RotationPath path = RotationPath.Shortest) =>
        engine.Add(new RotationTween(getter, setter, endEuler, duration, path));

    /// <summary>Shakes a position (see <see cref="ShakeTween"/>).</summary>
    public static ShakeTween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true)
    {
        var e = engine;
        return e.Add(new ShakeTween(getter, setter, duration, strength, vibrato, randomness, fadeOut, e));
    }

    /// <summary>Shakes a rotation by Euler offsets in degrees (see <see cref="ShakeTween"/>).</summary>
    public static ShakeTween Shake(Func<Quaternion> getter, Action<Quaternion> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var e = engine;
        return e.Add(new ShakeTween(getter, setter, duration, strength, vibrato, randomness, fadeOut, e));
    }

    /// <summary>Moves a position through <paramref name="waypoints"/> along straight segments.</summary>
    public static PathTween Path(Func<Vector3> getter, Action<Vector3> setter, IReadOnlyList<Vector3> waypoints, float duration,
        int resolution = 10) =>
        engine.Add(new PathTween(getter, setter, waypoints, duration, resolution));

    /// <summary>An empty sequence to add tweens to.</summary>
    public static Sequence Sequence() => engine.Add(new Sequence());

    public static int Kill(object? target, bool complete = false) => engine.Kill(target, complete);

    public static int Pause(object? target) => engine.Pause(target);

    public static int Play(object? target) => engine.Play(target);

    public static int KillById(object? id, bool complete = false) => engine.KillById(id, complete);

    public static int PauseById(object? id) => engine.PauseById(id);

    public static int PlayById(object? id) => engine.PlayById(id);

    public static void KillAll() => engine.KillAll();

    public static void SeedRandom(int seed) => engine.SeedRandom(seed);
}
