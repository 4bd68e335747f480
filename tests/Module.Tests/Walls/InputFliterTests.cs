/*
 * Checks the comment input's emoji filter one character at a time through ValidateInput, and over
 * whole strings through BEmoji.
 */
using Script.Module.DanMu;

namespace Module.Tests.Walls;

public sealed class InputFliterTests
{
    /// <summary>
    /// The dingbat cases sit on both sides of each limit: U+2702 and U+27B0 are dropped, U+2701 and
    /// U+27B1 kept. Surrogate halves are tested separately because a char holds only one.
    /// </summary>
    public static TheoryData<string, char, bool> Typed => new()
    {
        { "high half of a surrogate pair (😀)", "😀"[0], false },
        { "low half of a surrogate pair (😀)", "😀"[1], false },
        { "first dingbat U+2702", '\u2702', false },
        { "check mark U+2705", '\u2705', false },
        { "last dingbat U+27B0", '\u27B0', false },
        { "U+27B1, past the dingbats", '\u27B1', true },
        { "U+2701, before them", '\u2701', true },
        { "Chinese character", '老', true },
        { "Latin letter", 'a', true },
        { "full-width comma", '，', true },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void Emoji_are_dropped_and_everything_else_is_typed(string why, char typed, bool kept)
    {
        // A dropped character comes back as '\0', a kept one unchanged.
        Assert.True((kept ? typed : '\0') == new InputFliter().ValidateInput(typed), why);
        Assert.Equal(!kept, new InputFliter().BEmoji(typed.ToString()));
    }

    [Fact]
    public void A_text_is_emoji_as_soon_as_one_character_is()
    {
        Assert.True(new InputFliter().BEmoji("你好😀"));
        Assert.True(new InputFliter().BEmoji("ok ✅"));
        Assert.False(new InputFliter().BEmoji("你好，老街"));
        Assert.False(new InputFliter().BEmoji(""));
    }
}
