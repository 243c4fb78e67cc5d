using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>What an access provider is asked: who wants in, and with which options.</summary>
public class RoomAccessProviderCheck
{
    /// <summary>The client's peer id on the master.</summary>
    public int PeerId { get; set; }

    /// <summary>The client's user name; empty when the master knows none.</summary>
    public string Username { get; set; } = string.Empty;

    /// <summary>The client's options.</summary>
    public CvnProperties CustomOptions { get; set; } = new();
}
