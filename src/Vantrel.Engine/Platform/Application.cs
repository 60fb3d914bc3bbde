using Vantrel.Engine.Storage;

namespace Vantrel.Engine.Platform;

/// <summary>
/// Where the running program keeps its files, and its application-level switches.
/// The command line sets the folders before the first scene is built.
/// </summary>
public static class Application
{
    private static string? s_persistentDataPath;

    /// <summary>The writable folder of this program's data (the user's data folder unless set).</summary>
    public static string persistentDataPath
    {
        get => s_persistentDataPath ??= DefaultPersistentDataPath();
        set => s_persistentDataPath = Path.GetFullPath(value).TrimEnd('/', '\\');
    }

    private static string s_packagePath = "";
    private static IPackageReader? s_packageReader;

    /// <summary>The folder (or zip file) of the installed package; its "data/" holds the packaged store.</summary>
    public static string packagePath
    {
        get => s_packagePath;
        set
        {
            s_packagePath = value ?? "";
            Volatile.Write(ref s_packageReader, null);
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
            var reader = Volatile.Read(ref s_packageReader);
            if (reader != null) return reader;
            reader = PackageReader.Open(s_packagePath);
            return Interlocked.CompareExchange(ref s_packageReader, reader, null) ?? reader;
        }
        set => Volatile.Write(ref s_packageReader, value);
    }

    /// <summary>The folder the program runs from.</summary>
    public static string dataPath => AppContext.BaseDirectory.TrimEnd('/', '\\');

    public static bool isFocused { get; internal set; } = true;

    public static bool isPaused { get; internal set; }

    public static bool isPlaying { get; internal set; }

    /// <summary>Frames per second the loop aims at; 0 or less runs as fast as it can.</summary>
    public static int targetFrameRate { get; set; } = 60;

    public static string platform => OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "osx" : "linux";

    private static volatile bool s_quitRequested;

    // Read by the frame loop; a signal handler may set it from another thread.
    internal static bool quitRequested
    {
        get => s_quitRequested;
        set => s_quitRequested = value;
    }

    /// <summary>The process exit code the run ends with: 0 clean, 1 an error stopped the run.</summary>
    public static int exitCode { get; internal set; }

    /// <summary>Raised once when the run ends, after the quit hooks and before objects are destroyed.</summary>
    public static event Action? quitting;

    /// <summary>
    /// Asks the loop to end after the current frame. A non-zero code is kept over a later clean quit.
    /// A clean quit (code 0) may be asked from any thread: the loop ends at its next frame, on its own thread.
    /// </summary>
    public static void Quit(int code = 0)
    {
        quitRequested = true;
        if (code != 0 && exitCode == 0) exitCode = code;
    }

    internal static void RaiseQuitting() => quitting?.Invoke();

    internal static void ResetRun()
    {
        quitRequested = false;
        exitCode = 0;
        isFocused = true;
        isPaused = false;
    }

    private static string DefaultPersistentDataPath()
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root))
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Vantrel");
    }
}
