/*
 * Tests AndroidPlatform against DesktopJavaBridge, which plays the Java activity on the desktop
 * and records each call made to it. The constructor writes a small package folder and points the
 * static Application, JavaBridge and Platforms settings at this test's objects, so
 * AndroidPlatform.Instance finds them without being handed anything. Tests then compare results,
 * recorded calls and thrown JavaExceptions. The last ones go straight to DesktopPackage, which
 * makes the package name and version code from a folder name and a version string.
 */
using Vantrel.Engine.Loop;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Storage;
using Vantrel.Platform;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Platform;

/// <summary>The activity calls through the desktop bridge, over a real package folder.</summary>
public sealed class AndroidPlatformTests : IDisposable
{
    /// <summary>
    /// Begun in an initialiser, hence before the constructor sets the statics, and disposed after
    /// the folder is gone.
    /// </summary>
    private readonly RunContext _run = RunContext.Begin();
    private readonly TempDir _dir = new();
    private readonly DesktopJavaBridge _bridge = new(strict: true);
    private readonly NullPlatform _platform = new();

    public AndroidPlatformTests()
    {
        // The version file ends in a newline that must not show up in the version name, and the
        // folder's name is what the package name is made from.
        _dir.Write("Tollbrook Wars/data/version", "2.3.4.5\n");
        Application.packagePath = Path.Combine(_dir.Path, "Tollbrook Wars");
        JavaBridge.current = _bridge;
        Platforms.current = _platform;
    }

    public void Dispose()
    {
        _dir.Dispose();
        _run.Dispose();
    }

    /// <summary>
    /// Pass the call count taken before an action to see only the calls that action added.
    /// </summary>
    private string Calls(int from = 0) => string.Join("; ", _bridge.calls.Skip(from));

    [Fact]
    public void The_package_questions_go_to_the_current_activity_and_answer_from_the_package()
    {
        var android = AndroidPlatform.Instance;
        Assert.Same(android, AndroidPlatform.Instance);
        Assert.Equal(DesktopJavaBridge.ActivityClassName, android.activity!.className);
        Assert.Equal("com.vantrel.game.tollbrook_wars", android.GetPackageName());
        Assert.Equal("2.3.4.5", android.GetVersionName());
        Assert.Equal("2030405", android.GetVersionCode());
        // One call for the package name and three for the version name, which asks for the package
        // name again. Take(4) leaves out the calls made for the version code.
        Assert.Equal(
            "com.ovra.tollbrook.MainActivity.getPackageName(); com.ovra.tollbrook.MainActivity.getPackageManager(); " +
            "com.ovra.tollbrook.MainActivity.getPackageName(); android.content.pm.PackageManager.getPackageInfo(String, Integer)",
            string.Join("; ", _bridge.calls.Take(4)));
    }

    [Fact]
    public void Install_restart_and_notch_each_make_a_new_activity_object_and_pass_the_current_activity()
    {
        var android = AndroidPlatform.Instance;
        int before = _bridge.calls.Count;
        android.InstallAPK("/tmp/never-run.apk");
        Assert.Equal(["/tmp/never-run.apk"], _bridge.installedApks);
        // Installing goes through the bridge; the current platform object must not be asked to
        // open the file.
        Assert.Empty(_platform.opened);
        Assert.Equal("com.ovra.tollbrook.MainActivity.<init>(); com.ovra.tollbrook.MainActivity.installApk(String)", Calls(before));

        before = _bridge.calls.Count;
        android.RestartApplication();
        Assert.Equal(1, _bridge.restartCount);
        Assert.Equal(10, _bridge.lastRestartCode);
        Assert.Equal("com.ovra.tollbrook.MainActivity.<init>(); com.ovra.tollbrook.MainActivity.restartApp(com.ovra.tollbrook.MainActivity, Integer)",
            Calls(before));

        Assert.False(android.HasNotchInScreen());
        // Changed between two questions to show that the answer is asked for each time and not
        // remembered from the first.
        _bridge.hasNotch = true;
        Assert.True(android.HasNotchInScreen());
        Assert.Equal("com.ovra.tollbrook.MainActivity.hasNotchScreen(com.ovra.tollbrook.MainActivity)", _bridge.calls[^1].ToString());
    }

    [Fact]
    public void What_the_Java_side_throws_reaches_the_caller()
    {
        var android = AndroidPlatform.Instance;
        // The null travels to the Java side, whose exception comes back as a JavaException, and no
        // install is recorded.
        Assert.Contains("NullPointerException", Assert.Throws<JavaException>(() => android.InstallAPK(null!)).Message);
        Assert.Empty(_bridge.installedApks);
        var info = android.activity!.Call<IJavaObject>("getPackageManager");
        Assert.Contains("NameNotFoundException", Assert.Throws<JavaException>(() => info.Call<IJavaObject>("getPackageInfo", "com.other", 0)).Message);
        // The method exists but takes the activity and an Integer. With one argument it is not
        // found, so calls are matched by their arguments as well as by name.
        Assert.Contains("NoSuchMethodError", Assert.Throws<JavaException>(() => android.activity.Call("restartApp", android.activity)).Message);
    }

