using Corvenet.Core;

namespace Corvenet.Services.Web.Api;

/// <summary>
/// One request of the admin API, or a reply to one. A request carries the connection it came from; replies carry
/// none. On the wire: {"opcode", "token", "data", "error"}, written in that order, "data" and "error" only when set.
/// </summary>
public sealed class ApiMessage
{
    /// <summary>The text that stands for a secret in <see cref="ToString"/>.</summary>
    public const string Masked = "***";

    /// <summary>The connection the request came from; null for replies.</summary>
    public ApiService? Peer { get; init; }

    /// <summary>The operation's name ("login", "echo", ...).</summary>
    public string OpCode { get; init; } = string.Empty;

    /// <summary>The arguments of a request or the payload of a reply; null when a reply has none.</summary>
    public CvnJson? Data { get; init; }

    /// <summary>The error of a reply; empty when there is none.</summary>
    public string Error { get; init; } = string.Empty;

    /// <summary>The connection's token as the request gave it, or the new token of a reply to a login.</summary>
    public string Token { get; set; } = string.Empty;

    /// <summary>Asks the connection for a new token and takes it as this message's token.</summary>
    /// <exception cref="InvalidOperationException">The message is a reply.</exception>
    public void Authorize()
    {
        if (Peer == null)
            throw new InvalidOperationException("Only a request can be authorized");
        Token = Peer.CreateToken();
    }

    /// <summary>Whether the token is the one its connection obtained by logging in.</summary>
    public bool IsAuthorized() => Peer != null && Peer.IsAuthorized(Token);

    /// <summary>A reply carrying the empty object {}.</summary>
    public ApiMessage ResponseOk() => ResponseOk(CvnJson.EmptyObject);

    /// <summary>A reply carrying <paramref name="data"/>.</summary>
    public ApiMessage ResponseOk(CvnJson data) => new() { OpCode = OpCode, Token = Token, Data = data };

    /// <summary>A reply carrying <paramref name="text"/> as a JSON string.</summary>
    public ApiMessage ResponseOk(string text) => ResponseOk(CvnJson.Create(text));

    /// <summary>A reply carrying <paramref name="error"/> and no data.</summary>
    public ApiMessage ResponseError(string error) => new() { OpCode = OpCode, Token = Token, Error = error ?? string.Empty };

    /// <summary>The reply to a request without a valid token.</summary>
    public ApiMessage ResponseUnauthorized() => ResponseError("Unauthorized");

    /// <summary>The wire form of this message as a reply, compact.</summary>
    public string ToWire()
    {
        var json = CvnJson.EmptyObject;
        json.AddField("opcode", OpCode);
        json.AddField("token", Token);
        if (Data != null)
            json.AddField("data", Data);
        if (Error.Length > 0)
            json.AddField("error", Error);
        return json.Print(false);
    }

    /// <summary>
    /// {"peerId", "opcode", "token", "data"} for the log. The token and any "password" field of the data are
    /// masked: a log line must never let its reader sign in.
    /// </summary>
    public override string ToString()
    {
        var json = CvnJson.EmptyObject;
        json.AddField("peerId", Peer?.Id ?? string.Empty);
        json.AddField("opcode", OpCode);
        json.AddField("token", Token.Length > 0 ? Masked : string.Empty);
        json.AddField("data", Data == null ? CvnJson.NullObject : MaskSecrets(Data));
        return json.Print(false);
    }

    private static CvnJson MaskSecrets(CvnJson data)
    {
        if (!data.IsContainer)
            return data;
        var copy = CvnJson.Create(data.Type);
        for (var i = 0; i < data.Count; i++)
        {
            var value = data.Values[i];
            if (data.Type == CvnJson.ValueType.Object)
            {
                var key = data.Keys[i];
                copy.AddField(key, IsSecretKey(key) ? CvnJson.Create(Masked) : MaskSecrets(value));
            }
            else
            {
                copy.Add(MaskSecrets(value));
            }
        }
        return copy;
    }

    private static bool IsSecretKey(string key) =>
        key.Contains("password", StringComparison.OrdinalIgnoreCase) || key.Contains("token", StringComparison.OrdinalIgnoreCase);
}
