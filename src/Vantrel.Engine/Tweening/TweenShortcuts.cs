using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;

namespace Vantrel.Engine.Tweening;

/// <summary>Tweens of the common properties of transforms, cameras, materials, sprites and interface elements, each targeting its object.</summary>
public static class TweenShortcuts
{
    public static Vector3Tween MoveTo(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.position, v => t.position = v, end, duration).SetTarget(t);

    public static Vector3Tween LocalMoveTo(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.localPosition, v => t.localPosition = v, end, duration).SetTarget(t);

    public static Vector3Tween ScaleTo(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.localScale, v => t.localScale = v, end, duration).SetTarget(t);

    public static Vector3Tween ScaleTo(this Transform t, float end, float duration) => t.ScaleTo(new Vector3(end, end, end), duration);

    /// <summary>The world rotation to <paramref name="end"/>, interpolated as a rotation.</summary>
    public static RotationTween RotateTo(this Transform t, Quaternion end, float duration) =>
        Tweens.To(() => t.rotation, q => t.rotation = q, end, duration).SetTarget(t);

    /// <summary>The world rotation to the Euler angles <paramref name="endEuler"/>, angle by angle.</summary>
    public static RotationTween RotateTo(this Transform t, Vector3 endEuler, float duration, RotationPath path = RotationPath.Shortest) =>
        path == RotationPath.Spherical
            ? t.RotateTo(Quaternion.Euler(endEuler), duration)
            : Tweens.ToEuler(() => t.rotation, q => t.rotation = q, endEuler, duration, path).SetTarget(t);

    /// <summary>The local rotation to the Euler angles <paramref name="endEuler"/>.</summary>
    public static RotationTween LocalRotateTo(this Transform t, Vector3 endEuler, float duration, RotationPath path = RotationPath.Shortest) =>
        path == RotationPath.Spherical
            ? Tweens.To(() => t.localRotation, q => t.localRotation = q, Quaternion.Euler(endEuler), duration).SetTarget(t)
            : Tweens.ToEuler(() => t.localRotation, q => t.localRotation = q, endEuler, duration, path).SetTarget(t);

    /// <summary>Shakes the local position.</summary>
    public static ShakeTween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool fadeOut = true) =>
        Tweens.Shake(() => t.localPosition, v => t.localPosition = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    /// <summary>Shakes the local rotation by Euler offsets in degrees.</summary>
    public static ShakeTween ShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool fadeOut = true) =>
        Tweens.Shake(() => t.localRotation, q => t.localRotation = q, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    /// <summary>Moves the world (or, with <paramref name="local"/>, the local) position through <paramref name="waypoints"/>.</summary>
    public static PathTween PathTo(this Transform t, IReadOnlyList<Vector3> waypoints, float duration, bool local = false, int resolution = 10) =>
        (local
            ? Tweens.Path(() => t.localPosition, v => t.localPosition = v, waypoints, duration, resolution)
            : Tweens.Path(() => t.position, v => t.position = v, waypoints, duration, resolution)).SetTarget(t);

    public static FloatTween OrthoSizeTo(this Camera c, float end, float duration) =>
        Tweens.To(() => c.orthographicSize, v => c.orthographicSize = v, end, duration).SetTarget(c);

    /// <summary>The material's main colour.</summary>
    public static ColorTween ColorTo(this Material m, Color end, float duration) =>
        Tweens.To(() => m.color, v => m.color = v, end, duration).SetTarget(m);

    /// <summary>The alpha of the material's main colour.</summary>
    public static FloatTween FadeTo(this Material m, float alpha, float duration) =>
        Fade(() => m.color, c => m.color = c, alpha, duration).SetTarget(m);

    public static ColorTween ColorTo(this SpriteRenderer r, Color end, float duration) =>
        Tweens.To(() => r.color, v => r.color = v, end, duration).SetTarget(r);

    public static FloatTween FadeTo(this SpriteRenderer r, float alpha, float duration) =>
        Fade(() => r.color, c => r.color = c, alpha, duration).SetTarget(r);

    /// <summary>The alpha of the graphic's colour.</summary>
    public static FloatTween FadeTo(this Graphic g, float alpha, float duration) =>
        Fade(() => g.color, c => g.color = c, alpha, duration).SetTarget(g);

    public static Vector2Tween AnchorMoveTo(this RectTransform rt, Vector2 end, float duration) =>
        Tweens.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, end, duration).SetTarget(rt);

    public static Vector2Tween SizeTo(this RectTransform rt, Vector2 end, float duration) =>
        Tweens.To(() => rt.sizeDelta, v => rt.sizeDelta = v, end, duration).SetTarget(rt);

    // The alpha of a colour property, the other channels left as they are at each step.
    private static FloatTween Fade(Func<Color> get, Action<Color> set, float alpha, float duration) =>
        Tweens.To(() => get().a, a =>
        {
            var c = get();
            c.a = a;
            set(c);
        }, alpha, duration);
}
