/*
 * Pins down which relative names SafePath joins below a root. Accepted names come back as root,
 * slash and name; refused ones must fail both IsSafeRelative and TryJoin.
 */
using Vantrel.Engine.Storage;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Engine.Storage;

public class SafePathTests
{
    [Theory]
    [InlineData("lua/main.lua")]
    [InlineData("version")]
    [InlineData("a/b/c.u3d")]
    [InlineData("..hidden/x")]      // dots inside a name are fine
    [InlineData("a..b")]
    [InlineData(".config")]
    public void PlainRelativeNamesJoinBelowTheRoot(string name)
    {
        using var root = new TempDir();
        Assert.True(SafePath.TryJoin(root.Path, name, out string full));
        Assert.Equal(root.Path + "/" + name, full);
        // GetFullPath resolves dot segments, and the separator at the end of the prefix keeps a
        // sibling folder with a longer name from matching.
        Assert.StartsWith(root.Path + Path.DirectorySeparatorChar, Path.GetFullPath(full));
    }

    /// <summary>
    /// Names are judged by segment: "a..b" passes above, but a segment that is empty or made of
    /// dots is refused, even in "a/..", which would resolve to the root itself.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/etc/passwd")]
    [InlineData("\\windows\\system32")]
    [InlineData("//server/share/x")]
    [InlineData("C:/x")]
    [InlineData("c:x")]
    [InlineData("data/a:b")]        // alternate streams and drive forms
    [InlineData("../x")]
    [InlineData("..")]
    [InlineData("a/../../x")]
    [InlineData("a/..")]
    [InlineData("a\\..\\..\\x")]
    [InlineData("a/.../x")]         // some file systems shorten a run of dots to ".."
    [InlineData("a/.. /x")]
    [InlineData("./a")]
    [InlineData("a//b")]
    [InlineData("a/")]
    [InlineData("a\0b")]
    [InlineData("a\nb")]
    public void OutsideNamesThatCouldEscapeAreRefused(string name)
    {
        using var root = new TempDir();
        Assert.False(SafePath.IsSafeRelative(name));
        Assert.False(SafePath.TryJoin(root.Path, name, out string full));
        Assert.Equal("", full);
    }
}
