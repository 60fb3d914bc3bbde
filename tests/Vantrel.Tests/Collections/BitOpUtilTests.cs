/*
 * Checks BitOpUtil, which does 64-bit unsigned arithmetic on numbers passed as decimal strings,
 * plus two helpers on plain 32-bit integers. The string form lets values above the signed 64-bit
 * range pass through exactly. Theories cover results at both ends of the range and the texts that
 * must be refused.
 */
using Vantrel.Collections;

namespace Vantrel.Tests.Collections;

public class BitOpUtilTests
{
    private const string Max = "18446744073709551615";

    /// <summary>
    /// Only count &amp; 63 matters: 64 becomes 0 and changes nothing, 65 becomes 1, -1 becomes 63
    /// and -4 becomes 60. Shifting 3 left by 63 keeps just the lowest bit, since the other one
    /// falls off the top.
    /// </summary>
    [Theory]
    [InlineData("lshift", "1", 63, "9223372036854775808")]
    [InlineData("lshift", "1", 64, "1")]
    [InlineData("lshift", "1", 65, "2")]
    [InlineData("lshift", "1", -1, "9223372036854775808")]
    [InlineData("lshift", "3", 63, "9223372036854775808")]
    [InlineData("lshift", "0", 5, "0")]
    [InlineData("rshift", Max, 60, "15")]
    [InlineData("rshift", Max, 64, Max)]
    [InlineData("rshift", "9223372036854775808", 63, "1")]
    [InlineData("rshift", Max, -4, "15")]
    public void Shifts_use_the_low_six_bits_of_the_count(string op, string num, int disp, string expected)
    {
        string result = op == "lshift" ? BitOpUtil.lshift(num, disp) : BitOpUtil.rshift(num, disp);
        Assert.Equal(expected, result);
    }

    /// <summary>
    /// Leading zeros are accepted on input but not written back: 0001 is read as 1, whose
    /// complement is the maximum less one.
    /// </summary>
    [Theory]
    [InlineData("bor", "12", "3", "15")]
    [InlineData("bor", "9223372036854775808", "1", "9223372036854775809")]
    [InlineData("band", Max, "255", "255")]
    [InlineData("band", "12", "10", "8")]
    [InlineData("bxor", Max, "1", "18446744073709551614")]
    [InlineData("bxor", "5", "5", "0")]
    [InlineData("bnot", "0", null, Max)]
    [InlineData("bnot", Max, null, "0")]
    [InlineData("bnot", "0001", null, "18446744073709551614")]
    public void Operations_work_on_all_64_bits_and_write_plain_decimal(string op, string a, string? b, string expected)
    {
        // The last arm catches bnot, the one operation with a single operand, whose rows pass null
        // for b.
        string result = op switch
        {
            "bor" => BitOpUtil.bor(a, b!),
            "band" => BitOpUtil.band(a, b!),
            "bxor" => BitOpUtil.bxor(a, b!),
            _ => BitOpUtil.bnot(a),
        };
        Assert.Equal(expected, result);
    }

    /// <summary>
    /// 18446744073709551616 is one more than the largest 64-bit value, so it must fail and not wrap
    /// round to 0.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("-1")]
    [InlineData("+1")]
    [InlineData(" 1")]
    [InlineData("1 ")]
    [InlineData("0x10")]
    [InlineData("1,000")]
    [InlineData("1.0")]
    [InlineData("1e3")]
    [InlineData("\u0661")] // a non-ASCII digit
    [InlineData("18446744073709551616")]
    [InlineData("99999999999999999999999")]
    public void Anything_but_an_unsigned_64_bit_decimal_is_an_argument_error(string? text)
    {
        Assert.Throws<ArgumentException>(() => BitOpUtil.bnot(text!));
        Assert.Throws<ArgumentException>(() => BitOpUtil.lshift(text!, 1));
        // The bad text is the second operand here, so the exception has to name num2 and not the
        // valid first one.
        var e = Assert.Throws<ArgumentException>(() => BitOpUtil.band("1", text!));
        Assert.Equal("num2", e.ParamName);
    }

    /// <summary>
    /// -1 has all 32 bits set, so the and returns the other operand unchanged, including the sign
    /// bit of int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(-1, 255, 255)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(12, 10, 8)]
    public void Band32_is_a_signed_32_bit_and(int a, int b, int expected) => Assert.Equal(expected, BitOpUtil.band32(a, b));

    [Theory]
    [InlineData(0, -1)]
    [InlineData(-1, 0)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void Bnot32_is_a_signed_32_bit_complement(int a, int expected) => Assert.Equal(expected, BitOpUtil.bnot32(a));
}
