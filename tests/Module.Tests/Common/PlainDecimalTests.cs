/*
 * Checks that PlainDecimal writes a float without an exponent, whatever its magnitude in the
 * tested cases.
 */
using System.Globalization;
using Quolm.Common;

namespace Module.Tests.Common;

public sealed class PlainDecimalTests
{
    public static TheoryData<float, string> Cases => new()
    {
        { 1.5f, "1.5" },
        { -3f, "-3" },
        { 0.2f, "0.2" },
        { 0f, "0" },
        { 123456.7f, "123456.7" },
        { 1E-05f, "0.00001" },
        { -2.5E-06f, "-0.0000025" },
        { 0.0001f, "0.0001" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_float_is_written_in_plain_decimal_notation(float value, string expected) => Assert.Equal(expected, PlainDecimal.Of(value));

    [Theory]
    [InlineData(1E+15f)]
    [InlineData(-3.4E+38f)]
    [InlineData(7.3E-09f)]
    public void Far_from_one_the_text_still_has_no_exponent_and_reads_back_close(float value)
    {
        var text = PlainDecimal.Of(value);

        Assert.DoesNotContain("E", text, StringComparison.OrdinalIgnoreCase);
        var back = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        // The tolerance is one millionth of the value's magnitude, about 1E+09 for 1E+15, and Abs
        // keeps it positive for the negative row.
        Assert.Equal(value, back, MathF.Abs(value) * 1e-6f);
    }
}
