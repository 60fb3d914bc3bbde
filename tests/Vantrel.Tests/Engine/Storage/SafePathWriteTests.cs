/*
 * Checks how SafePath joins a name from outside to a root folder before something is written
 * there. TryJoinForWrite either returns true with the full path and an empty error, or false with
 * an empty path and a reason. The first tests use names alone, which are judged by their text.
 * Later ones build real symbolic links in a temporary folder, because there the answer depends on
 * where a link leads on disk.
 */
using Vantrel.Tests.Support;
using Vantrel.Engine.Storage;

namespace Vantrel.Tests.Engine.Storage;

/// <summary>Names from outside joined below a root for writing: hostile names and links that lead out.</summary>
public sealed class SafePathWriteTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly string _root;

    public SafePathWriteTests()
    {
        // The root lies one level below the temporary folder, so tests can place targets beside it
        // that are outside the root yet still removed by Dispose.
        _root = Path.Combine(_dir.Path, "root");
        Directory.CreateDirectory(_root);
    }

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("version", "version")]
    [InlineData("lua/main.lua", "lua/main.lua")]
    [InlineData("res/ui/ui_main.u3d", "res/ui/ui_main.u3d")]
    [InlineData("a/b/", "a/b")]
    [InlineData("..a/b..", "..a/b..")]
    [InlineData(".hidden", ".hidden")]
    [InlineData("名字/文件.txt", "名字/文件.txt")]
    [InlineData("a b/c:d", "a b/c:d")]
    public void Plain_relative_names_join_below_the_root(string name, string expected)
    {
        // The error is passed as the assertion message, so an unexpected refusal shows its reason.
        // The cases also show that a trailing slash is dropped ("a/b/" gives "a/b") and that a
        // colon is allowed when it does not follow a single leading letter, as in "a b/c:d".
        Assert.True(SafePath.TryJoinForWrite(_root, name, out var full, out var error), error);
        Assert.Equal(Path.Combine(_root, expected.Replace('/', Path.DirectorySeparatorChar)), full);
        Assert.Empty(error);
    }

    [Theory]
    [InlineData("", "empty name")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("/", "absolute")]
    [InlineData("//server/share/x", "absolute")]
    [InlineData("C:x", "drive letter")]
    [InlineData("C:\\x", "backslash")]
    [InlineData("c:/x", "drive letter")]
    [InlineData("..", "'..' part")]
    [InlineData("../x", "'..' part")]
    [InlineData("a/../../x", "'..' part")]
    [InlineData("a/..", "'..' part")]
    [InlineData("a/../b", "'..' part")]
    [InlineData(".", "'.' part")]
    [InlineData("./a", "'.' part")]
    [InlineData("a/./b", "'.' part")]
    [InlineData("a//b", "empty part")]
    [InlineData("a//", "empty part")]
    [InlineData("a\\..\\..\\x", "backslash")]
    [InlineData("a\\b", "backslash")]
    [InlineData("a\0b", "control character")]
    [InlineData("a\nb", "control character")]
    [InlineData("a\u007fb", "control character")]
    [InlineData("a\u0085b", "control character")]
    public void Hostile_names_are_refused(string name, string reason)
    {
        Assert.False(SafePath.TryJoinForWrite(_root, name, out var full, out var error));
        Assert.Empty(full);
        // The reason also fixes which check wins: "C:\x" has both a drive letter and a backslash
        // and is reported for the backslash.
        Assert.Contains(reason, error);
        // The message may quote the name, but raw control characters from it must not get into
        // logs.
        Assert.DoesNotContain('\0', error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void A_link_inside_the_root_that_leads_outside_is_refused()
    {
        var outside = Path.Combine(_dir.Path, "outside");
        Directory.CreateDirectory(outside);
        Directory.CreateSymbolicLink(Path.Combine(_root, "res"), outside);
        // The target "stolen" does not exist, so a check that only asks whether the path exists
        // would miss this link.
        File.CreateSymbolicLink(Path.Combine(_root, "version"), Path.Combine(outside, "stolen"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "up"), "..");
        Directory.CreateDirectory(Path.Combine(_root, "deep", "er"));
        // A relative target counts from the link's own folder: from root/deep, "../.." is the
        // temporary folder, so this leads to outside/x.
        Directory.CreateSymbolicLink(Path.Combine(_root, "deep", "back"), "../../outside/x");

        // The names reach the links in different ways: as the last part, with a trailing slash, or
        // with existing or missing parts after them.
        foreach (var name in new[] { "res/a.u3d", "res/", "res/new/b.txt", "version", "up/outside/x", "up/elsewhere", "deep/back", "deep/back/y" })
        {
            Assert.False(SafePath.TryJoinForWrite(_root, name, out _, out var error), name);
            Assert.Contains("link", error);
        }
    }

    [Fact]
    public void A_dangling_link_is_judged_by_where_it_would_write()
    {
        File.CreateSymbolicLink(Path.Combine(_root, "out"), Path.Combine(_dir.Path, "not-yet"));
        File.CreateSymbolicLink(Path.Combine(_root, "in"), Path.Combine(_root, "not-yet"));

        Assert.False(SafePath.TryJoinForWrite(_root, "out", out _, out _));
        Assert.True(SafePath.TryJoinForWrite(_root, "in", out _, out var error), error);
    }

    [Fact]
    public void Dot_dot_in_a_link_target_counts_from_where_the_link_led()
    {
        // "hop/../x" looks as if it stays in the root, but hop leads elsewhere first.
        var elsewhere = Path.Combine(_dir.Path, "elsewhere", "deep");
        Directory.CreateDirectory(elsewhere);
        // Following hop first leads to elsewhere/deep, so ".." gives elsewhere and the end is
        // elsewhere/x, outside the root. Shortening the text "hop/../x" to "x" would wrongly place
        // it inside.
        Directory.CreateSymbolicLink(Path.Combine(_root, "hop"), elsewhere);
        Directory.CreateSymbolicLink(Path.Combine(_root, "trick"), "hop/../x");

        Assert.False(SafePath.TryJoinForWrite(_root, "trick/file", out _, out _));
    }

    [Fact]
    public void Links_that_stay_inside_the_root_and_a_linked_root_are_fine()
    {
        Directory.CreateDirectory(Path.Combine(_root, "real"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "alias"), "real");
        Assert.True(SafePath.TryJoinForWrite(_root, "alias/x.txt", out var full, out var error), error);
        // The result keeps the name "alias" as given; links are followed to judge the path, not to
        // rewrite it.
        Assert.Equal(Path.Combine(_root, "alias", "x.txt"), full);

        var linkedRoot = Path.Combine(_dir.Path, "linked-root");
        Directory.CreateSymbolicLink(linkedRoot, _root);
        // The root may itself be a link, and the next call shows that it need not exist yet. What
        // counts is whether the name leads out of the root.
        Assert.True(SafePath.TryJoinForWrite(linkedRoot, "real/y.txt", out _, out error), error);
        Assert.True(SafePath.TryJoinForWrite(Path.Combine(_dir.Path, "missing", "root"), "a/b.txt", out _, out error), error);
    }

    [Fact]
    public void A_name_too_long_for_the_file_system_joins_without_an_exception()
    {
        // No part of it can exist, so none can be a link; the write itself fails later, as any failed write.
        var name = new string('a', 5000) + "/x";
        Assert.True(SafePath.TryJoinForWrite(_root, name, out var full, out var error), error);
        Assert.StartsWith(_root + Path.DirectorySeparatorChar, full);
    }

    [Fact]
    public void A_loop_of_links_is_refused_not_followed_forever()
    {
        // The two links point at each other, so following them never reaches a real path; the
        // check must give up and refuse.
        File.CreateSymbolicLink(Path.Combine(_root, "a"), "b");
        File.CreateSymbolicLink(Path.Combine(_root, "b"), "a");
        Assert.False(SafePath.TryJoinForWrite(_root, "a/x", out _, out _));
    }

    [Theory]
    [InlineData("a/", true)]
    [InlineData("a/b/", true)]
    [InlineData("a", false)]
    [InlineData("a/b", false)]
    public void Directory_entries_end_with_a_slash(string name, bool expected) =>
        Assert.Equal(expected, SafePath.IsDirectoryEntry(name));
}
