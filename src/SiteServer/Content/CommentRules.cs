namespace SiteServer.Content;

/// <summary>What a posted comment must look like before moderation sees it.</summary>
public static class CommentRules
{
    public const int MaxCharacters = 20;
    public const string TextType = "TXT";
    public const int MaxFeedLimit = 100;
    public static readonly IReadOnlyList<string> Colors = ["RED", "ORANGE", "YELLOW", "GREEN", "BLUE", "PURPLE"];

    /// <summary>Null when the shape is right, else the reason.</summary>
    public static string? ShapeError(SendComment comment)
    {
        if (string.IsNullOrEmpty(comment.ScreenId)) return "screenId is missing";
        if (comment.Comment is null) return "comment is missing";
        // Characters, not UTF-16 units: a character outside the BMP counts once.
        var length = comment.Comment.EnumerateRunes().Count();
        if (length is < 1 or > MaxCharacters) return $"comment must have 1 to {MaxCharacters} characters";
        if (!Colors.Contains(comment.Color, StringComparer.Ordinal))
            return "color must be one of " + string.Join(", ", Colors);
        if (comment.Type != TextType) return $"type must be \"{TextType}\"";
        return null;
    }
}
