using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Corvenet.Core;

/// <summary>
/// The client's security holder (<c>Cvn.Security</c>): the access check of each client connection, the session
/// key of each connection, and the password hashes and AES envelopes the rest of the system uses. Main thread
/// for the connection operations; the hashing and envelope operations may be called from any thread.
/// </summary>
public partial class CvnSecurity : CvnBaseClient
{
    private readonly ConcurrentDictionary<IClientSocket, EncryptionData> encryptionData = new();
    private CvnAesEnvelope envelope;
    private string salt;
    private Task<RSA>? spareKeyPair;

    /// <summary>Makes the holder on <paramref name="connection"/>, reading "-cvnRsaKeySize" and "-cvnSecuritySalt".</summary>
    public CvnSecurity(IClientSocket connection) : this(connection, Cvn.Args) { }

    /// <summary>Makes the holder on <paramref name="connection"/> with the switches of <paramref name="args"/>.</summary>
    public CvnSecurity(IClientSocket connection, CvnArgs args) : base(connection)
    {
        RsaKeySize = args.AsInt("-cvnRsaKeySize", SecurityDefaults.RsaKeySize);
        salt = args.AsString("-cvnSecuritySalt", SecurityDefaults.Salt);
        envelope = new CvnAesEnvelope(salt);
    }

    /// <summary>Replaces the default access check; called with the connection and the callback.</summary>
    public ClientAuthenticatorProviderDelegate? clientAuthenticatorProvider;

    /// <summary>Raised when the server refuses a connection's access check (wrong password and the like).</summary>
    public event ConnectionRejectedHandler? OnConnectionRejectedEvent;

    /// <summary>RSA key size in bits of the session-key exchange.</summary>
    public int RsaKeySize { get; }

