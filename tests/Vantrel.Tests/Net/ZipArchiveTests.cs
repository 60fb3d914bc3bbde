/*
 * Runs ZipCompression in both directions on real archives inside a temporary folder. Tests build
 * their input with Archive, and those about damaged or lying archives then alter the bytes with
 * DeclareSize, Corrupt or a cut. Each checks some mix of the returned bool, the files left on
 * disk, the log lines and compressCount. Failures are expected as false plus an error line, not as
 * exceptions, while a single bad entry name costs only a warning.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Vantrel.Engine.Loop;
using Vantrel.Net.Codec;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Net;

/// <summary>
/// xunit makes a new instance for each test, so every test has its own folder, log and counter.
/// Field initialisers run from top to bottom, and Dispose undoes them in reverse, with the run
/// context ended last.
/// </summary>
public sealed class ZipArchiveTests : IDisposable
{
    private readonly RunContext _run = RunContext.Begin();
    private readonly LogCapture _log = new();
    private readonly TempDir _dir = new();
    private readonly ZipCompression _zip = new();

    public void Dispose()
    {
        _dir.Dispose();
        _log.Dispose();
        _run.Dispose();
    }

    private string At(string relative) => Path.Combine(_dir.Path, relative);

    /// <summary>
    /// Names come in the order of the archive's directory, which the packing test uses to see what
    /// was added last.
    /// </summary>
    private static string[] EntryNames(string archive)
    {
        using var zip = ZipFile.OpenRead(archive);
        return zip.Entries.Select(e => e.FullName).ToArray();
    }

    /// <summary>An archive holding the given entries (null content: a directory entry), as raw bytes.</summary>
    private static byte[] Archive(params (string name, byte[]? content)[] entries)
    {
        var output = new MemoryStream();
        // Disposing the ZipArchive writes the central directory, so the bytes are taken only after
        // this block; taken earlier they would not form a readable archive.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, content) in entries)
            {
                var entry = zip.CreateEntry(name, CompressionLevel.SmallestSize);
                if (content != null)
                {
                    // In create mode only one entry may be open at a time, so each stream has to
                    // close before the next entry is made.
                    using var s = entry.Open();
                    s.Write(content);
                }
            }
        }
        return output.ToArray();
    }

    private static (string, byte[]?) Text(string name, string text) => (name, Encoding.UTF8.GetBytes(text));

    /// <summary>Rewrites the uncompressed size that the local header and the central directory declare for every entry.</summary>
    private static void DeclareSize(byte[] archive, uint size)
    {
        // Tries every offset for the two header signatures instead of following lengths. The
        // uncompressed size lies 22 bytes into a local header and 24 into a central one. The
        // compressed size stays as it was, so the data can still be found and inflated.
        for (int i = 0; i + 4 <= archive.Length; i++)
        {
            uint signature = BinaryPrimitives.ReadUInt32LittleEndian(archive.AsSpan(i));
            if (signature == 0x04034b50) BinaryPrimitives.WriteUInt32LittleEndian(archive.AsSpan(i + 22), size);
            else if (signature == 0x02014b50) BinaryPrimitives.WriteUInt32LittleEndian(archive.AsSpan(i + 24), size);
        }
    }

    [Fact]
    public void Packing_names_folder_files_below_the_folder_and_loose_files_alone()
    {
        _dir.Write("in/top/x.txt", "x");
        _dir.Write("in/top/sub/y.txt", "y");
        Directory.CreateDirectory(At("in/top/empty"));
        _dir.Write("in/z.txt", "z");
        var archive = At("out.zip");

        // The missing path is passed over without failing the call, and the empty folder adds no
        // entry.
        Assert.True(_zip.CompressionZip([At("in/top"), At("in/missing"), At("in/z.txt")], archive));

        var names = EntryNames(archive);
        // Sorted, because the order in which a folder's files are found is not fixed. The loose
        // file is still last in the archive since the arguments are taken in turn.
        Assert.Equal(["top/sub/y.txt", "top/x.txt", "z.txt"], names.Order(StringComparer.Ordinal));
        Assert.Equal("z.txt", names[^1]);
        Assert.Equal(3, _zip.compressCount);
        Assert.Contains(_log.Lines, l => l.StartsWith("[info] zip: 3 ", StringComparison.Ordinal));
        using var zip = ZipFile.OpenRead(archive);
        Assert.Equal("y", new StreamReader(zip.GetEntry("top/sub/y.txt")!.Open()).ReadToEnd());
    }

    [Fact]
    public void Packing_a_folder_that_holds_the_archive_leaves_the_archive_out()
    {
        _dir.Write("top/a.txt", "a");
        // The archive is being written inside the very folder it packs, so a plain walk over that
        // folder could pick it up as one of its own entries.
        Assert.True(_zip.CompressionZip([At("top")], At("top/self.zip")));
        Assert.Equal(["top/a.txt"], EntryNames(At("top/self.zip")));
    }

    [Fact]
    public void Packing_into_a_folder_that_does_not_exist_fails_with_false()
    {
        _dir.Write("a.txt", "a");
        Assert.False(_zip.CompressionZip([At("a.txt")], At("no/such/folder/out.zip")));
        Assert.Contains(_log.Lines, l => l.StartsWith("[error] ", StringComparison.Ordinal));
    }

    [Fact]
    public void Unpacking_makes_the_folders_replaces_longer_files_and_counts_every_entry()
    {
        var archive = _dir.Write("in.zip", Archive(Text("a/b/c.txt", "new"), ("d/", null), Text("version", "1.0.0.2")));
        // Longer than its replacement on purpose: overwriting without cutting the file would leave
        // "newuch longer old content".
        _dir.Write("out/a/b/c.txt", "a much longer old content");

        Assert.True(_zip.DeCompressionZip(archive, At("out")));

        Assert.Equal("new", File.ReadAllText(At("out/a/b/c.txt")));
        Assert.True(Directory.Exists(At("out/d")));
        Assert.Equal("1.0.0.2", File.ReadAllText(At("out/version")));
        // The folder entry "d/" counts like a file.
        Assert.Equal(3, _zip.compressCount);
    }

    [Fact]
    public void Packed_folders_unpack_to_the_same_bytes_from_a_file_or_a_stream()
    {
        var big = new byte[300_000];
        // A fixed seed keeps runs alike. The first 100,000 bytes are noise that hardly shrinks and
        // the other 200,000 are zeros that shrink to almost nothing, so both cases pass through
        // one entry.
        new Random(7).NextBytes(big.AsSpan(0, 100_000));
        _dir.Write("src/pkg/lua/main.lua", "print('hi')");
        _dir.Write("src/pkg/res/big.bin", big);
        _dir.Write("src/pkg/empty.txt", []);
        Assert.True(_zip.CompressionZip([At("src/pkg")], At("pkg.zip")));

        Assert.True(_zip.DeCompressionZip(At("pkg.zip"), At("fromfile/deeper")));
        Assert.True(_zip.DeCompressionZip(new MemoryStream(File.ReadAllBytes(At("pkg.zip"))), At("fromstream")));

        foreach (var root in new[] { "fromfile/deeper", "fromstream" })
        {
            Assert.Equal(big, File.ReadAllBytes(At(root + "/pkg/res/big.bin")));
            Assert.Equal("print('hi')", File.ReadAllText(At(root + "/pkg/lua/main.lua")));
            Assert.Empty(File.ReadAllBytes(At(root + "/pkg/empty.txt")));
        }
        // The counter runs on across calls of one instance: three packed, three unpacked from the
        // file and three from the stream.
        Assert.Equal(9, _zip.compressCount);
    }

    /// <summary>
    /// Parent steps, rooted paths, drive letters, a NUL and an empty segment, with backslashes
    /// treated as separators on every system.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("a/../../evil.txt")]
    [InlineData("/tmp/evil.txt")]
    [InlineData("..\\evil.txt")]
    [InlineData("a\\..\\..\\evil.txt")]
    [InlineData("C:/evil.txt")]
    [InlineData("C:\\evil.txt")]
    [InlineData("a/\0/evil.txt")]
    [InlineData("a//evil.txt")]
    public void Entries_whose_names_leave_the_folder_are_skipped_and_the_rest_unpacked(string hostile)
    {
        // The hostile entry comes first, so a good.txt on disk shows that unpacking went on after
        // the skip.
        var archive = _dir.Write("in.zip", Archive(Text(hostile, "evil"), Text("good.txt", "good")));

        Assert.True(_zip.DeCompressionZip(archive, At("deep/out")));

        Assert.Equal("good", File.ReadAllText(At("deep/out/good.txt")));
        // The target is two folders down, so a single step out of it, as "../evil.txt" takes,
        // would land in "deep" and show up in this listing.
        var everything = Directory.EnumerateFiles(_dir.Path, "*", SearchOption.AllDirectories).ToArray();
        Assert.Equal([At("deep/out/good.txt"), At("in.zip")], everything.Order(StringComparer.Ordinal));
        Assert.DoesNotContain(File.ReadAllText(At("deep/out/good.txt")), "evil");
        // This path is outside the temporary folder and has to be looked up by itself. Comparing
        // the content keeps an unrelated file of that name from failing the test.
        Assert.False(File.Exists("/tmp/evil.txt") && File.ReadAllText("/tmp/evil.txt") == "evil");
        Assert.Contains(_log.Lines, l => l.StartsWith("[warn] zip entry skipped: ", StringComparison.Ordinal));
        Assert.Equal(1, _zip.compressCount);
    }

    [Fact]
    public void An_entry_through_a_link_that_leads_outside_is_skipped()
    {
        Directory.CreateDirectory(At("out"));
        Directory.CreateDirectory(At("elsewhere"));
        // The entry's name is harmless in itself; only the link already on disk leads elsewhere,
        // so checking the name alone would not catch it.
        Directory.CreateSymbolicLink(At("out/res"), At("elsewhere"));
        var archive = _dir.Write("in.zip", Archive(Text("res/a.u3d", "evil"), Text("version", "1")));

        Assert.True(_zip.DeCompressionZip(archive, At("out")));

        Assert.Empty(Directory.EnumerateFileSystemEntries(At("elsewhere")));
        Assert.True(File.Exists(At("out/version")));
    }

    [Fact]
    public void An_archive_that_declares_more_than_the_bound_is_refused_before_anything_is_written()
    {
        // A kilobyte that claims two entries of almost 4 GiB each.
        var bytes = Archive(Text("first.txt", "small"), Text("second.txt", "small"));
        // Just below 0xFFFFFFFF, which in the zip format means that the real size is in a Zip64
        // field.
        DeclareSize(bytes, 0xFFFF_FFF0);
        var archive = _dir.Write("bomb.zip", bytes);

        Assert.False(_zip.DeCompressionZip(archive, At("out")));

        // The missing output folder shows that the declared sizes are added up before anything is
        // created.
        Assert.False(Directory.Exists(At("out")));
        Assert.Contains(_log.Lines, l => l.Contains("refused", StringComparison.Ordinal) && l.Contains(ZipCompression.MaxUnpackedSize.ToString(), StringComparison.Ordinal));
    }

    [Fact]
    public void The_bound_counts_all_entries_together()
    {
        var archive = Archive(("a.bin", new byte[600]), ("b.bin", new byte[600]));
        // Each entry is under 1000 but together they declare 1200. The last call shows that a
        // total equal to the bound is allowed.
        Assert.False(_zip.Unpack(new MemoryStream(archive), At("out"), 1000));
        Assert.False(Directory.Exists(At("out")));
        Assert.True(_zip.Unpack(new MemoryStream(archive), At("out"), 1200));
    }

    [Fact]
    public void An_entry_that_inflates_past_its_declared_size_is_refused_and_cut_off()
    {
        // 4 MiB of zeros deflate to a few kilobytes; the archive says 100 bytes.
        var bytes = Archive(("bomb.bin", new byte[4 << 20]));
        // Makes sure the archive really is tiny next to the 4,194,304 bytes it inflates to.
        Assert.True(bytes.Length < 10_000);
        // A declared 100 bytes passes the check made up front, so only counting during inflation
        // can catch this one.
        DeclareSize(bytes, 100);
        var archive = _dir.Write("bomb.zip", bytes);

        Assert.False(_zip.DeCompressionZip(archive, At("out")));

        // FileInfo.Length throws for a missing file, so the cut-off file is expected to remain,
        // with no more than the declared bytes.
        Assert.True(new FileInfo(At("out/bomb.bin")).Length <= 100);
        Assert.Contains(_log.Lines, l => l.StartsWith("[error] zip entry bomb.bin: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The opposite mismatch: nine bytes of text where 5000 are declared. Running out of data early
    /// is an error too, not a short file accepted in silence.
    /// </summary>
    [Fact]
    public void An_entry_shorter_than_it_declares_is_refused()
    {
        var bytes = Archive(Text("short.txt", "only this"));
        DeclareSize(bytes, 5000);
        Assert.False(_zip.DeCompressionZip(new MemoryStream(bytes), At("out")));
        Assert.Contains(_log.Lines, l => l.StartsWith("[error] zip entry short.txt: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// These names select the arms of the switch in the test below, where "corrupt-data" is the one
    /// that falls to the last arm.
    /// </summary>
    public static TheoryData<string> Broken => new() { "empty", "garbage", "half", "no-end-record", "corrupt-data" };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_archive_fails_with_false_and_a_logged_error(string fault)
    {
        // Noise does not compress, so the first entry stays near 50,000 bytes and the range that
        // Corrupt changes lies well inside its data.
        var noise = new byte[50_000];
        new Random(3).NextBytes(noise);
        // "version" comes after the large entry, so its absence at the end shows that unpacking
        // stopped at the damage. Cutting ten bytes breaks the 22-byte end record, without which
        // the directory cannot be located.
        var good = Archive(("a.bin", noise), Text("version", "1.0.0.2"));
        byte[] bytes = fault switch
        {
            "empty" => [],
            "garbage" => Encoding.ASCII.GetBytes(new string('x', 1000)),
            "half" => good[..(good.Length / 2)],
            "no-end-record" => good[..^10],
            _ => Corrupt(good),
        };
        var archive = _dir.Write("broken.zip", bytes);

        Assert.False(_zip.DeCompressionZip(archive, At("out")));
        Assert.False(_zip.DeCompressionZip(new MemoryStream(bytes), At("out")));
        Assert.Contains(_log.Lines, l => l.StartsWith("[error] ", StringComparison.Ordinal));
        Assert.False(File.Exists(At("out/version")));
    }

    private static byte[] Corrupt(byte[] archive)
    {
        // Works on a copy, leaving the caller's archive intact. XOR with a value other than zero
        // is certain to change each of the hundred bytes.
        var copy = (byte[])archive.Clone();
        // Flip bytes in the middle of the first entry's data: the CRC or the deflate blocks no longer hold.
        for (int i = 1000; i < 1100; i++) copy[i] ^= 0x5A;
        return copy;
    }

    [Fact]
    public void A_missing_archive_file_fails_with_false()
    {
        // A file that cannot be opened is reported like a broken archive: false and an error line,
        // with no exception for the caller to catch.
        Assert.False(_zip.DeCompressionZip(At("nothing.zip"), At("out")));
        Assert.Contains(_log.Lines, l => l.StartsWith("[error] ", StringComparison.Ordinal));
    }
}
