namespace Corvenet.Bridges.RoomSync.Character;

/// <summary>The character's profile component: a place for game code to hang a player's data; it adds nothing itself.</summary>
public class PlayerCharacterProfile : PlayerCharacterBehaviour
{
}
