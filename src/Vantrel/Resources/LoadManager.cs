using System.Text;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Storage;

namespace Vantrel.Resources;

/// <summary>
/// Names the three stores (data directory, package, update server), turns relative paths into
/// file paths and URLs for them, and reads files synchronously. A file in the data directory
/// hides the package's file of the same path; that is what makes updates work. Paths inside the
/// data directory and the package are lower case with "/" separators, so every relative path is
/// normalised before use (except in editor mode). Main thread only.
/// </summary>
public static partial class LoadManager
{
    /// <summary>Framework directory name.</summary>
    public const string ROOT_DIR = "Vantrel";

    /// <summary>Name of the data tree inside every store.</summary>
    public const string DATA = "data";

    private const string FileUrlPrefix = "file:///";

    /// <summary>The stores and the load queue of the current run.</summary>
    internal static LoadState state => RunContext.current.Get<LoadState>();

    /// <summary>Editor mode: files come from the development tree as named, never from the package reader.</summary>
    public static bool loadFromEditor
    {
        get => state.loadFromEditor;
        set => state.loadFromEditor = value;
    }

    /// <summary>Copied from the entry component; no loader consults it.</summary>
    public static bool debug
    {
        get => state.debug;
        set => state.debug = value;
    }

    /// <summary>Development tree root; not consulted at run time.</summary>
    public static readonly string rootPath = "Assets/" + ROOT_DIR;

    /// <summary>Retries of an asynchronous load.</summary>
    public static int maxRetryCount
    {
        get => state.maxRetryCount;
        set => state.maxRetryCount = value;
    }

    /// <summary>Asynchronous loads that may run at once.</summary>
    public static int maxLoadingTaskes
    {
        get => state.maxLoadingTaskes;
        set => state.maxLoadingTaskes = value;
    }

    /// <summary>Opens a bundle file synchronously from its full path; null when it cannot be opened.</summary>
    internal static Func<string, object?>? bundleOpener
    {
        get => state.bundleOpener;
        set => state.bundleOpener = value;
    }

    public static string platformName => "android";

    /// <summary>Where the data tree is built to; not consulted at run time.</summary>
    public static string outputPath => Application.packagePath + "/" + DATA;

    /// <summary>The data directory: the persistent data directory + "/data".</summary>
    public static string dataPath => DataPath(state);

    /// <summary>"file:///" + <see cref="dataPath"/>; on POSIX that makes four slashes (see <see cref="UrlToPath"/>).</summary>
    public static string dataUrl
    {
        get
        {
            var s = state;
            return s.dataUrl ??= FileUrlPrefix + DataPath(s);
        }
    }

    /// <summary>Root of the package store: the package folder + "/data".</summary>
    public static string packagePath
    {
        get => PackagePath(state);
        set
        {
            var s = state;
            s.packagePath = value;
            s.packageUrl = null;
        }
    }

    /// <summary>The package store's address; the package is read as files, so it is the path itself.</summary>
    public static string packageUrl
    {
        get
        {
            var s = state;
            return s.packageUrl ??= PackagePath(s);
        }
    }

    /// <summary>Base URL of the update server; a "/" is added when the value does not end with one.</summary>
    public static string serverUrl
    {
        get => state.serverUrl;
        set
        {
            // An unset base stays unset rather than becoming "/", which would name the file system root.
            value ??= "";
            state.serverUrl = value.Length == 0 || value.EndsWith('/') ? value : value + "/";
        }
    }

    // Computed once per run, on first use.
    private static string DataPath(LoadState s) => s.dataPath ??= Application.persistentDataPath + "/" + DATA;

    private static string PackagePath(LoadState s) => s.packagePath ??= Application.packagePath + "/" + DATA;

    /// <summary>Lower case, with every "\" replaced by "/".</summary>
    public static string StandardizePath(string path) =>
        string.IsNullOrEmpty(path) ? "" : path.ToLowerInvariant().Replace('\\', '/');

