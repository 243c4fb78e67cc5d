using System.Security.Cryptography;
using System.Text;
using Corvenet.Core;

namespace Corvenet.Services.Web.Api;

/// <summary>
/// One connection to the admin API at "/api": reads each text frame as a request, hands it to the module's
/// handlers and sends their replies. Its notifications and the handlers run on that connection's server thread,
/// one message at a time; two connections may run handlers at once.
/// </summary>
public class ApiService : WebSocketSession, IDisposable
{
    /// <summary>Failed logins after which a connection is closed.</summary>
    public const int MaxFailedLogins = 5;

    private readonly Logger logger;
    private string token = string.Empty;
    private int failedLogins;
    private bool disposed;

    /// <summary>A service for one connection, logging to <paramref name="logger"/>.</summary>
    public ApiService(Logger logger)
    {
        this.logger = logger;
        Id = Guid.NewGuid().ToString("N");
    }

    /// <summary>The connection's id, for the log.</summary>
    public string Id { get; }

    /// <summary>The connection opened. Its server thread.</summary>
    public event Action<ApiService>? OnOpenEvent;

    /// <summary>The connection closed, with the close code and reason. Its server thread.</summary>
    public event Action<ApiService, ushort, string>? OnCloseEvent;

    /// <summary>The connection failed. Its server thread.</summary>
    public event Action<ApiService, string>? OnErrorEvent;

    /// <summary>A request arrived; the handler runs inside this call. Its server thread.</summary>
    public event Action<ApiMessage>? OnMessageEvent;

    /// <summary>A new token for this connection (a GUID, 36 characters, lower case); any earlier one stops counting.</summary>
    public string CreateToken()
    {
        var created = Guid.NewGuid().ToString("D");
        Volatile.Write(ref token, created);
        return created;
    }

    /// <summary>True only when this connection has a token and <paramref name="given"/> is that token.</summary>
    public bool IsAuthorized(string? given)
    {
        var current = Volatile.Read(ref token);
        if (current.Length == 0 || string.IsNullOrEmpty(given))
            return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(current), Encoding.UTF8.GetBytes(given));
    }

    /// <summary>
    /// Counts a failed login; the fifth closes the connection (1008) after its reply, so a client cannot try
    /// passwords without end on one connection.
    /// </summary>
    public void CountFailedLogin()
    {
        if (Interlocked.Increment(ref failedLogins) >= MaxFailedLogins)
        {
            logger.Warn("Api client [" + Id + "] closed after " + MaxFailedLogins + " failed logins");
            CloseAsync(WsCloseFrames.PolicyViolation, "Too many failed logins");
        }
    }

    /// <summary>Sends <paramref name="message"/> as a reply without waiting; the outcome is logged.</summary>
    public void SendMessage(ApiMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        SendTextAsync(message.ToWire(), ok => logger.Info("Api message sent: " + (ok ? "True" : "False")));
    }

    /// <summary>Sends a reply with an empty op code and token and <paramref name="error"/>.</summary>
    public void SendError(string error) => SendMessage(new ApiMessage { Error = error });

    /// <inheritdoc />
    protected override void OnOpen()
    {
        if (!disposed)
            OnOpenEvent?.Invoke(this);
    }

    /// <inheritdoc />
    protected override void OnClose(ushort code, string reason, bool wasClean)
    {
        if (!disposed)
            OnCloseEvent?.Invoke(this, code, reason);
        Dispose();
    }

    /// <inheritdoc />
    protected override void OnError(string error)
    {
        logger.Error(Environment.StackTrace);
        if (!disposed)
            OnErrorEvent?.Invoke(this, error);
    }

    /// <inheritdoc />
    protected override void OnMessage(byte[] data, bool isText)
    {
        if (!isText || disposed)
            return;
        try
        {
            var json = new CvnJson(Encoding.UTF8.GetString(data));
            var opCode = json.GetField("opcode") ?? throw new FormatException("Id field not found");
            var arguments = json.GetField("data") ?? throw new FormatException("Data field not found");
            var given = json.GetField("token") ?? throw new FormatException("Token field not found");
            var message = new ApiMessage
            {
                Peer = this,
                OpCode = opCode.StringValue ?? string.Empty,
                Data = arguments,
                Token = given.StringValue ?? string.Empty,
            };
            OnMessageEvent?.Invoke(message);
        }
        catch (Exception e)
        {
            logger.Error("Api request failed: " + e.Message);
            SendError(e.Message);
        }
    }

    /// <summary>Clears the events; later notifications reach nobody.</summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Clears the events once.</summary>
    protected virtual void Dispose(bool disposing)
    {
        if (disposed)
            return;
        disposed = true;
        if (!disposing)
            return;
        OnOpenEvent = null;
        OnCloseEvent = null;
        OnErrorEvent = null;
        OnMessageEvent = null;
    }
}
