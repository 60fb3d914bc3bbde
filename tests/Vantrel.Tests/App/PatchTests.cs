/*
 * Builds pairs of small stores, runs the patch command on them and checks the archive and the
 * versioninfo.txt list it leaves on the server. Most tests call PatchCommand.Execute in process
 * through the Patch helper, then read the zip with Entries or compare whole folders with Tree. The
 * server folder carries state from one run to the next: its version lists decide which versions
 * are still allowed and what the next list contains. A second class checks exit codes and printed
 * text through the real command line.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Vantrel.App.Cli;
using Vantrel.App.Tools.Patch;
using Vantrel.Engine.Loop;
using Vantrel.Net.Codec;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.App;

public sealed class PatchTests : IDisposable
{
    private readonly RunContext _run = RunContext.Begin();
    private readonly LogCapture _log = new();
    private readonly TempDir _dir = new();

    public void Dispose()
    {
        _dir.Dispose();
        _log.Dispose();
        _run.Dispose();
    }

    private string At(string relative) => Path.Combine(_dir.Path, relative);

    private void Write(string relative, string text) => _dir.Write(relative, text);

    /// <summary>
    /// Asserts exit code 0, so callers get the output of a successful run only; a refusal comes out
    /// as the UsageException that Execute throws. The three folder names are relative to the temp
    /// folder.
    /// </summary>
    private string Patch(string version, string previous = "prev", string next = "new", string server = "server")
    {
        var output = new StringWriter();
        Assert.Equal(0, PatchCommand.Execute(["--version", version, At(previous), At(next), At(server)], 0, output));
        return output.ToString();
    }

    /// <summary>
    /// Copies each entry into memory, and ToArray finishes the reading before the archive is
    /// closed; a lazy result would read from a closed zip.
    /// </summary>
    private static (string name, byte[] bytes)[] Entries(string archive)
    {
        using var zip = ZipFile.OpenRead(archive);
        return zip.Entries.Select(e =>
        {
            using var s = e.Open();
            var m = new MemoryStream();
            s.CopyTo(m);
            return (e.FullName, m.ToArray());
        }).ToArray();
    }

    /// <summary>Every folder and file below root, files with a hash of their bytes.</summary>
    private static string[] Tree(string root) =>
        Directory.Exists(root)
            ? Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories)
                .Select(p => Path.GetRelativePath(root, p) + (Directory.Exists(p) ? "/" : "=" + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(p)))))
                .Order(StringComparer.Ordinal).ToArray()
            : [];

    /// <summary>
    /// Between the stores lua/main.lua and data stay the same, ui_main.u3d and version change, and
    /// ui_bag.u3d, zz.lua and a_b.lua are new. Only the changed and new files belong in a patch.
    /// </summary>
    private void TwoStores()
    {
        Write("prev/version", "1.0.0.1");
        Write("prev/lua/main.lua", "print(1)");
        Write("prev/res/ui/ui_main.u3d", "old bundle");
        Write("prev/data", "manifest");
        Write("new/version", "1.0.0.2");
        Write("new/lua/main.lua", "print(1)");
        Write("new/res/ui/ui_main.u3d", "new bundle, longer");
        Write("new/res/ui/ui_bag.u3d", "another bundle");
        Write("new/data", "manifest");
        Write("new/lua/zz.lua", "-- last by name");
        Write("new/lua/a_b.lua", "-- an underscore sorts after upper case, before lower case");
    }

    [Fact]
    public void The_archive_holds_new_and_changed_files_in_name_order_and_version_last()
    {
        TwoStores();
        var output = Patch("1.0.0.2");

        var archive = At("server/1.0.0.2/1.0.0.2.zip");
        var entries = Entries(archive);
        // Version stands last although files are otherwise in name order; an unpacking that stops
        // early has then not yet written the new version.
        Assert.Equal(["lua/a_b.lua", "lua/zz.lua", "res/ui/ui_bag.u3d", "res/ui/ui_main.u3d", "version"], entries.Select(e => e.name));
        Assert.Equal("1.0.0.2"u8.ToArray(), entries[^1].bytes);
        Assert.Equal("new bundle, longer"u8.ToArray(), entries[3].bytes);
        // 1980-01-01 is the earliest date a zip entry can hold; a fixed time keeps the clock and
        // the file times out of the bytes.
        using (var zip = ZipFile.OpenRead(archive))
            Assert.All(zip.Entries, e => Assert.Equal(new DateTime(1980, 1, 1), e.LastWriteTime.DateTime));

        long size = new FileInfo(archive).Length;
        // The archive has five entries but the report says 4 files, as the version entry is not
        // counted.
        Assert.Contains($"patch: 1.0.0.2: 4 files, {size} bytes", output);
        Assert.Contains("patch: res/ui/ui_main.u3d (changed)", output);
        Assert.Contains("patch: res/ui/ui_bag.u3d (new)", output);
        Assert.DoesNotContain("[warn]", output);
        Assert.Equal(["1.0.0.2.zip", "versioninfo.txt"], Directory.GetFiles(At("server/1.0.0.2")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Unpacking_the_archive_over_the_previous_store_gives_the_new_store()
    {
        TwoStores();
        Patch("1.0.0.2");

        var data = At("data");
        // Lays out a copy of the previous store first, since the archive lacks the unchanged files
        // and unpacking alone would not give a whole store.
        foreach (var file in Directory.EnumerateFiles(At("prev"), "*", SearchOption.AllDirectories))
            _dir.Write(Path.Combine("data", Path.GetRelativePath(At("prev"), file)), File.ReadAllBytes(file));
        Assert.True(new ZipCompression().DeCompressionZip(At("server/1.0.0.2/1.0.0.2.zip"), data));

        Assert.Equal(Tree(At("new")), Tree(data));
    }

    /// <summary>
    /// A previous folder that does not exist counts the same as one with nothing in it. All six
    /// files of the new store then go in, with version as a seventh entry that the count leaves
    /// out.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    public void Without_a_previous_store_every_file_is_new(string previous)
    {
        TwoStores();
        Directory.CreateDirectory(At("empty"));
        var output = Patch("1.0.0.2", previous: previous);

        var names = Entries(At("server/1.0.0.2/1.0.0.2.zip")).Select(e => e.name).ToArray();
        Assert.Equal(["data", "lua/a_b.lua", "lua/main.lua", "lua/zz.lua", "res/ui/ui_bag.u3d", "res/ui/ui_main.u3d", "version"], names);
        Assert.Contains("patch: 1.0.0.2: 6 files,", output);
    }

    [Fact]
    public void The_same_inputs_give_the_same_bytes()
    {
        TwoStores();
        Patch("1.0.0.2", server: "one");
        // Other file times and another copy of the tree: only names and bytes count.
        foreach (var file in Directory.EnumerateFiles(At("new"), "*", SearchOption.AllDirectories))
            File.SetLastWriteTimeUtc(file, new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        Patch("1.0.0.2", server: "two");

        Assert.Equal(File.ReadAllBytes(At("one/1.0.0.2/1.0.0.2.zip")), File.ReadAllBytes(At("two/1.0.0.2/1.0.0.2.zip")));
        Assert.Equal(File.ReadAllText(At("one/1.0.0.2/versioninfo.txt")), File.ReadAllText(At("two/1.0.0.2/versioninfo.txt")));
    }

    [Fact]
    public void The_list_is_the_newest_list_on_the_server_plus_the_new_archive_in_version_order()
    {
        TwoStores();
        var oldHash = new string('a', 64);
        Write("server/1.0.0.1/versioninfo.txt", "1.0.0.1|100");
        Write("server/1.0.0.10/versioninfo.txt", $"1.0.0.10|300|{oldHash}&1.0.0.1|100&1.0.0.9|250\n");
        Write("server/1.0.0.9/versioninfo.txt", "1.0.0.1|100&1.0.0.9|250");
        Directory.CreateDirectory(At("server/not-a-version"));
        Write("server/latest/versioninfo.txt", "9.9.9.99|1");

        Patch("1.0.0.11");

        var archive = At("server/1.0.0.11/1.0.0.11.zip");
        var hash = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(archive)));
        var listBytes = File.ReadAllBytes(At("server/1.0.0.11/versioninfo.txt"));
        Assert.Equal($"1.0.0.1|100&1.0.0.9|250&1.0.0.10|300|{oldHash}&1.0.0.11|{new FileInfo(archive).Length}|{hash}", Encoding.UTF8.GetString(listBytes));
        // 0xEF would be the first byte of a UTF-8 byte order mark; the list must start with its
        // first version.
        Assert.NotEqual(0xEF, listBytes[0]);
        Assert.Equal("1.0.0.1|100", File.ReadAllText(At("server/1.0.0.1/versioninfo.txt")));
    }

    [Fact]
    public void Each_file_of_the_previous_store_missing_from_the_new_one_is_warned_about()
    {
        TwoStores();
        Write("prev/res/old.u3d", "gone");
        Write("prev/lua/gone.lua", "gone");
        // The version file is now missing from the new store as well, but it earns no warning,
        // because the archive gets a version entry from the command line in any case.
        File.Delete(At("new/version"));

        var output = Patch("1.0.0.2");

        Assert.Contains("[warn] patch: res/old.u3d is in PREVIOUS but not in NEW; a patch cannot delete it", output);
        Assert.Contains("[warn] patch: lua/gone.lua is in PREVIOUS but not in NEW; a patch cannot delete it", output);
        Assert.DoesNotContain("version is in PREVIOUS", output);
        Assert.Equal("version", Entries(At("server/1.0.0.2/1.0.0.2.zip"))[^1].name);
    }

    [Fact]
    public void A_version_file_in_the_new_store_that_disagrees_is_warned_about_and_replaced()
    {
        TwoStores();
        var output = Patch("1.0.0.3");
        Assert.Contains("[warn] patch: NEW's version file says '1.0.0.2'; the archive's says '1.0.0.3'", output);
        Assert.Equal("1.0.0.3"u8.ToArray(), Entries(At("server/1.0.0.3/1.0.0.3.zip")).Single(e => e.name == "version").bytes);
    }

    [Fact]
    public void Leftovers_of_a_killed_run_do_not_stop_the_next_one_and_nothing_temporary_stays()
    {
        TwoStores();
        Write("server/1.0.0.2/1.0.0.2.zip.0badc0de.tmp", "half an archive");
        Patch("1.0.0.2");
        Assert.True(File.Exists(At("server/1.0.0.2/versioninfo.txt")));
        // The single .tmp file is the leftover written above: the run neither trips over it nor
        // removes it, and adds none of its own.
        Assert.Single(Directory.GetFiles(At("server/1.0.0.2"), "*.tmp"));
    }

    [Theory]
    [InlineData("bad-version", "1.0.0", "is not four numbers")]
    [InlineData("bad-version", "1.0.0.2 ", "is not four numbers")]
    [InlineData("bad-version", "../1.0.0.2", "is not four numbers")]
    [InlineData("bad-version", "1.0.0.99999999999", "is not four numbers")]
    [InlineData("listed", "1.0.0.5", "not above every version")]
    [InlineData("listed", "1.0.0.4", "not above every version")]
    [InlineData("listed", "1.1.0.5", "patch number above 5")]
    [InlineData("listed-inside", "1.0.0.6", "not above every version")]
    [InlineData("bad-list", "1.0.0.6", "not VERSION|SIZE")]
    [InlineData("bad-hash", "1.0.0.6", "not VERSION|SIZE")]
    [InlineData("empty-entry", "1.0.0.6", "not VERSION|SIZE")]
    [InlineData("upper-case", "1.0.0.6", "lower-case ASCII")]
    [InlineData("non-ascii", "1.0.0.6", "lower-case ASCII")]
    [InlineData("backslash", "1.0.0.6", "backslash")]
    [InlineData("control", "1.0.0.6", "control character")]
    [InlineData("link-outside", "1.0.0.6", "link")]
    [InlineData("no-new", "1.0.0.6", "NEW folder not found")]
    public void Refusals_say_why_in_one_line_and_write_nothing(string setup, string version, string reason)
    {
        TwoStores();
        Write("server/1.0.0.5/versioninfo.txt", "1.0.0.4|10&1.0.0.5|20");
        switch (setup)
        {
            case "listed-inside": Write("server/1.0.0.5/versioninfo.txt", "1.0.0.5|20&1.0.0.7|30"); break;
            // The size ends in the letter O, not a zero, so it is not a number.
            case "bad-list": Write("server/1.0.0.5/versioninfo.txt", "1.0.0.5|2O"); break;
            case "bad-hash": Write("server/1.0.0.5/versioninfo.txt", "1.0.0.5|20|ABCDEF"); break;
            case "empty-entry": Write("server/1.0.0.5/versioninfo.txt", "1.0.0.4|10&&1.0.0.5|20"); break;
            case "upper-case": Write("new/Lua/Main.lua", "x"); break;
            case "non-ascii": Write("new/res/名字.u3d", "x"); break;
            case "backslash": Write("new/res\\evil.u3d", "x"); break;
            case "control": Write("new/res/a\tb.u3d", "x"); break;
            case "link-outside":
                Write("secret", "x");
                // The link lies inside the new store but points to a file outside it.
                File.CreateSymbolicLink(At("new/res/link.u3d"), At("secret"));
                break;
            case "no-new": Directory.Delete(At("new"), true); break;
        }
        // Taken after the setup, which itself writes to the server folder, so that only changes
        // made by the refused run would show.
        var before = Tree(At("server"));

        var e = Assert.Throws<UsageException>(() => Patch(version));

        Assert.Contains(reason, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.Equal(before, Tree(At("server")));
    }
}

/// <summary>
/// Shares the Console collection with PackTests, so the two classes do not run their console
/// commands at the same time.
/// </summary>
[Collection("Console")]
public sealed class PatchCommandLineTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_command_line_writes_the_patch_or_refuses_with_exit_code_2()
    {
        _dir.Write("new/lua/main.lua", "print(1)");
        // The prev folder is never created, so the one script in the new store counts as new and
        // makes up the whole patch.
        var (prev, next, server) = (Path.Combine(_dir.Path, "prev"), Path.Combine(_dir.Path, "new"), Path.Combine(_dir.Path, "server"));

        var (code, stdout, _) = ConsoleRun.Command("patch", prev, next, server, "--version", "1.0.0.2");
        Assert.Equal(0, code);
        Assert.Contains("patch: 1.0.0.2: 1 files, ", stdout);
        Assert.True(File.Exists(Path.Combine(server, "1.0.0.2", "1.0.0.2.zip")));

        (code, _, var stderr) = ConsoleRun.Command("patch", prev, next, server, "--version", "1.0.0.2");
        Assert.Equal(2, code);
        Assert.StartsWith("vantrel: patch: version 1.0.0.2 is not above every version", stderr);
        Assert.Single(stderr.TrimEnd().Split('\n'));

        (code, _, stderr) = ConsoleRun.Command("patch", prev, next, "--version", "1.0.0.3");
        // Only two of the three folders are given, which brings up the usage line; asking for
        // help, by contrast, ends with code 0 and prints to standard output.
        Assert.Equal(2, code);
        Assert.Contains("usage: vantrel patch PREVIOUS NEW SERVER_DIR --version V", stderr);

        (code, stdout, _) = ConsoleRun.Command("patch", "--help");
        Assert.Equal(0, code);
        Assert.Contains("SERVER_DIR/V/versioninfo.txt", stdout);
    }
}
