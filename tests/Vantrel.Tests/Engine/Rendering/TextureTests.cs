/*
 * Checks texture decoding, encoding, pixel access and render texture reuse without a window.
 * Pictures are built in memory or decoded from the two embedded JPEG strings, and each pattern is
 * chosen so that a flipped or shifted result changes the values compared. Pixel row 0 is the
 * bottom row throughout, so every trip through a codec also tests orientation. Failed loads must
 * leave a texture unchanged, and a texture or render texture has states in which some calls throw.
 */
using Vantrel.Engine.Loop;
using Vantrel.Engine.Assets;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;

namespace Vantrel.Tests.Engine.Rendering;

public class TextureTests
{
    // 8 x 8, top half red, bottom half blue (made with cjpeg, baseline and progressive).
    private const string BaselineJpeg = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wAARCAAIAAgDASIAAhEBAxEB/8QAHwAAAQUBAQEBAQEAAAAAAAAAAAECAwQFBgcICQoL/8QAtRAAAgEDAwIEAwUFBAQAAAF9AQIDAAQRBRIhMUEGE1FhByJxFDKBkaEII0KxwRVS0fAkM2JyggkKFhcYGRolJicoKSo0NTY3ODk6Q0RFRkdISUpTVFVWV1hZWmNkZWZnaGlqc3R1dnd4eXqDhIWGh4iJipKTlJWWl5iZmqKjpKWmp6ipqrKztLW2t7i5usLDxMXGx8jJytLT1NXW19jZ2uHi4+Tl5ufo6erx8vP09fb3+Pn6/8QAHwEAAwEBAQEBAQEBAQAAAAAAAAECAwQFBgcICQoL/8QAtREAAgECBAQDBAcFBAQAAQJ3AAECAxEEBSExBhJBUQdhcRMiMoEIFEKRobHBCSMzUvAVYnLRChYkNOEl8RcYGRomJygpKjU2Nzg5OkNERUZHSElKU1RVVldYWVpjZGVmZ2hpanN0dXZ3eHl6goOEhYaHiImKkpOUlZaXmJmaoqOkpaanqKmqsrO0tba3uLm6wsPExcbHyMnK0tPU1dbX2Nna4uPk5ebn6Onq8vP09fb3+Pn6/9oADAMBAAIRAxEAPwD4V/4X/wD9Sl/5P/8A2uiiiv79/wCJXPAr/oUf+XGK/wDlx9l/xMb4zf8AQ0/8oYf/AOUn/9k=";
    private const string ProgressiveJpeg = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wgARCAAIAAgDASIAAhEBAxEB/8QAFQABAQAAAAAAAAAAAAAAAAAAAAf/xAAVAQEBAAAAAAAAAAAAAAAAAAAFB//aAAwDAQACEAMQAAABhQvzP//EABUQAQEAAAAAAAAAAAAAAAAAAAAV/9oACAEBAAEFAr7/xAAaEQAABwAAAAAAAAAAAAAAAAAAAwYXVKLS/9oACAEDAQE/AXGWcqheB//EABoRAAAHAAAAAAAAAAAAAAAAAAADBhdUo9L/2gAIAQIBAT8Ba5CxLDdj/8QAFxAAAwEAAAAAAAAAAAAAAAAAADSi4f/aAAgBAQAGPwJS8P/EABQQAQAAAAAAAAAAAAAAAAAAAAD/2gAIAQEAAT8hV//aAAwDAQACAAMAAAAQC//EABQRAQAAAAAAAAAAAAAAAAAAAAD/2gAIAQMBAT8QSf/EABQRAQAAAAAAAAAAAAAAAAAAAAD/2gAIAQIBAT8Qcf/EABQQAQAAAAAAAAAAAAAAAAAAAAD/2gAIAQEAAT8Qd//Z";

