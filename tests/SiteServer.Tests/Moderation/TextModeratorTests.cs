/*
 * Checks the word matcher directly, without a server. A table of texts fixes the matching rules
 * for the default word list, and two further tests cover the words reported and a custom list.
 */
using SiteServer.Moderation;

namespace SiteServer.Tests.Moderation;

public sealed class TextModeratorTests
{
    /// <summary>
    /// xUnit creates the class anew for each case, so no case sees a moderator another has used.
    /// </summary>
    private readonly TextModerator _moderator = new(DefaultWordList.Create());

    [Theory]
    [InlineData("今天天气真好", ModerationVerdict.Compliant)]
    [InlineData("hello world", ModerationVerdict.Compliant)]
    [InlineData("你是傻逼吧", ModerationVerdict.NonCompliant)]          // CJK: anywhere in the text
    [InlineData("傻 逼", ModerationVerdict.Compliant)]                 // not the word
    [InlineData("What the FUCK", ModerationVerdict.NonCompliant)]      // case
    [InlineData("ｆｕｃｋ", ModerationVerdict.NonCompliant)]            // full-width forms
    [InlineData("你是sb吗", ModerationVerdict.NonCompliant)]            // Latin word next to CJK
    [InlineData("usb接口", ModerationVerdict.Compliant)]               // Latin: whole words only
    [InlineData("Scunthorpe", ModerationVerdict.Compliant)]
    [InlineData("shitake", ModerationVerdict.Compliant)]
    [InlineData("shit!", ModerationVerdict.NonCompliant)]
    [InlineData("加ＱＱ聊", ModerationVerdict.Suspect)]
    [InlineData("加QQ免费领，傻逼", ModerationVerdict.NonCompliant)]    // a refusal outweighs a suspicion
    public void Verdicts(string text, ModerationVerdict expected) => Assert.Equal(expected, _moderator.Check(text).Verdict);

    [Fact]
    public void Hits_name_the_listed_words_found()
    {
        var outcome = _moderator.Check("赌博和毒品");
        // Both words must come in one hit. They are sorted first, so the test does not depend on
        // the order in which they are reported.
        Assert.Equal(["毒品", "赌博"], outcome.Hits.Single().Words.Order());
    }

    [Fact]
    public void A_custom_word_list_replaces_the_default()
    {
        // The blank entry must be ignored: if it counted as a word, the text of spaces below would
        // be flagged. The list also replaces the default, so a default word passes.
        var moderator = new TextModerator([new ModerationWord("banana"), new ModerationWord("  ")]);
        Assert.Equal(ModerationVerdict.NonCompliant, moderator.Check("BANANA split").Verdict);
        Assert.Equal(ModerationVerdict.Compliant, moderator.Check("傻逼").Verdict);
        Assert.Equal(ModerationVerdict.Compliant, moderator.Check("   ").Verdict);
    }
}
