/*
 * Collects assets in memory and turns them into the bytes of a zip archive whose first entry is a
 * JSON index. The public Add methods end in the private Add, which appends to one list; an asset's
 * position there is its index, used by other assets and in its entry name. A texture must be added
 * before its sprites, whose rectangles are checked against it at once. ToArray then has IndexJson
 * run the delayed field writers and ZipWriter compress and lay out the entries. It leaves the list
 * unchanged, so it can be called again after further additions.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Vantrel.Engine.Audio;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Storage;

namespace Vantrel.Engine.Assets;

/// <summary>
/// Writes a bundle (the format is described at the top of BundleArchive.cs). The output depends only on what
/// was added and in which order: entries are named by position, timestamps are fixed, compressed data is
/// deterministic, so writing the same assets twice gives the same bytes. Pictures and already-compressed
/// sounds are stored; everything else is deflated when that makes it smaller.
/// </summary>
public sealed class BundleWriter
{
    private static readonly JsonWriterOptions s_json = new() { Indented = false };

    /// <summary>
    /// Append-only. Sprites and atlases hold positions in this list, so removing or reordering
    /// items would make them point at the wrong assets.
    /// </summary>
    private readonly List<Item> _items = [];

    private sealed class Item
    {
        public required string name;
        public required string file;
        public required AssetKind kind;
        /// <summary>
        /// Null for sprites and atlases, which live in the index alone. The array is not copied, so
        /// a caller must leave it unchanged until ToArray has run.
        /// </summary>
        public byte[]? data;
        /// <summary>
        /// A request only: ZipWriter still stores the data as it is when it is tiny or does not
        /// shrink.
        /// </summary>
        public bool compress = true;
        public readonly List<AssetReference> refs = [];
        /// <summary>
        /// Writes the properties special to the kind. IndexJson calls it while the asset's JSON
        /// object is open, so it must write whole properties and leave that object open.
        /// </summary>
        public Action<Utf8JsonWriter>? fields;
    }

    public BundleWriter(string name) => this.name = name ?? throw new ArgumentNullException(nameof(name));

    /// <summary>The bundle's path, as the manifest will know it.</summary>
    public string name { get; }

    /// <summary>The bundles this one needs open first, in order (recorded in the index).</summary>
    public List<string> dependencies { get; } = [];

    public int assetCount => _items.Count;

    /// <summary>Every reference the added assets make, each once, in the order they were met.</summary>
    public IEnumerable<AssetReference> references => _items.SelectMany(i => i.refs).Distinct();

    public int AddText(string name, string file, byte[] data) => Add(AssetKind.Text, name, file, data, true);

    public int AddBytes(string name, string file, byte[] data) => Add(AssetKind.Bytes, name, file, data, true);

    /// <summary>Adds a PNG or JPEG picture as it is.</summary>
    /// <exception cref="InvalidDataException">The data is not a PNG or JPEG picture of a size textures accept.</exception>
    public int AddTexture(string name, string file, byte[] image, FilterMode filter = FilterMode.Bilinear,
        TextureWrapMode wrap = TextureWrapMode.Clamp, bool mipmaps = false, bool readable = true)
    {
        // Read before anything is added, so a refused picture leaves the list as it was. The size
        // goes into the index, where sprites are checked against it without decoding the picture.
        if (!ImageCodec.TryReadSize(image, out int width, out int height))
            throw new InvalidDataException($"{file} is not a PNG or JPEG picture textures accept");
        int i = Add(AssetKind.Texture, name, file, image, false);
        _items[i].fields = w =>
        {
            w.WriteNumber("width", width);
            w.WriteNumber("height", height);
            // These words are the ones BundleIndex.ParseAsset knows; it throws on others. A mode
            // without an arm here is written as bilinear.
            w.WriteString("filter", filter switch { FilterMode.Point => "point", FilterMode.Trilinear => "trilinear", _ => "bilinear" });
            // Written even for the default, because this method defaults to clamp while a reader
            // finding no wrap property takes repeat.
            w.WriteString("wrap", wrap switch { TextureWrapMode.Clamp => "clamp", TextureWrapMode.Mirror => "mirror", _ => "repeat" });
            w.WriteBoolean("mipmaps", mipmaps);
            w.WriteBoolean("readable", readable);
        };
        return i;
    }

    /// <summary>The pixel size of an added texture.</summary>
    public (int width, int height) TextureSize(int texture)
    {
        if ((uint)texture >= (uint)_items.Count || _items[texture].kind != AssetKind.Texture)
            throw new ArgumentException($"{texture} is not a texture of this bundle", nameof(texture));
        // The result can be ignored: AddTexture adds a picture only after the same call succeeded
        // on it.
        ImageCodec.TryReadSize(_items[texture].data, out int w, out int h);
        return (w, h);
    }

    /// <summary>Adds a sprite of an added texture. The rectangle is in pixels with the origin at the bottom
    /// left; the pivot is 0..1 of the rectangle; the border is left, bottom, right, top in pixels.</summary>
    /// <exception cref="ArgumentException">The rectangle is not inside the texture, or a value is out of range.</exception>
    public int AddSprite(string name, int texture, Rect rect, Vector2 pivot, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        // Throws when the number is not that of a texture already added, so the order of calls
        // matters here.
        var (w, h) = TextureSize(texture);
        // The same bounds as in BundleIndex.Parse, so a bad rectangle fails while the bundle is
        // made and not when it is read.
        if (rect.x < 0 || rect.y < 0 || rect.width <= 0 || rect.height <= 0 || rect.xMax > w || rect.yMax > h)
            throw new ArgumentException($"sprite {name}: ({rect.x}, {rect.y}, {rect.width}, {rect.height}) is not inside the {w}x{h} texture");
        // The negated comparison catches NaN along with zero and negatives; the second test
        // catches positive infinity.
        if (!(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit)) throw new ArgumentException($"sprite {name}: pixels per unit must be above 0");
        if (border.x < 0 || border.y < 0 || border.z < 0 || border.w < 0) throw new ArgumentException($"sprite {name}: a border is negative");
        if (!float.IsFinite(pivot.x) || !float.IsFinite(pivot.y)) throw new ArgumentException($"sprite {name}: the pivot is not finite");
        // The sprite takes over its texture's file, so a search by file name can match it too (see
        // IndexAsset.NameMatches).
        int i = Add(AssetKind.Sprite, name, _items[texture].file, null, false);
        _items[i].fields = wr =>
        {
            wr.WriteNumber("texture", texture);
            // The reader takes these arrays apart by position, so the order of the numbers is part
            // of the format.
            WriteFloats(wr, "rect", rect.x, rect.y, rect.width, rect.height);
            WriteFloats(wr, "pivot", pivot.x, pivot.y);
            WriteFloats(wr, "border", border.x, border.y, border.z, border.w);
            wr.WriteNumber("pixelsPerUnit", pixelsPerUnit);
        };
        return i;
    }

    /// <summary>Adds an atlas of sprites of this bundle (by index; sprites may be added after the atlas, so that
    /// the atlas can come first in the bundle).</summary>
    public int AddAtlas(string name, string file, IEnumerable<int> sprites)
    {
        // Copied at once, so later changes to the caller's collection have no effect and a lazy
        // sequence runs only once.
        var list = sprites.ToArray();
        int i = Add(AssetKind.Atlas, name, file, null, false);
        // The check waits until the index is written, which is what lets an atlas at 0 name
        // sprites 2 and 3 before they exist. A wrong number therefore surfaces as an exception
        // from ToArray, not from this method.
        _items[i].fields = w =>
        {
            foreach (int s in list)
                if ((uint)s >= (uint)_items.Count || _items[s].kind != AssetKind.Sprite)
                    throw new InvalidDataException($"atlas {name}: {s} is not a sprite of this bundle");
            w.WriteStartArray("sprites");
            foreach (int s in list) w.WriteNumberValue(s);
            w.WriteEndArray();
        };
        return i;
    }

    /// <summary>The index the next added asset will have.</summary>
    public int nextIndex => _items.Count;

    public int AddMaterial(string name, string file, MaterialData material)
    {
        // The material is turned into bytes here, so changing it afterwards does not alter the
        // bundle.
        int i = Add(AssetKind.Material, name, file, AssetCodecs.WriteMaterial(material), true);
        // Lists the textures in the index too, so they can be found without decoding the material.
        // A reference without a kind is recorded as a texture in a copy; the material's own
        // reference keeps its null.
        foreach (var p in material.properties)
            if (p.texture != null) _items[i].refs.Add(p.texture with { kind = p.texture.kind ?? AssetKind.Texture });
        return i;
    }

    public int AddTemplate(string name, string file, TemplateNode root)
    {
        int i = Add(AssetKind.Template, name, file, AssetCodecs.WriteTemplate(root), true);
        // Visits the whole node tree, taking both the transform's fields and those of each
        // component, since either may hold asset references.
        foreach (var n in root.DepthFirst())
            foreach (var f in n.transformFields.Concat(n.components.SelectMany(c => c.fields)))
                CollectReferences(f.value, _items[i].refs);
        return i;
    }

    /// <summary>Adds a WAV, OGG or MP3 file as it is (WAV is deflated).</summary>
    /// <exception cref="InvalidDataException">The data is not a sound of a known format.</exception>
    public int AddAudio(string name, string file, byte[] data)
    {
        // The clip serves only to prove that the data is a known sound and to tell its format; the
        // bundle gets the original bytes.
        var clip = AudioClip.FromBytes(data, name) ?? throw new InvalidDataException($"{file} is not a WAV, OGG or MP3 file");
        return Add(AssetKind.Audio, name, file, data, clip.format == AudioClipFormat.Wav);
    }

    public int AddMesh(string name, string file, Mesh mesh) => Add(AssetKind.Mesh, name, file, AssetCodecs.WriteMesh(mesh), true);

    /// <exception cref="InvalidDataException">The data is not a font file.</exception>
    public int AddFont(string name, string file, byte[] data)
    {
        if (!Font.IsFontFile(data)) throw new InvalidDataException($"{file} is not a TrueType or OpenType font");
        return Add(AssetKind.Font, name, file, data, true);
    }

    public int AddManifest(AssetBundleManifest manifest) =>
        Add(AssetKind.Manifest, AssetBundleManifest.AssetName, AssetBundleManifest.AssetName, AssetCodecs.WriteManifest(manifest), true);

    /// <summary>
    /// The one place where items are made. Names need not be unique: a duplicate is accepted and
    /// gets its own index.
    /// </summary>
    private int Add(AssetKind kind, string name, string file, byte[]? data, bool compress)
    {
        // BundleIndex.ParseAsset refuses such names too, so letting one through would give a
        // bundle that cannot be read back.
        if (string.IsNullOrEmpty(name) || name.Any(char.IsControl)) throw new ArgumentException("an asset needs a name without control characters", nameof(name));
        // Without data IndexJson would leave out the entry property, and BundleIndex.Parse demands
        // it for these kinds.
        if (AssetKinds.HasEntry(kind)) ArgumentNullException.ThrowIfNull(data);
        if (data != null && data.LongLength > BundleArchive.MaxEntrySize)
            throw new InvalidDataException($"{file} is larger than the {BundleArchive.MaxEntrySize} bytes an asset may have");
        _items.Add(new Item { name = name, file = file ?? name, kind = kind, data = data, compress = compress });
        return _items.Count - 1;
    }

    /// <summary>
    /// Walks nested values depth first and adds each reference found, repeats included; IndexJson
    /// and references drop the repeats.
    /// </summary>
    private static void CollectReferences(TemplateValue v, List<AssetReference> into)
    {
        if (v.kind == TemplateValueKind.Asset) into.Add(v.asset!);
        foreach (var item in v.items) CollectReferences(item, into);
    }

    private static void WriteFloats(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    private byte[] IndexJson()
    {
        var buffer = new MemoryStream();
        // The writer buffers its output, so it has to be disposed, and thereby flushed, before the
        // buffer is read below.
        using (var w = new Utf8JsonWriter(buffer, s_json))
        {
            w.WriteStartObject();
            w.WriteNumber("format", BundleIndex.Format);
            w.WriteString("name", name);
            w.WriteStartArray("dependencies");
            foreach (var d in dependencies) w.WriteStringValue(d);
            w.WriteEndArray();
            w.WriteStartArray("assets");
            for (int i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                w.WriteStartObject();
                w.WriteString("name", item.name);
                w.WriteString("file", item.file);
                w.WriteString("kind", AssetKinds.Name(item.kind));
                // Uses the same position and name as ToArray, which is how the index finds its
                // data.
                if (item.data != null) w.WriteString("entry", EntryName(i));
                item.fields?.Invoke(w);
                // A template may use one asset many times; the index names it once, and has no
                // refs property when there are none.
                var refs = item.refs.Distinct().ToList();
                if (refs.Count > 0)
                {
                    w.WriteStartArray("refs");
                    foreach (var r in refs) AssetCodecs.WriteReference(w, r);
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Numbers follow the asset list, not the archive, so they can have gaps: a texture at 0, a
    /// sprite at 1 and a text at 2 give a/0 and a/2.
    /// </summary>
    private static string EntryName(int asset) => "a/" + asset.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The bundle's bytes.</summary>
    public byte[] ToArray()
    {
        // Building the index comes first and runs the delayed atlas checks, so a bad atlas fails
        // before any data is compressed.
        var entries = new List<(string name, byte[] data, bool compress)> { (BundleArchive.IndexEntry, IndexJson(), true) };
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].data is { } d) entries.Add((EntryName(i), d, _items[i].compress));
        return ZipWriter.Write(entries);
    }

    /// <summary>A minimal zip writer: no extra fields, fixed times, no data descriptors.</summary>
    private static class ZipWriter
    {
        /// <summary>
        /// A DOS date holds years since 1980 from bit 9, the month from bit 5 and the day below: 0
        /// + 32 + 1 = 33.
        /// </summary>
        private const ushort DosDate = (0 << 9) | (1 << 5) | 1; // 1980-01-01
        private const ushort DosTime = 0;

        public static byte[] Write(List<(string name, byte[] data, bool compress)> entries)
        {
            // The end record counts entries in 16 bits. The index is one of them, which leaves
            // 65534 for asset data.
            if (entries.Count > ushort.MaxValue) throw new InvalidDataException("a bundle holds at most 65535 entries");
            var output = new MemoryStream();
            var central = new MemoryStream();
            // Allocated outside the loop because stack memory is released only when the method
            // returns. This header needs no clearing between entries, as all 30 bytes are written
            // each time.
            Span<byte> local = stackalloc byte[30];
            Span<byte> entry = stackalloc byte[46];
            foreach (var (name, data, compress) in entries)
            {
                var rawName = Encoding.UTF8.GetBytes(name);
                // Zip wants the checksum of the uncompressed bytes, so it is taken before
                // deflating.
                uint crc = Crc32.Compute(data);
                byte[] stored = data;
                ushort method = 0;
                // Data of 64 bytes or less is stored without trying; from 65 bytes on it is
                // deflated, and the result is used only if strictly smaller.
                if (compress && data.Length > 64)
                {
                    var deflated = Deflate(data);
                    if (deflated.Length < data.Length)
                    {
                        stored = deflated;
                        method = 8;
                    }
                }
                long offset = output.Position;
                // Summed as long and tested before the casts below, which would otherwise cut off
                // the offset silently.
                if (offset + 30 + rawName.Length + stored.LongLength > uint.MaxValue) throw new InvalidDataException("a bundle must stay below 4 GiB");
                // Bit 11 tells readers that the name is UTF-8; plain ASCII names do without it.
                ushort flags = (ushort)(rawName.Any(b => b >= 0x80) ? 0x0800 : 0);
                BinaryPrimitives.WriteUInt32LittleEndian(local, 0x04034b50);
                BinaryPrimitives.WriteUInt16LittleEndian(local[4..], 20);
                BinaryPrimitives.WriteUInt16LittleEndian(local[6..], flags);
                BinaryPrimitives.WriteUInt16LittleEndian(local[8..], method);
                BinaryPrimitives.WriteUInt16LittleEndian(local[10..], DosTime);
                BinaryPrimitives.WriteUInt16LittleEndian(local[12..], DosDate);
                BinaryPrimitives.WriteUInt32LittleEndian(local[14..], crc);
                // The size as stored comes first, then the original size; they are equal when
                // method is 0.
                BinaryPrimitives.WriteUInt32LittleEndian(local[18..], (uint)stored.Length);
                BinaryPrimitives.WriteUInt32LittleEndian(local[22..], (uint)data.Length);
                BinaryPrimitives.WriteUInt16LittleEndian(local[26..], (ushort)rawName.Length);
                BinaryPrimitives.WriteUInt16LittleEndian(local[28..], 0);
                output.Write(local);
                output.Write(rawName);
                output.Write(stored);

                // Bytes 30 to 41 (extra and comment lengths, disk number, attributes) are not
                // written below and must be zero.
                entry.Clear();
                BinaryPrimitives.WriteUInt32LittleEndian(entry, 0x02014b50);
                BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 20);
                BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 20);
                // Both headers hold the fields from flags to name length in the same order, two
                // bytes further on in the directory: flags move from 6 to 8, the name length from
                // 26 to 28.
                local[6..28].CopyTo(entry[8..30]);
                BinaryPrimitives.WriteUInt32LittleEndian(entry[42..], (uint)offset);
                // The directory must follow all the entries, so it grows in a stream of its own
                // meanwhile.
                central.Write(entry);
                central.Write(rawName);
            }
            // Taken before the copy, because the end record must point at the directory's first
            // byte.
            long directoryOffset = output.Position;
            // CopyTo starts at the current position; without the rewind nothing would be copied.
            central.Position = 0;
            central.CopyTo(output);
            Span<byte> end = stackalloc byte[22];
            end.Clear();
            BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054b50);
            // Entries on this disk, then entries in total: the same number, as the archive is in
            // one piece.
            BinaryPrimitives.WriteUInt16LittleEndian(end[8..], (ushort)entries.Count);
            BinaryPrimitives.WriteUInt16LittleEndian(end[10..], (ushort)entries.Count);
            BinaryPrimitives.WriteUInt32LittleEndian(end[12..], (uint)central.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(end[16..], (uint)directoryOffset);
            output.Write(end);
            return output.ToArray();
        }

        private static byte[] Deflate(byte[] data)
        {
            var buffer = new MemoryStream();
            // Disposing writes the last compressed block, so it must happen before ToArray.
            // DeflateStream gives raw deflate data without a zlib header, as zip method 8
            // requires.
            using (var deflate = new DeflateStream(buffer, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(data);
            return buffer.ToArray();
        }
    }
}
