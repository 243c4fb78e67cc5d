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

    /// <summary>The network time this flush's messages carry.</summary>
    public double Stamp { get; private set; }

    public uint StampMs { get; private set; }

    public void Clear(double stamp)
    {
        entries.Reset();
        spans.Clear();
        StampMs = TransformBatchMessage.ToMs(stamp);
        Stamp = StampMs / 1000.0;
    }

    /// <summary>Adds the object's current pose, taken at <paramref name="time"/>.</summary>
    public void Add(NetworkTransform t, double time, NetworkConnection? skip) =>
        Add(t.NetId, (byte)t.ComponentIndex, t.Epoch, time, t.Transform.LocalPosition, t.Transform.LocalRotation, skip);

    /// <summary>Adds a pose; its time travels as milliseconds from the stamp (clamped to ±32 s).</summary>
    public void Add(uint netId, byte component, byte epoch, double time, System.Numerics.Vector3 position,
        System.Numerics.Quaternion rotation, NetworkConnection? skip)
    {
        long offset = Math.Clamp((long)Math.Round(time * 1000.0) - StampMs, short.MinValue, short.MaxValue);
        int start = entries.Position;
        TransformBatchMessage.WriteEntry(entries, netId, component, epoch, (short)offset, position, rotation);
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
