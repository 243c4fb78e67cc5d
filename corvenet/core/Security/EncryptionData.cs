using System.Security.Cryptography;

namespace Corvenet.Core;

/// <summary>Key material of one client connection: its RSA key pair and, once obtained, the session key.</summary>
public sealed class EncryptionData : IDisposable
{
    internal EncryptionData(int rsaKeySize) : this(RSA.Create(rsaKeySize)) { }

    /// <summary>Key material around a key pair made beforehand; this connection owns it from now on.</summary>
    internal EncryptionData(RSA keyPair)
    {
        ClientsCsp = keyPair;
        ClientsPublicKey = ClientsCsp.ExportParameters(false);
    }

    /// <summary>The session key text received from the server; null until obtained.</summary>
    public string? ClientAesKey { get; internal set; }

    /// <summary>The connection's RSA key pair.</summary>
    public RSA ClientsCsp { get; }

    /// <summary>The public half sent to the server.</summary>
    public RSAParameters ClientsPublicKey { get; }

    /// <summary>Callbacks waiting for the request in flight; null while none is.</summary>
    internal List<Action<string?>>? Waiting { get; set; }

    /// <inheritdoc />
    public void Dispose() => ClientsCsp.Dispose();
}
