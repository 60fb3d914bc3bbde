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

    /// <summary>The folder (or zip file) of the installed package; its "data/" holds the packaged store.</summary>
    public static string packagePath { get; set; } = "";

    /// <summary>The folder the program runs from.</summary>
    public static string dataPath => AppContext.BaseDirectory.TrimEnd('/', '\\');

    public static bool isFocused { get; internal set; } = true;

    public static bool isPaused { get; internal set; }

    public static bool isPlaying { get; internal set; }

    /// <summary>Frames per second the loop aims at; 0 or less runs as fast as it can.</summary>
    public static int targetFrameRate { get; set; } = 60;

    public static string platform => OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "osx" : "linux";

    internal static bool quitRequested { get; set; }

    /// <summary>Asks the loop to end after the current frame.</summary>
    public static void Quit() => quitRequested = true;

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
