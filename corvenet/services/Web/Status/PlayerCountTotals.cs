namespace Corvenet.Services.Web.Status;

/// <summary>
/// One completed count of the games list: players online, player places and rooms. Immutable, so the endpoint swaps
/// the whole record and a reader never sees the players of one count beside the rooms of another.
/// </summary>
public sealed record PlayerCountTotals(int PlayerCount, int MaxPlayerCount, int RoomsCount);