    /// <summary>Same path, ignoring case and treating "\" and "/" as one.</summary>
    public static bool PathEquals(string? path1, string? path2)
    {
        if (ReferenceEquals(path1, path2)) return true;
        if (path1 == null || path2 == null || path1.Length != path2.Length) return false;
        for (int i = 0; i < path1.Length; i++)
        {
            char a = path1[i], b = path2[i];
            if (a == b) continue;
            if ((a == '\\' || a == '/') && (b == '\\' || b == '/')) continue;
            if (char.ToLowerInvariant(a) != char.ToLowerInvariant(b)) return false;
        }
        return true;
    }

    /// <summary>
    /// The file path of <paramref name="path"/> in a store, joined as given. Names that come from
    /// outside (a server, an archive) go through <see cref="TryGetStorePath"/> instead.
    /// </summary>
    public static string GetFullPath(string path, LoadSource source) => source switch
    {
        LoadSource.Data => dataPath + "/" + path,
        LoadSource.Package => packagePath + "/" + path,
        _ => path,
    };

    /// <summary>
    /// The file path of an outside name in the data directory or the package, only when the name
    /// stays inside that store: rooted names, drive letters, "." and ".." parts and empty parts are
    /// refused. The name is not normalised. Other sources are refused.
    /// </summary>
    public static bool TryGetStorePath(string relative, LoadSource source, out string fullPath)
    {
        fullPath = "";
        return source switch
        {
            LoadSource.Data => SafePath.TryJoin(dataPath, relative, out fullPath),
            LoadSource.Package => SafePath.TryJoin(packagePath, relative, out fullPath),
            _ => false,
        };
    }

    /// <summary>The address an asynchronous load fetches <paramref name="path"/> from.</summary>
    public static string GetUrl(string path, LoadSource source) => source switch
    {
        LoadSource.Server => serverUrl + path,
        LoadSource.Data => dataUrl + "/" + path,
        LoadSource.Package => packageUrl + "/" + path,
        _ => path,
    };

    /// <summary>
    /// The file path behind a store URL: "file:///" is cut off exactly, so "file:////home/a" gives
    /// "/home/a" and "file:///C:/a" gives "C:/a". A plain path (the package's URLs) comes back as it
    /// is; any other kind of URL gives null. Nothing is unescaped, since store URLs are not escaped.
    /// </summary>
    public static string? UrlToPath(string url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        if (url.StartsWith(FileUrlPrefix, StringComparison.OrdinalIgnoreCase)) return url[FileUrlPrefix.Length..];
        return url.Contains("://", StringComparison.Ordinal) ? null : url;
    }

    public static bool FileExists(string path, LoadSource source)
    {
        if (source == LoadSource.Server)
        {
            Log.Error("can't check file exists from server!");
            return false;
        }
        // A link is an entry of its store whatever it points at; only reading it is refused.
        if (loadFromEditor) return Refusal(path, EditorSource(source), false) == null && File.Exists(GetFullPath(path, EditorSource(source)));

        string normal = StandardizePath(path);
        if (Refusal(normal, source, false) != null) return false;
        return source switch
        {
            LoadSource.Auto => File.Exists(GetFullPath(normal, LoadSource.Data)) || AndroidAssets.FileExists(PackageEntry(normal)),
            LoadSource.Data => File.Exists(GetFullPath(normal, LoadSource.Data)),
            LoadSource.Package => AndroidAssets.FileExists(PackageEntry(normal)),
            _ => File.Exists(path),
        };
    }

    /// <summary>Size in bytes; 0 for a missing or unreadable file. With Auto an empty data copy yields to the package.</summary>
    public static long GetFileSize(string path, LoadSource source)
    {
        if (source == LoadSource.Server)
        {
            Log.Error("can't get file size from server!");
            return 0;
        }
        if (loadFromEditor) return Refusal(path, EditorSource(source), false) == null ? FileSize(GetFullPath(path, EditorSource(source))) : 0;

        string normal = StandardizePath(path);
        if (Refusal(normal, source, false) != null) return 0;
        switch (source)
        {
            case LoadSource.Auto:
                long size = FileSize(GetFullPath(normal, LoadSource.Data));
                return size != 0 ? size : AndroidAssets.GetFileSize(PackageEntry(normal));
            case LoadSource.Data:
                return FileSize(GetFullPath(normal, LoadSource.Data));
            case LoadSource.Package:
                return AndroidAssets.GetFileSize(PackageEntry(normal));
            default:
                return FileSize(path);
        }
    }

