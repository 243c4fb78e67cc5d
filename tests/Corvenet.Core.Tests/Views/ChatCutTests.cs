using Corvenet.Views;

namespace Corvenet.Core.Tests.Views;

public sealed class ChatCutTests
{
    private const string Pair = "\U0001F600"; // one emoji: a high and a low surrogate

    [Theory]
    // what is typed -> what is sent
    [InlineData(0, "", 0, "")]
    [InlineData(200, "", 200, "")]
    [InlineData(201, "", 200, "...")]
    [InlineData(250, "", 200, "...")]
    // The pair would be split at the 200th unit: it is left out whole.
    [InlineData(199, Pair + "tail", 199, "...")]
    // The pair ends on the 200th unit: kept.
    [InlineData(198, Pair + "tail", 198, Pair + "...")]
    [InlineData(198, Pair, 198, Pair)]
    public void A_long_message_is_cut_to_200_units_and_marked_without_splitting_a_pair(int letters, string after, int keptLetters, string keptAfter)
    {
        string typed = new string('a', letters) + after;
        string sent = ChatsView.Cut(typed);

        Assert.Equal(new string('a', keptLetters) + keptAfter, sent);
        Assert.InRange(sent.Length, 0, ChatsView.MaxMessageUnits + 3);
        Assert.False(sent.Length > 0 && char.IsHighSurrogate(sent[^1]));
    }
}
