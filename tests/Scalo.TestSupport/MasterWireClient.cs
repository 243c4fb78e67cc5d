using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Security.Cryptography;
using Corvenet.Accounts;
using Corvenet.Core;

namespace Scalo.TestSupport;

/// <summary>
/// A lean client that speaks the master's wire protocol over a real WebSocket: access check, session key by
/// RSA, then encrypted requests. Answers are matched to requests by id on a receive loop of its own, so many
/// clients run concurrently without a frame loop. One RSA key pair is shared by every client of a run, since
/// making a 2048-bit pair costs far more than the master's whole sign-in and is client work, not master work.
/// </summary>
public sealed class MasterWireClient : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();
    private readonly ConcurrentDictionary<int, TaskCompletionSource<(ResponseStatus Status, byte[] Data)>> _pending = new();
    private readonly CvnAesEnvelope _envelope;
    private readonly TaskCompletionSource<string> _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? _receiving;
    private int _nextRequestId;

    public MasterWireClient(CvnAesEnvelope envelope) => _envelope = envelope;

    /// <summary>How long a request waits for its answer before it reports <see cref="ResponseStatus.Timeout"/>.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>The session key text obtained from the master.</summary>
    public string SessionKey { get; private set; } = string.Empty;

    public async Task ConnectAsync(Uri uri, string connectionPassword, string deviceId, RSA keyPair, CancellationToken cancel)
    {
        await _socket.ConnectAsync(uri, cancel);
        _receiving = Task.Run(ReceiveLoop);

        var access = new ProvideServerAccessCheckPacket
        {
            DeviceId = CvnPasswordHash.CreateHash(deviceId),
            Password = CvnPasswordHash.CreateHash(connectionPassword),
        };
        var (status, _) = await RequestAsync(CvnOpCodes.ServerAccessRequest, access.ToBytes());
        if (status != ResponseStatus.Success)
            throw new InvalidOperationException("Access check answered " + status);

        var publicKey = keyPair.ExportParameters(false);
        var rsa = new RSAParametersPacket { Exponent = publicKey.Exponent!, Modulus = publicKey.Modulus! };
        var (keyStatus, encrypted) = await RequestAsync(CvnOpCodes.AesKeyRequest, rsa.ToBytes());
        if (keyStatus != ResponseStatus.Success)
            throw new InvalidOperationException("Session key request answered " + keyStatus);
        SessionKey = SessionKeyCrypto.Decrypt(keyPair, encrypted);
    }

    /// <summary>Sends a bag encrypted under the session key and waits for the answer.</summary>
    public Task<(ResponseStatus Status, byte[] Data)> RequestEncryptedAsync(ushort opCode, CvnProperties bag) =>
        RequestAsync(opCode, _envelope.EncryptAES(bag.ToBytes(), SessionKey));

    public async Task<(ResponseStatus Status, byte[] Data)> RequestAsync(ushort opCode, byte[] payload)
    {
        var id = Interlocked.Increment(ref _nextRequestId);
        var answer = new TaskCompletionSource<(ResponseStatus, byte[])>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pending[id] = answer;
        var message = new OutgoingMessage(opCode, payload) { AckRequestId = id };
        await _socket.SendAsync(message.ToBytes(), WebSocketMessageType.Binary, true, CancellationToken.None);
        var finished = await Task.WhenAny(answer.Task, Task.Delay(RequestTimeout));
        if (finished != answer.Task)
        {
            _pending.TryRemove(id, out _);
            return (ResponseStatus.Timeout, []);
        }
        return await answer.Task;
    }

    private async Task ReceiveLoop()
    {
        await WholeMessages.ReceiveUntilClosedAsync(_socket, (buffer, length) => Dispatch(buffer.AsSpan(0, length)));
        CloseReason = _socket.CloseStatusDescription;
        _closed.TrySetResult(CloseReason ?? string.Empty);
        foreach (var pending in _pending.Values)
            pending.TrySetResult((ResponseStatus.NotConnected, []));
    }

    /// <summary>Called on the receive loop with the op code and payload of every message that answers no request.</summary>
    public Action<ushort, byte[]>? OnPush { get; init; }

    /// <summary>The reason the server gave when it closed the connection, or null.</summary>
    public string? CloseReason { get; private set; }

    /// <summary>Completes with the close reason once the server has closed the connection.</summary>
    public Task<string> Closed => _closed.Task;

    /// <summary>Signs in with the bag; the account when the answer is Success.</summary>
    public async Task<(ResponseStatus Status, AccountInfoPacket? Account)> SignInAsync(CvnProperties bag)
    {
        var (status, data) = await RequestEncryptedAsync(CvnOpCodes.SignIn, bag);
        return (status, status == ResponseStatus.Success && data.Length > 0 ? SerializablePacket.FromBytes<AccountInfoPacket>(data) : null);
    }

    /// <summary>Signs up with the bag.</summary>
    public async Task<ResponseStatus> SignUpAsync(CvnProperties bag) => (await RequestEncryptedAsync(CvnOpCodes.SignUp, bag)).Status;

    /// <summary>Sends a request with a text payload.</summary>
    public Task<(ResponseStatus Status, byte[] Data)> RequestAsync(ushort opCode, string text) =>
        RequestAsync(opCode, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Sends a message that expects no answer.</summary>
    public Task SendAsync(ushort opCode, byte[] payload) =>
        _socket.SendAsync(new OutgoingMessage(opCode, payload).ToBytes(), WebSocketMessageType.Binary, true, CancellationToken.None);

    // Frame: flags, op code (u16), payload length (i32), payload, [request id], [response id, status byte].
    private void Dispatch(ReadOnlySpan<byte> frame)
    {
        if (frame.Length < MessageFrame.HeaderSize)
            return;
        var flags = frame[0];
        var payloadLength = BinaryPrimitives.ReadInt32BigEndian(frame[3..]);
        var position = MessageFrame.HeaderSize + payloadLength;
        if ((flags & MessageFrame.ResponseIdFlag) == 0)
        {
            OnPush?.Invoke(BinaryPrimitives.ReadUInt16BigEndian(frame[1..]), frame.Slice(MessageFrame.HeaderSize, payloadLength).ToArray());
            return;
        }
        if ((flags & MessageFrame.RequestIdFlag) != 0)
            position += 4;
        var responseId = BinaryPrimitives.ReadInt32BigEndian(frame[position..]);
        var status = (ResponseStatus)frame[position + 4];
        if (_pending.TryRemove(responseId, out var answer))
            answer.TrySetResult((status, frame.Slice(MessageFrame.HeaderSize, payloadLength).ToArray()));
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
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
