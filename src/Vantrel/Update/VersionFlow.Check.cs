using System.Collections;
using Vantrel.Engine.Logging;
using Vantrel.Resources;
using static Vantrel.Update.VersionManager;

namespace Vantrel.Update;

internal sealed partial class VersionFlow
{
    /// <summary>
    /// The check routine (a frame routine on the main thread): compares the installed version with the server's
    /// newest and, when patches are needed, fetches the patch list and starts the work. A check that cannot go on
    /// says so with "CheckVersionFailed" rather than leaving the screen on "checking".
    /// </summary>
    public IEnumerator UpdateVersion()
    {
        OnMessage(Message.CheckVersion);
        LoadManager.serverUrl = WEB_URL ?? "";
        VersionInfo.localPatch = LoadManager.LoadText(VERSION_FILE, LoadSource.Auto);
        VerionState state;
        try
        {
            state = IsNeedVersion();
        }
        catch (FormatException e)
        {
            Log.Error("update check: " + e.Message);
            OnMessage(Message.CheckVersionFailed);
            yield break;
        }
        switch (state)
        {
            case VerionState.Update:
                break;
            case VerionState.Package:
                DeleteDataDirectory("update check");
                OnMessage(Message.Finish);
                yield break;
            default:
                OnMessage(Message.Finish);
                yield break;
        }

        if (string.IsNullOrEmpty(WEB_URL))
        {
            Log.Error("update check: VersionManager.WEB_URL, the update server's address, is not set");
            OnMessage(Message.CheckVersionFailed);
            yield break;
        }
        if (!WEB_URL.StartsWith("https://", StringComparison.OrdinalIgnoreCase) && !IsLoopback(WEB_URL))
            Log.Warning("update check: " + WEB_URL + " is not https: patches and their list travel unprotected");

        var load = LoadManager.LoadAsync(Combine(VersionInfo.onlinePatch, VERSION_INFO_FILE), typeof(string), (FunctionWrapper?)null,
            LoadSource.Server, LoadPriority.Normal);
        if (load == null)
        {
            OnMessage(Message.CheckVersionFailed);
            yield break;
        }
        while (!load.isDone) yield return null;
        string error = load.error;
        var text = load.resource as string;
        load.Unload();
        if (!string.IsNullOrEmpty(error) || text == null)
        {
            Log.Error("update check: the patch list could not be fetched: " + (string.IsNullOrEmpty(error) ? "no text" : error));
            OnMessage(Message.CheckVersionFailed);
            yield break;
        }

        List<VersionData> planned;
        long total;
        try
        {
            planned = PlanDownloads(text, PatchNumber(VersionInfo.localPatch), out total);
        }
        catch (FormatException e)
        {
            Log.Error("update check: " + e.Message);
            OnMessage(Message.CheckVersionFailed);
            yield break;
        }
        needDownFiles.Clear();
        needDownFiles.AddRange(planned);
        totalDownloadSize = total;
        if (needDownFiles.Count > 0) UpdatePackage();
        else OnMessage(Message.Finish);
    }

    // A server on this machine: nothing travels over a network.
    private static bool IsLoopback(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsLoopback;

    /// <summary>Deletes the data directory with everything in it; a failure is logged under <paramref name="who"/>.</summary>
    public static void DeleteDataDirectory(string who)
    {
        var dir = LoadManager.dataPath;
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(who + ": cannot delete the data directory " + dir + ": " + e.Message);
        }
    }
}
