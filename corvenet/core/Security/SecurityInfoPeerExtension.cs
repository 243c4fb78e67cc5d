namespace Corvenet.Core;

/// <summary>
/// The server's security record of one peer, attached when the peer connects: its permission level, its session
/// key and the random identifier answered to <c>PeerGuidRequest</c>.
/// </summary>
public sealed class SecurityInfoPeerExtension : IPeerExtension
{
    private readonly object keyLock = new();
    private Task<byte[]>? sessionKeyTask;
    private volatile int permissionLevel;
    private volatile string? aesKey;
    private volatile byte[]? aesKeyEncrypted;

    /// <summary>Makes the record of a new peer: level 0, no session key, a new random GUID.</summary>
    public SecurityInfoPeerExtension() : this(null, Guid.NewGuid()) { }

    /// <summary>Makes the record of <paramref name="peer"/> with a given identifier.</summary>
    public SecurityInfoPeerExtension(IPeer? peer, Guid uniqueGuid)
    {
        Peer = peer;
        UniqueGuid = uniqueGuid;
    }

    /// <summary>The peer the record belongs to.</summary>
    public IPeer? Peer { get; }

    /// <summary>Permission level; operations that need more than 0 compare against it.</summary>
    public int PermissionLevel
    {
        get => permissionLevel;
        set => permissionLevel = value;
    }

    /// <summary>The peer's session key text, null until the key exchange has finished.</summary>
    public string? AesKey => aesKey;

    /// <summary>The session key as sent to the peer, encrypted under its RSA public key; null until made.</summary>
    public byte[]? AesKeyEncrypted => aesKeyEncrypted;

    /// <summary>Identifier of the peer answered to <c>PeerGuidRequest</c>.</summary>
    public Guid UniqueGuid { get; }

    /// <summary>
    /// The encrypted session key, made on a worker task from the first caller's public key. Every caller, also one
    /// that arrives while the first encryption is still running, gets the same task and so the same bytes:
    /// a peer has at most one session key. <see cref="AesKey"/> and <see cref="AesKeyEncrypted"/> are stored
    /// before the task completes, so an answer sent from its continuation never races a later decryption.
    /// A failed encryption (a public key the RSA provider refuses) is forgotten so a later request may try again.
    /// </summary>
    /// <param name="exponent">The client's RSA public exponent, big-endian.</param>
    /// <param name="modulus">The client's RSA modulus, big-endian.</param>
    /// <param name="alreadyMade">True when a key (or its making) was already under way.</param>
    public Task<byte[]> GetOrMakeSessionKey(byte[] exponent, byte[] modulus, out bool alreadyMade)
    {
        lock (keyLock)
        {
            if (sessionKeyTask is { IsFaulted: false, IsCanceled: false })
            {
                alreadyMade = true;
                return sessionKeyTask;
            }
            alreadyMade = false;
            sessionKeyTask = Task.Run(() =>
            {
                try
                {
                    var key = SessionKeyCrypto.CreateSessionKey();
                    var encrypted = SessionKeyCrypto.Encrypt(key, exponent, modulus);
                    aesKey = key;
                    aesKeyEncrypted = encrypted;
                    return encrypted;
                }
                catch
                {
                    lock (keyLock)
                        sessionKeyTask = null;
                    throw;
                }
            });
            return sessionKeyTask;
        }
    }
}
