using System.IO.Compression;
using System.Reflection;
using System.Runtime.InteropServices;
using Vantrel.Core;
using Vantrel.Engine.Audio;
using Vantrel.Engine.Input;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Net;
using Vantrel.Platform;

namespace Vantrel.App.Cli;

/// <summary>`vantrel run`: builds the first scene over a package and runs the frame loop.</summary>
public static class RunCommand
{
    public static int Execute(RunOptions o)
    {
        // Each run has its own state; the frame loop ends it, or this does when the run never started.
        using var context = RunContext.Begin();
        var given = o.package ?? DefaultPackage()
            ?? throw new UsageException("no package given and the sample game was not found");
        var package = Path.GetFullPath(given);
        CheckPackage(given, package);
        if (o.screenshot != null) CheckWritable(o.screenshot, "the screenshot");
        if (o.record != null) CheckWritable(o.record, "the input recording");
        var input = o.input != null ? LoadInput(o.input) : null;

        if (o.robotPlatform != null) RobotSettings.platform = o.robotPlatform;
        if (o.robotChannel != null) RobotSettings.channel = o.robotChannel;
        if (o.robotOperator != null) RobotSettings.operatorLabel = o.robotOperator;
        // The scripts read the game server's address here; a run without the option has none.
        AppConst.SocketAddress = o.gameServerHost ?? "";
        AppConst.SocketPort = o.gameServerHost != null ? o.gameServerPort : 0;
        Application.packagePath = package;
        // Each game keeps its own data folder unless one is chosen: a patch of one game never shadows another's files.
        Application.persistentDataPath = o.dataDir ?? Application.DefaultPersistentDataPath(package);
        JavaBridge.current = new DesktopJavaBridge(strict: false);
        // Presets for the scripts' update check; scripts that set their own win.
        if (o.updateServer != null) Vantrel.Update.VersionManager.WEB_URL = o.updateServer;
        if (o.onlinePatch != null) Vantrel.Update.VersionInfo.onlinePatch = o.onlinePatch;
        Vantrel.Script.LuaManager.scriptTimeout = o.effectiveScriptTimeout;
        Directory.CreateDirectory(Application.persistentDataPath);

        Log.verbose = o.verbose;
        return Run(o, package, context, input);
    }

    private static InputScript LoadInput(string path)
    {
        try
        {
            return InputScript.Load(path);
        }
        catch (InputScriptException e)
        {
            throw new UsageException("bad input script: " + e.Message);
        }
    }

    private static int Run(RunOptions o, string package, RunContext context, InputScript? input)
    {
        IWindow window;
        IRenderer renderer;
        IClock clock;
        IClipboard clipboard;
        IAudioDevice audio;
        if (o.headless)
        {
            window = new NullWindow(o.width, o.height);
            renderer = new NullRenderer();
            clock = new SteppedClock();
            clipboard = new MemoryClipboard();
            audio = new NullAudioDevice();
        }
        else
        {
            window = new RaylibWindow(o.width, o.height, "Vantrel", o.fullscreen);
            var raylib = new RaylibRenderer();
            raylib.drawCallbacks.Add(DebugDraw.Paint);
            renderer = raylib;
            clock = new SystemClock();
            clipboard = new RaylibClipboard();
            audio = RaylibAudioDevice.OpenOrSilent();
        }
        Platforms.current = new DesktopPlatform(clipboard, o.network);
        context.Set<IAudioDevice>(audio);

        var scene = new Scene("Main");
        using var loop = new FrameLoop(scene, clock, window, renderer)
        {
            frameLimit = o.frames,
            screenshotPath = o.screenshot,
            inputSource = input != null ? new InputScriptPlayer(input) : o.headless ? null : new RaylibInputSource(window),
            // Headless runs wait for local file reads between frames, so "--frames N" always gets as far.
            settleBackgroundWork = o.headless ? TimeSpan.FromSeconds(5) : TimeSpan.Zero,
        };
        // A game that cannot start stays open in a window, showing why; a headless run has no one to show it to.
        RunErrors.keepOpenOnFatal = !o.headless;

        // The recording is closed after the loop, so that it holds the last frame too.
        using var recorder = o.record != null ? InputRecorder.ToFile(loop.inputSource ?? new ScriptedInput(), o.record) : null;
        if (recorder != null) loop.inputSource = recorder;
        using var signals = new QuitOnSignal();
        int code;
        try
        {
            FirstScene.Build(scene, updateVersion: !o.noUpdate, logOutput: o.logOutput);
            code = loop.Run();
        }
        catch (Exception e)
        {
            // Something the frame loop does not guard: a fault of the host, logged with its frames.
            Log.Exception(e);
            loop.Shutdown();
            Console.Error.WriteLine("vantrel: error: " + (RunErrors.ExitLine(context) ?? ErrorText.Summary(e)));
            return 1;
        }

        // The loop has ended the run: its record is read from it.
        if (RunErrors.ExitLine(context) is { } line)
        {
            Console.Error.WriteLine("vantrel: error: " + line);
            return 1;
        }
        if (code != 0) Console.Error.WriteLine($"vantrel: error: the run ended with code {code} (see the log)");
        return code;
    }

    /// <summary>A package is a folder or zip file with a data/ store in it.</summary>
    private static void CheckPackage(string given, string package)
    {
        var noData = $"{given} has no data/ folder (build one with `vantrel pack SRC {given}`)";
        if (Directory.Exists(package))
        {
            if (!Directory.Exists(Path.Combine(package, "data"))) throw new UsageException(noData);
            return;
        }
        if (!File.Exists(package) || !package.EndsWith(".zip", StringComparison.OrdinalIgnoreCase))
            throw new UsageException($"package not found: {package}");
        try
        {
            using var zip = ZipFile.OpenRead(package);
            if (!zip.Entries.Any(e => e.FullName.StartsWith("data/", StringComparison.Ordinal))) throw new UsageException(noData);
        }
        catch (InvalidDataException)
        {
            throw new UsageException($"{given} is not a zip archive");
        }
    }

    /// <summary>Fails before the game starts, rather than after it ran, when a file it writes could not be written.</summary>
    private static void CheckWritable(string path, string what)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) throw new IOException("it is a folder");
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (new FileStream(full + ".part", FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException($"cannot write {what} to {path}: {e.Message}", e);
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

    /// <summary>
    /// SIGINT and SIGTERM end the run like a closed window: the loop quits at its next frame, on its own thread, so
    /// quit hooks run and preferences are saved. A second signal is left to its default: it ends a game that hangs.
    /// </summary>
    private sealed class QuitOnSignal : IDisposable
    {
        private readonly PosixSignalRegistration[] _registrations;
        // Signals come on a thread of the runtime's: the quit goes to the run that installed the handler.
        private readonly ExecutionContext? _run = ExecutionContext.Capture();
        private int _received;

        public QuitOnSignal()
        {
            _registrations =
            [
                PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
                PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            ];
        }

        private void OnSignal(PosixSignalContext context)
        {
            if (Interlocked.Increment(ref _received) > 1) return;
            context.Cancel = true;
            var name = context.Signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM";
            if (_run == null) Quit(name);
            else ExecutionContext.Run(_run, static n => Quit((string)n!), name);
        }

        private static void Quit(string signal)
        {
            Log.Info(signal + ": quitting");
            Application.Quit();
        }

        public void Dispose()
        {
            foreach (var r in _registrations) r.Dispose();
        }
    }
}
