using System.Collections;
using Vantrel.Core;
using Vantrel.Engine.Loop;
using Vantrel.Resources;

namespace Vantrel.Update;

/// <summary>
/// The update flow as the scripts and the game manager see it: the check routine, the worker that downloads and
/// unpacks patch archives, the per-frame step that delivers the worker's messages, and the installer download.
/// The values belong to the run.
/// </summary>
public partial class VersionManager
{
    public const string VERSION_FILE = "version";
    public const string VERSION_INFO_FILE = "versioninfo.txt";
    public const string FILELIST_FILE = "filelist.txt";

    internal static VersionFlow S => RunContext.current.Get<VersionFlow>();

    /// <summary>False disables the update check (copied from the entry component).</summary>
    public static bool enabled { get => S.enabled; set => S.enabled = value; }

    public static long totalDownloadSize { get => S.totalDownloadSize; set => S.totalDownloadSize = value; }

    /// <summary>Bytes received by archive downloads in this run.</summary>
    public static long currentDownloadSize { get => S.currentDownloadSize; set => S.currentDownloadSize = value; }

    /// <summary>The user agreed to download over mobile data.</summary>
    public static bool useMobileData { get => S.useMobileData; set => S.useMobileData = value; }

    /// <summary>The download and unpack work is under way; clearing it stops both.</summary>
    public static bool running { get => S.running; set => S.running = value; }

    public static bool downloading { get => S.downloading; set => S.downloading = value; }

    public static bool pauseDownload { get => S.pauseDownload; set => S.pauseDownload = value; }

    public static int maxDownloadRetryTime { get => S.maxDownloadRetryTime; set => S.maxDownloadRetryTime = value; }

    /// <summary>Milliseconds before a failed archive download is tried again.</summary>
    public static int downloadRetryInterval { get => S.downloadRetryInterval; set => S.downloadRetryInterval = value; }

    public static int m_DownloadRetryTime { get => S.m_DownloadRetryTime; set => S.m_DownloadRetryTime = value; }

    public static int totalUnzipCount { get => S.totalUnzipCount; set => S.totalUnzipCount = value; }

    public static int currentUnzipCount { get => S.currentUnzipCount; set => S.currentUnzipCount = value; }

    public static string? currentUnzipFile { get => S.currentUnzipFile; set => S.currentUnzipFile = value; }

    public static int downloadDoneCount { get => S.downloadDoneCount; set => S.downloadDoneCount = value; }

    /// <summary>The update server's base address; set by the scripts before the check.</summary>
    public static string? WEB_URL { get => S.WEB_URL; set => S.WEB_URL = value; }

    /// <summary>The installer's address; set by the scripts.</summary>
    public static string? APK_URL { get => S.APK_URL; set => S.APK_URL = value; }

    public static int currentApkDownloadPer { get => S.currentApkDownloadPer; set => S.currentApkDownloadPer = value; }

    public static List<VersionData> needDownFiles { get => S.needDownFiles; set => S.needDownFiles = value ?? new(); }

    /// <summary>The receiver of progress messages (the game manager installs it).</summary>
    public static Action<Message>? onMessage { get => S.onMessage; set => S.onMessage = value; }

    public static object m_ThreadEventLock => S.m_ThreadEventLock;

    public static Message m_ThreadMessage
    {
        get
        {
            var s = S;
            lock (s.m_ThreadEventLock) return s.m_ThreadMessage;
        }
    }

    public static int m_DownloadCount { get => S.m_DownloadCount; set => S.m_DownloadCount = value; }

    /// <summary>Where the downloaded installer package is kept.</summary>
    public static string INSTALLAPKNAME { get => S.INSTALLAPKNAME; set => S.INSTALLAPKNAME = value; }

    /// <summary>How long one read of a download may wait for data, in milliseconds (not a script setting).</summary>
    public static int bodyReadTimeoutMs { get => S.bodyReadTimeoutMs; set => S.bodyReadTimeoutMs = Math.Max(1, value); }

    /// <summary>The scripts ask for the update check: "checkUpdateVersion" is dispatched on the data events.</summary>
    public static void CheckVerionUpdate() => DataEvent.getInst().Dispatch("checkUpdateVersion", null);

    /// <summary>Reads the installed data version: the data directory's "version", else the package's.</summary>
    public static void CheckLocalVersion()
    {
        var text = LoadManager.LoadText(VERSION_FILE, LoadSource.Data, null);
        if (string.IsNullOrEmpty(text)) text = LoadManager.LoadText(VERSION_FILE, LoadSource.Package, null);
        VersionInfo.localPatch = text;
    }

    /// <summary>The check routine; the game manager runs it as a frame routine.</summary>
    public static IEnumerator UpdateVersion() => S.UpdateVersion();

    /// <summary>The per-frame step: the network check while downloading, then the mailbox (main thread).</summary>
    public static void Update() => S.Update();

    /// <summary>Starts the download and unpack work of <see cref="needDownFiles"/>.</summary>
    public static void UpdatePackage() => S.UpdatePackage();

    /// <summary>Holds downloads on mobile data until the user agrees (main thread).</summary>
    public static void CheckCanDownload() => S.CheckCanDownload();

    public static void OnMessage(Message message) => S.OnMessage(message);

    public static void OnThreadMessage(Message message) => S.OnThreadMessage(message);

    /// <summary>The installer download; the game manager runs it as a frame routine.</summary>
    public static IEnumerator StartdownApk(string uri) => S.StartdownApk(uri);

    public static bool downloadApkSize(long serverSize) => S.downloadApkSize(serverSize);

    public static void CreatFile(byte[] bytes) => S.CreatFile(bytes);

    public static long GetDownLoadFileSize(string url) => S.GetDownLoadFileSize(url);

    /// <summary>Downloads the planned archives from <see cref="downloadDoneCount"/> on (worker side).</summary>
    public static DownloadResult DownLoadRes() => S.DownLoadRes(S.needDownFiles.ToArray(), CancellationToken.None);

    /// <summary>Downloads one archive, resuming what is stored (worker side).</summary>
    public static DownloadResult Download(string fileName, long totalSize) => S.Download(fileName, totalSize, CancellationToken.None);

    /// <summary>Unpacks the planned archives in order (worker side).</summary>
    public static void RealUnZip() => S.RealUnZip(S.needDownFiles.ToArray());

    /// <summary>Unpacks one archive into the data directory and closes the stream (worker side).</summary>
    public static bool Unzip(Stream stream) => S.Unzip(stream);

    public static string Combine(string path, string file) => path + "/" + file;

    public static string GetPatchFile(string localVersion, string newVersion) => localVersion + "to" + newVersion + ".zip";

    public static string GetFullFile(string newVersion) => "full" + newVersion + ".zip";
}
