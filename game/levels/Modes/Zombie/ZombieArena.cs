using System.Numerics;
using Scalo.Engine;

namespace Scalo.Game.Levels.Modes.Zombie;

/// <summary>
/// The team arena (level file "Zombie"): the spawn point facing the red and the green team pads, the waiting zone
/// marked gold across the arena (the race's goal), the phase timer and a kill floor.
/// </summary>
public static class ZombieArena
{
    /// <summary>The scene's name in the build list.</summary>
    public const string SceneName = "Zombie";

    /// <summary>Where players appear (their feet).</summary>
    public static readonly Vector3 SpawnPoint = new(0, 0, -8);

    /// <summary>The middles of the red and green team zones and of the waiting zone.</summary>
    public static readonly Vector3 RedZone = new(-6, 0, 4), GreenZone = new(6, 0, 4), WaitZone = new(0, 0, 21);

    /// <summary>Builds the arena in the current scene of <paramref name="host"/>; returns the operator.</summary>
    public static ZombieModeOperator Build(EngineHost host) => ArenaKit.Build<ZombieModeOperator>(host, SceneName);
}
