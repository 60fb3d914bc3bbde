/*
 * Checks reads of local files through LoadManager: which store answers, how names are normalised,
 * how text is decoded, and what comes back when a file is missing or a read is refused. Outside
 * editor mode Auto takes the data copy first and falls back to the package. Bundles go through the
 * replaceable bundleOpener, so a test can record the chosen path without opening a real bundle.
 * The second class covers names and links that lead out of a store. It needs the frame-driven
 * scene, because its asynchronous loads are finished by running frames.
 */
using System.IO.Compression;
using System.Text;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Platform;
using Vantrel.Resources;

namespace Vantrel.Tests.Resources;

public sealed class LoadManagerReadTests : IDisposable
{
    private readonly StoreFixture _stores = new();

    public void Dispose() => _stores.Dispose();

    [Fact]
    public void TheDataCopyHidesThePackageUntilItIsDeleted()
    {
        // Files are stored in lower case and asked for with capitals, so these reads also depend
        // on the name being normalised.
        string dataCopy = _stores.WriteData("lua/main.lua", "data");
        _stores.WritePackage("lua/main.lua", "package");

        Assert.Equal("data"u8.ToArray(), LoadManager.LoadData("Lua/Main.lua", LoadSource.Auto));
        Assert.Equal("data", LoadManager.LoadText("Lua/Main.lua"));
        // Naming the package store goes past the data copy that hides it under Auto.
        Assert.Equal("package", LoadManager.LoadText("Lua/Main.lua", LoadSource.Package));

        // Nothing is told about the deletion; the next read must look at the disk again and find
        // the package copy.
        File.Delete(dataCopy);

        Assert.Equal("package"u8.ToArray(), LoadManager.LoadData("Lua/Main.lua", LoadSource.Auto));
        Assert.True(LoadManager.FileExists("Lua/Main.lua", LoadSource.Auto));
        Assert.False(LoadManager.FileExists("Lua/Main.lua", LoadSource.Data));
        // Only Auto falls back. A request for the data store alone gives null although the package
        // has the file.
        Assert.Null(LoadManager.LoadData("Lua/Main.lua", LoadSource.Data));
        Assert.Empty(_stores.log.Lines);
    }

    [Theory]
    [InlineData(LoadSource.Auto)]
    [InlineData(LoadSource.Data)]
    [InlineData(LoadSource.Package)]
    public void PathsAreNormalisedBeforeEveryStoreLookup(LoadSource source)
    {
        // A named source gets the file only in its own store, so a lookup in the wrong one fails;
        // Auto gets it in both.
        if (source != LoadSource.Package) _stores.WriteData("view/ui/panel.lua", "p");
        if (source != LoadSource.Data) _stores.WritePackage("view/ui/panel.lua", "p");

        const string asked = "View\\UI\\Panel.LUA";
        Assert.True(LoadManager.FileExists(asked, source));
        Assert.Equal(1, LoadManager.GetFileSize(asked, source));
        Assert.Equal("p", LoadManager.LoadText(asked, source));
    }

    [Fact]
    public void MissingFilesAnswerQuietly()
    {
        foreach (var source in new[] { LoadSource.Auto, LoadSource.Data, LoadSource.Package })
        {
            // Each call has its own empty answer: false, 0, null or an empty string. None of them
            // logs, because a missing file is an ordinary result here.
            Assert.False(LoadManager.FileExists("nothing.lua", source));
            Assert.Equal(0, LoadManager.GetFileSize("nothing.lua", source));
            Assert.Null(LoadManager.LoadData("nothing.lua", source));
            Assert.Equal("", LoadManager.LoadText("nothing.lua", source));
        }
        Assert.Empty(_stores.log.Lines);
    }

