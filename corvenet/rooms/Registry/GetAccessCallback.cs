namespace Corvenet.Rooms;

/// <summary>The end of an access request on the master: exactly one of the access and the error is set.</summary>
public delegate void GetAccessCallback(RoomAccessPacket? access, string? error);
