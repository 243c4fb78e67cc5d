using System.Collections.Concurrent;
using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Services.Chat;
using Scalo.Engine.Testing;

namespace Corvenet.Services.Tests.Support;

/// <summary>
/// A headless client on an engine loop of its own with a real client socket, a chat client and an auth client on
/// it. Pushes the chat client raises are recorded in the order they came.
/// </summary>
public sealed class ChatRig : IDisposable
{
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(20);

    public ChatRig()
    {
        Loop = new EngineLoopThread();
        Loop.Invoke(() =>
        {
            // Building the facade wires the access check of every client socket.
            _ = Cvn.Security;
            Socket = new WsClientSocket { Password = SecurityDefaults.ConnectionPassword };
            Chat = new CvnChatClient(Socket);
            Auth = new CvnAuthClient(Socket);
            Chat.OnMessageReceivedEvent += message => Messages.Enqueue(message);
            Chat.OnUserJoinedChannelEvent += (channel, user) => Joined.Enqueue((channel, user));
            Chat.OnUserLeftChannelEvent += (channel, user) => Left.Enqueue((channel, user));
        });
    }

    public EngineLoopThread Loop { get; }

    public WsClientSocket Socket { get; private set; } = null!;

    public CvnChatClient Chat { get; private set; } = null!;

    public CvnAuthClient Auth { get; private set; } = null!;

    public ConcurrentQueue<ChatMessagePacket> Messages { get; } = new();

    public ConcurrentQueue<(string Channel, string User)> Joined { get; } = new();

    public ConcurrentQueue<(string Channel, string User)> Left { get; } = new();

    public void Connect(int port)
    {
        Loop.Invoke(() => Socket.Connect("127.0.0.1", port, 10));
        Until(() => Socket.Status == ConnectionStatus.Connected, "the client did not connect");
    }

    public void Close() => Loop.Invoke(() => Socket.Close(false));

    public void Until(Func<bool> condition, string what)
    {
        if (!Loop.WaitUntil(condition, AnswerTimeout))
            throw new Xunit.Sdk.XunitException("Timed out: " + what);
    }

    /// <summary>Starts an operation on the loop and waits for its callback.</summary>
    public (bool Ok, string Error) Request(Action<SuccessCallback> start)
    {
        var answer = new TaskCompletionSource<(bool, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        Loop.Invoke(() => start((ok, error) => answer.TrySetResult((ok, error))));
        if (!answer.Task.Wait(AnswerTimeout))
            throw new Xunit.Sdk.XunitException("The request was never answered");
        return answer.Task.Result;
    }

    /// <summary>Sends a request with a text payload straight on the socket: status and answer text.</summary>
    public (ResponseStatus Status, byte[] Data) Raw(ushort opCode, string text)
    {
        var answer = new TaskCompletionSource<(ResponseStatus, byte[])>(TaskCreationOptions.RunContinuationsAsynchronously);
        Loop.Invoke(() => Socket.SendMessage(opCode, text, (status, response) => answer.TrySetResult((status, response?.Data ?? []))));
        if (!answer.Task.Wait(AnswerTimeout))
            throw new Xunit.Sdk.XunitException("The request was never answered");
        return answer.Task.Result;
    }

    /// <summary>Sends a chat message packet straight on the socket: status and answer text.</summary>
    public (ResponseStatus Status, string Text) RawMessage(ChatMessagePacket packet)
    {
        var answer = new TaskCompletionSource<(ResponseStatus, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        Loop.Invoke(() => Socket.SendMessage(CvnOpCodes.ChatMessage, packet,
            (status, response) => answer.TrySetResult((status, response == null || response.Data.Length == 0 ? "" : response.AsString()))));
        if (!answer.Task.Wait(AnswerTimeout))
            throw new Xunit.Sdk.XunitException("The request was never answered");
        return answer.Task.Result;
    }

    public (bool Ok, string Error) Pick(string name) => Request(cb => Chat.PickUsername(name, cb));

    public (bool Ok, string Error) Join(string channel) => Request(cb => Chat.JoinChannel(channel, cb));

    public (bool Ok, string Error) Send(ChatMessageType type, string receiver, string text, string sender = "") =>
        Request(cb => Chat.SendMessage(new ChatMessagePacket { MessageType = type, Receiver = receiver, Message = text, Sender = sender }, cb));

    /// <summary>This user's channels through the chat client, and its error text.</summary>
    public (List<ChatChannelInfo> Channels, string Error) MyChannels()
    {
        var answer = new TaskCompletionSource<(List<ChatChannelInfo>, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        Loop.Invoke(() => Chat.GetMyChannels((list, error) => answer.TrySetResult((list, error))));
        if (!answer.Task.Wait(AnswerTimeout))
            throw new Xunit.Sdk.XunitException("The channel list was never answered");
        return answer.Task.Result;
    }

    /// <summary>Waits for the next chat message this client receives.</summary>
    public ChatMessagePacket NextMessage()
    {
        ChatMessagePacket? message = null;
        Until(() => Messages.TryDequeue(out message), "no chat message arrived");
        return message!;
    }

    public void Dispose()
    {
        try
        {
            Loop.Invoke(() => Socket.Close(false));
        }
        catch (Exception)
        {
            // The loop may already be gone after a failed test.
        }
        Loop.Dispose();
    }
}
