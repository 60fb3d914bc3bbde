using Vantrel.Engine.Loop;

namespace Vantrel.Platform;

/// <summary>
/// Calls into the Android application's activity. What the Java side throws is not caught here: it reaches the
/// caller. One instance per run, made on first use; main thread only.
/// </summary>
public class AndroidPlatform
{
    public const string ActivityClassName = "com.ovra.tollbrook.MainActivity";

    /// <summary>The engine's player class, which holds the running activity.</summary>
    public const string PlayerClassName = DesktopJavaBridge.PlayerClassName;

    /// <summary>The running activity, read when the instance was made.</summary>
    public IJavaObject? activity;

    /// <summary>The engine's player class.</summary>
    public IJavaClass? jc;

    public AndroidPlatform()
    {
        Init();
    }

    public static AndroidPlatform Instance => RunContext.current.Get<AndroidPlatform>();

    public void Init()
    {
        jc = JavaBridge.current.FindClass(PlayerClassName);
        activity = jc.GetStatic<IJavaObject>("currentActivity");
    }

    public string GetPackageName() => activity!.Call<string>("getPackageName");

    public string GetVersionName() => PackageInfo().Get<string>("versionName");

    public string GetVersionCode() => PackageInfo().Get<int>("versionCode").ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Hands the downloaded installer to the activity; its answer is not used.</summary>
    public void InstallAPK(string path)
    {
        var (main, _) = NewActivityObject();
        main.Call<bool>("installApk", path);
    }

    public void RestartApplication()
    {
        var (main, current) = NewActivityObject();
        main.Call("restartApp", current, 10);
    }

    public bool HasNotchInScreen()
    {
        var (main, current) = NewActivityObject();
        return main.Call<bool>("hasNotchScreen", current);
    }

    /// <summary>Puts the text on the device's clipboard through the activity.</summary>
    public void CopyTextToClipboard(string text)
    {
        var (main, current) = NewActivityObject();
        main.Call("CopyTextToClipboard", current, text);
    }

    private IJavaObject PackageInfo() =>
        activity!.Call<IJavaObject>("getPackageManager").Call<IJavaObject>("getPackageInfo", GetPackageName(), 0);

    // Each call makes its own activity-class object and reads the running activity again: it may have changed.
    private static (IJavaObject main, IJavaObject current) NewActivityObject()
    {
        var bridge = JavaBridge.current;
        var main = bridge.New(ActivityClassName);
        var current = bridge.FindClass(PlayerClassName).GetStatic<IJavaObject>("currentActivity");
        return (main, current);
    }
}
