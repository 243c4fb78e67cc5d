namespace Corvenet.Rooms;

/// <summary>The end of an access request: the access, or none and the error.</summary>
public delegate void RoomAccessCallback(RoomAccessPacket? access, string? error);
