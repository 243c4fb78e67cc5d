using LiteDB;

namespace Corvenet.Persistence.LiteDb;

/// <summary>
/// Accounts recently found by their session token, as stored, so that a client signing in again with its token (a
/// reconnect, a return from a room) is answered without a look-up through the file's token index.
/// </summary>
/// <remarks>
/// Kept coherent by the store's thread alone: entries are put there by token look-ups, which read committed
/// accounts, and every write of an account (its fields, its token, its extra properties) drops the account's entry
/// there when it runs, before its commit; a look-up meanwhile reads the file, which then answers with the write
/// once committed. Stamps are not writes of the account here: the store lays its noted stamps over every account
/// it hands out, and the write of the stamps moves the cached ones. Holds at most <see cref="Capacity"/> accounts
/// (a few hundred bytes each), the oldest put dropped first. Looked up from any thread; each hit is a copy.
/// </remarks>
internal sealed class TokenAccountCache
{
    public const int Capacity = 10_000;

    private readonly Dictionary<string, AccountInfoData> _byToken = new(StringComparer.Ordinal);
    // Each cached account's token, the turn it was put in and its document as stored (store thread only).
    private readonly Dictionary<string, (string Token, long Turn, BsonDocument Document)> _byId = new(StringComparer.Ordinal);
    // Accounts in the order they were put; a turn whose account was dropped or put again since is skipped.
    private readonly Queue<(string Id, long Turn)> _age = new();
    private readonly Lock _gate = new();
    private long _turns;

    /// <summary>Number of accounts cached.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
                return _byToken.Count;
        }
    }

    /// <summary>A copy of the account holding the token, or null when none is cached.</summary>
    public AccountInfoData? Find(string token)
    {
        lock (_gate)
            return _byToken.TryGetValue(token, out var cached) ? Copy(cached) : null;
    }

    /// <summary>Store thread: caches a copy of an account just read from the file by its token, and its document.</summary>
    public void Put(AccountInfoData account, BsonDocument document)
    {
        if (string.IsNullOrEmpty(account.Token))
            return;
        var copy = Copy(account);
        lock (_gate)
        {
            DropLocked(copy.Id);
            if (_byToken.TryGetValue(copy.Token, out var holder))
                DropLocked(holder.Id);
            var turn = ++_turns;
            _byToken[copy.Token] = copy;
            _byId[copy.Id] = (copy.Token, turn, document);
            _age.Enqueue((copy.Id, turn));
            while (_byToken.Count > Capacity && _age.TryDequeue(out var oldest))
            {
                if (IsLive(oldest))
                    DropLocked(oldest.Id);
            }
            // Turns of accounts dropped or put again pile up behind; never let them outnumber the live ones much.
            if (_age.Count > 2 * Capacity)
                Compact();
        }
    }

    /// <summary>Store thread: a write of the account runs; its cached copy, if any, is no longer what is stored.</summary>
    public void Drop(string id)
    {
        lock (_gate)
            DropLocked(id);
    }

    /// <summary>
    /// Store thread: the account's LastLogin stamp is being written. Gives the cached account's document with the
    /// stamp set, to be written whole (half the cost of a write of the one field), or null when it is not cached.
    /// </summary>
    public BsonDocument? Stamp(string id, DateTime stamp)
    {
        lock (_gate)
        {
            if (!_byId.TryGetValue(id, out var entry))
                return null;
            var cached = _byToken[entry.Token];
            if (cached.LastLogin < stamp)
                cached.LastLogin = stamp;
            entry.Document[nameof(AccountInfoData.LastLogin)] = cached.LastLogin;
            return entry.Document;
        }
    }

    private bool IsLive((string Id, long Turn) turn) => _byId.TryGetValue(turn.Id, out var entry) && entry.Turn == turn.Turn;


    private void DropLocked(string id)
    {
        if (_byId.Remove(id, out var entry))
            _byToken.Remove(entry.Token);
    }

    private void Compact()
    {
        var count = _age.Count;
        for (var i = 0; i < count; i++)
        {
            var turn = _age.Dequeue();
            if (IsLive(turn))
                _age.Enqueue(turn);
        }
    }

    private static AccountInfoData Copy(AccountInfoData account) => new()
    {
        Id = account.Id,
        Username = account.Username,
        Password = account.Password,
        Email = account.Email,
        Token = account.Token,
        LastLogin = account.LastLogin,
        Created = account.Created,
        Updated = account.Updated,
        IsAdmin = account.IsAdmin,
        IsGuest = account.IsGuest,
        IsEmailConfirmed = account.IsEmailConfirmed,
        IsBanned = account.IsBanned,
        DeviceId = account.DeviceId,
        DeviceName = account.DeviceName,
        ExtraProperties = new Dictionary<string, string>(account.ExtraProperties, StringComparer.Ordinal),
    };
}
