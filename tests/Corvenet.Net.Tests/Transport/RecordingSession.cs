/*
 * Stores what the session callbacks deliver, in concurrent queues and interlocked counters because
 * the server may call them on other threads than the test's. A test awaits Closed to learn the
 * code, reason and cleanness of the close.
 */
using System.Collections.Concurrent;
using Corvenet.Core;

namespace Corvenet.Net.Tests.Transport;

/// <summary>A session that records what the server tells it and can echo binary messages back.</summary>
internal sealed class RecordingSession : WebSocketSession
{
    /// <summary>
    /// Asynchronous continuations keep the awaiting test from running inside OnClose.
    /// </summary>
    private readonly TaskCompletionSource<(ushort Code, string Reason, bool Clean)> _closed =
        new(TaskCreationOptions.RunContinuationsAsynchronously);

    public bool Echo { get; init; }

    public ConcurrentQueue<byte[]> Messages { get; } = new();

    public ConcurrentQueue<string> Errors { get; } = new();

    public int Opens;

    public int Closes;

    public Task<(ushort Code, string Reason, bool Clean)> Closed => _closed.Task;

    protected override void OnOpen() => Interlocked.Increment(ref Opens);

    protected override void OnMessage(byte[] data, bool isText)
    {
        Messages.Enqueue(data);
        if (Echo)
            SendAsync(data);
    }

    protected override void OnError(string error) => Errors.Enqueue(error);

    protected override void OnClose(ushort code, string reason, bool wasClean)
    {
        Interlocked.Increment(ref Closes);
        // A repeated close still raises Closes, but the first result stays and nothing throws.
        _closed.TrySetResult((code, reason, wasClean));
    }
}
