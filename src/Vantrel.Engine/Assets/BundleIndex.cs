/*
 * Turns the JSON index of an asset bundle into a checked list of assets, which refer to each other
 * by their position in that list. Parse reads the header fields, has ParseAsset build each asset
 * from its own JSON object, and only then checks what needs the whole list or the archive:
 * entries, sprite textures and rectangles, and atlas members. An index object comes into being
 * only after these checks have passed; a failed one throws InvalidDataException. BundleWriter
 * writes the same JSON, so property names and value spellings must change on both sides together.
 */
using System.Text.Json;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;

namespace Vantrel.Engine.Assets;

/// <summary>One asset of a bundle's index, checked (see the format at the top of <see cref="BundleArchive"/>).</summary>
internal sealed class IndexAsset
{
    public required string name;
    public required string file;
    public required AssetKind kind;
    public string? entry;
    public AssetReference[] refs = [];

    /// <summary>
    /// Set for textures alone and 0 elsewhere. Parse measures sprite rectangles against them.
    /// </summary>
    public int width, height;
    public FilterMode filter = FilterMode.Bilinear;
    public TextureWrapMode wrap = TextureWrapMode.Repeat;
    public bool mipmaps;
    public bool readable = true;

    /// <summary>
    /// Position of a sprite's texture in BundleIndex.assets; other kinds keep -1, which is no valid
    /// position.
    /// </summary>
    public int texture = -1;
    public Rect rect;
    public Vector2 pivot;
    public Vector4 border;
    public float pixelsPerUnit = 100f;

    /// <summary>
    /// Positions in BundleIndex.assets. Empty for kinds other than atlases, so Parse can loop over
    /// it without testing the kind.
    /// </summary>
    public int[] sprites = [];

    /// <summary>
    /// One wanted string can match several assets, because a sprite written by BundleWriter carries
    /// the file of its texture.
    /// </summary>
    public bool NameMatches(string wanted) =>
        string.Equals(name, wanted, StringComparison.OrdinalIgnoreCase) || string.Equals(file, wanted, StringComparison.OrdinalIgnoreCase);
}

/// <summary>A bundle's index entry, parsed and checked against its archive.</summary>
internal sealed class BundleIndex
{
    /// <summary>
    /// Parse accepts this number alone and BundleWriter writes it, so raising it shuts out bundles
    /// that carry the old one.
    /// </summary>
    public const int Format = 1;
    public const int MaxAssets = 1 << 20;
    public const long MaxIndexSize = 16L * 1024 * 1024;

    /// <summary>
    /// Private, so that instances come from Parse. The arrays are kept and handed out without
    /// copying.
    /// </summary>
    private BundleIndex(string name, string[] dependencies, IndexAsset[] assets)
    {
        this.name = name;
        this.dependencies = dependencies;
        this.assets = assets;
    }

    public string name { get; }

    public string[] dependencies { get; }

    public IndexAsset[] assets { get; }

    public static BundleIndex Parse(byte[] json, BundleArchive archive)
    {
        // The document is disposed on return, so whatever is kept must be taken out of it as
        // strings, numbers and arrays; a stored JsonElement would fail later.
        using var doc = JsonCheck.Parse(json);
        var root = JsonCheck.Object(doc.RootElement, "the index");
        int format = JsonCheck.Int(root, "format");
        if (format != Format) throw new InvalidDataException($"index format {format} is not supported");
        var name = JsonCheck.String(root, "name", "");
        var deps = JsonCheck.Strings(root, "dependencies");
        var list = new List<IndexAsset>();
        foreach (var a in JsonCheck.Array(root, "assets", true, MaxAssets))
        {
            try
            {
                list.Add(ParseAsset(JsonCheck.Object(a, "an asset")));
            }
            catch (InvalidDataException e)
            {
                // The failed asset was not added, so list.Count is its position: with assets 0 and
                // 1 parsed, the message says asset 2.
                throw new InvalidDataException($"asset {list.Count}: {e.Message}");
            }
        }
        var assets = list.ToArray();
        // A second pass, since positions may point forward: an atlas at 0 may list sprites at 2
        // and 3, which are not parsed yet when asset 0 is.
        for (int i = 0; i < assets.Length; i++)
        {
            var a = assets[i];
            if (AssetKinds.HasEntry(a.kind) && (a.entry == null || !archive.Has(a.entry)))
                throw new InvalidDataException($"asset {a.name}: its entry {a.entry} is not in the archive");
            if (a.kind == AssetKind.Sprite)
            {
                // The cast turns a negative position into a huge one (-1 becomes 4294967295), so
                // one comparison covers both ends. It must come before the array access.
                if ((uint)a.texture >= (uint)assets.Length || assets[a.texture].kind != AssetKind.Texture)
                    throw new InvalidDataException($"sprite {a.name}: texture {a.texture} is not a texture of the bundle");
                var t = assets[a.texture];
                // Touching the edge is allowed: in a texture 64 wide, x 32 with width 32 ends at
                // 64 and passes, while width 33 ends at 65 and fails.
                if (a.rect.x < 0 || a.rect.y < 0 || a.rect.width <= 0 || a.rect.height <= 0 || a.rect.xMax > t.width || a.rect.yMax > t.height)
                    throw new InvalidDataException($"sprite {a.name}: its rectangle lies outside texture {t.name} ({t.width}x{t.height})");
            }
            foreach (int s in a.sprites)
                if ((uint)s >= (uint)assets.Length || assets[s].kind != AssetKind.Sprite)
                    throw new InvalidDataException($"atlas {a.name}: {s} is not a sprite of the bundle");
        }
        return new BundleIndex(name, deps, assets);
    }

