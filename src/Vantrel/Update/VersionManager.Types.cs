namespace Vantrel.Update;

public partial class VersionManager
{
    /// <summary>Progress of the update flow, as the update screen hears it.</summary>
    public enum Message
    {
        None = 0,
        CheckVersion = 1,
        CheckVersionFailed = 2,
        Download = 3,
        DownloadUseMobileData = 4,
        DownloadUseWifi = 5,
        NotMustUpdate = 6,
        DownloadFailed = 7,
        Unzip = 8,
        UnzipFailed = 9,
        UnzipDone = 10,
        Finish = 11,
        StartApkDownload = 12,
        ApkDownload = 13,
        ApkDownloadDone = 14,
    }

    /// <summary>The result of comparing the installed version with the server's newest.</summary>
    public enum VerionState
    {
        Not = 0,
        Update = 1,
        Package = 2,
    }

    /// <summary>The result of one archive download.</summary>
    public enum DownloadResult
    {
        Success = 0,
        Stop = 1,
        Pause = 2,
        Error = 3,
    }

    /// <summary>One planned archive download.</summary>
    public struct VersionData
    {
        /// <summary>The patch number (fourth component of the version).</summary>
        public int id;

        /// <summary>V/V.zip.</summary>
        public string packageName;

        /// <summary>The archive's size in bytes, from the patch list.</summary>
        public long size;

        /// <summary>The archive's SHA-256 in lower-case hexadecimal when the patch list gives one; otherwise null.</summary>
        public string? sha256;

        public VersionData(int id, string packageName, long size, string? sha256 = null)
        {
            this.id = id;
            this.packageName = packageName;
            this.size = size;
            this.sha256 = sha256;
        }

        public override readonly string ToString() => packageName + " (" + size + " bytes)";
    }
}
