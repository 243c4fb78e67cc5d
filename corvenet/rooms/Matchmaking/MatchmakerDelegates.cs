namespace Corvenet.Rooms;

/// <summary>The games list; empty on any failure.</summary>
public delegate void FindGamesCallback(List<GameInfoPacket> games);

/// <summary>The regions with their ping times; empty on any failure.</summary>
public delegate void GetRegionsCallback(List<RegionInfo> regions);
