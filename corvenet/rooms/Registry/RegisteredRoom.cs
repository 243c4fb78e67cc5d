using System.Security.Cryptography;
using System.Text;
using Corvenet.Accounts;
using Corvenet.Core;
using Scalo.Engine;

namespace Corvenet.Rooms;

/// <summary>
/// The master's record of one registered room: its options, the players in it, and every access it handed out.
/// An access is in one place at a time: requested (the room is being asked), unconfirmed (issued, with a deadline)
/// or in use (the player arrived). Every operation holds the room's lock, so concurrent requests, answers,
/// validations, removals, the sweep and destruction see one consistent state; events are raised after the lock
/// is released, on the thread of the operation that caused them.
/// </summary>
public class RegisteredRoom
{
    private readonly object sync = new();
    private readonly Dictionary<int, RoomAccessPacket> accessesInUse = new();
    private readonly Dictionary<string, RoomAccessData> unconfirmedAccesses = new(StringComparer.Ordinal);
    // The token of each client's unconfirmed access, so asking again finds it without walking every access.
    private readonly Dictionary<int, string> unconfirmedTokenByPeer = new();
    private readonly HashSet<int> requestsInProgress = new();
    private readonly Dictionary<int, IPeer> players = new();
    private readonly IClock clock;
    private RoomOptions options;
    private string address;
    private byte[]? customOptionsBlock;
    private bool destroyed;

    /// <summary>A room with no players and no accesses, timed by the system clock.</summary>
    public RegisteredRoom(int roomId, IPeer peer, RoomOptions options) : this(roomId, peer, options, null)
    {
    }

    /// <summary>A room with no players and no accesses; deadlines are read from <paramref name="clock"/>.</summary>
    public RegisteredRoom(int roomId, IPeer peer, RoomOptions options, IClock? clock)
    {
        ArgumentNullException.ThrowIfNull(peer);
        ArgumentNullException.ThrowIfNull(options);
        RoomId = roomId;
        Peer = peer;
        this.options = options;
        address = AddressOf(options);
        this.clock = clock ?? new SystemClock();
    }

    /// <summary>Id given at registration.</summary>
    public int RoomId { get; }

    /// <summary>The master connection of the room server that registered the room.</summary>
    public IPeer Peer { get; }

    /// <summary>The room's options as last registered or saved.</summary>
    public RoomOptions Options
    {
        get { lock (sync) return options; }
    }

    /// <summary>Players in the room: the accesses in use.</summary>
    public int OnlineCount
    {
        get { lock (sync) return accessesInUse.Count; }
    }

    /// <summary>Whether the room has been destroyed.</summary>
    public bool IsDestroyed
    {
        get { lock (sync) return destroyed; }
    }

    /// <summary>A player's token was confirmed; raised on the thread of the room server's validation.</summary>
    public event Action<IPeer>? OnPlayerJoinedEvent;

    /// <summary>A player was removed; raised on the thread of the room server's message.</summary>
    public event Action<IPeer>? OnPlayerLeftEvent;

    /// <summary>The room was destroyed; raised on the thread that destroyed it (a socket thread).</summary>
    public event Action<RegisteredRoom>? OnDestroyedEvent;

    private double Now => clock.NowTicks / (double)TimeSpan.TicksPerSecond;

    /// <summary>Whether the master connection <paramref name="peerId"/> plays in the room.</summary>
    public bool HasPlayer(int peerId)
    {
        lock (sync)
            return players.ContainsKey(peerId);
    }

    /// <summary>The master connections of the players, copied now.</summary>
    public List<IPeer> GetPlayers()
    {
        lock (sync)
            return new List<IPeer>(players.Values);
    }

