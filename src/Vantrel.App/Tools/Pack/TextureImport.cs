/*
 * Collects texture settings from one or more JSON objects and then cuts a picture into sprite
 * definitions. Apply may run several times, each call overriding only the keys it finds, so the
 * source that must win is applied last. It checks the plain settings at once but only stores the
 * sprite list or grid, because cells can be laid out only when the picture's size is known.
 * Sprites does that afterwards, using the pivot, border and pixels per unit in force at that
 * moment as defaults, even for a list that came from an earlier source.
 */
using System.Text.Json;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;

namespace Vantrel.App.Tools.Pack;

/// <summary>One sprite cut from a picture: rectangle in pixels (origin bottom left), pivot 0..1 of the rectangle,
/// border (left, bottom, right, top) and pixels per unit.</summary>
internal sealed record SpriteDef(string name, Rect rect, Vector2 pivot, Vector4 border, float pixelsPerUnit);

/// <summary>
/// How a picture becomes a texture and sprites, from its sidecar ("NAME.png.json") and, for an atlas, the
/// atlas file (whose settings win). Keys: "filter" (point|bilinear|trilinear), "wrap" (clamp|repeat|mirror),
/// "mipmaps", "readable", "pixelsPerUnit", "pivot", "border", and the sprites: "sprites" (a list of
/// {"name", "rect", "pivot"?, "border"?, "pixelsPerUnit"?}) or "grid" ({"cell": [w, h], "count"?, "offset"?,
/// "spacing"?, "prefix"?, "names"?}); without either, one sprite covers the picture unless "sprite" is false.
/// </summary>
internal sealed class TextureImport
{
    /// <summary>
    /// Apply reads each of these keys and passes over others without complaint, so a new setting
    /// needs an entry here as well as a read there.
    /// </summary>
    public static readonly string[] Keys =
        ["filter", "wrap", "mipmaps", "readable", "pixelsPerUnit", "pivot", "border", "sprites", "grid", "sprite"];

    /// <summary>
    /// The initial values here are the defaults for a picture whose JSON leaves the setting out.
    /// </summary>
    public FilterMode filter = FilterMode.Bilinear;
    public TextureWrapMode wrap = TextureWrapMode.Clamp;
    public bool mipmaps;
    public bool readable = true;
    public float pixelsPerUnit = 100f;
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector4 border;
    /// <summary>
    /// Counts only when there is neither a list nor a grid; setting it does not add a whole-picture
    /// sprite to them.
    /// </summary>
    public bool wholeSprite = true;
    /// <summary>
    /// At most one of the list and the grid is set, and the file they came from is set along with
    /// them, so later errors name the right source.
    /// </summary>
    private JsonElement? _sprites;
    private JsonElement? _grid;
    private SourceFile? _spritesFrom;

    /// <summary>Takes the settings present in <paramref name="o"/>, keeping the others.</summary>
    public void Apply(JsonElement o, SourceFile file)
    {
        // Matched ignoring case, so "Point" works too; an absent or null key leaves the current
        // filter alone.
        if (SourceJson.String(o, "filter", file) is { } f)
            filter = f.ToLowerInvariant() switch
            {
                "point" => FilterMode.Point,
                "bilinear" => FilterMode.Bilinear,
                "trilinear" => FilterMode.Trilinear,
                _ => throw new PackException($"{file}: unknown filter \"{f}\" (point, bilinear, trilinear)"),
            };
        if (SourceJson.String(o, "wrap", file) is { } w)
            wrap = w.ToLowerInvariant() switch
            {
                "clamp" => TextureWrapMode.Clamp,
                "repeat" => TextureWrapMode.Repeat,
                "mirror" => TextureWrapMode.Mirror,
                _ => throw new PackException($"{file}: unknown wrap mode \"{w}\" (clamp, repeat, mirror)"),
            };
        // The readers give null for an absent key, so the ?? keeps what an earlier call or the
        // default set.
        mipmaps = SourceJson.Bool(o, "mipmaps", file) ?? mipmaps;
        readable = SourceJson.Bool(o, "readable", file) ?? readable;
        wholeSprite = SourceJson.Bool(o, "sprite", file) ?? wholeSprite;
        if (SourceJson.Number(o, "pixelsPerUnit", file) is { } ppu)
            pixelsPerUnit = ppu > 0 ? (float)ppu : throw new PackException($"{file}: \"pixelsPerUnit\" must be above 0");
        if (SourceJson.Floats(o, "pivot", file, 2) is { } p) pivot = new Vector2(p[0], p[1]);
        if (SourceJson.Floats(o, "border", file, 4) is { } b) border = Border(b, file);
        bool hasSprites = SourceJson.TryGet(o, "sprites", out var sprites), hasGrid = SourceJson.TryGet(o, "grid", out var grid);
        if (hasSprites && hasGrid) throw new PackException($"{file}: give \"sprites\" or \"grid\", not both");
        if (hasSprites || hasGrid)
        {
            // Cloned so the element outlives its JsonDocument. Both fields are written together,
            // so a grid applied later replaces an earlier list instead of standing beside it.
            _sprites = hasSprites ? sprites.Clone() : null;
            _grid = hasGrid ? grid.Clone() : null;
            _spritesFrom = file;
        }
    }

    /// <summary>
    /// Expects exactly four numbers, which both callers ensure by asking Floats for a count of 4.
    /// </summary>
    private static Vector4 Border(float[] b, SourceFile file)
    {
        if (b.Any(x => x < 0)) throw new PackException($"{file}: a border must not be negative");
        return new Vector4(b[0], b[1], b[2], b[3]);
    }

