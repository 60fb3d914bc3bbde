/*
 * Drives RealUnZip directly, without a server or a game, on archives built in memory. Stored
 * writes an archive to the place where a download would leave it and returns the VersionData that
 * describes it; RealUnZip then takes a list of these in order. The tests judge the outcome by the
 * messages collected in _posted, by the files left in the data directory and by the progress
 * counters. The constructor points the global paths at a temporary directory and sets running,
 * without which unpacking stops before its first entry.
 */
using System.Security.Cryptography;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Platform;
using Vantrel.Resources;
using Vantrel.Tests.Support;
using Vantrel.Update;
using static Vantrel.Update.VersionManager;
using Message = Vantrel.Update.VersionManager.Message;

namespace Vantrel.Tests.Update;

/// <summary>Unpacking patch archives into the data directory: order, failures, hostile archives.</summary>
public sealed class UnpackTests : IDisposable
{
    private readonly TempDir _dir = new();
    /// <summary>
    /// Begun in a field initializer, so it is in force before the constructor body sets paths,
    /// callback and flag.
    /// </summary>
    private readonly RunContext _run = RunContext.Begin();
    private readonly List<Message> _posted = new();

    public UnpackTests()
    {
        // Set before dataPath is used, so that the directory created next and everything unpacked
        // land in the temporary folder.
        Application.persistentDataPath = _dir.Path;
        Directory.CreateDirectory(LoadManager.dataPath);
        S.posted = m =>
        {
            lock (_posted) _posted.Add(m);
        };
        // RealUnZip looks at this flag as it goes and leaves it false at the end, so each test
        // needs it set anew.
        running = true;
    }

    public void Dispose()
    {
        _run.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Archives and the files unpacked from them share this root, so the one helper serves for
    /// both.
    /// </summary>
    private string Data(string name) => Path.Combine(LoadManager.dataPath, name);

    /// <summary>
    /// A null text makes a folder entry, as for "lua/".
    /// </summary>
    private static byte[] Zip(params (string name, string? text)[] entries) => TestZip.Build(entries);

    // Stores an archive as the download would have, and plans it.
    private VersionData Stored(string version, byte[] bytes, bool withHash = false)
    {
        // The archive name includes a folder, which has to be created before the write.
        var name = ArchiveName(version);
        Directory.CreateDirectory(Path.GetDirectoryName(Data(name))!);
        File.WriteAllBytes(Data(name), bytes);
        return new VersionData(int.Parse(version.Split('.')[3]), name, bytes.Length,
            withHash ? Convert.ToHexStringLower(SHA256.HashData(bytes)) : null);
    }

    [Fact]
    public void Archives_unpack_in_order_with_their_messages_and_folders()
    {
        var a = Stored("1.0.0.1", Zip(("lua/", null), ("lua/main.lua", "one"), ("version", "1.0.0.1")));
        var b = Stored("1.0.0.2", Zip(("lua/main.lua", "two"), ("res/ui/a.u3d", "x"), ("version", "1.0.0.2")), withHash: true);
        S.RealUnZip([a, b]);
        // One Unzip is posted per file and none for the folder "lua/": two for the first archive,
        // three for the second, each group closed by UnzipDone. Finish comes once, after both.
        Assert.Equal([Message.Unzip, Message.Unzip, Message.UnzipDone, Message.Unzip, Message.Unzip, Message.Unzip, Message.UnzipDone, Message.Finish], _posted);
        Assert.Equal("two", File.ReadAllText(Data("lua/main.lua")));
        Assert.Equal("1.0.0.2", File.ReadAllText(Data("version")));
        // The counters cover the last archive alone, 3 of 3, and not the 5 files of both.
        Assert.Equal((3, 3, "version"), (totalUnzipCount, currentUnzipCount, currentUnzipFile));
        Assert.False(running);
        Assert.Empty(Directory.GetFiles(LoadManager.dataPath, "*.part~", SearchOption.AllDirectories));
    }

    [Fact]
    public void From_the_first_failed_archive_on_nothing_is_unpacked_and_the_failed_one_is_deleted()
    {
        var a = Stored("1.0.0.1", Zip(("a.txt", "1"), ("version", "1.0.0.1")));
        // Four bytes that are no zip archive, so opening it fails.
        var b = Stored("1.0.0.2", [1, 2, 3, 4]);
        var c = Stored("1.0.0.3", Zip(("c.txt", "3"), ("version", "1.0.0.3")));
        S.RealUnZip([a, b, c]);
        // The first UnzipFailed belongs to b and the second to c, which is passed over. Only b is
        // deleted; c stays on disk, and Finish is still posted.
        Assert.Equal([Message.Unzip, Message.Unzip, Message.UnzipDone, Message.UnzipFailed, Message.UnzipFailed, Message.Finish], _posted);
        Assert.Equal("1.0.0.1", File.ReadAllText(Data("version")));
        Assert.False(File.Exists(Data("c.txt")));
        Assert.False(File.Exists(Data(b.packageName)));
        Assert.True(File.Exists(Data(c.packageName)));
    }

    [Fact]
    public void An_archive_that_does_not_match_its_listed_hash_is_deleted_unopened()
    {
        var a = Stored("1.0.0.1", Zip(("a.txt", "evil"), ("version", "1.0.0.1")));
        // The zip itself is valid, so only the hash comparison can turn it away. The missing Unzip
        // message shows that this happens before any entry is unpacked.
        a.sha256 = new string('0', 64);
        S.RealUnZip([a]);
        Assert.Equal([Message.UnzipFailed, Message.Finish], _posted);
        Assert.False(File.Exists(Data("a.txt")));
        Assert.False(File.Exists(Data(a.packageName)));
    }

    /// <summary>
    /// The rows cover climbing, absolute, drive-letter and backslash names. The last two would stay
    /// inside the directory, but empty and "." parts are refused as well.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("lua/../../escape.txt")]
    [InlineData("/tmp/escape.txt")]
    [InlineData("C:/escape.txt")]
    [InlineData("lua\\..\\..\\escape.txt")]
    [InlineData("lua//main.lua")]
    [InlineData("./version")]
    public void An_archive_naming_a_place_outside_the_data_directory_writes_nothing(string hostile)
    {
        // The good entry comes first on purpose: its absence afterwards shows that the names are
        // checked before anything is written, not one by one during unpacking.
        var a = Stored("1.0.0.1", Zip(("good.txt", "fine"), (hostile, "bad"), ("version", "1.0.0.1")));
        S.RealUnZip([a]);
        Assert.Equal([Message.UnzipFailed, Message.Finish], _posted);
        Assert.False(File.Exists(Data("good.txt")));
        Assert.False(File.Exists(Path.Combine(_dir.Path, "escape.txt")));
        Assert.False(File.Exists(Data("version")));
    }

    [Fact]
    public void An_entry_inflating_past_the_bound_fails_before_writing()
    {
        // A kilobyte of zeros claims to be a terabyte: the archive's own directory is believed first.
        var ms = new MemoryStream(Zip(("big.bin", new string('\0', 1024)), ("version", "1.0.0.1")));
        var bytes = ms.ToArray();
        // Claims 4,294,967,280 bytes, just below 4 GiB, and also below 0xFFFFFFFF, which in a zip
        // means that the size is kept elsewhere.
        PatchUncompressedSize(bytes, "big.bin", 0xFFFFFFF0u);
        var a = Stored("1.0.0.1", bytes);
        // Counts allocations of this thread only, which is enough because RealUnZip is called on
        // it. The limit below is 64 MiB, so a buffer of the claimed size would fail the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        S.RealUnZip([a]);
        Assert.Contains(Message.UnzipFailed, _posted);
        Assert.False(File.Exists(Data("big.bin")));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 << 20);
    }

