/*
 * Guards the fixed chat and fault texts. Names, prices and messages of the chat packs sit in
 * separate lists joined only by index, so adding or moving a pack means changing all three alike.
 */
using Pool.Game.State;

namespace Pool.Tests.State;

public sealed class StaticStringsTests
{
    [Fact]
    public void Chat_tables_line_up_by_pack_with_rising_prices()
    {
        Assert.Equal(8, StaticStrings.chatNames.Count);
        Assert.Equal(8, StaticStrings.chatPrices.Count);
        Assert.Equal(8, StaticStrings.chatMessagesExtended.Count);
        Assert.Equal(4, StaticStrings.chatMessagesExtended[0].Count);
        // The first pack has 4 messages and is checked above, so it is skipped here.
        Assert.All(StaticStrings.chatMessagesExtended.Skip(1), pack => Assert.Equal(6, pack.Count));
        Assert.Equal(10000, StaticStrings.chatPrices[4]);
        // Comparing with a sorted copy fails on any price lower than the one before it, though
        // equal neighbours pass.
        Assert.Equal(StaticStrings.chatPrices.OrderBy(p => p), StaticStrings.chatPrices);
        Assert.Equal(15, StaticStrings.chatMessages.Count);
        Assert.Equal("Hello!", StaticStrings.chatMessages[14]);
    }

    [Fact]
    public void Texts_keep_their_punctuation()
    {
        Assert.Equal(":|", StaticStrings.chatMessagesExtended[2][5]);
        Assert.Equal("O'RLY?!", StaticStrings.chatMessagesExtended[5][3]);
        Assert.Equal("Cue ball didn't strike another ball", StaticStrings.faultCueBallDidntStrike);
    }
}
