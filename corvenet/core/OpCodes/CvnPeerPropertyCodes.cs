namespace Corvenet.Core;

/// <summary>32-bit keys of peer properties, each the 32-bit name hash of its own name.</summary>
public static class CvnPeerPropertyCodes
{
    /// <summary>491080719.</summary>
    public static readonly uint Start = nameof(Start).ToUint32Hash();

    /// <summary>2431768899.</summary>
    public static readonly uint RegisteredRooms = nameof(RegisteredRooms).ToUint32Hash();

    /// <summary>3840175576.</summary>
    public static readonly uint RegisteredSpawners = nameof(RegisteredSpawners).ToUint32Hash();

    /// <summary>113216624.</summary>
    public static readonly uint ClientSpawnRequest = nameof(ClientSpawnRequest).ToUint32Hash();
}