    /// <summary>The sprites of a picture of the given size whose texture is named <paramref name="textureName"/>.</summary>
    public List<SpriteDef> Sprites(string textureName, int width, int height)
    {
        var result = new List<SpriteDef>();
        // Null when no list or grid was applied; only the two branches that have one use it.
        var file = _spritesFrom!;
        // An empty list still counts as a list and gives no sprites, not the whole-picture one.
        if (_sprites is { } list)
        {
            if (list.ValueKind != JsonValueKind.Array) throw new PackException($"{file}: \"sprites\" must be a list");
            foreach (var s in list.EnumerateArray())
            {
                SourceJson.Object(s, file, "a sprite");
                SourceJson.OnlyKeys(s, file, "a sprite", "name", "rect", "pivot", "border", "pixelsPerUnit");
                var name = SourceJson.String(s, "name", file);
                if (string.IsNullOrEmpty(name)) throw new PackException($"{file}: every sprite needs a \"name\"");
                var r = SourceJson.Floats(s, "rect", file, 4) ?? throw new PackException($"{file}: sprite {name} needs a \"rect\"");
                var p = SourceJson.Floats(s, "pivot", file, 2);
                var b = SourceJson.Floats(s, "border", file, 4);
                var ppu = SourceJson.Number(s, "pixelsPerUnit", file);
                // A pivot, border or scale missing from the entry falls back to the picture-wide
                // setting.
                result.Add(Checked(new SpriteDef(name, new Rect(r[0], r[1], r[2], r[3]), p is null ? pivot : new Vector2(p[0], p[1]),
                    b is null ? border : Border(b, file), ppu is null ? pixelsPerUnit : (float)ppu), width, height, file));
            }
        }
        else if (_grid is { } g)
        {
            SourceJson.Object(g, file, "\"grid\"");
            SourceJson.OnlyKeys(g, file, "\"grid\"", "cell", "count", "offset", "spacing", "prefix", "names");
            var cell = SourceJson.Floats(g, "cell", file, 2) ?? throw new PackException($"{file}: \"grid\" needs \"cell\": [width, height]");
            if (cell[0] < 1 || cell[1] < 1) throw new PackException($"{file}: grid cells must be at least 1 pixel");
            var offset = SourceJson.Floats(g, "offset", file, 2) ?? [0, 0];
            var spacing = SourceJson.Floats(g, "spacing", file, 2) ?? [0, 0];
            // N cells take N widths but only N - 1 gaps, so one gap is added before dividing. A
            // width of 100 with cells of 32 and spacing 2 gives 102 / 34 = 3 columns. A partial
            // cell at the edge is dropped.
            int columns = (int)Math.Floor((width - offset[0] + spacing[0]) / (cell[0] + spacing[0]));
            int rows = (int)Math.Floor((height - offset[1] + spacing[1]) / (cell[1] + spacing[1]));
            // Each factor is held at zero or above, so two negative counts cannot multiply into a
            // positive one.
            int fits = Math.Max(0, columns) * Math.Max(0, rows);
            // An explicit count may be lower than what fits, which leaves the last cells unused.
            // Without one, a picture too small for any cell gives 0, and the loop that divides by
            // the column count does not run.
            int count = SourceJson.Int(g, "count", file, 1) ?? fits;
            if (count > fits) throw new PackException($"{file}: {count} cells of {cell[0]}x{cell[1]} do not fit a {width}x{height} picture");
            var names = SourceJson.Array(g, "names", file).Select(n => n.ValueKind == JsonValueKind.String ? n.GetString()! :
                throw new PackException($"{file}: grid \"names\" must be strings")).ToArray();
            // Names are all or nothing: either none are given or there is one for each cell, in
            // reading order.
            if (names.Length > 0 && names.Length != count) throw new PackException($"{file}: the grid has {count} cells but {names.Length} names");
            // Numbering starts at 0, so a texture "coins" gives "coins_0", "coins_1" and so on.
            var prefix = SourceJson.String(g, "prefix", file) ?? textureName + "_";
            // Cells run in reading order: left to right, then top to bottom; rectangles count from the bottom.
            for (int i = 0; i < count; i++)
            {
                int col = i % columns, row = i / columns;
                float x = offset[0] + col * (cell[0] + spacing[0]);
                float top = offset[1] + row * (cell[1] + spacing[1]);
                // Turns a distance from the top into one from the bottom. In a 96x64 picture with
                // 32x32 cells, cell 4 is column 1, row 1, so x is 32, top is 32 and y is 64 - 32 -
                // 32 = 0.
                var rect = new Rect(x, height - top - cell[1], cell[0], cell[1]);
                result.Add(Checked(new SpriteDef(names.Length > 0 ? names[i] : prefix + i, rect, pivot, border, pixelsPerUnit), width, height, file));
            }
        }
        else if (wholeSprite)
        {
            // Needs no bounds check, since the rectangle is the picture itself.
            result.Add(new SpriteDef(textureName, new Rect(0, 0, width, height), pivot, border, pixelsPerUnit));
        }
        return result;
    }

    /// <summary>
    /// Returns the definition unchanged so that it can wrap the construction; a sprite that fails
    /// stops the whole import.
    /// </summary>
    private static SpriteDef Checked(SpriteDef s, int width, int height, SourceFile file)
    {
        var r = s.rect;
        // Touching the right or top edge is allowed: x 32 with width 32 fits a picture 64 wide,
        // while x 33 does not.
        if (r.x < 0 || r.y < 0 || r.width <= 0 || r.height <= 0 || r.xMax > width || r.yMax > height)
            throw new PackException($"{file}: sprite {s.name} ({r.x}, {r.y}, {r.width}, {r.height}) is not inside the {width}x{height} picture");
        return s;
    }
}
