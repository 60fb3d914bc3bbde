/*
 * Reads and checks the tables of a TrueType file held in memory. Parse runs Read, which finds the
 * tables, takes the metrics, checks the glyph locations and picks a character map; an instance is
 * handed out only if all of that succeeds. The lookups rely on it: GlyphIndex turns a character
 * into a glyph number, which AdvanceWidth and GlyphBox accept. Outlines are not covered by Parse:
 * IsGlyphSound checks each one on demand, with its parts, and remembers the answer. All numbers in
 * the file are big-endian and read through U32, U16 and S16.
 */
using System.Buffers.Binary;

namespace Vantrel.Engine.Ui;

/// <summary>
/// What text layout reads from a TrueType font file itself — vertical metrics, advances, the character map — and
/// the checks that keep the rasteriser inside the file: every table in bounds, the glyph locations in order and
/// inside the glyph table, character maps well formed, and each glyph's outline (composite references included)
/// whole before it is drawn. A file that fails is refused with the reason; nothing here reads outside the bytes.
/// </summary>
internal sealed class TrueTypeInfo
{
    /// <summary>
    /// Bounds the recursion in CheckGlyph, so a composite that refers to itself, directly or
    /// through others, ends as unsound instead of overflowing the stack.
    /// </summary>
    private const int MaxCompositeDepth = 8;

    private readonly byte[] _data;
    /// <summary>
    /// Positions are counted from the start of the file, not from the font or a parent table.
    /// </summary>
    private int _hmtx, _hmtxLength, _loca, _glyf, _glyfLength, _cmapTable, _cmapFormat;
    private bool _longLoca;
    /// <summary>
    /// Answers of IsGlyphSound by glyph number, the negative ones included.
    /// </summary>
    private readonly Dictionary<int, bool> _checked = new();

    /// <summary>
    /// The array is kept, not copied, and its tables are checked only once, so its contents must
    /// not change afterwards.
    /// </summary>
    private TrueTypeInfo(byte[] data) => _data = data;

    public int unitsPerEm { get; private set; }
    public int ascender { get; private set; }
    public int descender { get; private set; }
    public int lineGap { get; private set; }
    public int numGlyphs { get; private set; }
    public int numHMetrics { get; private set; }

    /// <summary>Font units per pixel of a given pixel height: the height spans ascender to descender.</summary>
    public float ScaleForPixelHeight(float pixels) => pixels / (ascender - descender);

    /// <summary>
    /// Returns null with the reason in error, or an instance with an empty error. The reads slice a
    /// span and throw when out of range; that is turned into a refusal here, so Read needs explicit
    /// checks only where it wants a more exact message.
    /// </summary>
    public static TrueTypeInfo? Parse(byte[] data, out string error)
    {
        try
        {
            var info = new TrueTypeInfo(data);
            error = info.Read();
            return error.Length == 0 ? info : null;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            error = "the font's tables run past the end of the file";
            return null;
        }
    }