    /// <summary>The key-derivation salt of the AES envelopes (ASCII); client and server must share it.</summary>
    public string Salt
    {
        get => salt;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            salt = value;
            envelope = new CvnAesEnvelope(value);
        }
    }

    /// <summary>The access check of a client connection, run by the socket when its WebSocket opens.</summary>
    public virtual void AuthenticateConnection(IClientSocket connection, SuccessCallback callback)
    {
        var provider = clientAuthenticatorProvider;
        if (provider != null)
            provider(connection, callback);
        else
            DefaultAuthenticator(connection, callback);
    }

    /// <summary>
    /// Sends <c>ServerAccessRequest</c> with freshly salted hashes of the device id and the connection password.
    /// Success calls back (true, ""); any other answer calls back (false, the answer's text) and is logged.
    /// </summary>
    public virtual void DefaultAuthenticator(IClientSocket connection, SuccessCallback callback)
    {
        var packet = new ProvideServerAccessCheckPacket
        {
            DeviceId = CreateHash(DeviceId()),
            Password = CreateHash(connection.Password ?? string.Empty),
        };
        connection.SendMessage(CvnOpCodes.ServerAccessRequest, packet, (status, response) =>
        {
            if (status == ResponseStatus.Success)
            {
                callback(true, string.Empty);
                return;
            }
            var error = response?.AsString() ?? string.Empty;
            callback(false, error);
            Logs.Error(error);
            if (status == ResponseStatus.Unauthorized)
                OnConnectionRejectedEvent?.Invoke(connection, error);
        });
    }

    /// <summary>
    /// The session key of <paramref name="connection"/>: made on the first call (an RSA key pair of
    /// <see cref="RsaKeySize"/> bits, then <c>AesKeyRequest</c>), then cached until the connection closes. Calls
    /// made while a request is in flight wait for that same request. The callback gets null when no key was obtained.
    /// </summary>
    public virtual void GetAesKey(Action<string?> callback, IClientSocket connection)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(connection);
        if (!encryptionData.TryGetValue(connection, out var data))
        {
            data = TakeSpareKeyPair() is { } prepared ? new EncryptionData(prepared) : new EncryptionData(RsaKeySize);
            encryptionData[connection] = data;
            connection.OnConnectionCloseEvent += OnEncryptableConnectionDisconnected;
        }

        if (data.ClientAesKey != null)
        {
            callback(data.ClientAesKey);
            return;
        }
        if (data.Waiting != null)
        {
            data.Waiting.Add(callback);
            return;
        }

        data.Waiting = [callback];
        var packet = new RSAParametersPacket { Exponent = data.ClientsPublicKey.Exponent!, Modulus = data.ClientsPublicKey.Modulus! };
        try
        {
            connection.SendMessage(CvnOpCodes.AesKeyRequest, packet, (status, response) => OnAesKeyAnswer(data, status, response));
        }
        catch (Exception e)
        {
            // A socket that was never connected cannot send; the waiters learn that there is no key.
            Logs.Error("The session key could not be requested: " + e.Message);
            OnAesKeyAnswer(data, ResponseStatus.NotConnected, null);
        }
    }

    /// <summary>
    /// Starts making the key pair of the next new connection's session key on a pool thread. Making a pair of
    /// <see cref="RsaKeySize"/> bits takes from a tenth of a second to most of a second, and
    /// <see cref="GetAesKey"/> otherwise makes it on the caller's (main) thread in the middle of a sign-in. The
    /// first connection that needs a pair afterwards takes this one (waiting for it if it is not done); no other
    /// connection ever gets it, and later ones make their own. Does nothing while an untaken pair is on its way.
    /// Any thread.
    /// </summary>
    public void PrepareKeyPair()
    {
        if (Volatile.Read(ref spareKeyPair) != null)
            return;
        int bits = RsaKeySize;
        var making = new Task<RSA>(() =>
        {
            var pair = RSA.Create(bits);
            _ = pair.ExportParameters(false); // the pair is generated on first use: here, not on the taker's thread
            return pair;
        });
        if (Interlocked.CompareExchange(ref spareKeyPair, making, null) == null)
            making.Start(TaskScheduler.Default);
    }

    /// <summary>The public half of the key pair <paramref name="connection"/> uses, if it has one yet.</summary>
    internal RSAParameters? PublicKeyOf(IClientSocket connection) =>
        encryptionData.TryGetValue(connection, out var data) ? data.ClientsPublicKey : null;

    // The prepared pair, taken once; null when none was prepared or making it failed.
    private RSA? TakeSpareKeyPair()
    {
        var spare = Interlocked.Exchange(ref spareKeyPair, null);
        if (spare == null)
            return null;
        try
        {
            return spare.GetAwaiter().GetResult();
        }
        catch (CryptographicException e)
        {
            Logs.Error("The prepared key pair could not be made: " + e.Message);
            return null;
        }
    }

    private static void OnAesKeyAnswer(EncryptionData data, ResponseStatus status, IIncomingMessage? response)
    {
        if (data.ClientAesKey == null && status == ResponseStatus.Success && response != null)
        {
            try
            {
                data.ClientAesKey = SessionKeyCrypto.Decrypt(data.ClientsCsp, response.AsBytes());
            }
            catch (CryptographicException e)
            {
                Logs.Error("The session key from the server could not be decrypted: " + e.Message);
            }
        }
        var waiting = data.Waiting;
        data.Waiting = null;
        if (waiting == null)
            return;
        foreach (var waiter in waiting)
        {
            try
            {
                waiter(data.ClientAesKey);
            }
            catch (Exception e)
            {
                Logs.Error(e);
            }
        }
    }

    /// <summary>Forgets the key material of every connection that is no longer connected; a later connection gets new keys.</summary>
    private void OnEncryptableConnectionDisconnected(IClientSocket connection)
    {
        foreach (var pair in encryptionData)
        {
            if (pair.Key.IsConnected)
                continue;
            if (encryptionData.TryRemove(pair))
            {
                pair.Key.OnConnectionCloseEvent -= OnEncryptableConnectionDisconnected;
                pair.Value.Dispose();
            }
        }
    }

    /// <summary>A salted PBKDF2 hash text; see <see cref="CvnPasswordHash.CreateHash"/>.</summary>
    public string CreateHash(string text) => CvnPasswordHash.CreateHash(text);

    /// <summary>Checks a password against a stored hash text; see <see cref="CvnPasswordHash.ValidatePassword"/>.</summary>
    public bool ValidatePassword(string password, string correctHash) => CvnPasswordHash.ValidatePassword(password, correctHash);

    /// <summary>PBKDF2 with HMAC-SHA1 over the UTF-8 bytes of <paramref name="password"/>.</summary>
    public static byte[] PBKDF2(string password, byte[] salt, int iterations, int outputBytes) => CvnPasswordHash.Pbkdf2(password, salt, iterations, outputBytes);

    /// <summary>Constant-time comparison.</summary>
    public static bool SlowEquals(byte[] a, byte[] b) => CvnPasswordHash.SlowEquals(a, b);

    /// <summary>Binary AES envelope under <paramref name="sharedSecret"/>.</summary>
    public byte[] EncryptAES(byte[] rawData, string sharedSecret) => envelope.EncryptAES(rawData, sharedSecret);

    /// <summary>Opens a binary AES envelope.</summary>
    public byte[] DecryptAES(byte[] encryptedData, string sharedSecret) => envelope.DecryptAES(encryptedData, sharedSecret);

    /// <summary>Base64 string AES envelope under <paramref name="sharedSecret"/>.</summary>
    public string EncryptStringAES(string plainText, string sharedSecret) => envelope.EncryptStringAES(plainText, sharedSecret);

    /// <summary>Opens a string AES envelope.</summary>
    public string DecryptStringAES(string cipherText, string sharedSecret) => envelope.DecryptStringAES(cipherText, sharedSecret);

    /// <summary>Reads a little-endian length and that many bytes.</summary>
    public static byte[] ReadByteArray(Stream stream) => CvnAesEnvelope.ReadByteArray(stream);

    private static string DeviceId()
    {
        var id = Scalo.Engine.EngineHost.Current?.Application.DeviceUniqueId;
        return string.IsNullOrEmpty(id) ? "n/a" : id;
    }
}
