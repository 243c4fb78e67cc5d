namespace Corvenet.Rooms;

/// <summary>A region of spawners: its name, the address to ping, and the ping time the client measured.</summary>
public class RegionInfo : IEquatable<RegionInfo>
{
    /// <summary>Region name.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>Address to ping.</summary>
    public string Ip { get; set; } = string.Empty;

    /// <summary>Milliseconds of the last ping; filled in by the client, not sent.</summary>
    public int PingTime { get; set; }

    /// <summary>Whether the last ping was answered; <see cref="PingTime"/> is then a round trip, else the time waited.</summary>
    public bool PingAnswered { get; set; }

    /// <inheritdoc />
    public bool Equals(RegionInfo? other) => other != null && string.Equals(other.Name, Name, StringComparison.Ordinal);

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is RegionInfo other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Name);
}
