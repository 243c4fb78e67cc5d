using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>A lobby as one member (or anyone) sees it: state, texts, properties, members, teams and controls.</summary>
public class LobbyDataPacket : SerializablePacket
{
    /// <summary>Where the lobby is.</summary>
    public LobbyState LobbyState { get; set; }

    /// <summary>The lobby's kind.</summary>
    public string LobbyType { get; set; } = string.Empty;

    /// <summary>Status text.</summary>
    public string StatusText { get; set; } = string.Empty;

    /// <summary>User name of the game master.</summary>
    public string GameMaster { get; set; } = string.Empty;

    /// <summary>User name of the member the data is for.</summary>
    public string CurrentUserUsername { get; set; } = string.Empty;

    /// <summary>The lobby's id.</summary>
    public int LobbyId { get; set; }

    /// <summary>The lobby's name.</summary>
    public string LobbyName { get; set; } = string.Empty;

    /// <summary>The lobby's properties.</summary>
    public Dictionary<string, string> LobbyProperties { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Largest number of players.</summary>
    public int MaxPlayers { get; set; }

    /// <summary>Extra bytes of the lobby's kind; null writes a length of 0.</summary>
    public byte[]? AdditionalData { get; set; }

    /// <summary>Members by key.</summary>
    public Dictionary<string, LobbyMemberData> Members { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Teams by key.</summary>
    public Dictionary<string, LobbyTeamData> Teams { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Controls of the settings screen.</summary>
    public List<LobbyPropertyData> Controls { get; set; } = [];

    /// <summary>Whether the game master may start the game.</summary>
    public bool EnableManualStart { get; set; }

    /// <summary>Whether members mark themselves ready.</summary>
    public bool EnableReadySystem { get; set; }

    /// <summary>Whether members may change teams.</summary>
    public bool EnableTeamSwitching { get; set; }

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write((int)LobbyState);
        writer.Write(LobbyType);
        writer.Write(StatusText);
        writer.Write(GameMaster);
        writer.Write(CurrentUserUsername);
        writer.Write(LobbyId);
        writer.Write(LobbyName);
        writer.WriteDictionary(LobbyProperties);
        writer.Write(MaxPlayers);
        var additional = AdditionalData;
        writer.Write(additional?.Length ?? 0);
        if (additional is { Length: > 0 })
            writer.Write(additional);
        writer.Write(Members.Count);
        foreach (var pair in Members)
        {
            writer.Write(pair.Key);
            pair.Value.ToBinaryWriter(writer);
        }
        writer.Write(Teams.Count);
        foreach (var pair in Teams)
        {
            writer.Write(pair.Key);
            pair.Value.ToBinaryWriter(writer);
        }
        writer.Write(Controls.Count);
        foreach (var control in Controls)
            control.ToBinaryWriter(writer);
        writer.Write(EnableManualStart);
        writer.Write(EnableReadySystem);
        writer.Write(EnableTeamSwitching);
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        LobbyState = (LobbyState)reader.ReadInt32();
        LobbyType = reader.ReadString();
        StatusText = reader.ReadString();
        GameMaster = reader.ReadString();
        CurrentUserUsername = reader.ReadString();
        LobbyId = reader.ReadInt32();
        LobbyName = reader.ReadString();
        LobbyProperties = reader.ReadDictionary();
        MaxPlayers = reader.ReadInt32();
        var length = reader.ReadInt32();
        AdditionalData = length > 0 ? reader.ReadBytes(length) : null;

        Members.Clear();
        var members = reader.ReadInt32();
        reader.CheckCount(members, 2);
        for (var i = 0; i < members; i++)
        {
            var key = reader.ReadString();
            var member = CreateLobbyMemberData();
            member.FromBinaryReader(reader);
            Members[key] = member;
        }

        Teams.Clear();
        var teams = reader.ReadInt32();
        reader.CheckCount(teams, 2);
        for (var i = 0; i < teams; i++)
        {
            var key = reader.ReadString();
            var team = CreateTeamData();
            team.FromBinaryReader(reader);
            Teams[key] = team;
        }

        var controls = reader.ReadInt32();
        reader.CheckCount(controls, 1);
        Controls = new List<LobbyPropertyData>(controls);
        for (var i = 0; i < controls; i++)
            Controls.Add(reader.ReadPacket<LobbyPropertyData>());

        EnableManualStart = reader.ReadBoolean();
        EnableReadySystem = reader.ReadBoolean();
        EnableTeamSwitching = reader.ReadBoolean();
    }

    /// <summary>Makes a member record for the reader; a lobby kind may return its own.</summary>
    protected virtual LobbyMemberData CreateLobbyMemberData() => new();

    /// <summary>Makes a team record for the reader; a lobby kind may return its own.</summary>
    protected virtual LobbyTeamData CreateTeamData() => new();
}
