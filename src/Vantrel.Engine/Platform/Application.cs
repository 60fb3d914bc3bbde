using Vantrel.Engine.Loop;
using Vantrel.Engine.Storage;

namespace Vantrel.Engine.Platform;

/// <summary>
/// Where the running program keeps its files, and its application-level switches.
/// The command line sets the folders before the first scene is built; a run starts with the folders of the run
/// (or process) it began in, and with switches of its own (not quitting, code 0, focused, not paused).
/// </summary>
public static class Application
{
    private static ApplicationPaths Paths => InheritedPart<ApplicationPaths>.current;

    private static ApplicationRun Run => RunPart<ApplicationRun>.current;

    /// <summary>
    /// The writable folder of this program's data; unless set, the package's own folder under the user's data
    /// folder (<see cref="DefaultPersistentDataPath"/>).
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            var paths = Paths;
            return paths.persistentDataPath ??= DefaultPersistentDataPath(paths.packagePath);
        }
        set => Paths.persistentDataPath = Path.GetFullPath(value).TrimEnd('/', '\\');
    }

    /// <summary>The folder (or zip file) of the installed package; its "data/" holds the packaged store.</summary>
    public static string packagePath
    {
        get => Paths.packagePath;
        set
        {
            var paths = Paths;
            paths.packagePath = value ?? "";
            Volatile.Write(ref paths.packageReader, null);
        }
    }

    /// <summary>
    /// Reads files of the installed package (paths relative to <see cref="packagePath"/>, such as
    /// "data/lua/main.lua"); made on first use and made again when the package path changes.
    /// </summary>
    public static IPackageReader packageReader
    {
        get
        {
            var paths = Paths;
            var reader = Volatile.Read(ref paths.packageReader);
            if (reader != null) return reader;
            reader = PackageReader.Open(paths.packagePath);
            return Interlocked.CompareExchange(ref paths.packageReader, reader, null) ?? reader;
        }
        set => Volatile.Write(ref Paths.packageReader, value);
    }

    /// <summary>The folder the program runs from.</summary>
    public static string dataPath => AppContext.BaseDirectory.TrimEnd('/', '\\');

    public static bool isFocused
    {
        get => Run.isFocused;
        internal set => Run.isFocused = value;
    }

    public static bool isPaused
    {
        get => Run.isPaused;
        internal set => Run.isPaused = value;
    }

    public static bool isPlaying
    {
        get => Run.isPlaying;
        internal set => Run.isPlaying = value;
    }

    /// <summary>Frames per second the loop aims at; 0 or less runs as fast as it can.</summary>
    public static int targetFrameRate
    {
        get => Run.targetFrameRate;
        set => Run.targetFrameRate = value;
    }

    public static string platform => OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "osx" : "linux";

    // Read by the frame loop; a signal handler may set it from another thread.
    internal static bool quitRequested
    {
        get => Run.quitRequested;
        set => Run.quitRequested = value;
    }

    /// <summary>The process exit code the run ends with: 0 clean, 1 an error stopped the run.</summary>
    public static int exitCode
    {
        get => Run.exitCode;
        internal set => Run.exitCode = value;
    }

    /// <summary>Raised once when the run ends, after the quit hooks and before objects are destroyed.</summary>
    public static event Action? quitting
    {
        add
        {
            var run = Run;
            lock (run) run.quitting += value;
        }
        remove
        {
            var run = Run;
            lock (run) run.quitting -= value;
        }
    }

    /// <summary>
    /// Asks the loop to end after the current frame. A non-zero code is kept over a later clean quit.
    /// A clean quit (code 0) may be asked from any thread: the loop ends at its next frame, on its own thread.
    /// </summary>
    public static void Quit(int code = 0) => Run.Quit(code);

    /// <summary>
    /// The data folder a game gets when none is chosen: one folder per package under "Vantrel" in the user's data
    /// folder (what one game's patches put there must not stand in for another game's files), named by
    /// <see cref="PackageIdentity.DataFolderNameOf"/>. With no package, "Vantrel" itself.
    /// </summary>
    public static string DefaultPersistentDataPath(string packagePath)
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root))
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        var all = Path.Combine(root, "Vantrel");
        return string.IsNullOrEmpty(packagePath) ? all : Path.Combine(all, PackageIdentity.DataFolderNameOf(packagePath));
    }
}

/// <summary>The folders of a run, taken over from the run it began in.</summary>
internal sealed class ApplicationPaths : IInheritedPart<ApplicationPaths>
{
    public volatile string? persistentDataPath;
    public volatile string packagePath = "";
    public IPackageReader? packageReader;

    public static ApplicationPaths Inherit(ApplicationPaths? from) => from == null
        ? new ApplicationPaths()
        : new ApplicationPaths
        {
            persistentDataPath = from.persistentDataPath,
            packagePath = from.packagePath,
            packageReader = Volatile.Read(ref from.packageReader),
        };
}

/// <summary>The application switches of one run; the frame loop holds its own.</summary>
internal sealed class ApplicationRun
{
    public volatile bool isFocused = true;
    public volatile bool isPaused;
    public volatile bool isPlaying;
    public volatile int targetFrameRate = 60;
    public volatile bool quitRequested;
    public volatile int exitCode;
    public Action? quitting;

    public void Quit(int code)
    {
        quitRequested = true;
        if (code != 0 && exitCode == 0) exitCode = code;
    }

    public void RaiseQuitting()
    {
        Action? listeners;
        lock (this) listeners = quitting;
        listeners?.Invoke();
    }
}