    /// <summary>
    /// A file that holds nothing but the mark gives an empty string. With two marks the second one
    /// stays in the text as a character.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, "")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x31, 0x2E, 0x30 }, "1.0")]
    [InlineData(new byte[] { 0x31, 0x2E, 0x30 }, "1.0")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF }, "\uFEFF")]   // only one mark is taken off
    [InlineData(new byte[] { 0xE4, 0xB8, 0xAD }, "中")]
    [InlineData(new byte[] { }, "")]
    public void TextLosesOneLeadingByteOrderMark(byte[] bytes, string expected)
    {
        _stores.WriteData("version", bytes);

        Assert.Equal(expected, LoadManager.LoadText("version"));
    }

    [Fact]
    public void TextCanBeDecodedWithAnotherEncoding()
    {
        // The mark is taken off although the text is read as Latin-1; left in, its three bytes
        // would become three characters before "café". The last byte is é in Latin-1 but is not
        // valid UTF-8 on its own, so the encoding argument has to be honoured.
        _stores.WriteData("latin.txt", new byte[] { 0xEF, 0xBB, 0xBF, 0x63, 0x61, 0x66, 0xE9 });

        Assert.Equal("café", LoadManager.LoadText("latin.txt", LoadSource.Auto, Encoding.Latin1));
    }

    [Fact]
    public void AnEmptyDataFileYieldsThePackageSize()
    {
        _stores.WriteData("a.u3d", Array.Empty<byte>());
        _stores.WritePackage("a.u3d", new byte[123]);
        _stores.WriteData("b.u3d", new byte[7]);
        _stores.WritePackage("b.u3d", new byte[123]);

        // Under Auto a data size of 0 counts as no answer and the package's 123 is returned, while
        // the 7 bytes of b are taken as they are.
        Assert.Equal(123, LoadManager.GetFileSize("a.u3d", LoadSource.Auto));
        Assert.Equal(0, LoadManager.GetFileSize("a.u3d", LoadSource.Data));
        Assert.Equal(7, LoadManager.GetFileSize("b.u3d", LoadSource.Auto));
        Assert.Equal(123, LoadManager.GetFileSize("b.u3d", LoadSource.Package));
        // Existence still follows the data copy: an empty file is a file.
        Assert.Equal(Array.Empty<byte>(), LoadManager.LoadData("a.u3d", LoadSource.Auto));
    }

    /// <summary>
    /// Each row holds the expected log line, the read and its empty answer. The read is wrapped in
    /// a delegate so that it runs inside the test, once the fixture is in place.
    /// </summary>
    public static TheoryData<string, Func<object?>, object?> ServerRefusals => new()
    {
        { "can't check file exists from server!", () => LoadManager.FileExists("version", LoadSource.Server), false },
        { "can't get file size from server!", () => LoadManager.GetFileSize("version", LoadSource.Server), 0L },
        { "can't load file from server!", () => LoadManager.LoadData("version", LoadSource.Server), null },
        { "can't load file from server!", () => LoadManager.LoadText("version", LoadSource.Server), "" },
        { "can't load bundle from server!", () => LoadManager.LoadBundle("a.u3d", LoadSource.Server), null },
    };

    [Theory]
    [MemberData(nameof(ServerRefusals))]
    public void SynchronousReadsFromTheServerAreRefused(string line, Func<object?> read, object? expected)
    {
        // Both names exist in the data store, so the empty answers can only come from the refusal
        // and not from a missing file.
        _stores.WriteData("version", "1.0");
        _stores.WriteData("a.u3d", "bundle");
        string? opened = null;
        // The assignment also yields the path as the opened bundle, so an opener that was wrongly
        // called would show in two ways.
        LoadManager.bundleOpener = path => opened = path;

        Assert.Equal(expected, read());

        // The whole log is compared, so a refusal must write its line exactly once.
        Assert.Equal(new[] { "[error] " + line }, _stores.log.Lines);
        Assert.Null(opened);
    }

    [Fact]
    public void EditorModeReadsTheDataDirectoryAsNamedAndNeverThePackage()
    {
        // The file keeps its capitals on disk, because editor mode looks for the name as it is
        // given.
        _stores.WriteData("Lua/Main.lua", "editor");
        _stores.WritePackage("lua/only.lua", "package");
        LoadManager.loadFromEditor = true;

        Assert.Equal("editor", LoadManager.LoadText("Lua/Main.lua"));
        Assert.Equal(6, LoadManager.GetFileSize("Lua/Main.lua", LoadSource.Auto));
        Assert.True(LoadManager.FileExists("Lua/Main.lua", LoadSource.Auto));
        // This file exists only in the package, and in editor mode Auto does not fall through to
        // it.
        Assert.False(LoadManager.FileExists("lua/only.lua", LoadSource.Auto));
        Assert.Equal(0, LoadManager.GetFileSize("lua/only.lua", LoadSource.Auto));
        Assert.Equal("", LoadManager.LoadText("lua/only.lua"));
        // The check is limited to systems whose file names are normally case-sensitive; elsewhere
        // the lower-case name would find the file as well.
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
            Assert.False(LoadManager.FileExists("lua/main.lua", LoadSource.Auto));   // not normalised

        LoadManager.loadFromEditor = false;
        // Out of editor mode the name is lowered again and the package answers, so the switch
        // takes effect on the next read.
        Assert.Equal("package", LoadManager.LoadText("Lua/Only.lua"));
    }

    [Fact]
    public void BundlesAreOpenedFromTheNormalisedPathOfTheStoreThatHasThem()
    {
        string dataBundle = _stores.WriteData("bundles/ui.u3d", "d");
        string packageBundle = _stores.WritePackage("bundles/ui.u3d", "p");
        var opened = new List<string>();
        // The opener stands in for the engine: it gives the file's text as the bundle, or null
        // when there is no file.
        LoadManager.bundleOpener = path =>
        {
            opened.Add(path);
            return File.Exists(path) ? File.ReadAllText(path) : null;
        };

        Assert.Equal("d", LoadManager.LoadBundle("Bundles\\UI.u3d", LoadSource.Auto));
        File.Delete(dataBundle);
        Assert.Equal("p", LoadManager.LoadBundle("Bundles/UI.u3d", LoadSource.Auto));
        // The opener is still asked, with the package path. The null is its answer, not a check
        // made before the call.
        Assert.Null(LoadManager.LoadBundle("bundles/none.u3d", LoadSource.Auto));

        // There is one path for each request: the store is chosen before opening, so a bundle
        // found only in the package causes no attempt on the data path.
        Assert.Equal(new[]
        {
            LoadManager.dataPath + "/bundles/ui.u3d",
            LoadManager.packagePath + "/bundles/ui.u3d",
            LoadManager.packagePath + "/bundles/none.u3d",
        }, opened);
        Assert.Equal(Path.GetFullPath(packageBundle), Path.GetFullPath(opened[1]));
    }

    [Fact]
    public void EditorModeOpensBundlesAsNamed()
    {
        _stores.WriteData("Bundles/UI.u3d", "d");
        string? opened = null;
        LoadManager.bundleOpener = path => opened = path;
        LoadManager.loadFromEditor = true;

        // The opener returns the path it was given, which is why any call to it gives a bundle
        // that is not null.
        Assert.NotNull(LoadManager.LoadBundle("Bundles/UI.u3d", LoadSource.Auto));
        Assert.Equal(LoadManager.dataPath + "/Bundles/UI.u3d", opened);
    }

    [Fact]
    public void WithoutABundleOpenerNoBundleIsOpened()
    {
        // The file is there, so the missing opener is the only reason for the two nulls.
        _stores.WriteData("a.u3d", "d");
        LoadManager.bundleOpener = null;

        Assert.Null(LoadManager.LoadBundle("a.u3d", LoadSource.Auto));
        Assert.Null(LoadManager.LoadBundleTask("a.u3d", LoadSource.Auto));
    }

    [Fact]
    public void APackageGivenAsAZipIsReadThroughThePackageReader()
    {
        string zip = Path.Combine(_stores.root, "game.zip");
        // The archive has to be closed before it is read, since ZipFile writes its directory on
        // disposal.
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            using var entry = archive.CreateEntry("data/lua/main.lua").Open();
            entry.Write("zipped"u8);
        }
        // The zip is set before the new run begins, because a run keeps its locations once it has
        // worked them out.
        Application.packagePath = zip;
        using var run = RunContext.Begin(); // a run that has not yet placed its stores

        Assert.True(AndroidAssets.FileExists("data/lua/main.lua"));
        // Six is the length of "zipped" once unpacked, not the size it takes in the archive.
        Assert.Equal(6, AndroidAssets.GetFileSize("data/lua/main.lua"));
        Assert.Equal("zipped", LoadManager.LoadText("Lua/Main.lua"));
        Assert.Equal(6, LoadManager.GetFileSize("LUA/MAIN.LUA", LoadSource.Package));
        using (var stream = AndroidAssets.GetStream("data/lua/main.lua"))
            Assert.NotNull(stream);
        // The name would resolve to an existing entry, but one with ".." in it is refused rather
        // than tidied up.
        Assert.Null(AndroidAssets.GetStream("data/../data/lua/main.lua"));
        // The reader's names start at the package root, so without "data/" the entry is not found.
        Assert.Null(AndroidAssets.ReadAllBytes("lua/main.lua"));
    }
}

