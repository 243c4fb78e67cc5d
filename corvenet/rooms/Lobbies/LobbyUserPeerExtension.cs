using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>A connection's lobby record: the connection and the lobby it is in.</summary>
public class LobbyUserPeerExtension : IPeerExtension
{
    /// <summary>Makes the record of <paramref name="peer"/>.</summary>
    public LobbyUserPeerExtension(IPeer peer) => Peer = peer;

    /// <summary>The connection.</summary>
    public IPeer Peer { get; }

    /// <summary>The lobby the connection is in, or null; set by the lobby.</summary>
    public ILobby? CurrentLobby { get; set; }
}
