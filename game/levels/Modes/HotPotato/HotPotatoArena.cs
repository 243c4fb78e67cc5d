using System.Numerics;
using Scalo.Engine;

namespace Scalo.Game.Levels.Modes.HotPotato;

/// <summary>
/// The hot potato arena (level file "HotPotato"): a fenced waiting area with the spawn point, a round arena 24 m
/// across with the death-zone ring, the potato (a black sphere with a fuse), the explosion and fireworks, a coin
/// area and a kill floor under everything; <see cref="HotPotatoHud"/> adds the fuse and waiting lines and the four
/// screen messages.
/// </summary>
public static class HotPotatoArena
{
    /// <summary>The scene's name in the build list.</summary>
    public const string SceneName = "HotPotato";

    /// <summary>The middle of the waiting area (players' feet).</summary>
    public static readonly Vector3 WaitPosition = new(0, 0, -20);

    /// <summary>The middle of the round arena.</summary>
    public static readonly Vector3 RoundPosition = new(0, 0, 10);

    /// <summary>Builds the arena in the current scene of <paramref name="host"/>; returns the operator.</summary>
    public static HotPotatoOperator Build(EngineHost host) => ArenaKit.Build<HotPotatoOperator>(host, SceneName);
}
