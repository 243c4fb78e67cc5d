using Microsoft.AspNetCore.Http.Features;

namespace Corvenet.Core;

/// <summary>
/// The server side of an upgraded connection, under its WebSocket, with writes that can be held. While held,
/// every frame the WebSocket writes is appended to one buffer (at most <see cref="FlushAbove"/> bytes before it goes
/// out anyway), and <see cref="ReleaseAsync"/> writes them as one: the server's write path flushes every write to the
/// socket, so the answers a connection's turn produced otherwise cost one send to the socket each. Writes that come
/// while nothing is held (keep-alive pings, pongs) go out at once, behind whatever was held before them.
/// </summary>
internal sealed class BatchedWriteStream : Stream
{
    /// <summary>Held bytes beyond which a write goes out without waiting for the release.</summary>
    public const int FlushAbove = 64 * 1024;

    private readonly Stream inner;
    private readonly SemaphoreSlim writing = new(1, 1);
    private readonly object gate = new();
    private byte[] held = new byte[4096];
    private byte[]? spare = new byte[4096];
    private int heldCount;
    private bool holding;

    public BatchedWriteStream(Stream inner) => this.inner = inner;

    /// <summary>From now on writes are held until <see cref="ReleaseAsync"/>.</summary>
    public void Hold()
    {
        lock (gate)
            holding = true;
    }

    /// <summary>Ends the hold and writes what it kept, in one write.</summary>
    public async ValueTask ReleaseAsync(CancellationToken cancellationToken)
    {
        lock (gate)
            holding = false;
        await writing.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await WriteHeldAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            writing.Release();
        }
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        bool appended = false;
        lock (gate)
        {
            if (holding)
            {
                Append(buffer.Span);
                appended = true;
                if (heldCount < FlushAbove)
                    return;
            }
        }
        await writing.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            // What was held goes first, so nothing written later overtakes it.
            await WriteHeldAsync(cancellationToken).ConfigureAwait(false);
            if (!appended)
                await inner.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            writing.Release();
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

    public override async Task FlushAsync(CancellationToken cancellationToken)
    {
        lock (gate)
        {
            if (holding)
                return; // the release flushes
        }
        await writing.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await WriteHeldAsync(cancellationToken).ConfigureAwait(false);
            await inner.FlushAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            writing.Release();
        }
    }

    public override void Flush() => FlushAsync().GetAwaiter().GetResult();

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        inner.ReadAsync(buffer, cancellationToken);

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        inner.ReadAsync(buffer, offset, count, cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);

    public override bool CanRead => true;

    public override bool CanWrite => true;

    public override bool CanSeek => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            inner.Dispose();
        base.Dispose(disposing);
    }

    public override ValueTask DisposeAsync() => inner.DisposeAsync();

    // Under gate.
    private void Append(ReadOnlySpan<byte> data)
    {
        if (heldCount + data.Length > held.Length)
            Array.Resize(ref held, Math.Max(held.Length * 2, heldCount + data.Length));
        data.CopyTo(held.AsSpan(heldCount));
        heldCount += data.Length;
    }

    // Holding the writing semaphore: the held bytes go out in one write, and the buffer is empty again.
    private async ValueTask WriteHeldAsync(CancellationToken cancellationToken)
    {
        byte[] chunk;
        int count;
        lock (gate)
        {
            if (heldCount == 0)
                return;
            chunk = held;
            count = heldCount;
            // Writes held while this one is under way go to the other buffer (one write is out at a time).
            held = spare ?? new byte[4096];
            spare = null;
            heldCount = 0;
        }
        try
        {
            await inner.WriteAsync(chunk.AsMemory(0, count), cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            // One burst of large messages must not pin a large buffer for the rest of the connection.
            if (chunk.Length <= FlushAbove * 2)
                lock (gate)
                    spare = chunk;
        }
    }

    /// <summary>
    /// The request's upgrade, handing the WebSocket middleware a <see cref="BatchedWriteStream"/> over the
    /// server's own stream; <see cref="Stream"/> is that stream once the upgrade was made.
    /// </summary>
    public sealed class Upgrade : IHttpUpgradeFeature
    {
        private readonly IHttpUpgradeFeature server;

        public Upgrade(IHttpUpgradeFeature server) => this.server = server;

        public BatchedWriteStream? Stream { get; private set; }

        public bool IsUpgradableRequest => server.IsUpgradableRequest;

        public async Task<Stream> UpgradeAsync()
        {
            var stream = new BatchedWriteStream(await server.UpgradeAsync().ConfigureAwait(false));
            Stream = stream;
            return stream;
        }
    }
}
