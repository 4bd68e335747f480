namespace SiteServer.Moderation;

public enum ModerationVerdict
{
    Compliant = 1,
    NonCompliant = 2,
    Suspect = 3,
    Failed = 4,
}

/// <summary>One entry of the word list: the word and whether a hit refuses the text or marks it suspect.</summary>
public sealed record ModerationWord(string Word, ModerationVerdict Verdict = ModerationVerdict.NonCompliant);
