/*
 * Checks that a bundle turns away archives which a plain zip reader accepts. For each quirk,
 * Archive builds a zip holding e (deflated) and f (stored) and bends one feature; the test then
 * reads the bytes under plain rules and again as a bundle, comparing the refusal word for word.
 * The quirk strings tie the table, the test and the switch together, so renaming one means
 * changing it everywhere.
 */
using System.Buffers.Binary;
using System.Text;
using Vantrel.Engine.Assets;
using Vantrel.Engine.Storage;

namespace Vantrel.Tests.Engine.Assets;

/// <summary>What a bundle refuses of archives that a plain zip reader reads, and with which words.</summary>
public class BundleArchiveTests
{
    private static readonly byte[] s_data = Encoding.UTF8.GetBytes(new string('b', 500));

    public static TheoryData<string, string> Refusals => new()
    {
        { "zip64 end record", "zip64 archives are not bundles" },
        { "zip64 entries", "zip64 entries are not bundle entries" },
        { "bytes after the end record", "no end of central directory record" },
        { "another local name", "entry e: local and central names differ" },
        { "encrypted entry", "encrypted entries are not bundle entries" },
        { "the same name twice", "entry e appears twice" },
        { "second disk", "multi-disk archives are not bundles" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void An_archive_that_reads_as_a_zip_is_refused_as_a_bundle(string quirk, string refusal)
    {
        var bytes = Archive(quirk);

        // Plain rules leave an encrypted entry out of the table and read the rest.
        var plain = ZipArchiveReader.Open(bytes, ZipRules.Plain);
        // For the doubled name, the first e has to win: the second holds "later" and would fail
        // the comparison with s_data below.
        Assert.Equal(quirk != "encrypted entry", plain.TryGetEntry("e", out var entry));
        Assert.True(plain.TryGetEntry("f", out var stored));
        if (entry != null) Assert.Equal(s_data, plain.Read(entry, s_data.Length));
        Assert.Equal(s_data, plain.Read(stored, s_data.Length));

        // Open and Read share the lambda, so the refusal may come from either step.
        var fault = Assert.Throws<InvalidDataException>(() => BundleArchive.Open(bytes).Read("e"));
        Assert.Equal(refusal, fault.Message);
    }

    private static byte[] Archive(string quirk)
    {
        var zip = new RawZip().Add("e", s_data).Add("f", s_data, deflate: false);
        if (quirk == "the same name twice") zip.Add("e", Encoding.UTF8.GetBytes("later"));
        var bytes = zip.ToArray(zip64Entries: quirk.StartsWith("zip64"), zip64End: quirk == "zip64 end record");
        // With no archive comment, the end record is the last 22 bytes; its offset 16 holds the
        // start of the central directory.
        int end = bytes.Length - 22;
        int directory = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(end + 16));
        switch (quirk)
        {
            case "bytes after the end record":
                return [.. bytes, .. "signed"u8];
            case "another local name":
                bytes[30] = (byte)'E';   // the first entry's name in its local header
                break;
            case "encrypted entry":
                // Bit 0 of the flags, at offset 8 of the first central header, marks e as
                // encrypted.
                bytes[directory + 8] |= 1;
                break;
            case "second disk":
                bytes[end + 4] = 1;
                break;
        }
        return bytes;
    }
}
