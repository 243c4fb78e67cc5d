namespace Scalo.Engine.Net;

/// <summary>
/// Collects the pose entries of one flush and cuts them into unreliable messages that each fit one packet of the
/// receiving connection, leaving out entries that the receiver itself moves.
/// </summary>
internal sealed class TransformBatcher
{
    private readonly NetworkWriter entries = new(1024);
    private readonly NetworkWriter message = new(1400);
    private readonly List<(int Start, int End, NetworkConnection? Skip)> spans = new();

    public int Count => spans.Count;

    public void Clear()
    {
        entries.Reset();
        spans.Clear();
    }

    public void Add(NetworkTransform t, NetworkConnection? skip)
    {
        int start = entries.Position;
        TransformBatchMessage.WriteEntry(entries, t);
        spans.Add((start, entries.Position, skip));
    }

    /// <summary>Sends every entry not skipped for <paramref name="to"/>, in messages of at most <paramref name="packetSize"/> bytes.</summary>
    public void SendTo(NetworkConnection to, uint timeMs, int packetSize)
    {
        // Room for the batch entry's length and id and the message's time stamp.
        int budget = packetSize - 8;
        var all = entries.Span;
        message.Reset();
        message.WriteUInt(timeMs);
        for (int i = 0; i < spans.Count; i++)
        {
            var (start, end, skip) = spans[i];
            if (skip == to)
                continue;
            if (message.Position > 4 && message.Position + (end - start) > budget)
            {
                to.SendRaw(NetworkMessageId<TransformBatchMessage>.Id, message.Span, NetChannel.Unreliable);
                message.Reset();
                message.WriteUInt(timeMs);
            }
            message.WriteBytes(all[start..end]);
        }
        if (message.Position > 4)
            to.SendRaw(NetworkMessageId<TransformBatchMessage>.Id, message.Span, NetChannel.Unreliable);
    }
}
