namespace Scalo.Game.Player.Core;

/// <summary>
/// What the client shell knows of this device's session, read by the local player when it starts: the peer id of
/// the master connection (0 offline) and the client version the room search used. Kept per host.
/// </summary>
public sealed class PlayerSession
{
    /// <summary>The current host's session.</summary>
    public static PlayerSession Current => PerHost<PlayerSession>.Current ?? new PlayerSession();

    /// <summary>The master connection's peer id; 0 without one.</summary>
    public int PeerId { get; set; }

    /// <summary>The client version (−1 unknown).</summary>
    public int ClientVersion { get; set; } = -1;

    /// <summary>The player's nickname as stored on the device.</summary>
    public string Nickname { get; set; } = "";
}
