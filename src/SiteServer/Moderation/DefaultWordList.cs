/*
 * Supplies the built-in moderation words in two groups, which Create joins into a fresh list on
 * each call, refused words first.
 */
namespace SiteServer.Moderation;

/// <summary>The built-in word list: abusive and illegal-content words in Chinese and English.</summary>
public static class DefaultWordList
{
    private static readonly string[] Refused =
    [
        // Abuse
        "傻逼", "煞笔", "sb", "操你妈", "草泥马", "你妈的", "去死", "滚蛋", "狗日的", "王八蛋", "贱人", "婊子", "废物", "白痴", "脑残",
        "fuck", "fucking", "motherfucker", "shit", "bitch", "asshole", "bastard", "cunt", "dickhead", "retard", "idiot",
        // Illegal content
        "毒品", "冰毒", "海洛因", "大麻", "摇头丸", "赌博", "网赌", "博彩", "枪支", "代开发票", "办假证", "卖淫", "嫖娼", "色情", "诈骗",
        "cocaine", "heroin", "meth", "porn", "gambling", "casino",
    ];

    private static readonly string[] Suspect = ["加微信", "加qq", "兼职", "刷单", "免费领", "spam", "scam"];

    /// <summary>
    /// Refused words are built without a verdict and so take ModerationWord's default; changing
    /// that default regrades the whole first group, while the second names Suspect itself.
    /// </summary>
    public static IReadOnlyList<ModerationWord> Create() =>
    [
        .. Refused.Select(w => new ModerationWord(w)),
        .. Suspect.Select(w => new ModerationWord(w, ModerationVerdict.Suspect)),
    ];
}
