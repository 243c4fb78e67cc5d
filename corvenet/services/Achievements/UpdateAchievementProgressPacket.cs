using Corvenet.Core;

namespace Corvenet.Services.Achievements;

/// <summary>
/// A client's progress update (or check) of one achievement. Wire order: id (string), username (string),
/// value (int32). The master ignores <see cref="username"/>: progress is always the sender's own.
/// </summary>
public class UpdateAchievementProgressPacket : SerializablePacket
{
    /// <summary>The achievement's id.</summary>
    public string id = string.Empty;

    /// <summary>Not used by the master.</summary>
    public string username = string.Empty;

    /// <summary>Amount added to the progress (may be negative).</summary>
    public int value;

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(id ?? string.Empty);
        writer.Write(username ?? string.Empty);
        writer.Write(value);
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        id = reader.ReadString();
        username = reader.ReadString();
        value = reader.ReadInt32();
    }
}