    /// <summary>The whole file, or null. Bytes that were read also complete a queued load of the same path.</summary>
    public static byte[]? LoadData(string path, LoadSource source)
    {
        if (source == LoadSource.Server)
        {
            Log.Error("can't load file from server!");
            return null;
        }
        // Editor reads leave the queue alone.
        if (loadFromEditor) return Refused(path, EditorSource(source)) ? null : ReadFile(GetFullPath(path, EditorSource(source)));

        string normal = StandardizePath(path);
        if (Refused(normal, source)) return null;
        if (source == LoadSource.Auto)
            source = File.Exists(GetFullPath(normal, LoadSource.Data)) ? LoadSource.Data : LoadSource.Package;
        byte[]? data = source switch
        {
            LoadSource.Data => ReadFile(GetFullPath(normal, LoadSource.Data)),
            LoadSource.Package => AndroidAssets.ReadAllBytes(PackageEntry(normal)),
            _ => ReadFile(path),
        };
        if (data != null) CompleteWaitingTask(normal, source, data, typeof(byte[]));
        return data;
    }

    public static string LoadText(string path) => LoadText(path, LoadSource.Auto, null);

    /// <summary>The file as text ("" when nothing was read), without a leading UTF-8 byte-order mark; UTF-8 unless told otherwise.</summary>
    public static string LoadText(string path, LoadSource source, Encoding? encoding = null)
    {
        byte[]? data = LoadData(path, source);
        if (data == null) return "";
        encoding ??= Encoding.UTF8;
        int start = data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF ? 3 : 0;
        return encoding.GetString(data, start, data.Length - start);
    }

    /// <summary>
    /// Opens a bundle file synchronously, or gives null. The path is normalised before it is opened
    /// (as it was for the existence check), except in editor mode. An opened bundle also completes a
    /// queued load of the same path.
    /// </summary>
    public static object? LoadBundle(string path, LoadSource source) => OpenBundle(path, source, out _, out _);

    private static object? OpenBundle(string path, LoadSource source, out LoadSource resolved, out LoadTask? completed)
    {
        resolved = source;
        completed = null;
        if (source == LoadSource.Server)
        {
            Log.Error("can't load bundle from server!");
            return null;
        }
        var s = state;
        bool editor = s.loadFromEditor;
        string file = editor ? path : StandardizePath(path);
        if (Refused(file, editor ? EditorSource(source) : source)) return null;
        if (source == LoadSource.Auto)
            resolved = source = editor || FileExists(path, LoadSource.Data) ? LoadSource.Data : LoadSource.Package;

        var opener = s.bundleOpener;
        object? bundle = opener?.Invoke(GetFullPath(file, source));
        if (bundle != null) completed = CompleteWaitingTask(file, source, bundle, bundle.GetType());
        return bundle;
    }

    /// <summary>
    /// Where a synchronous read hands its result to a queued load of the same path: the load queue
    /// implements this with SetTaskDone, so the waiting callbacks run at once. Gives the task it completed.
    /// </summary>
    private static partial LoadTask? CompleteWaitingTask(string path, LoadSource source, object resource, Type resourceType);

    // Logs (and keeps, for the caller) why a synchronous read may not happen.
    private static bool Refused(string path, LoadSource source)
    {
        string? refusal = Refusal(path, source);
        t_lastRefusal = refusal;
        if (refusal == null) return false;
        Log.Error(refusal + "!");
        return true;
    }

    private static LoadSource EditorSource(LoadSource source) => source == LoadSource.Auto ? LoadSource.Data : source;

    private static string PackageEntry(string normalPath) => DATA + "/" + normalPath;

    private static long FileSize(string file)
    {
        try
        {
            var info = new FileInfo(file);
            return info.Exists ? info.Length : 0;
        }
        catch (Exception e) when (IsFileFault(e))
        {
            return 0;
        }
    }

    // Regular files only, size capped: a FIFO or a device in a store must not hang or flood the reader.
    private static byte[]? ReadFile(string file) => SafeFile.ReadAllBytes(file);

    private static bool IsFileFault(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;
}
