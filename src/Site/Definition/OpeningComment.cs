namespace Site;

/// <summary>
/// A comment a wall starts with, so the first visitor of a fresh install does not face an empty wall.
/// Held to the same length and colours as a posted comment.
/// </summary>
public sealed record OpeningComment(string Text, string Color)
{
    public const int MaxCharacters = 20;
    public static readonly IReadOnlyList<string> Colors = ["RED", "ORANGE", "YELLOW", "GREEN", "BLUE", "PURPLE"];
}
