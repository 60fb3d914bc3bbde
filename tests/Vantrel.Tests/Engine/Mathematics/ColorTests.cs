/*
 * Checks colour conversion to and from HSV, bytes and vectors, along with arithmetic, blending and
 * text. HSV cases go there and back, so an error in either direction shows. Float colours may
 * leave the 0 to 1 range; the byte form and, on request, HSV clamp them.
 */
using Vantrel.Engine.Mathematics;

namespace Vantrel.Tests.Engine.Mathematics;

public class ColorTests
{
    /// <summary>
    /// For (0.2, 0.4, 0.3) the largest channel is green and the spread is 0.2: saturation is 0.2 /
    /// 0.4 = 0.5 and hue (2 + (0.3 - 0.2) / 0.2) / 6 = 0.41667. Greys have no hue and report 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 1)]
    [InlineData(0, 1, 0, 1 / 3f, 1, 1)]
    [InlineData(0, 0, 1, 2 / 3f, 1, 1)]
    [InlineData(1, 0, 1, 5 / 6f, 1, 1)]
    [InlineData(1, 0, 0.2f, 0.96666667f, 1, 1)]   // red side of magenta: hue just under 1
    [InlineData(0.5f, 0.5f, 0.5f, 0, 0, 0.5f)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(0.2f, 0.4f, 0.3f, 0.41666667f, 0.5f, 0.4f)]
    public void HsvRoundTrip(float r, float g, float b, float h, float s, float v)
    {
        Color.RGBToHSV(new Color(r, g, b), out float H, out float S, out float V);
        MathAssert.Near(h, H);
        MathAssert.Near(s, S);
        MathAssert.Near(v, V);
        // Uses the computed values, not the expected ones, so this is a true round trip; alpha
        // comes back as 1.
        Color back = Color.HSVToRGB(H, S, V);
        Assert.True(back == new Color(r, g, b, 1), $"got {back}");
    }

    [Fact]
    public void HsvWrapsHueAndClampsWithoutHdr()
    {
        // Hue is a circle, so 1 is the same red as 0.
        Assert.True(Color.HSVToRGB(1f, 1, 1) == Color.red);
        Assert.True(Color.HSVToRGB(0.5f, 1, 1) == Color.cyan);
        // Brightness above 1 is kept by default and cut to 1 when the last argument is false.
        Assert.True(Color.HSVToRGB(0, 0, 2f) == new Color(2, 2, 2));
        Assert.True(Color.HSVToRGB(0, 0, 2f, false) == Color.white);
    }

    [Fact]
    public void Color32ConversionRoundsAndClamps()
    {
        // 0.5 * 255 = 127.5 rounds up to 128, 0.2 * 255 = 51, and the negative alpha clamps to 0.
        Color32 c = new Color(1f, 0.5f, 0.2f, -3f);
        Assert.Equal(new Color32(255, 128, 51, 0), c);
        Color32 over = new Color(2f, 1.0001f, 0.999f, 1f);
        Assert.Equal(new Color32(255, 255, 255, 255), over);
        Color f = new Color32(255, 0, 51, 102);
        Assert.True(f == new Color(1f, 0f, 0.2f, 0.4f));
        // Each byte value must survive the trip through float, where truncating instead of
        // rounding could lose one.
        for (int i = 0; i < 256; i++)
        {
            Color32 b = (Color)new Color32((byte)i, 0, 0, 0);
            Assert.Equal((byte)i, b.r);
        }
        Assert.Equal("RGBA(255, 128, 51, 0)", c.ToString());
        Assert.Equal(new Color32(128, 0, 255, 255), Color32.Lerp(new Color32(0, 0, 255, 255), new Color32(255, 0, 255, 255), 0.503f));
    }

    [Fact]
    public void ArithmeticLerpAndText()
    {
        Assert.True(Color.white * Color.red == Color.red);
        // Alpha is added like the other channels and isn't clamped, hence 2.
        Assert.True(Color.red + Color.green == new Color(1, 1, 0, 2));
        Assert.True(Color.white * 0.5f == new Color(0.5f, 0.5f, 0.5f, 0.5f));
        Assert.True(Color.Lerp(Color.black, Color.white, 0.25f) == new Color(0.25f, 0.25f, 0.25f, 1));
        // The blend factor is clamped to 1, so 4 gives the end colour.
        Assert.True(Color.Lerp(Color.black, Color.white, 4f) == Color.white);
        MathAssert.Near(0.299f, Color.red.grayscale);
        MathAssert.Near(1f, Color.white.grayscale);
        Vector4 v = Color.blue;
        Assert.Equal(new Vector4(0, 0, 1, 1), v);
        Color fromV = new Vector4(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), fromV);
        Assert.Equal("RGBA(1.000, 0.000, 0.000, 1.000)", Color.red.ToString());
        Assert.Equal(Color.gray, Color.grey);
        Assert.Equal(new Color(0, 0, 0, 0), Color.clear);
    }
}
