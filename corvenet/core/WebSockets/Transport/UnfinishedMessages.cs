namespace Corvenet.Core;

/// <summary>
/// What one server allows messages that have begun to arrive but not ended: each must end within
/// <see cref="CompletionTimeout"/>, and together they may hold at most <see cref="Budget"/> bytes. Without these a
/// connection that answers pings could hold a nearly full message for ever, and a few hundred of them the memory.
/// Shared by every connection of the server; any thread.
/// </summary>
internal sealed class UnfinishedMessages
{
    /// <summary>Close reason of a connection whose message did not end in time.</summary>
    public const string TooSlowReason = "Message not completed in time";

    /// <summary>Close reason of a connection whose unfinished message would pass the server's budget.</summary>
    public const string OverBudgetReason = "Server is out of room for unfinished messages";

    /// <summary>Policy violation: the close code of both.</summary>
    public const ushort CloseCode = 1008;

    private long _held;

    public UnfinishedMessages(TimeSpan completionTimeout, long budget)
    {
        CompletionTimeout = completionTimeout;
        Budget = budget;
    }

    public TimeSpan CompletionTimeout { get; }

    public long Budget { get; }

    /// <summary>Bytes held in unfinished messages right now.</summary>
    public long Held => Interlocked.Read(ref _held);

    /// <summary>Counts <paramref name="bytes"/> more as held; false (and nothing counted) when that passes the budget.</summary>
    public bool TryHold(long bytes)
    {
        if (Interlocked.Add(ref _held, bytes) <= Budget)
            return true;
        Interlocked.Add(ref _held, -bytes);
        return false;
    }

    /// <summary>Bytes no longer held: their message ended, was dropped, or its connection closed.</summary>
    public void Release(long bytes)
    {
        if (bytes != 0)
            Interlocked.Add(ref _held, -bytes);
    }
}
