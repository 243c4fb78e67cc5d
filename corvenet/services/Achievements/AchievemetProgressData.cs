using Corvenet.Core;

namespace Corvenet.Services.Achievements;

/// <summary>
/// A player's progress towards one achievement. Wire order: id (string), currentValue (int32), maxValue (int32),
/// endTime (int64). JSON: an object with the four keys in that order.
/// </summary>
public class AchievemetProgressData : SerializablePacket
{
    /// <summary>The achievement's id.</summary>
    public string id = string.Empty;

    /// <summary>Progress so far.</summary>
    public int currentValue;

    /// <summary>The target.</summary>
    public int maxValue;

    /// <summary>Unix time in seconds when the target was reached; 0 before.</summary>
    public long endTime;

    /// <summary>Whether the progress has reached the target.</summary>
    public bool IsMet => currentValue >= maxValue;

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(id ?? string.Empty);
        writer.Write(currentValue);
        writer.Write(maxValue);
        writer.Write(endTime);
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        id = reader.ReadString();
        currentValue = reader.ReadInt32();
        maxValue = reader.ReadInt32();
        endTime = reader.ReadInt64();
    }

    /// <inheritdoc />
    public override CvnJson ToJson()
    {
        var json = CvnJson.EmptyObject;
        json.AddField("id", id ?? string.Empty);
        json.AddField("currentValue", currentValue);
        json.AddField("maxValue", maxValue);
        json.AddField("endTime", endTime);
        return json;
    }

    /// <inheritdoc />
    public override void FromJson(CvnJson json)
    {
        ArgumentNullException.ThrowIfNull(json);
        id = json.GetField("id")?.StringValue ?? string.Empty;
        currentValue = json.GetField("currentValue")?.IntValue ?? 0;
        maxValue = json.GetField("maxValue")?.IntValue ?? 0;
        endTime = json.GetField("endTime")?.LongValue ?? 0;
    }
}
