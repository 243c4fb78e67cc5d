/*
 * Checks how BatchedWriteStream groups writes: those made between Hold and ReleaseAsync reach the
 * inner stream joined, the others go straight through. RecordingStream plays the inner stream and
 * keeps each write as a separate array, so the tests compare write boundaries as well as bytes and
 * order. Its gate can stall one write, which lets a test place a second write in the middle of a
 * release.
 */
using Corvenet.Core;
using Xunit;

namespace Corvenet.Net.Tests.Transport;

public class BatchedWriteStreamTests
{
    // The server's stream as the batching layer sees it: every write it is given, whole, in order; a write can be
    // made to wait at a gate.
    private sealed class RecordingStream : Stream
    {
        public readonly List<byte[]> Writes = [];
        public int Flushes;
        public TaskCompletionSource? Gate;

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // The bytes are copied because the caller may reuse its buffer once the write
            // completes. Recording comes before the gate, so a stalled write already shows in
            // Writes.
            lock (Writes)
                Writes.Add(buffer.ToArray());
            if (Gate is { } gate)
            {
                // Cleared before waiting, so the gate stalls a single write and a later one would
                // pass freely.
                Gate = null;
                await gate.Task;
            }
        }

        public override Task FlushAsync(CancellationToken cancellationToken)
        {
            Flushes++;
            return Task.CompletedTask;
        }

        /// <summary>
        /// Synchronous writes and flushes throw, so a batching layer that fell back to them would
        /// fail the test.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => throw new InvalidOperationException("writes are async");
        public override void Flush() => throw new InvalidOperationException("flushes are async");
        public override int Read(byte[] buffer, int offset, int count) => 0;
        public override bool CanRead => true;
        public override bool CanWrite => true;
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    private static byte[] Bytes(byte value, int count = 3) => Enumerable.Repeat(value, count).ToArray();

    [Fact]
    public async Task Held_writes_leave_as_one_write_in_their_order_and_writes_outside_a_hold_leave_at_once()
    {
        var server = new RecordingStream();
        var stream = new BatchedWriteStream(server);

        await stream.WriteAsync(Bytes(1));
        stream.Hold();
        await stream.WriteAsync(Bytes(2));
        await stream.WriteAsync(Bytes(3, 2));
        await stream.FlushAsync(); // held: the release writes
        // Just the write made before the hold has arrived; the five held bytes are still waiting.
        Assert.Single(server.Writes);
        await stream.ReleaseAsync(CancellationToken.None);
        await stream.ReleaseAsync(CancellationToken.None); // nothing held: nothing written
        await stream.WriteAsync(Bytes(4));

        Assert.Equal([Bytes(1), [2, 2, 2, 3, 3], Bytes(4)], server.Writes);
        // The flush asked for during the hold is not passed on, not even by the release.
        Assert.Equal(0, server.Flushes);
    }

    [Fact]
    public async Task A_hold_past_its_limit_writes_what_it_has_without_waiting_for_the_release()
    {
        var server = new RecordingStream();
        var stream = new BatchedWriteStream(server);
        stream.Hold();
        // Two halves add up to FlushAbove when it is even, so reaching the limit, without
        // exceeding it, must already cause the write.
        int half = BatchedWriteStream.FlushAbove / 2;
        await stream.WriteAsync(Bytes(1, half));
        await stream.WriteAsync(Bytes(2, half)); // reaches the limit
        await stream.WriteAsync(Bytes(3));
        Assert.Single(server.Writes);
        Assert.Equal(2 * half, server.Writes[0].Length);
        // The last byte comes from the second half, so the write that reached the limit left
        // together with the earlier one.
        Assert.Equal(2, server.Writes[0][^1]);

        await stream.ReleaseAsync(CancellationToken.None);
        // The three bytes written after the limit stayed held, which shows that the early write
        // did not end the hold.
        Assert.Equal(Bytes(3), server.Writes[1]);
        Assert.Equal(2, server.Writes.Count);
    }

    [Fact]
    public async Task A_write_made_while_a_release_is_still_writing_goes_out_behind_it()
    {
        // A keep-alive ping written from its timer right after the send loop released its batch must not overtake
        // the batch, nor be written twice.
        var server = new RecordingStream();
        var stream = new BatchedWriteStream(server);
        stream.Hold();
        await stream.WriteAsync(Bytes(1));
        // With asynchronous continuations, SetResult does not run the rest of the stalled release
        // inline on the test's thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Set after the held write, which does not reach the server stream, so it is the release's
        // own write that stalls.
        server.Gate = gate;
        var release = stream.ReleaseAsync(CancellationToken.None).AsTask();
        var ping = stream.WriteAsync(Bytes(9)).AsTask();
        // The gate is already used up, so a ping sent straight to the server stream would have
        // completed by now; being unfinished shows that it waits behind the batch.
        Assert.False(ping.IsCompleted);
        gate.SetResult();
        await Task.WhenAll(release, ping);

        Assert.Equal([Bytes(1), Bytes(9)], server.Writes);
    }

    [Fact]
    public async Task Flushing_outside_a_hold_reaches_the_server_stream()
    {
        var server = new RecordingStream();
        var stream = new BatchedWriteStream(server);
        await stream.FlushAsync();
        Assert.Equal(1, server.Flushes);
    }
}