    private static IndexAsset ParseAsset(JsonElement o)
    {
        var name = JsonCheck.String(o, "name", null, 1024);
        if (name.Length == 0 || name.Any(char.IsControl)) throw new InvalidDataException("an asset name is empty or holds control characters");
        var kindName = JsonCheck.String(o, "kind");
        if (!AssetKinds.TryParse(kindName, out var kind)) throw new InvalidDataException($"unknown kind {kindName}");
        var a = new IndexAsset { name = name, file = JsonCheck.String(o, "file", name, 1024), kind = kind };
        // For a kind without an entry the property is not looked at and entry stays null, which
        // Parse accepts for those kinds.
        if (AssetKinds.HasEntry(kind)) a.entry = JsonCheck.String(o, "entry");
        var refs = new List<AssetReference>();
        foreach (var r in JsonCheck.Array(o, "refs")) refs.Add(ParseReference(r));
        a.refs = refs.ToArray();
        switch (kind)
        {
            case AssetKind.Texture:
                a.width = JsonCheck.Int(o, "width", null, 1, ImageCodec.MaxSide);
                a.height = JsonCheck.Int(o, "height", null, 1, ImageCodec.MaxSide);
                // Loads reserve decoding memory by these sizes, before the picture is read.
                if ((long)a.width * a.height > ImageCodec.MaxPixels)
                    throw new InvalidDataException($"texture {name} is {a.width}x{a.height}, more pixels than a picture may have");
                // An unknown spelling is an error, not a fallback, so a new filter mode needs its
                // word here and in BundleWriter.AddTexture.
                a.filter = JsonCheck.String(o, "filter", "bilinear") switch
                {
                    "point" => FilterMode.Point,
                    "bilinear" => FilterMode.Bilinear,
                    "trilinear" => FilterMode.Trilinear,
                    var f => throw new InvalidDataException($"unknown filter {f}"),
                };
                a.wrap = JsonCheck.String(o, "wrap", "repeat") switch
                {
                    "repeat" => TextureWrapMode.Repeat,
                    "clamp" => TextureWrapMode.Clamp,
                    "mirror" => TextureWrapMode.Mirror,
                    var w => throw new InvalidDataException($"unknown wrap mode {w}"),
                };
                a.mipmaps = JsonCheck.Bool(o, "mipmaps", false);
                a.readable = JsonCheck.Bool(o, "readable", true);
                break;
            case AssetKind.Sprite:
                a.texture = JsonCheck.Int(o, "texture", null, 0);
                // The rectangle has no fallback, while a missing pivot becomes the centre and a
                // missing border becomes zero.
                var rect = JsonCheck.Floats(o, "rect", 4, true)!;
                a.rect = new Rect(rect[0], rect[1], rect[2], rect[3]);
                var pivot = JsonCheck.Floats(o, "pivot", 2) ?? [0.5f, 0.5f];
                a.pivot = new Vector2(pivot[0], pivot[1]);
                var border = JsonCheck.Floats(o, "border", 4) ?? [0, 0, 0, 0];
                if (border.Any(b => b < 0)) throw new InvalidDataException("a sprite border is negative");
                a.border = new Vector4(border[0], border[1], border[2], border[3]);
                a.pixelsPerUnit = (float)JsonCheck.Number(o, "pixelsPerUnit", 100);
                // Tested after the cast to float, so a number too small for it, such as 1e-60, has
                // already become 0 and is refused. The negated form refuses NaN as well.
                if (!(a.pixelsPerUnit > 0)) throw new InvalidDataException("pixels per unit must be above 0");
                break;
            case AssetKind.Atlas:
                a.sprites = o.TryGetProperty("sprites", out var s) ? JsonCheck.Ints(s, "sprites", 0, MaxAssets) : [];
                break;
        }
        return a;
    }

    public static AssetReference ParseReference(JsonElement r)
    {
        JsonCheck.Object(r, "a reference");
        var bundle = JsonCheck.String(r, "bundle", "", 1024);
        var asset = JsonCheck.String(r, "asset", null, 1024);
        // Stays null when the reference names no kind. An unknown kind is not treated that way: it
        // throws.
        AssetKind? kind = null;
        if (JsonCheck.Has(r, "kind"))
        {
            var k = JsonCheck.String(r, "kind");
            kind = AssetKinds.TryParse(k, out var parsed) ? parsed : throw new InvalidDataException($"a reference names unknown kind {k}");
        }
        return new AssetReference(bundle, asset, kind);
    }
}
