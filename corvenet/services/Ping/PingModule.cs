using Corvenet.Core;

namespace Corvenet.Services.Ping;

/// <summary>
/// Answers every Ping request with a fixed text, so that a client or an operator can check that the server
/// answers requests. Nothing sends Ping by itself.
/// </summary>
public class PingModule : BaseServerModule
{
    /// <summary>The answer text.</summary>
    public string pongMessage = "Hello, Pong!";

    /// <summary>The answer text; a change takes effect with the next Ping. Read and written from any thread.</summary>
    public string PongMessage
    {
        get => Volatile.Read(ref pongMessage);
        set => Volatile.Write(ref pongMessage, value ?? string.Empty);
    }

    /// <inheritdoc />
    public override void Initialize(IServer server) => server.RegisterMessageHandler(CvnOpCodes.Ping, OnPingRequestHandler);

    /// <summary>Answers Success with the pong text, whatever the request carries. On the connection's thread.</summary>
    protected virtual void OnPingRequestHandler(IIncomingMessage message) => message.Respond(PongMessage, ResponseStatus.Success);

    /// <inheritdoc />
    public override CvnJson JsonInfo()
    {
        var json = base.JsonInfo();
        json.SetField("description", Description(PongMessage));
        return json;
    }

    /// <inheritdoc />
    public override CvnProperties Info()
    {
        var info = base.Info();
        info.Set("Description", Description("<b>" + PongMessage + "</b>"));
        return info;
    }

    private static string Description(string pong) =>
        "This is just a ping testing module that sends a response message \"" + pong + "\" to any client who has made a request.";
}
