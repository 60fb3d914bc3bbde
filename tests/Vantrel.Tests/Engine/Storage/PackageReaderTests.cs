/*
 * Tests package reading from a folder and from a zip, which must answer alike for the same names.
 * MakePackage builds either form in a temporary directory, and most tests then go through
 * PackageReader.Open. Failure is reported by value, not by exception: a missing, refused or
 * damaged entry reads as null, and warnings are checked in the captured log. The damage tests edit
 * bytes of a finished archive at fixed offsets of the zip format, and RawZip supplies the zip64
 * archives.
 */
using Vantrel.Engine.Loop;
using Vantrel.Tests.Support;
using System.IO.Compression;
using System.Text;
using Vantrel.Engine.Storage;
using Vantrel.Tests.Engine.Assets;

namespace Vantrel.Tests.Engine.Storage;

public sealed class PackageReaderTests : IDisposable
{
    private static readonly byte[] s_main = Encoding.UTF8.GetBytes("print('main')");
    /// <summary>
    /// A pattern that repeats every 251 bytes: long enough to need many reads, yet easy to deflate,
    /// and a shifted or cut result won't compare equal.
    /// </summary>
    private static readonly byte[] s_large = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7 % 251)).ToArray();

    private readonly RunContext _run = RunContext.Begin();
    private readonly TempDir _temp = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // The temporary directory goes after the log capture, and the run context, opened first,
        // is closed last.
        _log.Dispose();
        _temp.Dispose();
        _run.Dispose();
    }

    /// <summary>The same package as a folder or as a zip; the zip mixes stored and deflated entries.</summary>
    private IPackageReader MakePackage(string kind)
    {
        // Lies beside the package, not in it, so "../secret.txt" names a real file. A null result
        // then proves a refusal and not just a missing file.
        _temp.Write("secret.txt", "outside the package");
        if (kind == "folder")
        {
            _temp.Write("pkg/data/lua/main.lua", s_main);
            _temp.Write("pkg/data/big.u3d", s_large);
            _temp.Write("pkg/data/empty", Array.Empty<byte>());
            Directory.CreateDirectory(Path.Combine(_temp.Path, "pkg/data/folder"));
            return PackageReader.Open(Path.Combine(_temp.Path, "pkg"));
        }

        string zip = Path.Combine(_temp.Path, "pkg.zip");
        // The archive must be disposed before Open is called, because the zip's central directory
        // is written only then.
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            AddEntry(archive, "data/lua/main.lua", s_main, CompressionLevel.NoCompression);
            AddEntry(archive, "data/big.u3d", s_large, CompressionLevel.Optimal);
            AddEntry(archive, "data/empty", Array.Empty<byte>(), CompressionLevel.Optimal);
            // A name ending in a slash is how a zip marks a directory; it must not be readable as
            // a file.
            archive.CreateEntry("data/folder/");
            AddEntry(archive, "../secret.txt", Encoding.UTF8.GetBytes("smuggled"), CompressionLevel.Optimal);
        }
        return PackageReader.Open(zip);
    }

    private static void AddEntry(ZipArchive archive, string name, byte[] bytes, CompressionLevel level)
    {
        // The entry stream is closed on return. In create mode a ZipArchive allows one open entry
        // at a time, so the next AddEntry depends on this.
        using var stream = archive.CreateEntry(name, level).Open();
        stream.Write(bytes);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("zip")]
    public void ReadsFilesByTheirPathInThePackage(string kind)
    {
        var reader = MakePackage(kind);
        Assert.IsType(kind == "zip" ? typeof(ZipPackageReader) : typeof(FolderPackageReader), reader);

        Assert.True(reader.Exists("data/lua/main.lua"));
        Assert.Equal(s_main.Length, reader.GetSize("data/lua/main.lua"));
        Assert.Equal(s_main, reader.ReadAllBytes("data/lua/main.lua"));
        Assert.Equal(s_large, reader.ReadAllBytes("data/big.u3d"));
        Assert.Equal(s_large.Length, reader.GetSize("data/big.u3d"));
        // An empty file gives an empty array, not null, since null stands for an entry that can't
        // be read.
        Assert.Equal(Array.Empty<byte>(), reader.ReadAllBytes("data/empty"));
        Assert.True(reader.Exists("data/empty"));

        using (var stream = reader.OpenRead("data/big.u3d"))
        {
            Assert.NotNull(stream);
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            Assert.Equal(s_large, copy.ToArray());
        }
        // Ordinary reads must leave no warning behind.
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData("folder", "data/lua/missing.lua")]
    [InlineData("zip", "data/lua/missing.lua")]
    [InlineData("folder", "data/Lua/Main.lua")]      // matched exactly: the stores are lower case
    [InlineData("zip", "data/Lua/Main.lua")]
    [InlineData("folder", "data\\lua\\main.lua")]
    [InlineData("zip", "data\\lua\\main.lua")]
    [InlineData("folder", "data/folder")]            // a directory is not a file
    [InlineData("zip", "data/folder")]
    [InlineData("zip", "data/folder/")]
    [InlineData("folder", "../secret.txt")]          // traversal out of the package
    [InlineData("zip", "../secret.txt")]             // even when the archive holds such an entry
    [InlineData("folder", "data/../../secret.txt")]
    [InlineData("folder", "/etc/passwd")]
    [InlineData("zip", "/data/lua/main.lua")]
    [InlineData("folder", "")]
    public void MissingAndRefusedNamesReadAsNothing(string kind, string name)
    {
        var reader = MakePackage(kind);

        Assert.False(reader.Exists(name));
        // Size 0 is also what an empty file has, so callers need Exists to tell the two apart.
        Assert.Equal(0, reader.GetSize(name));
        Assert.Null(reader.ReadAllBytes(name));
        Assert.Null(reader.OpenRead(name));
    }

    /// <summary>
    /// A stored entry lies in the archive byte for byte, so it can be offered as a range of the
    /// file without being unpacked.
    /// </summary>
    [Fact]
    public void AStoredZipEntryOpensAsASeekableWindow()
    {
        var reader = MakePackage("zip");

        using var stream = reader.OpenRead("data/lua/main.lua")!;
        Assert.True(stream.CanSeek);
        Assert.Equal(s_main.Length, stream.Length);
        // Skips "print(", which leaves 7 of the 13 bytes. The read after them must return 0 and
        // not run on into the archive bytes that follow the entry.
        stream.Position = 6;
        var rest = new byte[s_main.Length - 6];
        stream.ReadExactly(rest);
        Assert.Equal(s_main[6..], rest);
        Assert.Equal(0, stream.Read(new byte[4]));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("zip")]
    public void AnEntryLargerThanTheStoresReadWholeIsRefusedBeforeItIsRead(string kind)
    {
        var reader = MakePackage(kind);
        // 100 << 20 is 104,857,600 bytes.
        const int size = 100 << 20;
        if (kind == "folder")
        {
            using var file = File.Create(Path.Combine(_temp.Path, "pkg/data/huge.u3d"));
            // Sets the length without writing any content, which is enough because the size alone
            // must cause the refusal.
            file.SetLength(size);
        }
        else
        {
            using var archive = ZipFile.Open(Path.Combine(_temp.Path, "pkg.zip"), ZipArchiveMode.Update);
            AddEntry(archive, "data/huge.u3d", new byte[size], CompressionLevel.Fastest);
        }
        // The first zip reader was opened before the entry was added, so the archive is opened
        // again. The folder reader is kept as it is.
        if (kind == "zip") reader = PackageReader.Open(Path.Combine(_temp.Path, "pkg.zip"));

        // The count starts after the test's own large buffer has been made. Staying under a
        // quarter of the limit shows that the entry was turned down by its size, not after its
        // content was loaded.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(reader.ReadAllBytes("data/huge.u3d"));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < SafeFile.MaxBytes / 4);
        // One refused entry leaves the others readable.
        Assert.Equal(s_main, reader.ReadAllBytes("data/lua/main.lua"));
    }

    [Fact]
    public void ADamagedZipEntryIsRefusedWithAWarning()
    {
        var reader = MakePackage("zip");
        string zip = Path.Combine(_temp.Path, "pkg.zip");
        byte[] bytes = File.ReadAllBytes(zip);
        // The search works because main.lua is stored uncompressed. It can't be found at 0, since
        // the entry's local header comes first.
        int at = bytes.AsSpan().IndexOf(s_main);
        Assert.True(at > 0);
        bytes[at] ^= 0x20;   // "print" -> "Print": same length, wrong checksum
        File.WriteAllBytes(zip, bytes);

        // The reader was opened before the damage and still notices it, so the entry's bytes are
        // read and checked on demand. The damage stays confined to this entry: big.u3d still reads
        // whole.
        Assert.Null(reader.ReadAllBytes("data/lua/main.lua"));
        Assert.Contains(_log.Lines, l => l.StartsWith("[warn] package entry data/lua/main.lua cannot be read"));
        Assert.Equal(s_large, reader.ReadAllBytes("data/big.u3d"));
    }

    [Fact]
    public void ADeflatedEntryReadPastItsStatedEndFails()
    {
        var reader = MakePackage("zip");
        string zip = Path.Combine(_temp.Path, "pkg.zip");
        byte[] bytes = File.ReadAllBytes(zip);
        // Shrink the stated size of data/big.u3d in the central directory by one byte.
        int central = LastIndexOf(bytes, "PK\u0001\u0002"u8.ToArray(), Encoding.ASCII.GetBytes("data/big.u3d"));
        // The uncompressed size is the four bytes at offset 24 of a central directory record.
        int sizeAt = central + 24;
        uint size = BitConverter.ToUInt32(bytes, sizeAt);
        BitConverter.GetBytes(size - 1).CopyTo(bytes, sizeAt);
        File.WriteAllBytes(zip, bytes);

        // A new reader is needed to pick up the changed directory. It reports 199,999 bytes, but
        // the data inflates to 200,000, so the read is refused instead of being cut to fit.
        var fresh = PackageReader.Open(zip);
        Assert.Equal(s_large.Length - 1, fresh.GetSize("data/big.u3d"));
        Assert.Null(fresh.ReadAllBytes("data/big.u3d"));
        Assert.Contains(_log.Lines, l => l.Contains("inflates to more than its stated size"));
        Assert.Equal(s_main, reader.ReadAllBytes("data/lua/main.lua"));
    }

    [Fact]
    public void AZip64PackageIsRead()
    {
        // ZipArchive uses zip64 records only when sizes or counts call for them, so a small zip64
        // archive has to be put together by hand.
        string zip = _temp.Write("pkg.zip", new RawZip()
            .Add("data/lua/main.lua", s_main, deflate: false)
            .Add("data/big.u3d", s_large)
            .ToArray(zip64Entries: true, zip64End: true));
        var reader = PackageReader.Open(zip);

        Assert.Equal(s_main, reader.ReadAllBytes("data/lua/main.lua"));
        Assert.Equal(s_large, reader.ReadAllBytes("data/big.u3d"));
        Assert.Equal(s_large.Length, reader.GetSize("data/big.u3d"));
        using var stream = reader.OpenRead("data/lua/main.lua")!;
        Assert.True(stream.CanSeek);
        Assert.Equal(s_main.Length, stream.Length);
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData("locator past the end", "the zip64 end record lies outside the archive")]
    [InlineData("locator off the record", "the zip64 end record is damaged")]
    [InlineData("count past the directory", "the central directory is shorter than its entry count")]
    [InlineData("directory over the record", "the central directory lies outside the archive")]
    public void ADamagedZip64EndRecordReadsAsAnEmptyPackage(string damage, string warning)
    {
        // The archive is sound as built; each case below spoils one field of it.
        var bytes = new RawZip().Add("data/version", "1.0"u8.ToArray()).ToArray(zip64Entries: true, zip64End: true);
        // The plain end record is the last 22 bytes; the locator's 20 come before it, the zip64 record's 56 before those.
        var locator = bytes.AsSpan(bytes.Length - 42);
        var record = bytes.AsSpan(bytes.Length - 98);
        switch (damage)
        {
            // Offset 8 of the locator holds the position of the zip64 end record. The archive's
            // length points just past its last byte, while 0 points to the first entry, where the
            // record's signature is missing.
            case "locator past the end": BitConverter.TryWriteBytes(locator[8..], (ulong)bytes.Length); break;
            case "locator off the record": BitConverter.TryWriteBytes(locator[8..], 0UL); break;
            // Offset 32 of the record is the total entry count and offset 40 the directory size. A
            // count of 2^40 can't fit in the directory, and 56 more bytes stretch the directory
            // across the 56-byte record itself.
            case "count past the directory": BitConverter.TryWriteBytes(record[32..], 1UL << 40); break;
            case "directory over the record": BitConverter.TryWriteBytes(record[40..], BitConverter.ToUInt64(record[40..]) + 56); break;
        }
        var reader = PackageReader.Open(_temp.Write("pkg.zip", bytes));

        Assert.Null(reader.ReadAllBytes("data/version"));
        // Exactly one warning is expected, and it must name the particular fault, so the cases
        // can't pass for one another's reason.
        Assert.Single(_log.Lines, l => l.StartsWith("[warn] package ") && l.EndsWith("not a readable zip archive: " + warning));
    }

    [Fact]
    public void AFileThatIsNotAZipReadsAsAnEmptyPackage()
    {
        string path = _temp.Write("broken.zip", "this is not an archive at all, just text");
        // Open doesn't throw for a file it can't parse; it returns a reader that finds nothing.
        // Three lookups follow, yet the warning appears only once.
        var reader = PackageReader.Open(path);

        Assert.False(reader.Exists("data/version"));
        Assert.Null(reader.ReadAllBytes("data/version"));
        Assert.Null(reader.OpenRead("data/version"));
        Assert.Single(_log.Lines, l => l.StartsWith("[warn] package ") && l.Contains("not a readable zip archive"));
    }

    [Fact]
    public void NoPackagePathGivesTheEmptyReader()
    {
        // Only an empty path gives the shared empty reader. A path that doesn't exist is treated
        // as a folder in which no file is found.
        Assert.Same(EmptyPackageReader.Instance, PackageReader.Open(""));
        Assert.IsType<FolderPackageReader>(PackageReader.Open(Path.Combine(_temp.Path, "not-there")));
        Assert.False(PackageReader.Open(Path.Combine(_temp.Path, "not-there")).Exists("data/version"));
    }

    /// <summary>
    /// Finds the central directory record of the named entry and returns its offset. An entry's
    /// local header has another signature, so it is passed over. If nothing matches it throws, and
    /// the test stops before it edits the wrong bytes.
    /// </summary>
    private static int LastIndexOf(byte[] bytes, byte[] signature, byte[] name)
    {
        for (int i = bytes.Length - signature.Length; i >= 0; i--)
        {
            if (!bytes.AsSpan(i).StartsWith(signature)) continue;
            // The name length is the two bytes at offset 28, and the name itself follows the 46
            // fixed bytes. Comparing the exact length keeps a longer name with the same beginning
            // from matching.
            int nameLength = BitConverter.ToUInt16(bytes, i + 28);
            if (bytes.AsSpan(i + 46, nameLength).SequenceEqual(name)) return i;
        }
        throw new InvalidOperationException("entry not found");
    }
}
