using System.Reflection;
using Vantrel.Engine.Input;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Net;

namespace Vantrel.App.Cli;

/// <summary>`vantrel run`: builds the first scene over a package and runs the frame loop.</summary>
public static class RunCommand
{
    public static int Execute(RunOptions o)
    {
        var package = Path.GetFullPath(o.package ?? DefaultPackage()
            ?? throw new UsageException("no package given and the sample game was not found"));
        if (!Directory.Exists(package) && !(File.Exists(package) && package.EndsWith(".zip", StringComparison.OrdinalIgnoreCase)))
            throw new UsageException($"package not found: {package}");

        if (o.dataDir != null) Application.persistentDataPath = o.dataDir;
        if (o.robotPlatform != null) RobotSettings.platform = o.robotPlatform;
        if (o.robotChannel != null) RobotSettings.channel = o.robotChannel;
        if (o.robotOperator != null) RobotSettings.operatorLabel = o.robotOperator;
        Application.packagePath = package;
        Vantrel.Script.LuaManager.scriptTimeout = o.effectiveScriptTimeout;
        Directory.CreateDirectory(Application.persistentDataPath);

        IWindow window;
        IRenderer renderer;
        IClock clock;
        if (o.headless)
        {
            window = new NullWindow(o.width, o.height);
            renderer = new NullRenderer();
            clock = new SteppedClock();
        }
        else
        {
            window = new RaylibWindow(o.width, o.height, "Vantrel", o.fullscreen);
            var raylib = new RaylibRenderer();
            raylib.drawCallbacks.Add(DebugDraw.Paint);
            renderer = raylib;
            clock = new SystemClock();
        }

        var scene = new Scene("Main");
        using var loop = new FrameLoop(scene, clock, window, renderer)
        {
            frameLimit = o.frames,
            screenshotPath = o.screenshot,
            inputSource = o.headless ? null : new RaylibInputSource(window),
            // Headless runs wait for local file reads between frames, so "--frames N" always gets as far.
            settleBackgroundWork = o.headless ? TimeSpan.FromSeconds(5) : TimeSpan.Zero,
        };
        FirstScene.Build(scene, updateVersion: !o.noUpdate, logOutput: o.logOutput);
        try
        {
            return loop.Run();
        }
        finally
        {
            Log.filter = LogFilter.All;
            Vantrel.Script.LuaManager.scriptTimeout = 0;
        }
    }

    /// <summary>The sample game next to the sources this program was built from.</summary>
    private static string? DefaultPackage()
    {
        var configured = Environment.GetEnvironmentVariable("VANTREL_PACKAGE");
        if (!string.IsNullOrEmpty(configured)) return configured;
        var built = typeof(RunCommand).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "SamplePackage")?.Value;
        return built;
    }
}
