/*
 * Builds the censor route's reply: the overall verdict gives the top-level conclusion and number,
 * and each hit becomes one data item with its own verdict, so no hits gives an empty list.
 */
using System.Security.Cryptography;

namespace SiteServer.Moderation;

/// <summary>Turns a moderation outcome into the service's answer.</summary>
public static class CensorAnswers
{
    public const int UserDefinedBlacklistType = 11;
    public const string DatasetName = "自定义文本黑名单";

    public static string Conclusion(ModerationVerdict verdict) => verdict switch
    {
        ModerationVerdict.Compliant => "合规",
        ModerationVerdict.NonCompliant => "不合规",
        ModerationVerdict.Suspect => "疑似",
        _ => "审核失败",
    };

    public static CensorResult From(ModerationOutcome outcome) => new(
        NewLogId(),
        Conclusion(outcome.Verdict),
        (int)outcome.Verdict,
        outcome.Hits.Select(hit => new DataItem(
            UserDefinedBlacklistType, 0, Conclusion(hit.Verdict), (int)hit.Verdict,
            $"存在{DatasetName}{Conclusion(hit.Verdict)}",
            [new HitsItem(1.0, DatasetName, hit.Words)])).ToList());

    /// <summary>
    /// The long factor keeps the product from overflowing int: the result runs from 1,000 to
    /// 2,147,483,646,999, which a JSON reader using doubles still holds exactly.
    /// </summary>
    public static long NewLogId() => RandomNumberGenerator.GetInt32(1, int.MaxValue) * 1000L + RandomNumberGenerator.GetInt32(1000);
}
