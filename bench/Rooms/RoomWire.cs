/*
 * Plays a room server's side of the master connection for benchmarks, over one WebSocket.
 * ConnectAsync must finish first: it opens the socket, starts the receive loop and passes both
 * access steps. The other calls then go through RequestAsync, which files a waiting entry in
 * _pending under a fresh id and sends the frame. The loop hands each frame to Dispatch, which
 * either completes the entry with that id or replies to an access check from the master.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using Corvenet.Core;
using Corvenet.Rooms;
using Scalo.TestSupport;

namespace Scalo.Bench.Rooms;

/// <summary>
/// A room server reduced to its wire: one WebSocket to the master that passes the access check, presents the
/// permission key, registers rooms, answers every access check at once from its receive loop (a new token each
/// time) and sends validations and player-left reports. Sends are serialized; answers are matched by request id.
/// </summary>
internal sealed class RoomWire : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// A WebSocket allows one outstanding send at a time, and replies from the receive loop can
    /// overlap with callers' requests, so both take this lock.
    /// </summary>
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly ConcurrentDictionary<int, TaskCompletionSource<(ResponseStatus Status, byte[] Data)>> _pending = new();
    private Task? _receiving;
    private int _nextRequestId;

    /// <summary>Access checks answered so far.</summary>
    public int ChecksAnswered;

    public async Task ConnectAsync(Uri uri, string permissionKey)
    {
        await _socket.ConnectAsync(uri, CancellationToken.None);
        // The loop has to run before the first request, since it alone delivers answers; without
        // it the access check below would wait out its time limit.
        _receiving = Task.Run(ReceiveLoop);
        var access = new ProvideServerAccessCheckPacket
        {
            DeviceId = CvnPasswordHash.CreateHash("bench-room"),
            Password = CvnPasswordHash.CreateHash(SecurityDefaults.ConnectionPassword),
        };
        Expect(await RequestAsync(CvnOpCodes.ServerAccessRequest, access.ToBytes()), "access check");
        Expect(await RequestAsync(CvnOpCodes.PermissionLevelRequest, System.Text.Encoding.UTF8.GetBytes(permissionKey)), "permission key");
    }

    public async Task<int> RegisterAsync(RoomOptions options)
    {
        var (status, data) = await RequestAsync(CvnOpCodes.RegisterRoomRequest, options.ToBytes());
        Expect((status, data), "registration");
        // The answer's first four bytes are the returned number, big-endian; a shorter payload
        // throws.
        return BinaryPrimitives.ReadInt32BigEndian(data);
    }

    /// <summary>
    /// Null covers every status but Success, so a timeout or a lost connection looks the same to
    /// the caller as a refused token.
    /// </summary>
    public async Task<UsernameAndPeerIdPacket?> ValidateAsync(int roomId, string token)
    {
        var (status, data) = await RequestAsync(CvnOpCodes.ValidateRoomAccessRequest, new RoomAccessValidatePacket { Token = token, RoomId = roomId }.ToBytes());
        return status == ResponseStatus.Success ? SerializablePacket.FromBytes<UsernameAndPeerIdPacket>(data) : null;
    }

    public async Task<bool> PlayerLeftAsync(int roomId, int peerId) =>
        (await RequestAsync(CvnOpCodes.PlayerLeftRoomRequest, new PlayerLeftRoomPacket { PeerId = peerId, RoomId = roomId }.ToBytes())).Status == ResponseStatus.Success;

    private static void Expect((ResponseStatus Status, byte[] Data) answer, string what)
    {
        if (answer.Status != ResponseStatus.Success)
            throw new InvalidOperationException(what + " answered " + answer.Status + " " + System.Text.Encoding.UTF8.GetString(answer.Data));
    }

    private async Task<(ResponseStatus Status, byte[] Data)> RequestAsync(ushort opCode, byte[] payload)
    {
        var id = Interlocked.Increment(ref _nextRequestId);
        // Continuations run asynchronously so that the caller's code does not run inside Dispatch
        // and hold up the receive loop.
        var answer = new TaskCompletionSource<(ResponseStatus, byte[])>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Filed before the send, because the answer can arrive before SendAsync returns and
        // Dispatch drops an answer whose id it does not find.
        _pending[id] = answer;
        await SendAsync(new OutgoingMessage(opCode, payload) { AckRequestId = id }.ToBytes());
        var finished = await Task.WhenAny(answer.Task, Task.Delay(TimeSpan.FromSeconds(60)));
        if (finished != answer.Task)
        {
            // Once the entry is gone, an answer that comes after the 60 seconds is ignored.
            _pending.TryRemove(id, out _);
            return (ResponseStatus.Timeout, []);
        }
        return await answer.Task;
    }

    private async Task SendAsync(byte[] frame)
    {
        await _sendLock.WaitAsync();
        try
        {
            await _socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    private async Task ReceiveLoop()
    {
        await WholeMessages.ReceiveUntilClosedAsync(_socket, (buffer, length) => Dispatch(buffer.AsSpan(0, length).ToArray()));
        // No answer can arrive once the loop has ended, so requests still waiting get NotConnected
        // now instead of running into their time limit.
        foreach (var pending in _pending.Values)
            pending.TrySetResult((ResponseStatus.NotConnected, []));
    }

    // Frame: flags, op code (u16), payload length (i32), payload, [request id], [response id, status byte].
    private void Dispatch(byte[] frame)
    {
        var flags = frame[0];
        var opCode = BinaryPrimitives.ReadUInt16BigEndian(frame.AsSpan(1));
        var payloadLength = BinaryPrimitives.ReadInt32BigEndian(frame.AsSpan(3));
        // The optional ids follow the payload. With a payload of 10 bytes the first id starts at
        // HeaderSize + 10; if both flags are set, the response id starts 4 bytes later and its
        // status byte 4 after that.
        var position = MessageFrame.HeaderSize + payloadLength;
        var payload = frame.AsSpan(MessageFrame.HeaderSize, payloadLength).ToArray();
        int? requestId = null;
        if ((flags & MessageFrame.RequestIdFlag) != 0)
        {
            requestId = BinaryPrimitives.ReadInt32BigEndian(frame.AsSpan(position));
            position += 4;
        }
        if ((flags & MessageFrame.ResponseIdFlag) != 0)
        {
            var responseId = BinaryPrimitives.ReadInt32BigEndian(frame.AsSpan(position));
            if (_pending.TryRemove(responseId, out var answer))
                answer.TrySetResult(((ResponseStatus)frame[position + 4], payload));
            // A frame with a response id is only ever treated as an answer, even when its op code
            // is that of an access check.
            return;
        }
        if (opCode == CvnOpCodes.ProvideRoomAccessCheck && requestId is int id)
        {
            var check = SerializablePacket.FromBytes<ProvideRoomAccessCheckPacket>(payload);
            var access = new RoomAccessPacket { Token = Guid.NewGuid().ToString("D"), RoomId = check.RoomId, RoomIp = "127.0.0.1", RoomPort = 1500 };
            var reply = new OutgoingMessage(opCode, access.ToBytes()) { AckResponseId = id, Status = ResponseStatus.Success };
            Interlocked.Increment(ref ChecksAnswered);
            // Not awaited, so the loop goes on reading while the reply waits for the send lock;
            // the count above therefore rises before the reply is out.
            _ = SendAsync(reply.ToBytes());
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Sends the close frame without waiting for the master's; the receive loop then gets
            // up to two seconds to see the connection end before the socket is disposed.
            if (_socket.State == WebSocketState.Open)
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", CancellationToken.None);
        }
        catch (WebSocketException)
        {
        }
        if (_receiving != null)
            await Task.WhenAny(_receiving, Task.Delay(2000));
        _socket.Dispose();
    }
}