    [Theory]
    [InlineData(BaselineJpeg)]
    [InlineData(ProgressiveJpeg)]
    public void Jpeg_decodes_with_row_zero_at_the_bottom(string base64)
    {
        // The starting size differs from the picture's, so the 8 x 8 check shows that LoadImage
        // resizes the texture.
        var t = new Texture2D(2, 2);
        Assert.True(t.LoadImage(Convert.FromBase64String(base64)));
        Assert.Equal((8, 8), (t.width, t.height));
        // Rows 1 and 6 lie inside the blue and the red half, away from the edge between them. The
        // limits of 180 and 80 leave room for JPEG loss but still tell the halves apart.
        var bottom = (Color32)t.GetPixel(3, 1);
        var top = (Color32)t.GetPixel(3, 6);
        Assert.True(bottom.b > 180 && bottom.r < 80, $"bottom is {bottom}");
        Assert.True(top.r > 180 && top.b < 80, $"top is {top}");
    }

    [Fact]
    public void Png_round_trip_keeps_every_pixel_and_the_orientation()
    {
        var t = new Texture2D(5, 3, TextureFormat.RGBA32, false);
        // Each pixel gets its own colour, and width and height differ, so swapped axes or a flip
        // would show. Alpha varies too, from 255 down to 251, to prove it is stored.
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 50), (byte)(y * 100), 7, (byte)(255 - x)));
        var png = t.EncodeToPNG();
        Assert.True(ImageCodec.TryReadSize(png, out int w, out int h));
        Assert.Equal((5, 3), (w, h));

        var back = Texture2D.Decode(png)!;
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
        // Checks one corner by value as well: x = 4 gives 200 red and 251 alpha, y = 2 gives 200
        // green.
        Assert.Equal(new Color32(200, 200, 7, 251), (Color32)back.GetPixel(4, 2));
    }

    /// <summary>
    /// 21 x 13 is not a multiple of the 8-pixel JPEG block, so the partial blocks at the edges are
    /// covered. The lower quality of the second row gets a wider tolerance.
    /// </summary>
    [Theory]
    [InlineData(21, 13, 90, 12)]
    [InlineData(64, 40, 50, 24)]
    public void Jpeg_round_trip_keeps_the_picture_and_the_orientation(int width, int height, int quality, int tolerance)
    {
        var t = new Texture2D(width, height, TextureFormat.RGBA32, false);
        // Red rises with x and green with y, while blue jumps from 40 to 200 at half height. A
        // picture flipped vertically would be off by 160 in blue, far beyond either tolerance.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 255 / width), (byte)(y * 255 / height), (byte)(y < height / 2 ? 40 : 200), 255));
        var jpeg = t.EncodeToJPG(quality);
        Assert.Equal(ImageCodec.ImageKind.Jpeg, ImageCodec.Sniff(jpeg));

        var back = Texture2D.Decode(jpeg)!;
        Assert.Equal((width, height), (back.width, back.height));
        int worst = 0;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Alpha is left out because JPEG doesn't carry it. The worst channel over the
                // whole picture is kept, so one bad pixel is enough to fail.
                Color32 a = t.GetPixel(x, y), b = back.GetPixel(x, y);
                worst = Math.Max(worst, Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b))));
            }
        Assert.True(worst <= tolerance, $"a channel is off by {worst}");
    }

    [Fact]
    public void Unsound_images_are_refused_and_leave_the_texture_as_it_was()
    {
        // The 3 x 2 size differs from that of every picture offered below, so a load that failed
        // halfway and resized the texture would be noticed.
        var t = new Texture2D(3, 2);
        var png = new Texture2D(4, 4).EncodeToPNG();

        Assert.False(t.LoadImage([1, 2, 3]));
        // The PNG signature and header chunk take 33 bytes, so the size is still present here but
        // the pixel data is not.
        Assert.False(t.LoadImage(png[..40])); // truncated after the header
        Assert.False(t.LoadImage(Convert.FromBase64String(BaselineJpeg)[..150])); // cut before its frame header

        // A header claiming a huge picture is refused before anything is decoded.
        var huge = (byte[])png.Clone();
        // Bytes 16 to 19 hold the PNG width, highest byte first, so 00 01 00 00 reads as 65536.
        // The edit is made on a clone because the intact png is loaded at the end.
        huge[16] = 0x00; huge[17] = 0x01; huge[18] = 0x00; huge[19] = 0x00; // width 65536
        Assert.False(ImageCodec.TryReadSize(huge, out _, out _));
        Assert.False(t.LoadImage(huge));

        Assert.Equal((3, 2), (t.width, t.height));
        // The same texture still accepts a sound picture after the refusals, and only now changes
        // size.
        Assert.True(t.LoadImage(png));
        Assert.Equal((4, 4), (t.width, t.height));
    }

    /// <summary>
    /// With four columns, Repeat wraps -1 to 3 and 4 to 0, and Clamp stops at 0 and 3. Mirror
    /// repeats the edge column before turning back: 0 1 2 3 3 2 1 0, so 4 reads column 3 and 5
    /// reads column 2.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Repeat, -1, 3)]
    [InlineData(TextureWrapMode.Repeat, 4, 0)]
    [InlineData(TextureWrapMode.Clamp, -1, 0)]
    [InlineData(TextureWrapMode.Clamp, 9, 3)]
    [InlineData(TextureWrapMode.Mirror, -1, 0)]
    [InlineData(TextureWrapMode.Mirror, 4, 3)]
    [InlineData(TextureWrapMode.Mirror, 5, 2)]
    public void GetPixel_outside_follows_the_wrap_mode(TextureWrapMode mode, int x, int expectedX)
    {
        var t = new Texture2D(4, 1, TextureFormat.RGBA32, false) { wrapMode = mode };
        // Red is ten times the column, so the value read back names the column it came from.
        for (int i = 0; i < 4; i++) t.SetPixel(i, 0, new Color32((byte)(i * 10), 0, 0, 255));
        Assert.Equal(expectedX * 10, ((Color32)t.GetPixel(x, 0)).r);
    }

    [Fact]
    public void A_texture_made_unreadable_refuses_pixel_access_and_blocks_check_their_bounds()
    {
        var t = new Texture2D(4, 4, TextureFormat.RGBA32, false);
        // The array has the right length for a 3 x 3 block, so only the position can be refused: 2
        // + 3 = 5 passes the edge at 4.
        Assert.Throws<ArgumentException>(() => t.SetPixels(2, 2, 3, 3, new Color[9]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(20000, 4));

        // Giving up the CPU copy is one-way here: the later GetPixel throws instead of returning a
        // default colour.
        t.Apply(false, makeNoLongerReadable: true);
        // Headless too, the upload (to the null device) happens at once and the copy goes.
        Assert.False(t.isReadable);
        Assert.Throws<InvalidOperationException>(() => t.GetPixel(0, 0));
    }

    [Fact]
    public void Render_textures_keep_their_size_once_created_and_temporaries_are_reused()
    {
        using var run = RunContext.Begin();
        var rt = new RenderTexture(64, 32, 24);
        // The size may still change because nothing has been created yet. After Create the same
        // setter throws, and the width stays 128.
        rt.width = 128;
        Assert.True(rt.Create());
        Assert.True(rt.IsCreated());
        Assert.Throws<InvalidOperationException>(() => rt.width = 16);
        rt.Release();
        Assert.False(rt.IsCreated());
        // Release drops the created texture but not its description, so size and depth survive it.
        Assert.Equal((128, 32, 24), (rt.width, rt.height, rt.depth));

        var a = RenderTexture.GetTemporary(16, 16, 0);
        RenderTexture.ReleaseTemporary(a);
        // A released temporary is handed out again for a request with the same size and depth. The
        // next request differs in depth, and a is already out on loan again, so it must get
        // another texture.
        Assert.Same(a, RenderTexture.GetTemporary(16, 16, 0));
        Assert.NotSame(a, RenderTexture.GetTemporary(16, 16, 24));
    }
}
