using Vantrel.Engine.Assets;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Ui;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Engine.Ui;

/// <summary>Text metrics and line breaking (from the font file alone: no window needed).</summary>
public class TextTests
{
    private static Text Label(UiFixture ui, string content, float width = 1000, float height = 1000, int size = 40)
    {
        var t = UiFixture.Add<Text>("label", ui.Canvas().transform, Vector2.zero, new Vector2(width, height));
        t.fontSize = size;
        t.text = content;
        return t;
    }

    private static int Lines(Text t)
    {
        t.EnsureMesh();
        return t.lineCount;
    }

    [Fact]
    public void The_default_font_measures_text_and_tags_take_no_room()
    {
        Assert.True(File.Exists(FontFace.DefaultFontPath), "the default font is installed by ./scripts/install-deps");
        using var ui = new UiFixture();
        var t = Label(ui, "ab");
        float ab = t.preferredWidth;
        Assert.InRange(ab, 20f, 60f);
        t.text = "abab";
        Assert.Equal(2 * ab, t.preferredWidth, 2);
        t.text = "<color=#ff0000>ab</color><color=#00ff0080>ab</color>";
        Assert.Equal(2 * ab, t.preferredWidth, 2);
        t.supportRichText = false;
        Assert.True(t.preferredWidth > 4 * ab, "tags are shown as they are without rich text");
        t.supportRichText = true;
        t.text = "<b>abab</b>";
        Assert.True(t.preferredWidth > 2 * ab, "bold is wider");
        t.text = "<size=80>ab</size>";
        Assert.Equal(2 * ab, t.preferredWidth, 2);
        // An unknown or unclosed tag is text.
        t.text = "<wave>ab";
        Assert.True(t.preferredWidth > ab + 10);

        t.text = "你好";
        float cjk = t.preferredWidth;
        Assert.InRange(cjk, 78f, 82f); // two full-width glyphs of one em each
        t.text = "ab\nabab";
        Assert.Equal(2 * ab, t.preferredWidth, 2);
        float line = t.preferredHeight / 2;
        t.lineSpacing = 2;
        Assert.Equal(4 * line, t.preferredHeight, 2);
    }

    [Theory]
    [InlineData("aaa bbb ccc", 2.5f, 2)]      // breaks at the space before the word that does not fit
    [InlineData("aaaaaaaaaaaa", 2.5f, 2)]     // a word longer than the line is broken where it overflows
    [InlineData("你好世界你好世界", 2.5f, 2)]   // CJK lines break between any two characters
    [InlineData("aaa\n\nbbb", 100f, 3)]         // every newline starts a line, empty ones too
    public void Wrapping_breaks_lines_where_users_expect(string content, float widthInAb, int lines)
    {
        using var ui = new UiFixture();
        var probe = Label(ui, "aaa ");
        float unit = probe.preferredWidth / 2; // "aa" wide
        var t = Label(ui, content, unit * 2 * widthInAb);
        Assert.Equal(lines, Lines(t));
    }

    [Fact]
    public void Closing_punctuation_never_starts_a_line()
    {
        using var ui = new UiFixture();
        var probe = Label(ui, "你好");
        float two = probe.preferredWidth;
        // Room for two characters: "你好，" cannot end after "好" with "，" first on the next line.
        var t = Label(ui, "你好，世界", two + 1);
        t.EnsureMesh();
        Assert.Equal(3, t.lineCount); // "你" / "好，" / "世界": the comma stays with the character before it
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(1, Lines(t));
    }

    [Fact]
    public void Truncation_drops_lines_below_the_rect_and_best_fit_finds_the_largest_size_that_fits()
    {
        using var ui = new UiFixture();
        var probe = Label(ui, "x");
        float lineAt40 = probe.preferredHeight;
        var t = Label(ui, "one\ntwo\nthree", 1000, lineAt40 * 2 + 1);
        t.EnsureMesh();
        int truncatedQuads = t.mesh.quadCount;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        t.EnsureMesh();
        Assert.True(t.mesh.quadCount > truncatedQuads, "the third line shows only when overflowing");
        Assert.Equal("onetwo".Length, truncatedQuads);

        // Three lines in a rect two 40-lines high: best fit shrinks to about two thirds.
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 10;
        t.resizeTextMaxSize = 60;
        t.EnsureMesh();
        Assert.InRange(t.fontSizeUsedForBestFit, 24, 27);
        Assert.Equal(3, t.lineCount);
        // A text that fits at the largest size keeps it.
        t.text = "x";
        t.EnsureMesh();
        Assert.Equal(60, t.fontSizeUsedForBestFit);
    }

    [Fact]
    public void Carets_stand_between_characters_and_points_find_the_nearest_caret()
    {
        using var ui = new UiFixture();
        var t = Label(ui, "ab 你好\ncd", 1000, 500);
        var start = t.GetCaretRect(0);
        Assert.Equal(-500f, start.x, 2);            // the left edge of a 1000-wide rect, text aligned upper left
        Assert.Equal(250f, start.yMax, 2);          // at the top
        var afterA = t.GetCaretRect(1);
        var probe = Label(ui, "a");
        Assert.Equal(probe.preferredWidth, afterA.x - start.x, 2);
        var endOfFirst = t.GetCaretRect(5);
        var secondLine = t.GetCaretRect(6);
        Assert.Equal(-500f, secondLine.x, 2);
        Assert.Equal(start.yMin, secondLine.yMax, 2);
        Assert.True(endOfFirst.x > t.GetCaretRect(4).x);
        probe.text = "cd";
        Assert.Equal(probe.preferredWidth, t.GetCaretRect(8).x - secondLine.x, 2);

        Assert.Equal(0, t.GetCharacterIndexAt(new Vector2(-600, 240)));
        Assert.Equal(1, t.GetCharacterIndexAt(new Vector2(afterA.x + 1, 240)));
        Assert.Equal(5, t.GetCharacterIndexAt(new Vector2(400, 240)));   // past the end of the first line
        Assert.Equal(7, t.GetCharacterIndexAt(new Vector2(t.GetCaretRect(7).x + 1, secondLine.center.y)));
        Assert.Equal(8, t.GetCharacterIndexAt(new Vector2(400, -240)));  // below everything: the end
    }

