using System.Globalization;
using Corvenet.Core;
using Scalo.Engine;

namespace Corvenet.Rooms;

/// <summary>
/// How a room registers with the master: name, address, capacity, password, access time-out, region, version and
/// free options. On the wire <see cref="RoomVersion"/> comes after <see cref="Region"/>, not where it is declared.
/// </summary>
public class RoomOptions : SerializablePacket
{
    /// <summary>The key of the scene name among <see cref="CustomOptions"/>.</summary>
    public const string SceneNameKey = "SceneName";

    /// <summary>Options with the defaults; the custom options hold the name of the scene active now.</summary>
    public RoomOptions()
    {
        CustomOptions = new CvnProperties();
        CustomOptions.Set(SceneNameKey, EngineHost.Current?.Scenes.ActiveSceneName ?? string.Empty);
    }

    /// <summary>Display name of the room.</summary>
    public string Name { get; set; } = "Unnamed";

    /// <summary>Address at which clients reach the room.</summary>
    public string RoomIp { get; set; } = string.Empty;

    /// <summary>Port at which clients reach the room.</summary>
    public ushort RoomPort { get; set; }

    /// <summary>Whether the room is listed in the games list for everyone.</summary>
    public bool IsPublic { get; set; }

    /// <summary>Largest number of players; 0 means unlimited.</summary>
    public ushort MaxConnections { get; set; }

    /// <summary>Room password; empty means none. Never shown in logs, lists or dashboards.</summary>
    public string Password { get; set; } = string.Empty;

    /// <summary>Seconds an issued access stays valid before the player connects.</summary>
    public float AccessTimeoutPeriod { get; set; } = 10f;

    /// <summary>Region name; empty is shown as "International".</summary>
    public string Region { get; set; } = string.Empty;

    /// <summary>The game version the room runs, compared by clients with their own.</summary>
    public ushort RoomVersion { get; set; }

    /// <summary>Free options of the room; a record read from the wire holds exactly the sender's.</summary>
    public CvnProperties CustomOptions { get; set; }

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(Name);
        writer.Write(RoomIp);
        writer.Write(RoomPort);
        writer.Write(IsPublic);
        writer.Write(MaxConnections);
        writer.Write(Password);
        writer.Write(AccessTimeoutPeriod);
        writer.Write(Region);
        writer.Write(RoomVersion);
        writer.WriteDictionary(CustomOptions.ToDictionary());
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        Name = reader.ReadString();
        RoomIp = reader.ReadString();
        RoomPort = reader.ReadUInt16();
        IsPublic = reader.ReadBoolean();
        MaxConnections = reader.ReadUInt16();
        Password = reader.ReadString();
        AccessTimeoutPeriod = reader.ReadSingle();
        Region = reader.ReadString();
        RoomVersion = reader.ReadUInt16();
        CustomOptions = new CvnProperties(reader.ReadDictionary());
    }

    /// <summary>The options for a log line; the password shows only as whether one is set.</summary>
    public override string ToString() =>
        new ReadableForm()
            .Add("RoomName", Name)
            .Add("RoomIp", RoomIp)
            .Add("RoomPort", RoomPort)
            .Add("IsPublic", IsPublic)
            .Add("MaxConnections", MaxConnections == 0 ? "Unlimited" : MaxConnections.ToString(CultureInfo.InvariantCulture))
            .Add("Use Password", !string.IsNullOrEmpty(Password))
            .Add("AccessTimeoutPeriod", string.Format(CultureInfo.InvariantCulture, "{0} sec.", AccessTimeoutPeriod))
            .Add("Region", string.IsNullOrEmpty(Region) ? "International" : Region)
            .Add("RoomVersion", RoomVersion)
            .AddAll(CustomOptions)
            .Finish();
}