    [Fact]
    public void A_strict_bridge_throws_for_what_it_does_not_play()
    {
        Assert.Contains("ClassNotFoundException: com.nope.Missing", Assert.Throws<JavaException>(() => _bridge.FindClass("com.nope.Missing")).Message);
        var sdk = _bridge.FindClass(DesktopJavaBridge.SdkClassName);
        // A misspelt method on a class the bridge does play fails too, so a typing error cannot
        // pass for an empty answer.
        Assert.Contains("NoSuchMethodError: com.zentavo.MyPlatform.logn", Assert.Throws<JavaException>(() => sdk.CallStatic<string>("logn")).Message);
        Assert.Throws<JavaException>(() => AndroidPlatform.Instance.activity!.Get<string>("title"));
        // A known method with a result of another type is a cast failure, not a quiet default.
        Assert.Contains("ClassCastException", Assert.Throws<JavaException>(() => AndroidPlatform.Instance.activity!.Call<bool>("getPackageName")).Message);
    }

    [Fact]
    public void A_lenient_bridge_warns_once_per_name_and_answers_empty()
    {
        using var log = new LogCapture();
        var lenient = new DesktopJavaBridge(strict: false);
        var sdk = lenient.FindClass(DesktopJavaBridge.SdkClassName);
        // The same call twice must give one warning. Its argument must not reach the log, and the
        // recorded call keeps only the type, String.
        Assert.Equal("", sdk.CallStatic<string>("shareToFriends", "secret-value"));
        Assert.Equal("", sdk.CallStatic<string>("shareToFriends", "secret-value"));
        // An unknown class still yields an object that answers with the empty value of the type
        // asked for: false here, 0 for the int below. Looking the class up again through New adds
        // no second warning about it.
        Assert.False(lenient.FindClass("com.nope.Missing").CallStatic<bool>("isReady"));
        Assert.Equal(0, lenient.New("com.nope.Missing").Get<int>("count"));
        var warnings = log.Lines.Where(l => l.StartsWith("[warn] ")).ToList();
        Assert.Equal(1, warnings.Count(l => l.Contains("com.zentavo.MyPlatform.shareToFriends")));
        Assert.Equal(1, warnings.Count(l => l.Contains("no Java class com.nope.Missing")));
        Assert.Contains(warnings, l => l.Contains("com.nope.Missing.isReady") && l.Contains("false"));
        Assert.DoesNotContain(log.Lines, l => l.Contains("secret-value"));
        Assert.Equal("com.zentavo.MyPlatform.shareToFriends(String)", lenient.calls[0].ToString());
    }

    /// <summary>
    /// Letters become lower case, and spaces and dashes become underscores. A leading digit gets a
    /// "g" in front, since a Java name cannot start with one. In "Ünïcode 游戏" the inner ï leaves an
    /// underscore while the characters at both ends leave nothing. A name with nothing left becomes
    /// "game", and ".zip" is dropped.
    /// </summary>
    [Theory]
    [InlineData("Tollbrook Wars", "com.vantrel.game.tollbrook_wars")]
    [InlineData("build", "com.vantrel.game.build")]
    [InlineData("1944-front", "com.vantrel.game.g1944_front")]
    [InlineData("Ünïcode 游戏", "com.vantrel.game.n_code")]
    [InlineData("游戏", "com.vantrel.game.game")]
    [InlineData("saga.zip", "com.vantrel.game.saga")]
    public void Package_names_are_java_names_made_from_the_folder_name(string folder, string expected)
    {
        Assert.Equal(expected, DesktopPackage.Of(Path.Combine(_dir.Path, folder), Application.packageReader).packageName);
    }

    [Theory]
    [InlineData("1.0.0.0", 1000000)]
    [InlineData("2.3.4.5", 2030405)]
    [InlineData("1.2", 1020000)]
    [InlineData("9999.0.0.0", int.MaxValue)]
    [InlineData("1.x.0.0", 1)]
    [InlineData("1.0.0.0.0", 1)]
    [InlineData("-1.0.0.0", 1)]
    public void Version_codes_come_from_the_four_numbers(string version, int code) => Assert.Equal(code, DesktopPackage.CodeOf(version));

    [Fact]
    public void A_version_file_that_is_not_a_short_line_gives_the_default_version()
    {
        // Two ways to have no usable version: a file of 1024 digits, and a data folder with no
        // version file in it. Neither may throw.
        _dir.Write("big/data/version", new string('9', 1024));
        _dir.Write("none/data/x", "");
        foreach (var folder in (string[])["big", "none"])
        {
            var package = Path.Combine(_dir.Path, folder);
            Assert.Equal("1.0.0.0", DesktopPackage.Of(package, PackageReader.Open(package)).versionName);
        }
    }
}
