namespace Vantrel.Engine.Tweening;

/// <summary>
/// The easing curves: the share of the change reached after <c>time</c> of <c>duration</c> seconds. Every curve
/// starts at 0; all end at 1 except the flash curves with an even number of flashes, which end where they began.
/// The elastic and back curves may leave [0, 1] on the way.
/// </summary>
public static class EaseCurve
{
    /// <summary>The curve a tween whose ease is <see cref="Ease.Unset"/> follows.</summary>
    public const Ease defaultEase = Ease.OutQuad;

    /// <summary>Overshoot of the back curves and amplitude of the elastic curves when none is given.</summary>
    public const float defaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI * 0.5f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>True for the numbers the curves are known by.</summary>
    public static bool IsDefined(Ease ease) => (uint)ease <= (uint)Ease.InOutFlash;

    /// <summary>
    /// The eased share. <paramref name="overshootOrAmplitude"/>: the overshoot of the back curves, the amplitude of
    /// the elastic curves (below 1 counts as 1), the number of flashes of the flash curves (rounded, at least 1).
    /// <paramref name="period"/>: the period of the elastic curves, 0 for the curve's own (0.3; 0.45 in-out).
    /// A zero duration is already at its end.
    /// </summary>
    public static float Evaluate(Ease ease, float time, float duration, float overshootOrAmplitude = defaultOvershoot, float period = 0f)
    {
        if (!(duration > 0f)) return ease is >= Ease.Flash and <= Ease.InOutFlash ? Flash(ease, 1f, overshootOrAmplitude) : 1f;
        float t = time / duration;
        if (t <= 0f) return 0f;
        if (t >= 1f) t = 1f;
        return Evaluate(ease, t, overshootOrAmplitude, period);
    }

    private static float Evaluate(Ease ease, float t, float s, float period)
    {
        switch (ease)
        {
            case Ease.Unset:
                return Evaluate(defaultEase, t, s, period);
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine:
                return MathF.Sin(t * HalfPi);
            case Ease.InOutSine:
                return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return -t * (t - 2f);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) * 0.5f;
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) * 0.5f;
            case Ease.InQuart:
                return Pow(t, 4);
            case Ease.OutQuart:
                return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart:
                return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) * 0.5f;
            case Ease.InQuint:
                return Pow(t, 5);
            case Ease.OutQuint:
                return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint:
                return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) * 0.5f;
            case Ease.InExpo:
                return t == 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo:
                return t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t == 0f || t == 1f) return t;
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc:
                return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc:
                return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t))
                    : 0.5f * (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f);
            case Ease.InElastic:
            case Ease.OutElastic:
            case Ease.InOutElastic:
                return Elastic(ease, t, s, period);
            case Ease.InBack:
                return t * t * ((s + 1f) * t - s);
            case Ease.OutBack:
                {
                    float u = t - 1f;
                    return u * u * ((s + 1f) * u + s) + 1f;
                }
            case Ease.InOutBack:
                {
                    float k = s * 1.525f;
                    if (t < 0.5f)
                    {
                        float u = 2f * t;
                        return 0.5f * u * u * ((k + 1f) * u - k);
                    }
                    float v = 2f * t - 2f;
                    return 0.5f * (v * v * ((k + 1f) * v + k) + 2f);
                }
            case Ease.InBounce:
                return 1f - OutBounce(1f - t);
            case Ease.OutBounce:
                return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            case Ease.Flash:
            case Ease.InFlash:
            case Ease.OutFlash:
            case Ease.InOutFlash:
                return Flash(ease, t, s);
            default:
                throw new ArgumentOutOfRangeException(nameof(ease), ease, "not an ease");
        }
    }

    private static float Pow(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++) r *= x;
        return r;
    }

    // Below an amplitude of 1 the curve would not reach its end value on its first swing; 1 is the smallest that does.
    private static float Elastic(Ease ease, float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float p = period > 0f ? period : ease == Ease.InOutElastic ? 0.45f : 0.3f;
        float a = amplitude, shift;
        if (!(a >= 1f))
        {
            a = 1f;
            shift = p / 4f;
        }
        else
        {
            shift = p / TwoPi * MathF.Asin(1f / a);
        }
        float w = TwoPi / p;
        switch (ease)
        {
            case Ease.InElastic:
                {
                    float u = t - 1f;
                    return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - shift) * w));
                }
            case Ease.OutElastic:
                return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - shift) * w) + 1f;
            default:
                {
                    float u = 2f * t - 1f;
                    if (u < 0f) return -0.5f * (a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - shift) * w));
                    return 0.5f * a * MathF.Pow(2f, -10f * u) * MathF.Sin((u - shift) * w) + 1f;
                }
        }
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    // The flash curves blink between start and end: each flash is one run from one to the other, shaped linear,
    // in, out or in-out; an odd count ends at the end value, an even one back at the start.
    private static float Flash(Ease ease, float t, float count)
    {
        int n = float.IsFinite(count) ? Math.Clamp((int)MathF.Round(count), 1, 10_000) : 1;
        float seg = t * n;
        int k = Math.Min((int)MathF.Floor(seg), n - 1);
        float p = seg - k;
        float shaped = ease switch
        {
            Ease.InFlash => p * p,
            Ease.OutFlash => 1f - (1f - p) * (1f - p),
            Ease.InOutFlash => p < 0.5f ? 2f * p * p : 1f - 2f * (1f - p) * (1f - p),
            _ => p,
        };
        return (k & 1) == 0 ? shaped : 1f - shaped;
    }
}
