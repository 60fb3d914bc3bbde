using Vantrel.Core;
using Vantrel.Engine.Assets;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Scene;
using Vantrel.Resources;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Resources;

/// <summary>
/// The stores of <see cref="StoreFixture"/>, a headless frame loop on a hand-stepped clock (running the stores'
/// run) and a registered resource service on the object "GameManager", which drives the loaders every frame.
/// Game time stands still unless a test moves it, so background reads never look stalled.
/// </summary>
internal sealed class LoaderScene : IDisposable
{
    public readonly StoreFixture store = new();
    public readonly SteppedClock clock = new(0);
    public readonly FrameLoop loop;

    /// <param name="withService">False leaves the scene empty, for a test that boots the whole host.</param>
    public LoaderScene(bool withService = true)
    {
        AssetBundle.UnloadAllAssetBundles(false);
        // The loaders are made on first use, in the loop's run: their sweeps count from the fresh clock.
        loop = FrameLoop.CreateHeadless(clock: clock);
        if (!withService) return;
        _ = new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
    }

    public ResourceManager manager => AppFacade.resourceManager!;

    public void Frame() => loop.RunFrame();

    /// <summary>Runs frames (game time frozen) until <paramref name="done"/> holds; fails after a generous bound.</summary>
    public void FramesUntil(Func<bool> done, string what = "condition") => Wait.For(done, what, 20_000, Frame);

    /// <summary>Moves game (and real) time forward by about <paramref name="seconds"/>, a quarter second per frame.</summary>
    public void Pass(double seconds)
    {
        double target = Time.timeAsDouble + seconds;
        clock.step = 0.25;
        try
        {
            while (Time.timeAsDouble < target - 1e-9) Frame();
        }
        finally
        {
            clock.step = 0;
        }
    }

    /// <summary>Writes a bundle file into the data directory.</summary>
    public void DataBundle(string path, byte[] bytes) => store.WriteData(path, bytes);

    public void Dispose()
    {
        loop.Shutdown();
        AssetBundle.UnloadAllAssetBundles(false);
        store.Dispose();
    }
}
