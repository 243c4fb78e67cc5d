namespace Corvenet.Core;

/// <summary>
/// Built-in values of the connection security settings. They are settings, not constants of the protocol:
/// operators replace them, and a server that listens beyond loopback while one is still at its built-in value
/// warns at start-up.
/// </summary>
public static class SecurityDefaults
{
    /// <summary>Built-in connection password of the access check (server host and client connector).</summary>
    public const string ConnectionPassword = "qxj";

    /// <summary>Built-in salt of the AES key derivation; client and server must share the value.</summary>
    public const string Salt = "t2391157pwQ4d8";

    /// <summary>Default RSA key size in bits of the session-key exchange.</summary>
    public const int RsaKeySize = 2048;
}
