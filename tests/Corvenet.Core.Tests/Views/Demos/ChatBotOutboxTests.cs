using Corvenet.Views.Demos.ChatBot;

namespace Corvenet.Core.Tests.Views.Demos;

/// <summary>
/// The forwarder's pacing, on a clock of the test's: one request a second per chat at most and never two at once,
/// the entries in between going together in order, the text limit, and the count of entries that could not wait.
/// </summary>
public sealed class ChatBotOutboxTests
{
    private static readonly string[] Chats = ["1001", "1002"];

    // Runs a frame every 20 ms from 0 to <until>: entries are added at their times, each due message is recorded and
    // its request ends at once (or after <takes> seconds).
    private static List<(string Chat, double At, string Text)> Run(double[] entries, double until, double takes = 0)
    {
        var outbox = new ChatBotOutbox(Chats);
        var sent = new List<(string, double, string)>();
        var ending = new List<(string Chat, double At)>();
        int next = 0;
        for (int frame = 0; frame * 0.02 <= until + 1e-9; frame++)
        {
            double now = Math.Round(frame * 0.02, 4);
            while (next < entries.Length && entries[next] <= now + 1e-9)
                outbox.Add("entry " + next++);
            foreach (var end in ending.Where(e => e.At <= now + 1e-9).ToList())
            {
                outbox.Done(end.Chat);
                ending.Remove(end);
            }
            foreach (var (chat, text) in outbox.Due(now))
            {
                sent.Add((chat, now, text));
                if (takes == 0)
                    outbox.Done(chat);
                else
                    ending.Add((chat, now + takes));
            }
        }
        return sent;
    }

    private static double[] Every(double step, int count) => Enumerable.Range(0, count).Select(i => Math.Round(i * step, 4)).ToArray();

    public static TheoryData<string, double[], double, double, int[], double[]> Cases => new()
    {
        // name, entry times, run until, request time, entries in each request of one chat, when those requests went
        { "one entry goes at once", [0.5], 3, 0, [1], [0.5] },
        { "ten in a second: the first at once, the other nine a second later", Every(0.1, 10), 3, 0, [1, 9], [0, 1] },
        { "entries two seconds apart go one by one", [0, 2, 4], 5, 0, [1, 1, 1], [0, 2, 4] },
        { "one in 1.5 s ends at once, the second waits for the first one's second", [0, 0.4], 3, 0, [1, 1], [0, 1] },
        { "a slow request holds the next until it ends", [0, 0.2, 0.3], 5, 2.5, [1, 2], [0, 2.5] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_chat_gets_at_most_one_request_a_second_and_every_entry_goes_in_order(string name, double[] entries, double until, double takes, int[] perRequest, double[] times)
    {
        var sent = Run(entries, until, takes);
        foreach (var chat in Chats)
        {
            var mine = sent.Where(s => s.Chat == chat).ToList();
            Assert.True(perRequest.SequenceEqual(mine.Select(s => s.Text.Split(ChatBotOutbox.Separator).Length)), name + ": " + string.Join(" | ", mine));
            Assert.Equal(times, mine.Select(s => Math.Round(s.At, 2)).ToArray());
            for (int i = 1; i < mine.Count; i++)
                Assert.True(mine[i].At - mine[i - 1].At >= ChatBotOutbox.Interval - 1e-9, name);
            // Every entry once, oldest first.
            var delivered = mine.SelectMany(s => s.Text.Split(ChatBotOutbox.Separator)).ToArray();
            Assert.Equal(Enumerable.Range(0, entries.Length).Select(i => "entry " + i), delivered);
        }
    }

    [Fact]
    public void Beyond_fifty_waiting_the_rest_are_counted_and_the_count_goes_with_the_next_message()
    {
        var outbox = new ChatBotOutbox(["7"]);
        outbox.Add("first");
        Assert.Equal("first", Assert.Single(outbox.Due(0)).Text);
        for (int i = 0; i < 60; i++)
            outbox.Add("later " + i);
        Assert.Equal((50, 10), (outbox.Waiting, outbox.Dropped));
        outbox.Done("7");
        Assert.Empty(outbox.Due(0.5));
        var next = Assert.Single(outbox.Due(1.0)).Text.Split(ChatBotOutbox.Separator);
        Assert.Equal(Enumerable.Range(0, 50).Select(i => "later " + i), next[..50]);
        Assert.Equal("(10 more entries were not sent: more than 50 were waiting)", next[50]);
        outbox.Done("7");
        Assert.Empty(outbox.Due(5));
    }

    [Fact]
    public void A_message_holds_at_most_the_services_limit_and_what_does_not_fit_waits_for_the_next()
    {
        var outbox = new ChatBotOutbox(["7"]);
        string trace = new('x', 1500);
        for (int i = 0; i < 5; i++)
            outbox.Add(i + trace);
        outbox.Add(new string('y', 10_000));
        var texts = new List<string>();
        for (double t = 0; t < 10; t += 1)
        {
            foreach (var (_, text) in outbox.Due(t))
            {
                texts.Add(text);
                outbox.Done("7");
            }
        }
        Assert.All(texts, t => Assert.InRange(t.Length, 1, ChatBotOutbox.MaxText));
        var entries = texts.SelectMany(t => t.Split(ChatBotOutbox.Separator)).ToList();
        Assert.Equal(["0", "1", "2", "3", "4"], entries.Take(5).Select(e => e[..1]));
        // The entry too long for any message is cut, and says so.
        Assert.EndsWith("…", entries[5]);
        Assert.Equal(6, entries.Count);
        Assert.Equal(0, outbox.Waiting);
    }

    [Fact]
    public void No_chat_means_nothing_to_send()
    {
        var outbox = new ChatBotOutbox([]);
        outbox.Add("lost");
        Assert.Empty(outbox.Due(10));
        Assert.Equal((0, 0), (outbox.Waiting, outbox.Dropped));
    }
}
