using Corvenet.Core;
using Scalo.Engine;

namespace Corvenet.Rooms;

/// <summary>
/// What a client needs to join a room: made by the room, relayed by the master. The token comes first on the
/// wire; it is a one-time secret and is left out of the readable form.
/// </summary>
public class RoomAccessPacket : SerializablePacket
{
    /// <summary>One-time access token.</summary>
    public string Token { get; set; } = string.Empty;

    /// <summary>Room address.</summary>
    public string RoomIp { get; set; } = string.Empty;

    /// <summary>Room port.</summary>
    public ushort RoomPort { get; set; }

    /// <summary>The room's largest number of players.</summary>
    public ushort RoomMaxConnections { get; set; }

    /// <summary>Id the master gave the room.</summary>
    public int RoomId { get; set; }

    /// <summary>Scene the client loads for the room.</summary>
    public string SceneName { get; set; } = string.Empty;

    /// <summary>The room's custom options.</summary>
    public CvnProperties CustomOptions { get; set; } = new();

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(Token);
        writer.Write(RoomIp);
        writer.Write(RoomPort);
        writer.Write(RoomMaxConnections);
        writer.Write(RoomId);
        writer.Write(SceneName);
        writer.WriteDictionary(CustomOptions.ToDictionary());
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        Token = reader.ReadString();
        RoomIp = reader.ReadString();
        RoomPort = reader.ReadUInt16();
        RoomMaxConnections = reader.ReadUInt16();
        RoomId = reader.ReadInt32();
        SceneName = reader.ReadString();
        CustomOptions = new CvnProperties(reader.ReadDictionary());
    }

    /// <summary>The access for a log line, without the token.</summary>
    public override string ToString() =>
        new ReadableForm("[Room Access Info: ")
            .Add("RoomIp", RoomIp)
            .Add("RoomPort", RoomPort)
            .Add("RoomMaxConnections", RoomMaxConnections)
            .Add("RoomId", RoomId)
            .Add("SceneName", SceneName)
            .Add("RoomVersion", ApplicationVersionNumber())
            .AddAll(CustomOptions)
            .Finish("]");

    // The running application's version as a number: its text without the dots ("1.2.3" is 123).
    private static string ApplicationVersionNumber() =>
        (EngineHost.Current?.Application.Version ?? string.Empty).Replace(".", string.Empty, StringComparison.Ordinal);
}
