using System.Text.RegularExpressions;

namespace Deployment;

/// <summary>
/// The form each credential must have (docs/settings.md): the characters of the generated values. Lengths are not
/// required, so credentials issued elsewhere of another length still work.
/// </summary>
public static partial class CredentialForms
{
    private const int MaxLength = 256;

    /// <summary>Why <paramref name="value"/> cannot be the credential <paramref name="key"/>, or null when it can.</summary>
    public static string? Problem(string key, string value)
    {
        if (!SettingKeys.IsCredential(key))
            return null;
        if (value.Length > MaxLength)
            return $"must be at most {MaxLength} characters";
        var (form, problem) = key switch
        {
            SettingKeys.TenantId => (Uuid(), "must be a UUID (8-4-4-4-12 hexadecimal digits)"),
            SettingKeys.BaiduAppId => (Digits(), "must be digits only"),
            SettingKeys.PeloraAppKey => (LettersDigitsUnderscores(), "must be letters, digits and underscores only"),
            _ => (LettersAndDigits(), "must be letters and digits only"),
        };
        return form.IsMatch(value) ? null : problem;
    }

    [GeneratedRegex("^[0-9A-Fa-f]{8}-[0-9A-Fa-f]{4}-[0-9A-Fa-f]{4}-[0-9A-Fa-f]{4}-[0-9A-Fa-f]{12}$")]
    private static partial Regex Uuid();

    [GeneratedRegex("^[0-9]+$")]
    private static partial Regex Digits();

    [GeneratedRegex("^[A-Za-z0-9_]+$")]
    private static partial Regex LettersDigitsUnderscores();

    [GeneratedRegex("^[A-Za-z0-9]+$")]
    private static partial Regex LettersAndDigits();
}