    /// <summary>Whether <paramref name="password"/> opens the room: always without a password, else an exact match.</summary>
    public bool CheckPassword(string? password)
    {
        var expected = Options.Password;
        if (string.IsNullOrEmpty(expected))
            return true;
        // Compared in constant time, so the answer's timing tells nothing about how much of a guess was right.
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(password ?? string.Empty), Encoding.UTF8.GetBytes(expected));
    }

    /// <summary>
    /// Gets <paramref name="peer"/> an access: the one it already holds unused (with a renewed deadline), else a new
    /// one that the room server makes. The callback gets exactly one of the access and the error, once; for a new
    /// access it runs on the thread of the room server's answer.
    /// </summary>
    public void GetAccess(IPeer peer, CvnProperties customOptions, GetAccessCallback callback)
    {
        ArgumentNullException.ThrowIfNull(peer);
        ArgumentNullException.ThrowIfNull(callback);
        ProvideRoomAccessCheckPacket packet;
        RoomAccessPacket? held = null;
        string? error = null;
        lock (sync)
        {
            if (destroyed)
                error = RoomsModule.RoomDoesNotExist;
            else if (requestsInProgress.Contains(peer.Id))
                error = "You've already requested an access to this room";
            else if (players.ContainsKey(peer.Id))
                error = "You are already in this room";
            else if (TryHeldAccess(peer, out var data))
            {
                data.Timeout = Now + options.AccessTimeoutPeriod;
                held = data.Access;
            }
            else if (options.MaxConnections != 0
                     && requestsInProgress.Count + accessesInUse.Count + unconfirmedAccesses.Count >= options.MaxConnections)
                error = "Room is already full";

            if (error != null || held != null)
            {
                packet = null!;
            }
            else
            {
                // Counted from here on, in the same step as the capacity check, so simultaneous requests cannot
                // all pass it.
                requestsInProgress.Add(peer.Id);
                packet = new ProvideRoomAccessCheckPacket
                {
                    PeerId = peer.Id,
                    RoomId = RoomId,
                    CustomOptions = customOptions ?? new CvnProperties(),
                };
                var username = peer.GetExtension<IUserPeerExtension>()?.Username;
                if (!string.IsNullOrEmpty(username))
                    packet.Username = username;
            }
        }

        if (error != null || held != null)
        {
            callback(held, error);
            return;
        }
        Peer.SendMessage(CvnOpCodes.ProvideRoomAccessCheck, packet, (status, response) => OnAccessProvided(peer, status, response, callback));
    }

    private bool TryHeldAccess(IPeer peer, out RoomAccessData data)
    {
        if (unconfirmedTokenByPeer.TryGetValue(peer.Id, out var token)
            && unconfirmedAccesses.TryGetValue(token, out var found)
            && ReferenceEquals(found.Peer, peer))
        {
            data = found;
            return true;
        }
        data = null!;
        return false;
    }

    // The room server's answer, a time-out, or NotConnected when its connection closed first.
    private void OnAccessProvided(IPeer peer, ResponseStatus status, IIncomingMessage? response, GetAccessCallback callback)
    {
        RoomAccessPacket? access = null;
        string? error = null;
        if (status != ResponseStatus.Success)
            error = ResponseText.Of(response, "Unknown Error");
        else
        {
            try
            {
                access = response!.AsPacket<RoomAccessPacket>();
            }
            catch (Exception e) when (e is EndOfStreamException or ArgumentException or InvalidDataException or FormatException)
            {
                error = "The room's answer could not be read";
            }
        }

        lock (sync)
        {
            requestsInProgress.Remove(peer.Id);
            if (access != null && destroyed)
            {
                access = null;
                error = RoomsModule.RoomDoesNotExist;
            }
            if (access != null)
            {
                if (unconfirmedAccesses.TryGetValue(access.Token, out var replaced))
                    ForgetPeerIndex(replaced.Peer.Id, access.Token);
                unconfirmedAccesses[access.Token] = new RoomAccessData(access, peer, Now + options.AccessTimeoutPeriod);
                unconfirmedTokenByPeer[peer.Id] = access.Token;
            }
        }
        callback(access, error);
    }

    /// <summary>
    /// Uses up the access of <paramref name="token"/>: true, with its client, when it was issued, is within its
    /// deadline and its client is still connected; the client then plays in the room. The token is gone either way.
    /// </summary>
    public bool ValidateAccess(string token, out IPeer? peer)
    {
        peer = null;
        RoomAccessData? data;
        lock (sync)
        {
            if (token == null || !unconfirmedAccesses.Remove(token, out data))
                return false;
            ForgetPeerIndex(data.Peer.Id, token);
            if (destroyed || data.Timeout < Now || !data.Peer.IsConnected)
                return false;
            var id = data.Peer.Id;
            accessesInUse[id] = data.Access;
            var user = data.Peer.GetExtension<IUserPeerExtension>();
            if (user != null)
                user.JoinedRoomID = RoomId;
            players[id] = data.Peer;
        }
        peer = data.Peer;
        OnPlayerJoinedEvent?.Invoke(peer);
        return true;
    }

    private void ForgetPeerIndex(int peerId, string token)
    {
        if (unconfirmedTokenByPeer.TryGetValue(peerId, out var indexed) && string.Equals(indexed, token, StringComparison.Ordinal))
            unconfirmedTokenByPeer.Remove(peerId);
    }

    /// <summary>Takes the player out of the room; a peer id that is not in it changes nothing.</summary>
    public void RemovePlayer(int peerId)
    {
        IPeer? player;
        lock (sync)
        {
            accessesInUse.Remove(peerId);
            if (!players.Remove(peerId, out player))
                return;
            var user = player.GetExtension<IUserPeerExtension>();
            if (user != null)
                user.JoinedRoomID = -1;
        }
        OnPlayerLeftEvent?.Invoke(player);
    }

    /// <summary>Drops every unconfirmed access whose deadline has passed; nobody is told.</summary>
    public void ClearTimedOutAccesses()
    {
        lock (sync)
        {
            if (unconfirmedAccesses.Count == 0)
                return;
            var now = Now;
            List<string>? expired = null;
            foreach (var pair in unconfirmedAccesses)
            {
                if (pair.Value.Timeout < now)
                    (expired ??= []).Add(pair.Key);
            }
            if (expired == null)
                return;
            foreach (var token in expired)
            {
                if (unconfirmedAccesses.Remove(token, out var data))
                    ForgetPeerIndex(data.Peer.Id, token);
            }
        }
    }

    /// <summary>Replaces the options whole; they apply from the next access request and games list.</summary>
    public void ChangeOptions(RoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        lock (sync)
        {
            this.options = options;
            address = AddressOf(options);
            customOptionsBlock = null;
        }
    }

    private static string AddressOf(RoomOptions options) =>
        options.RoomIp + ":" + options.RoomPort.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Marks the room destroyed, forgets its unconfirmed accesses (they can no longer be confirmed), raises
    /// <see cref="OnDestroyedEvent"/> and drops every handler of the room's events. Only the first call does this.
    /// </summary>
    public void Destroy()
    {
        lock (sync)
        {
            if (destroyed)
                return;
            destroyed = true;
            unconfirmedAccesses.Clear();
            unconfirmedTokenByPeer.Clear();
        }
        OnDestroyedEvent?.Invoke(this);
        OnDestroyedEvent = null;
        OnPlayerJoinedEvent = null;
        OnPlayerLeftEvent = null;
    }

    /// <summary>
    /// The room's custom options in their written form, made once per options record: the master never edits a
    /// room's options in place, it replaces them whole (registration, saved options).
    /// </summary>
    internal byte[] CustomOptionsBlock(out CvnProperties customOptions)
    {
        lock (sync)
        {
            customOptions = options.CustomOptions;
            return customOptionsBlock ??= GameInfoPacket.PropertiesBlockOf(customOptions);
        }
    }

    /// <summary>Fills the games-list entry of the room from one consistent view of it (properties excluded).</summary>
    public void FillGameInfo(GameInfoPacket game)
    {
        ArgumentNullException.ThrowIfNull(game);
        lock (sync)
        {
            game.Id = RoomId;
            game.Address = address;
            game.Type = GameInfoType.Room;
            game.Name = options.Name;
            game.Region = options.Region;
            game.IsPasswordProtected = !string.IsNullOrEmpty(options.Password);
            game.MaxPlayers = options.MaxConnections;
            game.OnlinePlayers = accessesInUse.Count;
            game.RoomVersion = options.RoomVersion;
            if (players.Count == 0)
                return;
            var names = new List<string>(players.Count);
            foreach (var player in players.Values)
            {
                var user = player.GetExtension<IUserPeerExtension>();
                if (user != null)
                    names.Add(user.Username);
            }
            game.OnlinePlayersList = names;
        }
    }
}