    [Fact]
    public void A_damaged_font_is_refused_with_an_error_and_the_default_font_stands_in()
    {
        using var ui = new UiFixture();
        using var log = new LogCapture(); // the fixture's run: its lines only
        var good = File.ReadAllBytes(FontFace.DefaultFontPath);
        var random = new byte[4096];
        new Random(7).NextBytes(random);
        random[0] = 0; random[1] = 1; random[2] = 0; random[3] = 0; // the TrueType signature, then noise
        var cut = good.AsSpan(0, 20000).ToArray();   // tables promised past the end
        foreach (var (bytes, name) in new[] { (random, "noise"), (cut, "cut") })
        {
            var font = Font.FromBytes(bytes, name)!;
            Assert.Null(FontFace.Make(font, out var error));
            Assert.NotEqual("", error);
            var t = Label(ui, "ab");
            float expected = t.preferredWidth;
            t.font = font;
            Assert.Equal(expected, t.preferredWidth, 2);
            Assert.Contains(log.Lines, l => l.StartsWith("[error] ") && l.Contains($"font {name} cannot be used"));
        }
    }

    [Fact]
    public void A_font_is_read_from_a_file_and_a_missing_or_foreign_file_is_an_error()
    {
        using var ui = new UiFixture();
        using var log = new LogCapture(); // the fixture's run: its lines only
        using var dir = new TempDir();
        var font = Font.FromFile(FontFace.DefaultFontPath)!;
        Assert.Equal("DroidSansFallbackFull", font.name);
        var t = Label(ui, "你好");
        t.font = font;
        Assert.Equal(80f, t.preferredWidth, 1);
        var notFont = Path.Combine(dir.Path, "notes.ttf");
        File.WriteAllText(notFont, "hello");
        Assert.Null(Font.FromFile(notFont));
        Assert.Null(Font.FromFile(Path.Combine(dir.Path, "missing.ttf")));
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("[error] ")));
    }

    [Fact]
    public void A_glyph_whose_outline_points_outside_the_file_is_not_drawn()
    {
        using var ui = new UiFixture();
        var bytes = File.ReadAllBytes(FontFace.DefaultFontPath);
        var info = TrueTypeInfo.Parse(bytes, out _)!;
        // A simple (not composite) glyph of the font.
        char ch = "你好世界中文字".First(c => (short)(bytes[info.GlyphDataOffset(info.GlyphIndex(c))] << 8 | bytes[info.GlyphDataOffset(info.GlyphIndex(c)) + 1]) > 0);
        int glyph = info.GlyphIndex(ch);
        Assert.True(info.IsGlyphSound(glyph));
        // The last contour's end point made 65535: its flags and coordinates would run far past the glyph.
        int at = info.GlyphDataOffset(glyph);
        int contours = bytes[at] << 8 | bytes[at + 1];
        var broken = (byte[])bytes.Clone();
        broken[at + 10 + 2 * (contours - 1)] = 0xFF;
        broken[at + 11 + 2 * (contours - 1)] = 0xFF;
        var face = FontFace.Make(Font.FromBytes(broken, "broken")!, out _)!;
        Assert.False(face.TryGetGlyph(ch, 20, false, out _));
        Assert.True(face.TryGetGlyph(ch == '好' ? '你' : '好', 20, false, out var b));
        Assert.True(b.width > 0 && b.height > 0);
    }

    [Fact]
    public void The_glyph_atlas_grows_by_pages_up_to_its_cap_and_then_refuses_with_a_warning()
    {
        using var ui = new UiFixture();
        using var log = new LogCapture(); // the fixture's run: its lines only
        var face = FontFace.Make(Font.FromBytes(File.ReadAllBytes(FontFace.DefaultFontPath), "big")!, out _)!;
        // Glyphs of about 500 pixels: a few per page, so the cap is reached after a few dozen.
        int drawn = 0, refused = 0;
        for (int cp = 0x4E00; cp < 0x4E00 + 80; cp++)
        {
            if (!face.HasGlyph(cp)) continue;
            if (face.TryGetGlyph(cp, 500, false, out var g))
            {
                drawn++;
                Assert.NotNull(g.texture);
            }
            else refused++;
        }
        Assert.Equal(FontFace.MaxPages, face.pageCount);
        Assert.True(drawn >= FontFace.MaxPages && refused > 0, $"{drawn} drawn, {refused} refused");
        Assert.Single(log.Lines, l => l.StartsWith("[warn] ") && l.Contains("atlas is full"));
        // Glyphs already packed stay available.
        Assert.True(face.TryGetGlyph(0x4E00, 500, false, out _));
        face.Dispose();
    }
}
