/*
 * Checks how LoadManager turns a relative name and a LoadSource into a path or URL, and how it
 * turns a URL back into a path. The folders come from a StoreFixture, and the expected values are
 * built from its root. Besides the plain joins, the tests cover name comparison, the checked join
 * that refuses names leading out of a store, and the way worked-out locations belong to one run.
 */
using Vantrel.Engine.Loop;
using Vantrel.Resources;

namespace Vantrel.Tests.Resources;

public sealed class LoadManagerPathTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each case gets its own fixture and
    /// disposes it.
    /// </summary>
    private readonly StoreFixture _stores = new();

    public void Dispose() => _stores.Dispose();

    [Fact]
    public void StoreRootsSitBelowTheEngineFolders()
    {
        // The last part is joined with a literal slash, because Path.Combine would put a backslash
        // there on Windows.
        Assert.Equal(Path.Combine(_stores.root, "persist") + "/data", LoadManager.dataPath);
        Assert.Equal("file:///" + LoadManager.dataPath, LoadManager.dataUrl);
        Assert.Equal(Path.Combine(_stores.root, "pkg") + "/data", LoadManager.packagePath);
        // The package location serves as its own URL, without the file scheme that the data URL
        // carries.
        Assert.Equal(LoadManager.packagePath, LoadManager.packageUrl);
        Assert.Equal(LoadManager.dataPath + "/lua/main.lua", LoadManager.GetFullPath("lua/main.lua", LoadSource.Data));
        Assert.Equal(LoadManager.packagePath + "/lua/main.lua", LoadManager.GetFullPath("lua/main.lua", LoadSource.Package));
        // None and Auto do not name one folder, so the name comes back unjoined and with its
        // capitals.
        Assert.Equal("Lua/Main.lua", LoadManager.GetFullPath("Lua/Main.lua", LoadSource.None));
        Assert.Equal("Lua/Main.lua", LoadManager.GetFullPath("Lua/Main.lua", LoadSource.Auto));
    }

    [Theory]
    [InlineData("http://updates.example/game", "http://updates.example/game/")]
    [InlineData("http://updates.example/game/", "http://updates.example/game/")]
    [InlineData("", "")]
    public void TheServerBaseEndsInOneSlash(string value, string expected)
    {
        LoadManager.serverUrl = value;

        Assert.Equal(expected, LoadManager.serverUrl);
        // An empty base stays empty instead of turning into "/", so the URL is then just "a.u3d".
        Assert.Equal(expected + "a.u3d", LoadManager.GetUrl("a.u3d", LoadSource.Server));
    }

    [Fact]
    public void UrlsNameEachStore()
    {
        Assert.Equal("file:///" + LoadManager.dataPath + "/a.u3d", LoadManager.GetUrl("a.u3d", LoadSource.Data));
        Assert.Equal(LoadManager.packagePath + "/a.u3d", LoadManager.GetUrl("a.u3d", LoadSource.Package));
        Assert.Equal("a.u3d", LoadManager.GetUrl("a.u3d", LoadSource.None));
        Assert.Equal("a.u3d", LoadManager.GetUrl("a.u3d", LoadSource.Auto));
    }

    [Fact]
    public void AStoreUrlTurnsBackIntoThePathOfTheFile()
    {
        string file = _stores.WriteData("lua/main.lua", "x");
        string url = LoadManager.GetUrl("lua/main.lua", LoadSource.Data);
        // A Unix path brings its own leading slash, which makes four in a row; a Windows path
        // starts with a drive letter and leaves three.
        if (!OperatingSystem.IsWindows()) Assert.StartsWith("file:////", url);   // "file:///" + an absolute path

        string? path = LoadManager.UrlToPath(url);

        Assert.Equal(LoadManager.dataPath + "/lua/main.lua", path);
        // GetFullPath on both sides evens out the separators before the comparison.
        Assert.Equal(Path.GetFullPath(file), Path.GetFullPath(path!));
        // A package URL has no scheme to cut and comes back as it was.
        Assert.Equal(LoadManager.packagePath + "/a.u3d", LoadManager.UrlToPath(LoadManager.GetUrl("a.u3d", LoadSource.Package)));
    }

    [Theory]
    [InlineData("file:////home/u/.local/share/Vantrel/data/a", "/home/u/.local/share/Vantrel/data/a")]
    [InlineData("file:///C:/Users/u/data/a", "C:/Users/u/data/a")]
    [InlineData("FILE:///tmp/a%20b", "tmp/a%20b")]     // nothing is unescaped: store URLs are not escaped
    [InlineData("/opt/game/pkg/data/a", "/opt/game/pkg/data/a")]
    [InlineData("http://updates.example/a", null)]
    [InlineData("", null)]
    public void UrlToPathCutsExactlyTheFileScheme(string url, string? expected)
    {
        Assert.Equal(expected, LoadManager.UrlToPath(url));
    }

    [Theory]
    [InlineData("Lua\\View\\Main.LUA", "lua/view/main.lua")]
    [InlineData("version", "version")]
    [InlineData("", "")]
    public void StandardizePathLowersAndTurnsBackslashes(string path, string expected)
    {
        Assert.Equal(expected, LoadManager.StandardizePath(path));
    }

    [Theory]
    [InlineData("lua/main.lua", "lua/main.lua", true)]
    [InlineData("Lua\\Main.lua", "lua/MAIN.LUA", true)]
    [InlineData("lua/main.lua", "lua/main.lub", false)]
    [InlineData("lua/main.lua", "lua/main.lua ", false)]
    [InlineData("lua/main.lua", null, false)]
    [InlineData(null, null, true)]
    public void PathEqualsIgnoresCaseAndSeparators(string? a, string? b, bool expected)
    {
        Assert.Equal(expected, LoadManager.PathEquals(a, b));
        // The swapped call checks that the order of the arguments makes no difference, also when
        // one of them is null.
        Assert.Equal(expected, LoadManager.PathEquals(b, a));
    }

    /// <summary>
    /// The refused names are rooted, carry a drive letter (even without a slash after it), climb
    /// above the store with either separator, hold an empty segment, or are empty.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("c:boot.ini")]
    [InlineData("../version")]
    [InlineData("lua/../../../x")]
    [InlineData("lua\\..\\..\\x")]
    [InlineData("lua//main.lua")]
    [InlineData("")]
    public void TheCheckedJoinRefusesNamesThatLeaveTheStore(string name)
    {
        Assert.False(LoadManager.TryGetStorePath(name, LoadSource.Data, out string full));
        // A refusal leaves an empty path, not a half-joined one.
        Assert.Equal("", full);
        Assert.False(LoadManager.TryGetStorePath(name, LoadSource.Package, out _));
    }

    [Fact]
    public void TheCheckedJoinKeepsPlainNamesAsGivenInsideTheStore()
    {
        Assert.True(LoadManager.TryGetStorePath("patch_1.zip", LoadSource.Data, out string patch));
        Assert.Equal(LoadManager.GetFullPath("patch_1.zip", LoadSource.Data), patch);
        Assert.True(LoadManager.TryGetStorePath("Lua/Main.lua", LoadSource.Package, out string packaged));
        // The capitals survive: the checked join does not lower the name as StandardizePath does.
        Assert.Equal(LoadManager.packagePath + "/Lua/Main.lua", packaged);

        // Server, Auto and None do not stand for a single local folder, so there is no store to
        // check the name against.
        Assert.False(LoadManager.TryGetStorePath("a.u3d", LoadSource.Server, out _));
        Assert.False(LoadManager.TryGetStorePath("a.u3d", LoadSource.Auto, out _));
        Assert.False(LoadManager.TryGetStorePath("a.u3d", LoadSource.None, out _));
    }

    [Fact]
    public void EachRunWorksOutItsLocationsAnew()
    {
        string before = LoadManager.dataPath;
        // Reading both locations first makes this run work them out and keep them before their
        // base is changed below.
        _ = LoadManager.dataUrl;
        // packagePath is set directly, while dataPath is derived from persistentDataPath, so the
        // test covers an assigned location and a computed one.
        LoadManager.packagePath = Path.Combine(_stores.root, "moved");
        Vantrel.Engine.Platform.Application.persistentDataPath = Path.Combine(_stores.root, "other");
        Assert.Equal(before, LoadManager.dataPath);   // computed once, then cached

        using (RunContext.Begin())
        {
            Assert.Equal(Path.Combine(_stores.root, "other") + "/data", LoadManager.dataPath);
            Assert.Equal("file:///" + LoadManager.dataPath, LoadManager.dataUrl);
            // The assigned "moved" folder stays with the outer run; the new one derives its
            // package path from the base again.
            Assert.Equal(Path.Combine(_stores.root, "pkg") + "/data", LoadManager.packagePath);
        }

        // The run that set them keeps its own.
        Assert.Equal(before, LoadManager.dataPath);
        Assert.Equal(Path.Combine(_stores.root, "moved"), LoadManager.packagePath);
    }
}
