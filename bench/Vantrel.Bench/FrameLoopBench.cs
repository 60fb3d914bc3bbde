using BenchmarkDotNet.Attributes;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Scene;

namespace Vantrel.Bench;

/// <summary>
/// The loop's own cost: one headless frame over 10,000 behaviours whose per-frame hook does nothing,
/// beside a floor that makes the same 10,000 virtual calls from a plain array.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private const int Count = 10_000;
    private FrameLoop _loop = null!;
    private Ticker[] _plain = null!;

    public sealed class Ticker : Behaviour
    {
        public int ticks;

        protected override void Update() => ticks++;

        public void Tick() => ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _loop = FrameLoop.CreateHeadless();
        _plain = new Ticker[Count];
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject("t" + i);
            _plain[i] = o.AddComponent<Ticker>();
        }
        _loop.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Shutdown();

    [Benchmark(Description = "one headless frame, 10,000 behaviours")]
    public void Frame() => _loop.RunFrame();

    [Benchmark(Baseline = true, Description = "floor: 10,000 calls from an array")]
    public void PlainCalls()
    {
        var a = _plain;
        for (int i = 0; i < a.Length; i++) a[i].Tick();
    }
}
