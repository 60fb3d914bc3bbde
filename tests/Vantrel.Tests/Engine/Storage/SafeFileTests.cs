/*
 * Checks that SafeFile reads regular files up to a byte cap and returns null for the rest, leaving
 * the reason for a refusal in the static lastRefusal. The fifo and /dev/zero cases need a Unix
 * system.
 */
using System.Diagnostics;
using Vantrel.Engine.Storage;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Engine.Storage;

public class SafeFileTests
{
    [Fact]
    public void Only_regular_files_within_the_cap_are_read()
    {
        using var dir = new TempDir();
        var file = dir.Write("a.txt", "hello");
        Assert.Equal("hello"u8.ToArray(), SafeFile.ReadAllBytes(file));
        Assert.Null(SafeFile.lastRefusal);

        Assert.Null(SafeFile.ReadAllBytes(file, maxBytes: 4));
        // "hello" has 5 bytes against a cap of 4; the message gives the cap in whole MiB, so 4
        // bytes show as 0.
        Assert.Equal("a.txt is larger than 0 MiB", SafeFile.lastRefusal);

        var fifo = Path.Combine(dir.Path, "fifo");
        Process.Start("mkfifo", fifo).WaitForExit();
        Assert.False(SafeFile.Exists(fifo));
        Assert.Null(SafeFile.ReadAllBytes(fifo));
        Assert.Equal("fifo is not a regular file", SafeFile.lastRefusal);

        var zero = Path.Combine(dir.Path, "zero");
        // The link itself is harmless to open, so the refusal shows that its target is what gets
        // judged.
        File.CreateSymbolicLink(zero, "/dev/zero");
        Assert.Null(SafeFile.ReadAllBytes(zero));
        Assert.Equal("zero is not a regular file", SafeFile.lastRefusal);

        Assert.False(SafeFile.Exists(dir.Path));
        Assert.Null(SafeFile.ReadAllBytes(Path.Combine(dir.Path, "missing")));
    }
}
