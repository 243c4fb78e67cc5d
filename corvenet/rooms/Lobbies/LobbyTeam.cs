namespace Corvenet.Rooms;

/// <summary>A team of a lobby.</summary>
public class LobbyTeam
{
    /// <summary>Makes a team.</summary>
    public LobbyTeam(string name) => Name = name;

    /// <summary>The team's name.</summary>
    public string Name { get; }
}
