namespace Engine.UI;

/// <summary>The per-character rules of the content types (when no validator is set).</summary>
internal static class InputValidation
{
    public static char Validate(InputContentType type, string text, int position, char c) => type switch
    {
        InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c) ? c : '\0',
        InputContentType.IntegerNumber => IsInteger(text, position, c) ? c : '\0',
        InputContentType.DecimalNumber => IsInteger(text, position, c) || (c == '.' && !text.Contains('.') && !(position == 0 && text.StartsWith('-'))) ? c : '\0',
        InputContentType.Pin => char.IsAsciiDigit(c) ? c : '\0',
        _ => c,
    };

    // Digits anywhere after a sign; a minus only first and only once.
    private static bool IsInteger(string text, int position, char c)
    {
        if (position == 0 && text.StartsWith('-'))
            return false;
        return char.IsAsciiDigit(c) || (c == '-' && position == 0 && !text.Contains('-'));
    }
}
