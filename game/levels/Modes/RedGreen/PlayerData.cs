using System.Numerics;
using Scalo.Game.Player.Character;

namespace Scalo.Game.Levels.Modes.RedGreen;

/// <summary>A player of the red-green game (server).</summary>
public sealed class PlayerData
{
    /// <summary>Makes the record of a character.</summary>
    public PlayerData(Controller controller) => this.controller = controller;

    /// <summary>The character.</summary>
    public Controller controller;

    /// <summary>Where it stood when the doll began to watch.</summary>
    public Vector3 position;

    /// <summary>Whether <see cref="position"/> was taken in the current red light.</summary>
    public bool positionTaken;

    /// <summary>Inside the finish zone.</summary>
    public bool OnFinish;
}
