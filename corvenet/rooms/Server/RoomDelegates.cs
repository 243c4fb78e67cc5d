namespace Corvenet.Rooms;

/// <summary>A room's access provider: it must call <paramref name="giveAccess"/> once.</summary>
public delegate void RoomAccessProviderDelegate(RoomAccessProviderCheck accessCheckOptions, RoomAccessProviderCallbackDelegate giveAccess);

/// <summary>An access provider's answer: an access grants; none refuses with the error.</summary>
public delegate void RoomAccessProviderCallbackDelegate(RoomAccessPacket? access, string? error);

/// <summary>The end of a room registration: the controller, or none and the error.</summary>
public delegate void RoomCreationCallback(RoomController? controller, string? error);

/// <summary>The end of a token check: who the token was for, or none and the error.</summary>
public delegate void RoomAccessValidateCallback(UsernameAndPeerIdPacket? usernameAndPeerId, string? error);
