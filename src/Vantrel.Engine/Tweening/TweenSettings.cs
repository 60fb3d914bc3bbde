/*
 * Stores settings on a tween and returns the same instance as its own type, so calls chain without
 * losing the concrete class. Tweens made through Tweens are already with the engine but first step
 * on a later Tick, so settings chained at creation are in place before then.
 */
namespace Vantrel.Engine.Tweening;

/// <summary>Chained settings for any tween, returning the tween itself.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        // An enum can hold any cast integer, so an undefined one throws here with the tween's ease
        // unchanged.
        if (!EaseCurve.IsDefined(ease)) throw new ArgumentOutOfRangeException(nameof(ease), ease, "not an ease");
        tween.ease = ease;
        return tween;
    }

    /// <summary>The ease with an overshoot (back curves) or amplitude (elastic curves) and a period (0: the curve's own).</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshootOrAmplitude, float period = 0f) where T : Tween
    {
        tween.SetEase(ease);
        tween.overshootOrAmplitude = overshootOrAmplitude;
        // Negative, NaN or infinite periods become 0: -0.3 gives 0, while 0.3 is kept.
        tween.period = float.IsFinite(period) && period > 0f ? period : 0f;
        return tween;
    }

    public static T SetLoops<T>(this T tween, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.SetLoopsCore(count, type);
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.delay = seconds;
        return tween;
    }

    /// <summary>True: on unscaled real time; false: on the scaled game clock.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled) where T : Tween
    {
        tween.isUnscaled = unscaled;
        return tween;
    }

    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        // The engine's Kill, Pause and Play match this by Equals, and its step kills a playing
        // tween whose target is a destroyed EngineObject.
        tween.target = target;
        return tween;
    }

    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.id = id;
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action? action) where T : Tween
    {
        // Assigned, not added: a second call replaces the first callback.
        tween.onComplete = action;
        return tween;
    }

    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween
    {
        tween.onUpdate = action;
        return tween;
    }

    public static T OnKill<T>(this T tween, Action? action) where T : Tween
    {
        tween.onKill = action;
        return tween;
    }
}
