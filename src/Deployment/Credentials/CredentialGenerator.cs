/*
 * Makes a random value for each credential key, in characters that CredentialForms accepts.
 * CredentialStore calls GenerateAll when the credentials file is missing, and Generate for single
 * keys that an existing file lacks or leaves empty. Nothing is remembered between calls, so a
 * value lasts only if the caller stores it.
 */
using System.Security.Cryptography;

namespace Deployment;

/// <summary>Random credentials in the documented forms, from the system's cryptographic generator.</summary>
public static class CredentialGenerator
{
    private const string LettersAndDigits = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    private const string LowerLetters = "abcdefghijklmnopqrstuvwxyz";
    private const string Digits = "0123456789";

    /// <summary>
    /// Keys match by exact case here, and a key listed in SettingKeys.CredentialKeys without an arm
    /// makes GenerateAll throw.
    /// </summary>
    public static string Generate(string key) => key switch
    {
        SettingKeys.AppKey => RandomNumberGenerator.GetString(LettersAndDigits, 16),
        SettingKeys.AppSecret => RandomNumberGenerator.GetString(LettersAndDigits, 32),
        SettingKeys.TenantId => RandomUuid(),
        SettingKeys.PeloraAppKey => LowerLettersWithUnderscore(length: 9),
        SettingKeys.PeloraSecretKey => RandomNumberGenerator.GetString(LettersAndDigits, 20),
        SettingKeys.BaiduAppId => RandomNumberGenerator.GetString("123456789", 1) + RandomNumberGenerator.GetString(Digits, 7),
        SettingKeys.BaiduApiKey => RandomNumberGenerator.GetString(LettersAndDigits, 24),
        SettingKeys.BaiduSecretKey => RandomNumberGenerator.GetString(LettersAndDigits, 32),
        _ => throw new ArgumentException($"\"{key}\" is not a credential key", nameof(key)),
    };

    public static Dictionary<string, string> GenerateAll() =>
        SettingKeys.CredentialKeys.ToDictionary(k => k, Generate, StringComparer.OrdinalIgnoreCase);

    // A version-4 UUID in its lower-case text form.
    private static string RandomUuid()
    {
        Span<byte> bytes = stackalloc byte[16];
        RandomNumberGenerator.Fill(bytes);
        // Keeps the low four bits and sets the high four to the version: 0xAB becomes 0x4B.
        bytes[6] = (byte)((bytes[6] & 0x0F) | 0x40);
        // Forces the top two bits to 10, the UUID variant: 0xFF becomes 0xBF.
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        var hex = Convert.ToHexStringLower(bytes);
        return $"{hex[..8]}-{hex[8..12]}-{hex[12..16]}-{hex[16..20]}-{hex[20..]}";
    }

    // Lower-case letters with one underscore somewhere inside (never first or last), length characters in all.
    private static string LowerLettersWithUnderscore(int length)
    {
        var letters = length - 1;
        var text = RandomNumberGenerator.GetString(LowerLetters, letters);
        // The upper bound is exclusive: length 9 gives 8 letters and positions 1 to 7. A length
        // below 3 would make GetInt32 throw.
        var at = 1 + RandomNumberGenerator.GetInt32(letters - 1);
        return text.Insert(at, "_");
    }
}