    private string Read()
    {
        var d = _data.AsSpan();
        if (d.Length < 12) return "too short for a font";
        int fontStart = 0;
        if (U32(0) == 0x74746366) // a collection: the first font
        {
            // The count at 8 lies within the 12 bytes already checked; the first font's offset at
            // 12 needs 16.
            if (U32(8) == 0 || d.Length < 16) return "an empty font collection";
            fontStart = Checked(U32(12));
        }
        uint version = U32(fontStart);
        if (version == 0x4F54544F) return "PostScript (CFF) outlines are not supported; use a TrueType font";
        if (version != 0x00010000 && version != 0x74727565) return "not a TrueType font";
        int numTables = U16(fontStart + 4);
        if (numTables is 0 or > 512) return $"{numTables} tables";
        int head = -1, hhea = -1, maxp = -1, cmap = -1, headLen = 0, hheaLen = 0, maxpLen = 0, cmapLen = 0, locaLen = 0;
        _loca = _glyf = _hmtx = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = fontStart + 12 + 16 * i;
            if (rec + 16 > d.Length) return "the table directory runs past the end of the file";
            uint tag = U32(rec);
            // Held as long, because the sum of two 32-bit values could wrap and pass the check
            // below. Once it passes, both fit in an int.
            long off = U32(rec + 8), len = U32(rec + 12);
            if (off + len > d.Length) return $"table {Tag(tag)} runs past the end of the file";
            // Offsets in the directory count from the start of the file, even in a collection, so
            // fontStart is not added. If a tag appears twice, the later record wins.
            switch (Tag(tag))
            {
                case "head": (head, headLen) = ((int)off, (int)len); break;
                case "hhea": (hhea, hheaLen) = ((int)off, (int)len); break;
                case "maxp": (maxp, maxpLen) = ((int)off, (int)len); break;
                case "cmap": (cmap, cmapLen) = ((int)off, (int)len); break;
                case "hmtx": (_hmtx, _hmtxLength) = ((int)off, (int)len); break;
                case "loca": (_loca, locaLen) = ((int)off, (int)len); break;
                case "glyf": (_glyf, _glyfLength) = ((int)off, (int)len); break;
            }
        }
        // The minimum lengths cover the furthest field read below: head up to byte 52, hhea up to
        // 36, maxp up to 6.
        if (head < 0 || headLen < 54) return "no valid head table";
        if (hhea < 0 || hheaLen < 36) return "no valid hhea table";
        if (maxp < 0 || maxpLen < 6) return "no valid maxp table";
        if (cmap < 0 || cmapLen < 4) return "no cmap table";
        if (_hmtx < 0 || _loca < 0 || _glyf < 0) return "no TrueType outlines (hmtx, loca and glyf tables)";
        unitsPerEm = U16(head + 18);
        if (unitsPerEm is < 16 or > 16384) return $"units per em {unitsPerEm}";
        _longLoca = S16(head + 50) != 0;
        ascender = S16(hhea + 4);
        descender = S16(hhea + 6);
        lineGap = S16(hhea + 8);
        // ScaleForPixelHeight divides by this difference, so it must be positive. With ascender
        // 1900 and descender -500, a height of 24 pixels gives 24 / 2400 = 0.01 pixels per font
        // unit.
        if (ascender - descender <= 0) return "ascender below descender";
        numHMetrics = U16(hhea + 34);
        numGlyphs = U16(maxp + 4);
        if (numGlyphs == 0 || numHMetrics == 0 || numHMetrics > numGlyphs) return "no glyphs";
        // The first numHMetrics glyphs take 4 bytes each (advance and bearing), the rest 2
        // (bearing only): 100 glyphs with 10 metrics need 40 + 180 = 220 bytes.
        if (4L * numHMetrics + 2L * (numGlyphs - numHMetrics) > _hmtxLength) return "hmtx is shorter than its glyphs";
        if ((long)(numGlyphs + 1) * (_longLoca ? 4 : 2) > locaLen) return "loca is shorter than its glyphs";
        long previous = 0;
        // Runs one past the last glyph, since a glyph ends where the next one starts. Afterwards
        // every glyph has start <= end inside the glyf table, which GlyphBox and CheckGlyph rely
        // on.
        for (int g = 0; g <= numGlyphs; g++)
        {
            long at = GlyphOffset(g);
            if (at < previous || at > _glyfLength) return $"glyph {g} lies outside the glyf table";
            previous = at;
        }
        return ReadCmap(cmap, cmapLen);
    }

    // The rasteriser takes the last Unicode map it finds: each one it could take must be sound.
    private string ReadCmap(int cmap, int length)
    {
        int count = U16(cmap + 2);
        if (4 + 8L * count > length) return "cmap's encoding records run past the table";
        _cmapTable = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(rec), encoding = U16(rec + 2);
            long off = U32(rec + 4);
            // Platform 0 is Unicode; platform 3 is Windows, where encodings 1 and 10 are its
            // Unicode maps. Records for other encodings are passed over unchecked, as GlyphIndex
            // never reads them.
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            if (off + 4 > length) return "a cmap subtable lies outside the table";
            int table = cmap + (int)off;
            int format = U16(table);
            string problem = format switch
            {
                4 => CheckFormat4(table, cmap + length),
                12 => CheckFormat12(table, cmap + length),
                _ => $"cmap format {format} is not supported",
            };
            if (problem.Length > 0) return problem;
            // Overwritten by each later map, so that GlyphIndex uses the last one, like the
            // rasteriser.
            _cmapTable = table;
            _cmapFormat = format;
        }
        return _cmapTable < 0 ? "no Unicode character map" : "";
    }

    private string CheckFormat4(int t, int end)
    {
        if (t + 14 > end) return "a cmap format 4 table is cut short";
        int segX2 = U16(t + 6);
        if (segX2 == 0 || segX2 % 2 != 0) return "a cmap format 4 table has no segments";
        // A 14-byte header, four arrays of segX2 bytes and 2 bytes of padding after the first.
        // With two segments segX2 is 4: end codes at 14, start codes at 20, deltas at 24, range
        // offsets at 28, and the arrays end at 32.
        long need = 16L + 4L * segX2;
        if (t + need > end) return "a cmap format 4 table is cut short";
        int idRangeOffsets = t + 14 + 3 * segX2 + 2;
        for (int i = 0; i < segX2 / 2; i++)
        {
            int ro = U16(idRangeOffsets + 2 * i);
            if (ro == 0) continue;
            int startCode = U16(t + 16 + segX2 + 2 * i), endCode = U16(t + 14 + 2 * i);
            if (endCode < startCode) return "a cmap format 4 segment ends before it starts";
            // A range offset counts from its own position in the file. Glyph addresses rise with
            // the code, so if the entry for the segment's last code fits, those before it do too.
            long last = idRangeOffsets + 2L * i + ro + 2L * (endCode - startCode);
            if (last + 2 > end || last + 2 > _data.Length) return "a cmap format 4 segment points outside the table";
        }
        return "";
    }

    private string CheckFormat12(int t, int end)
    {
        if (t + 16 > end) return "a cmap format 12 table is cut short";
        long groups = U32(t + 12);
        // The arithmetic is done in long and cannot wrap; the cap also keeps 12 * mid in
        // GlyphIndex well inside an int.
        if (groups > 1_000_000 || t + 16 + 12 * groups > end) return "a cmap format 12 table is cut short";
        return "";
    }

    /// <summary>The glyph of a character; 0 when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0) return 0;
        int t = _cmapTable;
        if (_cmapFormat == 4)
        {
            if (codepoint > 0xFFFF) return 0;
            int segX2 = U16(t + 6);
            // A binary search, which expects the segments in ascending order of code.
            for (int lo = 0, hi = segX2 / 2 - 1; lo <= hi;)
            {
                int mid = (lo + hi) >> 1;
                int endCode = U16(t + 14 + 2 * mid);
                int startCode = U16(t + 16 + segX2 + 2 * mid);
                if (codepoint > endCode) lo = mid + 1;
                else if (codepoint < startCode) hi = mid - 1;
                else
                {
                    int delta = S16(t + 16 + 2 * segX2 + 2 * mid);
                    int roAt = t + 16 + 3 * segX2 + 2 * mid;
                    int ro = U16(roAt);
                    if (ro == 0)
                    {
                        // The sum is taken modulo 65536, as the format defines: code 61472 with
                        // delta 4067 gives 65539, which is glyph 3.
                        int direct = (codepoint + delta) & 0xFFFF;
                        return direct < numGlyphs ? direct : 0;
                    }
                    int g = U16(roAt + ro + 2 * (codepoint - startCode));
                    // A stored 0 means no glyph and must stay 0, so the delta is added only to
                    // other values.
                    int glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                    return glyph < numGlyphs ? glyph : 0;
                }
            }
            return 0;
        }
        long groups = U32(t + 12);
        for (long lo = 0, hi = groups - 1; lo <= hi;)
        {
            long mid = (lo + hi) >> 1;
            int g = t + 16 + (int)(12 * mid);
            long start = U32(g), endc = U32(g + 4);
            if (codepoint < start) hi = mid - 1;
            else if (codepoint > endc) lo = mid + 1;
            else
            {
                // A group maps consecutive codes to consecutive glyphs: if it starts at code 1000
                // with glyph 500, code 1003 gives 503.
                long glyph = U32(g + 8) + (codepoint - start);
                return glyph < numGlyphs ? (int)glyph : 0;
            }
        }
        return 0;
    }

    /// <summary>The glyph's advance in font units.</summary>
    public int AdvanceWidth(int glyph)
    {
        // The cast to uint turns negative numbers into huge ones, so one comparison rejects both
        // ends.
        if ((uint)glyph >= (uint)numGlyphs) return 0;
        // Glyphs past the last full metric share its advance; with numHMetrics at 1, as a
        // monospaced font may have, every glyph reads entry 0.
        return U16(_hmtx + 4 * Math.Min(glyph, numHMetrics - 1));
    }

    /// <summary>The glyph's box in font units (x min, y min, x max, y max); empty glyphs have none.</summary>
    public bool GlyphBox(int glyph, out int xMin, out int yMin, out int xMax, out int yMax)
    {
        xMin = yMin = xMax = yMax = 0;
        if ((uint)glyph >= (uint)numGlyphs) return false;
        long start = GlyphOffset(glyph), end = GlyphOffset(glyph + 1);
        // A glyph header is 10 bytes: the contour count, then the four box values read below.
        // Empty glyphs have a length of 0 and stop here as well.
        if (end - start < 10) return false;
        int g = _glyf + (int)start;
        xMin = S16(g + 2);
        yMin = S16(g + 4);
        xMax = S16(g + 6);
        yMax = S16(g + 8);
        return xMax >= xMin && yMax >= yMin;
    }

    /// <summary>Whether the glyph's outline (and every glyph it is built of) lies whole in the file.</summary>
    public bool IsGlyphSound(int glyph)
    {
        if (_checked.TryGetValue(glyph, out bool known)) return known;
        bool ok;
        try
        {
            ok = CheckGlyph(glyph, 0);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            ok = false;
        }
        // Past the cap the answer is still worked out and returned, just not stored.
        if (_checked.Count < 100_000) _checked[glyph] = ok;
        return ok;
    }

    /// <summary>
    /// Walks the outline as a rasteriser would, without keeping any of it, and compares each step
    /// with the end of the glyph's own data rather than the end of the file. The depth is 0 for the
    /// glyph asked about and one more for each level of parts.
    /// </summary>
    private bool CheckGlyph(int glyph, int depth)
    {
        if ((uint)glyph >= (uint)numGlyphs || depth > MaxCompositeDepth) return false;
        long start = GlyphOffset(glyph), end = GlyphOffset(glyph + 1);
        // A glyph without data, such as a space, is sound: there is nothing to draw.
        if (end == start) return true;
        if (end - start < 10) return false;
        int g = _glyf + (int)start, limit = _glyf + (int)end;
        int contours = S16(g);
        if (contours >= 0)
        {
            int p = g + 10;
            // Room for the contour end points and the instruction length that follows them.
            if (p + 2 * contours + 2 > limit) return false;
            // End points are zero-based point numbers, so the last one plus one is the number of
            // points. The loop below makes sure that they never go down, which makes the last the
            // highest.
            int points = contours == 0 ? 0 : U16(p + 2 * (contours - 1)) + 1;
            int previousEnd = -1;
            for (int c = 0; c < contours; c++)
            {
                int e = U16(p + 2 * c);
                if (e < previousEnd) return false;
                previousEnd = e;
            }
            p += 2 * contours;
            int instructions = U16(p);
            // This may step past the limit; the flag loop, or the final comparison if there are no
            // points, catches it.
            p += 2 + instructions;
            // Flags (with repeats), then the x and y coordinates they size.
            int xBytes = 0, yBytes = 0;
            for (int n = 0; n < points;)
            {
                if (p >= limit) return false;
                int flag = _data[p++];
                int repeat = 1;
                if ((flag & 8) != 0)
                {
                    if (p >= limit) return false;
                    repeat += _data[p++];
                }
                // A coordinate takes one byte when its short bit is set, none when it repeats the
                // previous value, otherwise two. Flag 10 (8 + 2) with a repeat byte of 3 covers
                // four points: 4 bytes of x and 8 of y.
                int xb = (flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2;
                int yb = (flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2;
                xBytes += xb * repeat;
                yBytes += yb * repeat;
                n += repeat;
            }
            return p + xBytes + yBytes <= limit;
        }
        // A composite: each part names a glyph, with its placement.
        int q = g + 10;
        for (int parts = 0; parts < 64; parts++)
        {
            if (q + 4 > limit) return false;
            int flags = U16(q);
            int part = U16(q + 2);
            // Flags and glyph number take 4 bytes, the placement 4 or 2, then an optional scale:
            // one value (2 bytes), two (4) or a 2 by 2 matrix (8). Flags 1 and 8 together make a
            // record of 10 bytes.
            q += 4 + ((flags & 1) != 0 ? 4 : 2);
            if ((flags & 8) != 0) q += 2;
            else if ((flags & 0x40) != 0) q += 4;
            else if ((flags & 0x80) != 0) q += 8;
            if (q > limit) return false;
            if (!CheckGlyph(part, depth + 1)) return false;
            // Bit 0x20 announces another part. A glyph that still announces one after 64 parts
            // falls out of the loop and is unsound.
            if ((flags & 0x20) == 0) return true;
        }
        return false;
    }

    /// <summary>Where the glyph's outline starts in the file (for tests that damage one).</summary>
    internal int GlyphDataOffset(int glyph) => _glyf + (int)GlyphOffset(glyph);

    /// <summary>
    /// Relative to the glyf table. The short form stores half the offset, so 1200 means byte 2400.
    /// Passing numGlyphs is valid and gives the end of the last glyph.
    /// </summary>
    private long GlyphOffset(int glyph) => _longLoca ? U32(_loca + 4 * glyph) : 2L * U16(_loca + 2 * glyph);

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at, 4));

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at, 2));

    private int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at, 2));

    /// <summary>
    /// Narrows an offset from the file to an int; one beyond the data throws an exception that
    /// Parse reports as a refusal.
    /// </summary>
    private int Checked(uint v) => v < _data.Length ? (int)v : throw new ArgumentOutOfRangeException(nameof(v));

    private static string Tag(uint tag) => new([(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)]);
}
