using Vantrel.Engine.Loop;
using Vantrel.Engine.Tweening;
using Vantrel.Lua;
using Vantrel.Script;

namespace Vantrel.Tests.Ui;

/// <summary>
/// A headless run of quarter-second frames beside a real Lua state with the host's binding, for scripts that start
/// tweens. "note(x)" in a script records x; <see cref="TakeLog"/> gives back what was recorded.
/// </summary>
public sealed class TweenScript : IDisposable
{
    public const float Step = 0.25f;

    public readonly FrameLoop loop = FrameLoop.CreateHeadless(clock: new SteppedClock(Step));
    public readonly LuaState lua = new();

    public TweenScript()
    {
        LuaBinding.Register(lua);
        lua.DoString("log = {}; function note(s) log[#log + 1] = tostring(s) end");
        loop.RunFrame();
        TweenEngine.Of(loop.context).SeedRandom(11);
    }

    public TweenEngine engine => TweenEngine.Of(loop.context);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) loop.RunFrame();
    }

    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Step));

    public object?[] Run(string chunk) => lua.DoString(chunk);

    public object? Eval(string expression) => lua.DoString("return " + expression)[0];

    public string TakeLog() => (string)lua.DoString("local t = table.concat(log, ','); log = {}; return t")[0]!;

    public void Dispose()
    {
        loop.Shutdown();
        lua.Dispose();
    }
}
