using Corvenet.Accounts;
using Corvenet.Core;
using Scalo.Engine.Testing;

namespace Scalo.TestSupport;

/// <summary>
/// The toolkit's own client connections to a master on loopback, made and driven on one engine loop thread as the
/// game's holders are: a connection past the access check, a guest sign-in with the real session key, and requests
/// that wait for their answer. Dispose closes every connection made here. Failures throw; the tests assert.
/// </summary>
public sealed class LoopClients : IDisposable
{
    private readonly EngineLoopThread _loop;
    private readonly List<IClientSocket> _sockets = [];

    /// <summary>Clients on <paramref name="loop"/>, which must have made the facade (<c>Cvn.Security</c>) already.</summary>
    public LoopClients(EngineLoopThread loop) => _loop = loop;

    /// <summary>How long a connection, a sign-in or a request may take.</summary>
    public TimeSpan Limit { get; init; } = Wait.Default;

    /// <summary>A connection to the master on <paramref name="port"/> that passed the access check.</summary>
    public IClientSocket Connect(int port)
    {
        var socket = _loop.Invoke(() =>
        {
            var s = new WsClientSocket { Password = SecurityDefaults.ConnectionPassword };
            s.Connect("127.0.0.1", port, 10f);
            return (IClientSocket)s;
        }, Limit);
        lock (_sockets)
            _sockets.Add(socket);
        if (!Wait.Until(() => _loop.Invoke(() => socket.Status == ConnectionStatus.Connected, Limit), Limit))
            throw new TimeoutException("The connection to port " + port + " was not admitted");
        return socket;
    }

    /// <summary>
    /// Signs the connection in as the guest of <paramref name="device"/> (with <paramref name="userName"/> when
    /// given); the account on Success, else an exception naming the answer.
    /// </summary>
    public AccountInfoPacket SignInGuest(IClientSocket socket, string device, string? userName = null)
    {
        var answer = new TaskCompletionSource<(ResponseStatus, byte[])>(TaskCreationOptions.RunContinuationsAsynchronously);
        _loop.Invoke(() => BeginGuestSignIn(socket, device, userName, answer), Limit);
        if (!answer.Task.Wait(Limit))
            throw new TimeoutException("No answer to the sign-in");
        return AccountOf(answer.Task.Result);
    }

    /// <summary>
    /// Starts a guest sign-in on the main thread of the socket's loop: the session key, then the encrypted bag of
    /// <paramref name="device"/> (and <paramref name="userName"/> when given). <paramref name="answer"/> gets the
    /// answer's status and payload.
    /// </summary>
    public static void BeginGuestSignIn(IClientSocket socket, string device, string? userName, TaskCompletionSource<(ResponseStatus, byte[])> answer)
    {
        var bag = new CvnProperties();
        bag.Set("-userIsGuest", "");
        bag.Set("-userDeviceId", device);
        bag.Set("-userDeviceName", "test rig");
        if (userName != null)
            bag.Set("-userName", userName);
        Cvn.Security.GetAesKey(key =>
        {
            if (key == null)
            {
                answer.TrySetResult((ResponseStatus.NotConnected, System.Text.Encoding.UTF8.GetBytes("no session key")));
                return;
            }
            socket.SendMessage(CvnOpCodes.SignIn, Cvn.Security.EncryptAES(bag.ToBytes(), key), (status, response) =>
                answer.TrySetResult((status, response?.AsBytes() ?? [])));
        }, socket);
    }

    /// <summary>The account of a sign-in's answer; an exception naming the answer when it is not Success.</summary>
    public static AccountInfoPacket AccountOf((ResponseStatus Status, byte[] Data) answer)
    {
        if (answer.Status != ResponseStatus.Success)
            throw new InvalidOperationException("The sign-in answered " + answer.Status + " " + System.Text.Encoding.UTF8.GetString(answer.Data));
        return SerializablePacket.FromBytes<AccountInfoPacket>(answer.Data);
    }

    /// <summary>Sends a request on the loop and waits for its answer: the status and the payload.</summary>
    public (ResponseStatus Status, byte[] Data) Request(IClientSocket socket, ushort opCode, byte[] data)
    {
        var done = new TaskCompletionSource<(ResponseStatus, byte[])>(TaskCreationOptions.RunContinuationsAsynchronously);
        _loop.Invoke(() => socket.SendMessage(opCode, data, (status, response) => done.TrySetResult((status, response?.AsBytes() ?? []))), Limit);
        if (!done.Task.Wait(Limit))
            throw new TimeoutException("No answer to op code " + opCode);
        return done.Task.Result;
    }

    /// <summary>Closes every connection made here; a loop that no longer answers is left as it is.</summary>
    public void Dispose()
    {
        IClientSocket[] sockets;
        lock (_sockets)
            sockets = _sockets.ToArray();
        try
        {
            _loop.Invoke(() =>
            {
                foreach (var socket in sockets)
                    socket.Close(false);
            }, Limit);
        }
        catch (TimeoutException)
        {
        }
    }
}