/// <summary>Paths that would leave their store, and server loads with no server to go to.</summary>
public sealed class StoreBoundsTests : IDisposable
{
    private readonly LoaderScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private StoreFixture stores => _scene.store;

    // A secret beside the stores, in the test's own temporary folder.
    private string WriteSecret()
    {
        // The stores lie at persist/data and pkg/data under the root, so this file is two levels
        // above either of them.
        string secret = Path.Combine(stores.root, "secret.txt");
        File.WriteAllText(secret, "secret");
        return secret;
    }

    /// <summary>
    /// In "lua/../../../secret.txt" the first ".." cancels lua and the other two climb out to the
    /// secret. The last two names contain no ".." at all and leave the store only through links
    /// made in the test.
    /// </summary>
    public static TheoryData<string> Escapes => new()
    {
        "../../secret.txt",
        "lua/../../../secret.txt",
        "..\\..\\secret.txt",
        "/etc/hostname",
        "ABSOLUTE", // replaced by the secret's full path
        "outlink/secret.txt",
        "lua/escape.txt",
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Reads_that_leave_their_store_are_refused(string path)
    {
        string secret = WriteSecret();
        // The temporary folder does not exist yet when the theory data is built, so a marker is
        // swapped for the real path here.
        if (path == "ABSOLUTE") path = secret;
        // These files also bring the lua folders into being, in which the links below are placed.
        stores.WriteData("lua/main.lua", "inside");
        stores.WritePackage("lua/main.lua", "inside");
        if (!OperatingSystem.IsWindows())
        {
            // escape.txt is a link to a file and outlink a link to a folder, so a link is tried
            // both as the last part of a path and in its middle.
            File.CreateSymbolicLink(Path.Combine(LoadManager.packagePath, "lua", "escape.txt"), secret);
            File.CreateSymbolicLink(Path.Combine(LoadManager.dataPath, "outlink"), stores.root);
            File.CreateSymbolicLink(Path.Combine(LoadManager.dataPath, "lua", "escape.txt"), secret);
            File.CreateSymbolicLink(Path.Combine(LoadManager.packagePath, "outlink"), stores.root);
        }

        foreach (var source in new[] { LoadSource.Auto, LoadSource.Data, LoadSource.Package })
        {
            Assert.Null(LoadManager.LoadData(path, source));
            Assert.Equal("", LoadManager.LoadText(path, source));
            if (!path.Contains("link") && !path.Contains("escape"))
            {
                // Names that leave the store name nothing in it; a link is there, it just cannot be read.
                Assert.False(LoadManager.FileExists(path, source));
                Assert.Equal(0, LoadManager.GetFileSize(path, source));
            }
            Assert.Null(LoadManager.LoadBundle(path, source));

            // The marker shows that the callback was run with null and not left out.
            object? got = "unset";
            var handle = LoadManager.LoadAsync(path, typeof(string), r => got = r, 0f, source)!;
            _scene.FramesUntil(() => handle.isDone);
            Assert.Null(got);
            // The handle reports the normalised name, while the path that was asked for may have
            // capitals or backslashes.
            Assert.Equal(LoadManager.StandardizePath(path) + " is outside the store", handle.error);
            handle.Unload();
        }
        Assert.Contains($"[error] {LoadManager.StandardizePath(path)} is outside the store!", stores.log.Lines);

        // Paths that wander but stay inside still work, and links inside the store are followed.
        Assert.Equal("inside", LoadManager.LoadText("lua/../lua/main.lua", LoadSource.Data));
        if (!OperatingSystem.IsWindows())
        {
            // This link points to a folder within the same store, so following it does not lead
            // outside.
            File.CreateSymbolicLink(Path.Combine(LoadManager.dataPath, "inlink"), Path.Combine(LoadManager.dataPath, "lua"));
            Assert.Equal("inside", LoadManager.LoadText("inlink/main.lua"));
        }
    }

    [Theory]
    [InlineData("none")]
    [InlineData("relative")]
    [InlineData("file")]
    public void Server_loads_need_a_web_address(string kind)
    {
        // A file where each kind of base would find it, were it read as a local path.
        string folder = Path.Combine(Environment.CurrentDirectory, "probe-" + Guid.NewGuid().ToString("N"));
        // The folder is created below the current directory, because that is where a relative path
        // would be looked up.
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "a.txt"), "local");
        try
        {
            LoadManager.serverUrl = kind switch
            {
                "none" => "",
                "relative" => Path.GetFileName(folder),
                _ => "file:///" + folder,
            };
            // With an empty base the request itself must carry the folder name; in the other cases
            // the base carries it and the path is just the file.
            string path = kind == "none" ? Path.GetFileName(folder) + "/a.txt" : "a.txt";
            object? got = "unset";
            var handle = LoadManager.LoadAsync(path, typeof(string), r => got = r, 0f, LoadSource.Server)!;
            _scene.FramesUntil(() => handle.isDone);
            Assert.Null(got);
            // serverUrl is read back instead of repeated, since its setter adds a slash that then
            // appears in the message.
            Assert.Equal(kind == "none" ? $"no server url to load {path} from" : $"the server url {LoadManager.serverUrl} is not a web address",
                handle.error);
        }
        finally
        {
            // The folder lies outside the fixture's root, so the test removes it itself, also
            // after a failed assertion.
            Directory.Delete(folder, true);
        }
    }
}
