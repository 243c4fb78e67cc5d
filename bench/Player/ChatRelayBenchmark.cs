using System.Diagnostics;
using Scalo.Bench.Common;
using Scalo.Engine.Testing;
using Scalo.Game.Player.Chat;
using Scalo.Game.Player.Template;

namespace Scalo.Bench.Player;

/// <summary>
/// The room's chat path on one thread: a room host with ten players in the same process over the loopback
/// transport; each message goes through the room's own handler (the rule, the rate window, the filter with the
/// shipped word list, the sender's nickname) and is relayed to the nine others. Senders take turns 2.5 s apart on
/// the room's clock, so every message is relayed. Prints messages a second and bytes allocated per message on the
/// path (the transport's copies happen when the room's frame flushes, outside the timed part), for clean text and
/// for text that is stripped and masked. Arguments: [messages (200000)].
/// </summary>
public sealed class ChatRelayBenchmark : IPlainBenchmark
{
    /// <inheritdoc />
    public string Name => "ChatRelay";

    /// <inheritdoc />
    public string Description => "room chat: rule, filter and relay to 9 others, messages/s and bytes/message";

    /// <inheritdoc />
    public Task<int> RunAsync(string[] args)
    {
        int messages = args.Length > 0 ? int.Parse(args[0]) : 200_000;
        using var bed = new NetTestBed(10, m => m.PlayerTemplate = PlayerTemplate.Template);
        bed.Start();
        bed.StepUntil(() => bed.Clients.All(c => c.Client.LocalPlayer is not null) && bed.Server.Server.Spawned.Count >= 10, 2000);
        var senders = bed.Clients.Select(c => bed.Server.Find<ChatListener>(c.Client.LocalPlayer!.NetId)!).ToArray();
        foreach (var (label, text) in new[] { ("clean", "see you at the third flag, the portal walls are after it"), ("masked", "<b>what</b> the shit is this bridge") })
        {
            Run(bed, senders, text, messages / 10); // warm-up
            var (perSecond, bytes) = Run(bed, senders, text, messages);
            Console.WriteLine($"{label,-7} {perSecond,10:N0} messages/s relayed to 9 others, {bytes:F1} bytes allocated/message on the path");
        }
        return Task.FromResult(0);
    }

    private static double clock;

    private static (double PerSecond, double Bytes) Run(NetTestBed bed, ChatListener[] senders, string text, int messages)
    {
        const int Batch = 2000;
        long ticks = 0, allocated = 0;
        for (int done = 0; done < messages; done += Batch)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Batch; i++)
            {
                var s = senders[i % senders.Length];
                if (i % senders.Length == 0)
                    clock += 2.5;
                s.ServerSendMessage(text, "x", s.ConnectionToClient!, clock);
            }
            ticks += Stopwatch.GetTimestamp() - t0;
            allocated += GC.GetAllocatedBytesForCurrentThread() - b0;
            bed.Step(); // flush and drain, untimed
        }
        double seconds = ticks / (double)Stopwatch.Frequency;
        return (messages / seconds, allocated / (double)messages);
    }
}
