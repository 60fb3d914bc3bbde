using Vantrel.Engine.Loop;
using Vantrel.Engine.Tweening;

namespace Vantrel.Tests.Engine.Tweening;

/// <summary>A headless run whose frames are a quarter second each (after a first frame that starts the clocks).</summary>
public sealed class TweenRun : IDisposable
{
    public const float Step = 0.25f;

    public readonly FrameLoop loop = FrameLoop.CreateHeadless(clock: new SteppedClock(Step));

    public TweenRun()
    {
        loop.RunFrame();
        engine.SeedRandom(7);
    }

    public TweenEngine engine => TweenEngine.Of(loop.context);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) loop.RunFrame();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> (a whole number of steps).</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Step));

    public void Dispose() => loop.Shutdown();
}
