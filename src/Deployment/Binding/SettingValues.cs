/*
 * Converts the text of a setting into a typed value and, when it does not fit, says why in words
 * that can follow the setting's name. TryParse picks a rule by the target type, then passes
 * numbers to CheckRange and texts to CheckForm, which apply the limits of the SettingAttribute.
 * Bad text is reported through the return value and the problem text; only a type without a rule
 * throws. Nothing is stored between calls.
 */
using System.Globalization;

namespace Deployment;

/// <summary>
/// The one set of rules by which a setting's text becomes a value. Booleans: true/false, yes/no, on/off or 1/0 in
/// any case. Numbers: invariant culture (a dot for decimals), finite. Enumerations: a member's name in any case, or
/// the number of a member (as the device settings took them). Texts: trimmed. Each rule answers why a text does not fit, for the error message.
/// </summary>
public static class SettingValues
{
    /// <summary>
    /// Check the result before using the value: when a range or form check fails, value already
    /// holds the parsed number or text.
    /// </summary>
    public static bool TryParse(Type type, string text, SettingAttribute rules, out object? value, out string problem)
    {
        // A nullable type follows the rule of its underlying type, so int? is parsed as int.
        var target = Nullable.GetUnderlyingType(type) ?? type;
        value = null;
        problem = string.Empty;
        if (target == typeof(string))
        {
            value = text;
            return CheckForm(text, rules.Form, out problem);
        }
        if (target == typeof(bool))
        {
            if (TryParseBool(text, out var flag))
            {
                value = flag;
                return true;
            }
            problem = "must be true or false (yes/no, on/off and 1/0 also work)";
            return false;
        }
        if (target.IsEnum)
        {
            // Enum.TryParse also accepts comma-separated lists and numbers without a member, so
            // the comma test and IsDefined refuse both.
            if (!text.Contains(',') && Enum.TryParse(target, text, ignoreCase: true, out var member) && Enum.IsDefined(target, member!))
            {
                value = member;
                return true;
            }
            problem = $"must be one of {string.Join(", ", Enum.GetNames(target))}";
            return false;
        }
        if (target == typeof(int))
        {
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole))
            {
                problem = "must be a whole number";
                return false;
            }
            value = whole;
            return CheckRange(whole, rules, out problem);
        }
        if (target == typeof(double) || target == typeof(float))
        {
            // Text such as "NaN" can parse, hence the finite test. A float is tested again after
            // narrowing: "1e39" fits a double but becomes infinite as a float.
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) || !double.IsFinite(number)
                || (target == typeof(float) && !float.IsFinite((float)number)))
            {
                problem = "must be a number (with a dot for decimals)";
                return false;
            }
            // The cast to object keeps a float boxed as float; without it the conditional would
            // widen both branches to double.
            value = target == typeof(float) ? (object)(float)number : number;
            return CheckRange(number, rules, out problem);
        }
        throw new NotSupportedException($"Settings of type {type.Name} have no parsing rule.");
    }

    public static bool TryParseBool(string text, out bool value)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "true" or "yes" or "on" or "1":
                value = true;
                return true;
            case "false" or "no" or "off" or "0":
                value = false;
                return true;
            default:
                value = false;
                return false;
        }
    }

    /// <summary>
    /// Both bounds are inclusive and NaN switches one off. With Min 1 and Max 10, 10 passes and 11
    /// gives "must lie between 1 and 10". AboveZero is tested first, so its message wins for zero
    /// and below.
    /// </summary>
    private static bool CheckRange(double number, SettingAttribute rules, out string problem)
    {
        problem = string.Empty;
        if (rules.AboveZero && !(number > 0))
            problem = "must be greater than 0";
        else if (!double.IsNaN(rules.Min) && number < rules.Min)
            problem = double.IsNaN(rules.Max) ? $"must not be below {Shown(rules.Min)}" : $"must lie between {Shown(rules.Min)} and {Shown(rules.Max)}";
        else if (!double.IsNaN(rules.Max) && number > rules.Max)
            problem = double.IsNaN(rules.Min) ? $"must not be above {Shown(rules.Max)}" : $"must lie between {Shown(rules.Min)} and {Shown(rules.Max)}";
        return problem.Length == 0;
    }

    /// <summary>
    /// Empty entries are not dropped from a listen list, so a trailing ';' makes the whole text
    /// fail. Form Any accepts everything.
    /// </summary>
    private static bool CheckForm(string text, SettingForm form, out string problem)
    {
        problem = form switch
        {
            SettingForm.HttpUrl when !IsHttpUrl(text) => "must be an absolute http:// or https:// address",
            SettingForm.ListenUrls when !text.Split(';', StringSplitOptions.TrimEntries).All(IsListenUrl) =>
                "must be one or more http:// or https:// addresses with a host and optional port, separated by ';'",
            _ => string.Empty,
        };
        return problem.Length == 0;
    }

    /// <summary>
    /// Addresses carrying a user name or password are refused as well as other schemes.
    /// </summary>
    private static bool IsHttpUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0 && string.IsNullOrEmpty(uri.UserInfo);

    // Kestrel also takes * and + as "every interface"; put a plain host in their place to check the rest.
    private static bool IsListenUrl(string text)
    {
        var scheme = text.IndexOf("://", StringComparison.Ordinal);
        if (scheme < 0)
            return false;
        var rest = text[(scheme + 3)..];
        if (rest.StartsWith('*') || rest.StartsWith('+'))
            text = text[..(scheme + 3)] + "localhost" + rest[1..];
        return IsHttpUrl(text);
    }

    /// <summary>
    /// Invariant culture shows limits with a dot, the way the number rule expects them to be typed.
    /// </summary>
    private static string Shown(double value) => value.ToString(CultureInfo.InvariantCulture);
}
