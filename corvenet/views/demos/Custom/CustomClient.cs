using System.Text;
using Corvenet.Core;

namespace Corvenet.Views.Demos.Custom;

/// <summary>
/// The custom demo's client: sends the demo's plain message and its request over the default connection, which a
/// connector of the scene opens (the client never opens or closes it), and logs whether the connection is ready and
/// what the server answered. One per scene. Main thread.
/// </summary>
public sealed class CustomClient : SingletonBehaviour<CustomClient>
{
    /// <summary>The plain message's text.</summary>
    public const string MessageText = "Hello from client";

    /// <summary>The request's text.</summary>
    public const string RequestText = "Hello from client and waiting for response from server";

    /// <summary>Logged when the connection is open.</summary>
    public const string ReadyLine = "Now the client is ready to send messages to server and receive responses from it";

    /// <summary>Logged when the connection is not open.</summary>
    public const string DisconnectedLine = "Client disconnected from server";

    /// <summary>What precedes the answer's text in the log.</summary>
    public const string ResponsePrefix = "Client received response message from server: ";

    // One callback for every request.
    private static readonly ResponseCallback OnResponse = LogResponse;

    private IClientSocket? connection;

    /// <inheritdoc />
    protected override void Start()
    {
        if (isNowDestroying)
            return;
        connection = Cvn.Connection;
        // Exactly one of the two lines comes at once, by the connection's state now.
        connection.AddConnectionOpenListener(Connection_OnConnectedEvent, true);
        connection.AddConnectionCloseListener(Connection_OnDisconnectedEvent, true);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (connection == null)
            return;
        connection.RemoveConnectionOpenListener(Connection_OnConnectedEvent);
        connection.RemoveConnectionCloseListener(Connection_OnDisconnectedEvent);
        connection = null;
    }

    /// <summary>Sends the plain message; no answer comes. A closed connection drops it, which is logged.</summary>
    public void SendNetMessage()
    {
        var socket = Cvn.Connection;
        if (!socket.IsConnected)
            Logs.Warn("Not connected to the server: the message was not sent");
        socket.SendMessage(MessageCodes.Message, Encoding.UTF8.GetBytes(MessageText));
    }

    /// <summary>Sends the request (the core's default time limit of 60 s); the answer is logged.</summary>
    public void SendNetMessageWithResponse() =>
        Cvn.Connection.SendMessage(MessageCodes.MessageWithResponse, Encoding.UTF8.GetBytes(RequestText), OnResponse);

    /// <summary>The connection opened, or was open when the client started.</summary>
    public void Connection_OnConnectedEvent(IClientSocket client) => Logs.Info(ReadyLine);

    /// <summary>The connection closed, or was not open when the client started.</summary>
    public void Connection_OnDisconnectedEvent(IClientSocket client) => Logs.Info(DisconnectedLine);

    /// <summary>
    /// An Error answer logs its text alone at Error; any other status logs <see cref="ResponsePrefix"/> and the text at
    /// Info. An answer without text (NotConnected, answered at once on a closed connection) shows its status's name.
    /// </summary>
    internal static void LogResponse(ResponseStatus status, IIncomingMessage? response)
    {
        string text = response?.AsString("") ?? "";
        if (text.Length == 0)
            text = status.ToString();
        if (status == ResponseStatus.Error)
            Logs.Error(text);
        else
            Logs.Info(ResponsePrefix + text);
    }
}
