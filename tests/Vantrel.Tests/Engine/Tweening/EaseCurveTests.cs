using Vantrel.Engine.Tweening;

namespace Vantrel.Tests.Engine.Tweening;

public sealed class EaseCurveTests
{
    // Ease, value half way, value at the end (every curve starts at 0). Unset is the default curve, out-quad.
    public static TheoryData<Ease, double, double> Curves() => new()
    {
        { Ease.Unset, 0.75, 1 },
        { Ease.Linear, 0.5, 1 },
        { Ease.InSine, 1 - Math.Cos(Math.PI / 4), 1 },
        { Ease.OutSine, Math.Sin(Math.PI / 4), 1 },
        { Ease.InOutSine, 0.5, 1 },
        { Ease.InQuad, 0.25, 1 },
        { Ease.OutQuad, 0.75, 1 },
        { Ease.InOutQuad, 0.5, 1 },
        { Ease.InCubic, 0.125, 1 },
        { Ease.OutCubic, 0.875, 1 },
        { Ease.InOutCubic, 0.5, 1 },
        { Ease.InQuart, 0.0625, 1 },
        { Ease.OutQuart, 0.9375, 1 },
        { Ease.InOutQuart, 0.5, 1 },
        { Ease.InQuint, 0.03125, 1 },
        { Ease.OutQuint, 0.96875, 1 },
        { Ease.InOutQuint, 0.5, 1 },
        { Ease.InExpo, Math.Pow(2, -5), 1 },
        { Ease.OutExpo, 1 - Math.Pow(2, -5), 1 },
        { Ease.InOutExpo, 0.5, 1 },
        { Ease.InCirc, 1 - Math.Sqrt(0.75), 1 },
        { Ease.OutCirc, Math.Sqrt(0.75), 1 },
        { Ease.InOutCirc, 0.5, 1 },
        // Amplitude 1.70158, period 0.3: -(a 2^(10(t-1)) sin((t-1-s) 2pi/p)) and a 2^(-10t) sin((t-s) 2pi/p) + 1, s = p/2pi asin(1/a).
        { Ease.InElastic, Elastic(0.5, inward: true), 1 },
        { Ease.OutElastic, Elastic(0.5, inward: false), 1 },
        { Ease.InOutElastic, 0.5, 1 },
        // Overshoot 1.70158: t^2 ((s+1) t - s).
        { Ease.InBack, 0.25 * (2.70158 * 0.5 - 1.70158), 1 },
        { Ease.OutBack, 1 - 0.25 * (2.70158 * 0.5 - 1.70158), 1 },
        { Ease.InOutBack, 0.5, 1 },
        { Ease.InBounce, 1 - (7.5625 * Math.Pow(0.5 - 1.5 / 2.75, 2) + 0.75), 1 },
        { Ease.OutBounce, 7.5625 * Math.Pow(0.5 - 1.5 / 2.75, 2) + 0.75, 1 },
        { Ease.InOutBounce, 0.5, 1 },
        // The default count rounds to two flashes: up by half time, back down at the end.
        { Ease.Flash, 1, 0 },
        { Ease.InFlash, 1, 0 },
        { Ease.OutFlash, 1, 0 },
        { Ease.InOutFlash, 1, 0 },
    };

    private static double Elastic(double t, bool inward)
    {
        double a = 1.70158, p = 0.3, s = p / (2 * Math.PI) * Math.Asin(1 / a);
        return inward
            ? -(a * Math.Pow(2, 10 * (t - 1)) * Math.Sin((t - 1 - s) * 2 * Math.PI / p))
            : a * Math.Pow(2, -10 * t) * Math.Sin((t - s) * 2 * Math.PI / p) + 1;
    }

    [Theory]
    [MemberData(nameof(Curves))]
    public void Each_curve_starts_at_0_and_passes_its_formula_half_way_to_its_end(Ease ease, double half, double end)
    {
        Assert.Equal(0.0, EaseCurve.Evaluate(ease, 0f, 2f), 5);
        Assert.Equal(half, EaseCurve.Evaluate(ease, 1f, 2f), 5);
        Assert.Equal(end, EaseCurve.Evaluate(ease, 2f, 2f), 5);
        // Past the end and before the start the curve holds.
        Assert.Equal(end, EaseCurve.Evaluate(ease, 3f, 2f), 5);
        Assert.Equal(0.0, EaseCurve.Evaluate(ease, -1f, 2f), 5);
    }

    [Fact]
    public void All_36_numbers_are_curves_and_no_other()
    {
        Assert.Equal(36, Curves().Count);
        Assert.True(EaseCurve.IsDefined((Ease)35));
        Assert.False(EaseCurve.IsDefined((Ease)36));
        Assert.False(EaseCurve.IsDefined((Ease)(-1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => EaseCurve.Evaluate((Ease)36, 1f, 2f));
    }

    [Fact]
    public void Overshoot_amplitude_and_period_shape_the_back_elastic_and_flash_curves()
    {
        // A bigger overshoot dips further before the back curve rises.
        Assert.Equal(0.25 * (4 * 0.5 - 3), EaseCurve.Evaluate(Ease.InBack, 0.5f, 1f, 3f), 5);
        // An amplitude below 1 counts as 1: shift p/4.
        double p = 0.3, s = p / 4;
        double expected = -(Math.Pow(2, -5) * Math.Sin((-0.5 - s) * 2 * Math.PI / p));
        Assert.Equal(expected, EaseCurve.Evaluate(Ease.InElastic, 0.5f, 1f, 0.5f), 5);
        // Another period.
        double a = 2, p2 = 0.5, s2 = p2 / (2 * Math.PI) * Math.Asin(1 / a);
        Assert.Equal(a * Math.Pow(2, -2.5) * Math.Sin((0.25 - s2) * 2 * Math.PI / p2) + 1, EaseCurve.Evaluate(Ease.OutElastic, 0.25f, 1f, 2f, 0.5f), 5);
        // Three flashes end at the end value; at a third of the time the first flash is up.
        Assert.Equal(1.0, EaseCurve.Evaluate(Ease.Flash, 1f, 1f, 3f), 5);
        Assert.Equal(1.0, EaseCurve.Evaluate(Ease.Flash, 1f / 3f, 1f, 3f), 4);
        Assert.Equal(0.5, EaseCurve.Evaluate(Ease.Flash, 0.5f, 1f, 3f), 4);
    }

    [Fact]
    public void A_zero_duration_is_at_its_end()
    {
        Assert.Equal(1f, EaseCurve.Evaluate(Ease.InQuad, 0f, 0f));
        Assert.Equal(0f, EaseCurve.Evaluate(Ease.Flash, 0f, 0f));
    }
}
