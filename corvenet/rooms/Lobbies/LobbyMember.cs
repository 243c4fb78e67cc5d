using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>One member of a lobby: ready flag, properties, user name and team.</summary>
public class LobbyMember
{
    /// <summary>Makes a member.</summary>
    public LobbyMember(string username) => Username = username;

    /// <summary>Whether the member is ready.</summary>
    public bool IsReady { get; set; }

    /// <summary>The member's properties.</summary>
    public CvnProperties Properties { get; } = new();

    /// <summary>The member's user name.</summary>
    public string Username { get; }

    /// <summary>The member's team, or null.</summary>
    public LobbyTeam? Team { get; set; }

    /// <summary>The member as sent: same name, ready flag and properties object, and the team's name (empty without one).</summary>
    public LobbyMemberData GenerateDataPacket() => new()
    {
        Username = Username,
        IsReady = IsReady,
        Properties = Properties,
        Team = Team?.Name ?? string.Empty,
    };
}
