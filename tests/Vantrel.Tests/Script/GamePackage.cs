using System.Text;
using Vantrel.App;
using Vantrel.Core;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Platform;
using Vantrel.Resources;
using Vantrel.Script;
using Vantrel.Tests.Support;
using Vantrel.Update;

namespace Vantrel.Tests.Script;

/// <summary>
/// A game package in a temp folder (scripts stored as the packer stores them) started through the first scene
/// in a headless loop, with the log captured.
/// </summary>
public sealed class GamePackage : IDisposable
{
    // The package's run: the loop takes it and ends it at shutdown.
    private readonly RunContext _run = RunContext.Begin();
    private readonly TempDir _dir = new();

    public GamePackage()
    {
        log = new LogCapture();
        Application.packagePath = Path.Combine(_dir.Path, "package");
        Application.persistentDataPath = Path.Combine(_dir.Path, "persist");
        Directory.CreateDirectory(Path.Combine(_dir.Path, "package", "data"));
        loop = FrameLoop.CreateHeadless();
    }

    public LogCapture log { get; }

    public FrameLoop loop { get; }

    public LuaManager? lua => AppFacade.luaManager;

    /// <summary>Writes a script as the packer would: lower-case store path, complemented when the rule says so.</summary>
    public void Script(string name, string source, bool inData = false)
    {
        var storeName = "lua/" + name.ToLowerInvariant();
        var bytes = Encoding.UTF8.GetBytes(source);
        if (LuaLoader.IsScrambled("Lua/" + name)) bytes = LuaLoader.Scramble(bytes);
        var root = inData ? Path.Combine(_dir.Path, "persist", "data") : Path.Combine(_dir.Path, "package", "data");
        var path = Path.Combine(root, storeName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Start(bool updateVersion = false)
    {
        FirstScene.Build(loop.scene, updateVersion, logOutput: 2);
        loop.RunFrame();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) loop.RunFrame();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (background loads finish in real time); fails after a generous bound.</summary>
    public void FramesUntil(Func<bool> done) => Wait.For(done, "the condition", 20_000, () => loop.RunFrame());

    public IEnumerable<string> Printed => log.Lines.Where(l => l.StartsWith("[info] ", StringComparison.Ordinal)).Select(l => l[7..]);

    public void Dispose()
    {
        loop.Shutdown();
        log.Dispose();
        _dir.Dispose();
        _run.Dispose();
    }
}
