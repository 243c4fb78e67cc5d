using Scalo.Game.Player.Character;

namespace Scalo.Game.Levels.Modes.Zombie;

/// <summary>A player recorded for a team at a round's start (server).</summary>
public sealed class PlayerData
{
    /// <summary>Makes the record of a character.</summary>
    public PlayerData(Controller controller) => this.controller = controller;

    /// <summary>The character.</summary>
    public Controller controller;

    /// <summary>Inside a waiting zone.</summary>
    public bool OnWait;
}
