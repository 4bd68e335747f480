using System.Globalization;

namespace Quolm.Common;

/// <summary>
/// A float as query text in plain decimal notation: the shortest round-trip text where that has no exponent, else the
/// same value written out in digits. Servers and their clients read "0.00001", not every reader takes "1E-05".
/// </summary>
public static class PlainDecimal
{
    public static string Of(float value)
    {
        var text = value.ToString(CultureInfo.InvariantCulture);
        if (!float.IsFinite(value) || !text.Contains('E', StringComparison.Ordinal))
            return text;
        // Large floats are whole numbers; small ones fit a decimal (28 places, 7 significant digits of the float).
        return MathF.Abs(value) >= 1f
            ? value.ToString("F0", CultureInfo.InvariantCulture)
            : ((decimal)value).ToString("0.############################", CultureInfo.InvariantCulture);
    }
}
