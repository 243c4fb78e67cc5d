using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>An issued access that its player has not used yet.</summary>
public sealed class RoomAccessData
{
    /// <summary>Makes the record.</summary>
    public RoomAccessData(RoomAccessPacket access, IPeer peer, double timeout)
    {
        Access = access;
        Peer = peer;
        Timeout = timeout;
    }

    /// <summary>The access as the room made it.</summary>
    public RoomAccessPacket Access { get; }

    /// <summary>The client that asked.</summary>
    public IPeer Peer { get; }

    /// <summary>When the access is dropped: seconds on the master's real-time clock.</summary>
    public double Timeout { get; set; }
}
