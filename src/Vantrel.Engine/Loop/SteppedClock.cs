namespace Vantrel.Engine.Loop;

/// <summary>
/// A clock moved by hand: every read advances it by <see cref="step"/> (0 for none), and
/// <see cref="Advance"/> moves it further. Headless runs use 1/60 s per frame so every run sees the same times.
/// </summary>
public sealed class SteppedClock(double step = 1.0 / 60.0) : IClock
{
    private double _now;
    private bool _first = true;

    public double step { get; set; } = step;

    public double current => _now;

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        _now += seconds;
    }

    public double Now()
    {
        // The first frame starts at zero.
        if (_first) _first = false;
        else _now += step;
        return _now;
    }
}
