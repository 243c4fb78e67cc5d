using Corvenet.Core;

namespace Corvenet.Views.Demos.Custom;

/// <summary>
/// The custom demo's server host: it starts at the end of its first frame on its configured address and port and,
/// once started, answers the demo's two op codes. A start that fails quits the process with exit code 1. The
/// handlers run on the connections' threads; they only log and answer.
/// </summary>
public sealed class CustomServer : ServerBehaviour
{
    /// <summary>What precedes the received text in the log (the demo's own spelling, which its users grep for).</summary>
    public const string ReceivedPrefix = "Server received messge from client: ";

    /// <summary>The answer to every request.</summary>
    public const string ResponseText = "Hello from server!";

    private bool handlersRegistered;

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        CvnTimer.WaitForEndOfFrame(() =>
        {
            if (IsRunning || IsDestroyed)
                return;
            if (!StartServer())
            {
                logger.Fatal("Custom server failed to start; the process exits");
                Host.Application.Quit(1);
            }
        });
    }

    /// <inheritdoc />
    protected override void OnStartedServer()
    {
        base.OnStartedServer();
        // A restarted host keeps its handlers: a second registration would only be refused and logged.
        if (handlersRegistered)
            return;
        handlersRegistered = true;
        RegisterMessageHandler(MessageCodes.Message, OnMessageReceivedHandler);
        RegisterMessageHandler(MessageCodes.MessageWithResponse, OnMessageWithResponseReceivedHandler);
    }

    /// <summary>Logs the plain message's text; no answer.</summary>
    public void OnMessageReceivedHandler(IIncomingMessage message) =>
        Logs.Info(ReceivedPrefix + message.AsString());

    /// <summary>Logs the request's text and answers <see cref="ResponseText"/> with status Default, whatever it said.</summary>
    public void OnMessageWithResponseReceivedHandler(IIncomingMessage message)
    {
        Logs.Info(ReceivedPrefix + message.AsString() + ". Sending response to client");
        message.Respond(ResponseText, ResponseStatus.Default);
    }
}
