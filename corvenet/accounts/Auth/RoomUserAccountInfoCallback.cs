namespace Corvenet.Accounts;

/// <summary>Answer of an account query by peer: the player's account and no error, or no account and the error text.</summary>
public delegate void RoomUserAccountInfoCallback(RoomUserAccountInfoPacket? accountInfo, string? error);
