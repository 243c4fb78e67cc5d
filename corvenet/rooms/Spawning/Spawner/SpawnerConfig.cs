namespace Corvenet.Rooms;

/// <summary>The settings of one spawner registration.</summary>
public class SpawnerConfig
{
    /// <summary>Address passed to rooms as their own address.</summary>
    public string MachineIp { get; set; } = "127.0.0.1";

    /// <summary>The spawner's region.</summary>
    public string Region { get; set; } = SpawnerOptions.DefaultRegion;

    /// <summary>Master address passed to rooms; empty means the connection's address.</summary>
    public string MasterIp { get; set; } = string.Empty;

    /// <summary>Master port passed to rooms; negative means the connection's port.</summary>
    public int MasterPort { get; set; } = -1;

    /// <summary>The room executable; empty means this program itself.</summary>
    public string ExecutablePath { get; set; } = string.Empty;

    /// <summary>The game version every room is started with ("-gameversion"); negative gives none.</summary>
    public int RoomVersion { get; set; } = -1;

    /// <summary>Taken from "-cvnUseWebSockets"; nothing on the spawn path reads it.</summary>
    public bool UseWebSockets { get; set; }
}
