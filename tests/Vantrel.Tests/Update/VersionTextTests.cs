/*
 * Pins down the strict version format and its ordering. TryParseStrict turns a text into four ints
 * or refuses it, and Compare works on those parsed parts, not on the text.
 */
using Vantrel.Update;

namespace Vantrel.Tests.Update;

public class VersionTextTests
{
    /// <summary>
    /// Leading zeros are allowed up to ten digits a component, and int.MaxValue is the largest
    /// value.
    /// </summary>
    [Theory]
    [InlineData("1.0.0.37", new[] { 1, 0, 0, 37 })]
    [InlineData("0.0.0.0", new[] { 0, 0, 0, 0 })]
    [InlineData("01.002.0.7", new[] { 1, 2, 0, 7 })]
    [InlineData("2147483647.0.0.2147483647", new[] { int.MaxValue, 0, 0, int.MaxValue })]
    [InlineData("0000000001.1.1.1", new[] { 1, 1, 1, 1 })]
    public void Strict_texts_parse(string text, int[] expected)
    {
        Assert.True(VersionText.TryParseStrict(text, out var parts));
        Assert.Equal(expected, parts);
    }

    /// <summary>
    /// The eleven-digit 00000000001 is refused although its value is 1, and 2147483648 is one past
    /// int.MaxValue. Refusal yields an empty array, not null.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("1.0.0")]
    [InlineData("1.0.0.0.0")]
    [InlineData("1.0..0")]
    [InlineData("1.0.0.")]
    [InlineData(".1.0.0")]
    [InlineData("1.0.0.-1")]
    [InlineData("1.0.0.+1")]
    [InlineData(" 1.0.0.1")]
    [InlineData("1.0.0.1 ")]
    [InlineData("1.0.0.1\n")]
    [InlineData("1.0. 0.1")]
    [InlineData("1.0.0.1a")]
    [InlineData("1.0.0.0x1")]
    [InlineData("1.0.0.2147483648")]
    [InlineData("1.0.0.9999999999")]
    [InlineData("1.0.0.00000000001")]
    [InlineData("1.0.0.١")] // an Arabic-Indic digit
    [InlineData("1.0.0.１")] // a full-width digit
    [InlineData("1,0,0,1")]
    [InlineData("1.0.0.1/x")]
    public void Anything_else_is_refused(string? text)
    {
        Assert.False(VersionText.TryParseStrict(text, out var parts));
        Assert.Empty(parts);
    }

    [Theory]
    [InlineData("1.0.0.5", "1.0.0.7", -1)]
    [InlineData("1.0.0.7", "1.0.0.7", 0)]
    [InlineData("1.0.0.10", "1.0.0.9", 1)]
    [InlineData("2.0.0.0", "1.5.9.9", 1)]
    [InlineData("1.2.0.0", "1.10.0.0", -1)]
    [InlineData("0.0.1.0", "0.0.0.2147483647", 1)]
    public void Versions_compare_part_by_part_as_numbers(string a, string b, int expected)
    {
        Assert.True(VersionText.TryParseStrict(a, out var pa));
        Assert.True(VersionText.TryParseStrict(b, out var pb));
        // Only the sign of the result is relied on; swapping the arguments must reverse it.
        Assert.Equal(expected, Math.Sign(VersionText.Compare(pa, pb)));
        Assert.Equal(-expected, Math.Sign(VersionText.Compare(pb, pa)));
    }
}
