using System.Globalization;
using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>
/// One entry of the games list: a room (or lobby) as a client sees it. Two entries are equal when their ids are.
/// The JSON form is empty; only the binary form carries data.
/// </summary>
public class GameInfoPacket : SerializablePacket, IEquatable<GameInfoPacket>
{
    /// <summary>Room id (or lobby id).</summary>
    public int Id { get; set; }

    /// <summary>The room's address and port joined by ":".</summary>
    public string Address { get; set; } = string.Empty;

    /// <summary>What the entry is.</summary>
    public GameInfoType Type { get; set; } = GameInfoType.Unknown;

    /// <summary>Display name.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>Region name.</summary>
    public string Region { get; set; } = string.Empty;

    /// <summary>Whether the room has a password (the password itself never leaves the master).</summary>
    public bool IsPasswordProtected { get; set; }

    /// <summary>Largest number of players; below 1 means unlimited.</summary>
    public int MaxPlayers { get; set; }

    /// <summary>Players in the room now.</summary>
    public int OnlinePlayers { get; set; }

    /// <summary>Game version of the room; -1 when not set.</summary>
    public int RoomVersion { get; set; } = -1;

    // Made on first read: the games list builds thousands of entries whose list and options are set anyway.
    private List<string>? onlinePlayersList;
    private CvnProperties? properties;
    [ThreadStatic]
    private static Dictionary<string, string>? propertiesScratch;

    /// <summary>User names of the players in the room; at most 65,535 are sent.</summary>
    public List<string> OnlinePlayersList
    {
        get => onlinePlayersList ??= [];
        set => onlinePlayersList = value;
    }

    /// <summary>Public options of the room.</summary>
    public CvnProperties Properties
    {
        get => properties ??= new CvnProperties();
        set
        {
            properties = value;
            propertiesBlock = null;
        }
    }

    // The options already in their written form (the embedded dictionary block), set with the bag they were made
    // from: the games list writes a room's unchanged options from it instead of walking the bag for every entry.
    private byte[]? propertiesBlock;

    /// <summary>Sets <see cref="Properties"/> together with the block they are written as.</summary>
    internal void SetProperties(CvnProperties bag, byte[] writtenBlock)
    {
        properties = bag;
        propertiesBlock = writtenBlock;
    }

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(Id);
        writer.Write(Address);
        writer.Write((int)Type);
        writer.Write(Name);
        writer.Write(Region);
        writer.Write(IsPasswordProtected);
        writer.Write(MaxPlayers);
        writer.Write(OnlinePlayers);
        writer.Write(RoomVersion);
        // The count is 16 bits wide: names beyond what it can say are not sent, so count and names always agree.
        var names = onlinePlayersList;
        var count = names == null ? 0 : Math.Min(names.Count, ushort.MaxValue);
        writer.Write((ushort)count);
        for (var i = 0; i < count; i++)
            writer.Write(names![i]);
        if (propertiesBlock != null)
            writer.Write(propertiesBlock);
        else
            WriteProperties(writer, properties);
    }

    /// <summary>The embedded dictionary block of <paramref name="bag"/>, as an entry writes it.</summary>
    internal static byte[] PropertiesBlockOf(CvnProperties bag)
    {
        var writer = PacketWriterPool.Rent();
        try
        {
            WriteProperties(writer, bag);
        }
        catch
        {
            PacketWriterPool.Return(writer);
            throw;
        }
        return PacketWriterPool.ToArrayAndReturn(writer);
    }

    // The bag is copied into one dictionary kept per thread instead of a new one per entry of the list.
    private static void WriteProperties(EndianBinaryWriter writer, CvnProperties? bag)
    {
        var scratch = propertiesScratch ??= new Dictionary<string, string>(StringComparer.Ordinal);
        scratch.Clear();
        if (bag != null)
        {
            foreach (var pair in bag)
                scratch[pair.Key] = pair.Value;
        }
        try
        {
            writer.WriteDictionary(scratch);
        }
        finally
        {
            scratch.Clear();
        }
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        Id = reader.ReadInt32();
        Address = reader.ReadString();
        Type = (GameInfoType)reader.ReadInt32();
        Name = reader.ReadString();
        Region = reader.ReadString();
        IsPasswordProtected = reader.ReadBoolean();
        MaxPlayers = reader.ReadInt32();
        OnlinePlayers = reader.ReadInt32();
        RoomVersion = reader.ReadInt32();
        int count = reader.ReadUInt16();
        reader.CheckCount(count, 2); // every name takes at least its 16-bit length
        var names = new List<string>(count);
        for (var i = 0; i < count; i++)
            names.Add(reader.ReadString());
        OnlinePlayersList = names;
        Properties = new CvnProperties(reader.ReadDictionary());
    }

    /// <inheritdoc />
    public bool Equals(GameInfoPacket? other) => other != null && other.Id == Id;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is GameInfoPacket other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => Id;

    /// <summary>The entry for a log line.</summary>
    public override string ToString()
    {
        var max = MaxPlayers < 1 ? "Unlimited" : MaxPlayers.ToString(CultureInfo.InvariantCulture);
        return new ReadableForm("[GameInfo: ")
            .Add("Id", Id)
            .Add("Address", Address)
            .Add("Type", Type.ToString())
            .Add("Name", Name)
            .Add("Region", Region)
            .Add("IsPasswordProtected", IsPasswordProtected)
            .Add("MaxPlayers", max)
            .Add("OnlinePlayers", string.Format(CultureInfo.InvariantCulture, "{0}/{1}", OnlinePlayers, max))
            .Add("RoomVersion", RoomVersion)
            .AddAll(Properties)
            .Finish("]");
    }
}
