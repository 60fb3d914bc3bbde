using Vantrel.Engine.Assets;

namespace Vantrel.Ui;

/// <summary>Lets object templates create the tween components and set their editor fields.</summary>
public static class TweenComponents
{
    /// <exception cref="ArgumentException">A type or field cannot be offered to templates.</exception>
    public static void Register()
    {
        ComponentRegistry.Allow<TweenAlpha>(nameof(TweenAlpha.noScale), nameof(TweenAlpha.time), nameof(TweenAlpha.from),
            nameof(TweenAlpha.to), nameof(TweenAlpha.isUI));
        ComponentRegistry.Allow<TweenMove>(nameof(TweenMove.x), nameof(TweenMove.y), nameof(TweenMove.z), nameof(TweenMove.time),
            nameof(TweenMove.noScale));
        ComponentRegistry.Allow<TweenNumber>(nameof(TweenNumber.noScale));
        ComponentRegistry.Allow<TweenRotate>(nameof(TweenRotate.angle), nameof(TweenRotate.time), nameof(TweenRotate.delay),
            nameof(TweenRotate.noScale));
        ComponentRegistry.Allow<TweenScale>(nameof(TweenScale.noScale), nameof(TweenScale.time), nameof(TweenScale.from),
            nameof(TweenScale.to));
        ComponentRegistry.Allow<TweenScaleAlpha>(nameof(TweenScaleAlpha.noScale), nameof(TweenScaleAlpha.t));
    }
}