    [Fact]
    public void Quitting_stops_unpacking_at_its_next_entry_and_keeps_the_archive()
    {
        var a = Stored("1.0.0.1", Zip(("a.txt", "1"), ("version", "1.0.0.1")));
        // Stopping is not a failure: no UnzipFailed is posted and the archive is kept, so a later
        // run can unpack it.
        running = false;
        S.RealUnZip([a]);
        Assert.Equal([Message.Finish], _posted);
        Assert.True(File.Exists(Data(a.packageName)));
        Assert.False(File.Exists(Data("a.txt")));
    }

    // Sets the uncompressed size of one entry in the central directory (the local header keeps the true one).
    private static void PatchUncompressedSize(byte[] zip, string name, uint size)
    {
        var nameBytes = System.Text.Encoding.ASCII.GetBytes(name);
        // Searches byte by byte for a central directory record, whose fixed part is 46 bytes long
        // and is followed by the name.
        for (int i = 0; i + 46 < zip.Length; i++)
        {
            // The signature 50 4B 01 02 marks central records; local headers end in 03 04 and are
            // passed over.
            if (zip[i] != 0x50 || zip[i + 1] != 0x4B || zip[i + 2] != 1 || zip[i + 3] != 2) continue;
            // Within the record, the name length is at offset 28 and the uncompressed size,
            // overwritten below, at offset 24.
            int nameLength = BitConverter.ToUInt16(zip, i + 28);
            if (!zip.AsSpan(i + 46, nameLength).SequenceEqual(nameBytes)) continue;
            BitConverter.GetBytes(size).CopyTo(zip, i + 24);
            return;
        }
        // Without this, a misspelled name would leave the archive unchanged and the test would
        // check nothing.
        throw new InvalidOperationException("entry not found");
    }
}
