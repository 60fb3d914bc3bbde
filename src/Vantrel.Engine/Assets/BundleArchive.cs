using Vantrel.Engine.Storage;

namespace Vantrel.Engine.Assets;

// The bundle format.
//
// A bundle is a zip archive (entries stored or deflated; no zip64, no encryption, one disk). Entry names are
// keys chosen by the writer; the asset names are lookup keys kept in the index, never file paths. The entry
// "index" is UTF-8 JSON:
//
//   {"format": 1, "name": "<bundle path>", "dependencies": ["<bundle path>", ...], "assets": [asset, ...]}
//
// Each asset has "name", "file" (the source file name it was made from), "kind", optional "refs" (the assets
// it references: [{"bundle", "asset", "kind"?}], informative) and by kind:
//
//   text, bytes, audio, font  "entry": the data, exactly as stored
//   texture   "entry": PNG or JPEG bytes; "width", "height" (checked against the picture), "filter"
//             (point|bilinear|trilinear), "wrap" (repeat|clamp|mirror), "mipmaps", "readable"
//   sprite    "texture": index of a texture asset; "rect": [x, y, w, h] in pixels, origin bottom left;
//             "pivot": [x, y], 0..1 of the rect; "border": [left, bottom, right, top]; "pixelsPerUnit"
//   atlas     "sprites": indices of sprite assets
//   material  "entry": JSON {"shader", "renderQueue"?, "blend"?, "keywords": [...], "properties":
//             [{"name", "type" (float|int|color|vector|matrix|texture|floats|vectors), "values": [...],
//             "texture"?: ref}]}; a texture's values are [scaleX, scaleY, offsetX, offsetY]
//   mesh      "entry": JSON {"vertices": [x, y, z, ...], "uv"?, "uv2"?, "normals"?, "colors"?: [r, g, b, a, ...],
//             "submeshes": [[i, ...], ...]}
//   template  "entry": JSON {"format": 1, "root": node}; node = {"name", "tag", "layer", "active",
//             "position": [3], "rotation": [x, y, z, w], "scale": [3], "transform"?: type, "transformFields"?:
//             {...}, "components": [{"type", "fields": {name: value, ...}}], "children": [node, ...]};
//             value = null | bool | number | string | [value, ...] | {"$ref": ref} | {"$node": index,
//             "$component"?: type}, nodes counted depth first from the root (0)
//   manifest  "entry": JSON {"bundles": [{"name", "dependencies": [...]}, ...]}
//
// Every offset and length read from the archive is checked against the data before it is used, entries are
// inflated to exactly their stated size and their CRC-32 is checked.

/// <summary>
/// Reads the entries of a bundle archive from a file (each read opens the file on its own, so reads on several
/// threads never share a position) or from bytes in memory. The zip reader does the reading; this adds what a
/// bundle must be beyond a zip (one disk, no zip64, no encryption, nothing after the end record, data before the
/// directory, the same name in both headers of an entry) and the budgets. Faults are
/// <see cref="InvalidDataException"/> or <see cref="IOException"/>; the bundle turns them into a warning.
/// </summary>
internal sealed class BundleArchive
{
    public const string IndexEntry = "index";

    /// <summary>Largest entry read (a decoded picture is capped separately).</summary>
    public const long MaxEntrySize = 256L * 1024 * 1024;

    /// <summary>Largest sum of the entries' stated sizes in one bundle, checked before anything is inflated; the
    /// stated sizes bind, since an entry inflating past its own is refused.</summary>
    public const long MaxBundleSize = 512L * 1024 * 1024;

    /// <summary>Largest sum one load may inflate (a load can read an entry shared by several assets more than once).</summary>
    public const long MaxLoadSize = 512L * 1024 * 1024;

    private readonly ZipArchiveReader _zip;

    private BundleArchive(ZipArchiveReader zip) => _zip = zip;

    public int entryCount => _zip.count;

    public static BundleArchive Open(string path) => new(ZipArchiveReader.Open(path, new BundleRules()));

    public static BundleArchive Open(byte[] bytes) => new(ZipArchiveReader.Open(bytes, new BundleRules()));

    public bool Has(string entry) => _zip.TryGetEntry(entry, out _);

    /// <summary>The entry's stated (inflated) size.</summary>
    public long SizeOf(string entry) => _zip.TryGetEntry(entry, out var e) ? e.size : 0;

    /// <summary>The entry's bytes, inflated and checked.</summary>
    public byte[] Read(string entryName, long maxSize = MaxEntrySize)
    {
        if (!_zip.TryGetEntry(entryName, out var e)) throw new InvalidDataException($"the archive has no entry {entryName}");
        try
        {
            return _zip.Read(e, maxSize);
        }
        catch (InvalidDataException fault)
        {
            // An asset's message names the asset, not its entry: say which entry is at fault.
            throw new InvalidDataException($"entry {entryName}: {fault.Message}", fault);
        }
    }

    /// <summary>A bundle's rules, for one archive: they add up its entries' sizes.</summary>
    private sealed class BundleRules : ZipRules
    {
        private long _total;

        public override bool followsZip64 => false;
        public override bool endRecordEndsArchive => true;
        public override bool dataBeforeDirectory => true;
        public override bool localNamesMatch => true;

        public override void CheckEnd(in ZipEndRecord end)
        {
            if (end.disk != 0 || end.directoryDisk != 0) throw new InvalidDataException("multi-disk archives are not bundles");
            if (end.diskEntries != end.entries) throw new InvalidDataException("entry counts disagree");
            if (end.zip64) throw new InvalidDataException("zip64 archives are not bundles");
        }

        public override bool Admit(ZipEntry entry, long directoryOffset)
        {
            if (entry.encrypted) throw new InvalidDataException("encrypted entries are not bundle entries");
            if (entry.compressedSize == uint.MaxValue || entry.size == uint.MaxValue || entry.localHeaderOffset == uint.MaxValue)
                throw new InvalidDataException("zip64 entries are not bundle entries");
            if (entry.localHeaderOffset > directoryOffset - ZipArchiveReader.LocalHeaderSize - entry.compressedSize)
                throw new InvalidDataException("an entry lies outside the archive");
            _total += entry.size;
            if (_total > MaxBundleSize)
                throw new InvalidDataException($"the entries inflate to more than the {MaxBundleSize} bytes a bundle may hold");
            if (entry.name.Length == 0) throw new InvalidDataException("an entry has no name");
            return true;
        }

        public override void Duplicate(ZipEntry entry) => throw new InvalidDataException($"entry {entry.name} appears twice");
    }
}
