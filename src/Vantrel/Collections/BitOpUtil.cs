using System.Globalization;

namespace Vantrel.Collections;

/// <summary>
/// 64-bit bit operations for scripts, whose numbers (doubles) cannot hold 64-bit integers exactly: operands
/// and results travel as plain unsigned decimal text. Scripts may also create an instance; it has no state.
/// </summary>
public class BitOpUtil
{
    /// <summary>Shifts left by the low six bits of <paramref name="disp"/>; bits above bit 63 are dropped.</summary>
    public static string lshift(string num, int disp) => Format(Parse(num, nameof(num)) << (disp & 63));

    /// <summary>Logical right shift by the low six bits of <paramref name="disp"/>.</summary>
    public static string rshift(string num, int disp) => Format(Parse(num, nameof(num)) >> (disp & 63));

    public static string bor(string num1, string num2) => Format(Parse(num1, nameof(num1)) | Parse(num2, nameof(num2)));

    public static string band(string num1, string num2) => Format(Parse(num1, nameof(num1)) & Parse(num2, nameof(num2)));

    public static string bxor(string num1, string num2) => Format(Parse(num1, nameof(num1)) ^ Parse(num2, nameof(num2)));

    public static string bnot(string num) => Format(~Parse(num, nameof(num)));

    public static int band32(int num1, int num2) => num1 & num2;

    public static int bnot32(int num) => ~num;

    private static string Format(ulong value) => value.ToString(CultureInfo.InvariantCulture);

    // Only ASCII digits: no sign, spaces, separators or hex, so scripts get an error instead of a guess.
    private static ulong Parse(string? text, string name)
    {
        if (string.IsNullOrEmpty(text))
            throw new ArgumentException("expected an unsigned 64-bit decimal number, got " + (text == null ? "nil" : "empty text"), name);
        foreach (char c in text)
        {
            if (c < '0' || c > '9')
                throw new ArgumentException($"expected an unsigned 64-bit decimal number, got \"{text}\"", name);
        }
        if (!ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong value))
            throw new ArgumentException($"number \"{text}\" is above 18446744073709551615", name);
        return value;
    }
}
