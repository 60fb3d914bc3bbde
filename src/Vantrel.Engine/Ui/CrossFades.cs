/*
 * Start records a tint fade in the current run's UiState, replacing that graphic's earlier one,
 * and Step advances each recorded fade and writes the blended colour to its graphic.
 */
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Ui;

/// <summary>The tint fades under way in a run, stepped once per frame before the canvases draw. One per graphic: a new fade replaces the old.</summary>
internal static class CrossFades
{
    internal struct Fade
    {
        public Graphic graphic;
        public Color from, to;
        public float duration, elapsed;
        public bool unscaled;
    }

    public static void Start(Graphic g, Color target, float duration, bool ignoreTimeScale)
    {
        var list = UiState.current.fades;
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i].graphic, g)) list.RemoveAt(i);
        // The negated comparison also catches NaN, so Step never divides by a zero or NaN
        // duration.
        if (!(duration > 0f) || !float.IsFinite(duration) || g.tintColor == target)
        {
            g.SetTint(target);
            return;
        }
        list.Add(new Fade { graphic = g, from = g.tintColor, to = target, duration = duration, unscaled = ignoreTimeScale });
    }

    public static void Step(UiState s)
    {
        var list = s.fades;
        // Backwards, so that removing an entry skips none.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            // A struct copy: the new elapsed time must be stored back below or the fade would not
            // progress.
            var f = list[i];
            if (f.graphic.destroyed)
            {
                list.RemoveAt(i);
                continue;
            }
            f.elapsed += f.unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
            // Overshoot is clamped: 0.6 elapsed of 0.5 gives 1, which ends the fade.
            float t = Math.Clamp(f.elapsed / f.duration, 0f, 1f);
            f.graphic.SetTint(Color.Lerp(f.from, f.to, t));
            if (t >= 1f) list.RemoveAt(i);
            else list[i] = f;
        }
    }
}
